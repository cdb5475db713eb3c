/*
 * Measures whether a still guard returns bullets regardless of frame rate. Each case builds the
 * whole game scene over an empty level in its own temporary folder, then loops over seeded shots.
 * A shot moves the finger, waits for the blade to settle, and fires along the line through the
 * blade's middle. Misses are gathered and reported together at the end.
 */
using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Game;
using Cleave.Game.Player;
using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Combat;

/// <summary>
/// A still guard in the pose that meets the bullet deflects it at any frame rate: the game's scene at 30, 60 and 144
/// frames a second, the swordsman in the default guard, and 200 seeded shots each, one at a time, every one at a
/// fresh guard pose and straight at the middle of the blade from 12 to 20 units out.
/// </summary>
public sealed class DeflectionRateTests
{
    private const int Shots = 200;

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Every_bullet_at_a_still_guard_in_the_right_pose_is_deflected(int framesPerSecond)
    {
        string data = Path.Combine(Path.GetTempPath(), "cleave-test-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(data, "content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        File.WriteAllText(Path.Combine(content, "levels", "Level_3.json"), CombatSceneTest.EmptyLevel);
        var missed = new List<string>();
        try
        {
            // Declared inside the try block, the host is disposed before the finally block deletes
            // the folder it uses.
            using var host = new HeadlessHost(seed: framesPerSecond, frameTime: 1f / framesPerSecond, dataFolder: data);
            host.Scene.ContentFolder = content;
            Quorel.Services = PublisherServices.Local();
            var core = GameScene.Build();
            Scene.Active.GameSystem<GameData>()!.Level = 3;
            Assert.True(host.StepUntil(() => core.State == RunState.Waiting, 600));
            core.StartLevel();
            var controller = core.PlayerController!;
            controller.EnableMove(false);
            var swordsman = controller.player!;
            swordsman.SetAttackState(AttackState.Defence5);
            var sword = swordsman.GetComponentInChildren<SwordBlade>()!;
            var gun = new GameObject("Gun").AddComponent<Weapon>();
            gun._bulletPrefab = CombatContent.ProjectileTemplate;
            var camera = Scene.Active.GameSystem<GameCamera>()!.MainCamera!;
            // Seeded by the frame rate, so a case repeats exactly. Each shot draws angle, reach
            // and distance in that order; another draw in between would change all later shots.
            var random = new System.Random(framesPerSecond);
            host.Step();
            var centre = new Vec2(swordsman.center.X, swordsman.center.Y);
            host.Press(centre);
            host.Step(2);

            for (int shot = 0; shot < Shots; shot++)
            {
                double angle = random.NextDouble() * Math.PI * 2;
                // The finger lies between 0.3 and 1 times the control radius from the centre; a
                // draw of 0.5 gives 0.65.
                float reach = swordsman.ControlRadius * (0.3f + 0.7f * (float)random.NextDouble());
                host.Move(centre + new Vec2((float)Math.Cos(angle), (float)Math.Sin(angle)) * reach);
                // The blade needs time to follow the finger, because the aim below is taken from
                // where it stands.
                host.StepSeconds(0.25f);
                var o = swordsman.Transform.Position;
                var middle = sword.Transform.Position + sword.Transform.Up * (PlayerRig.BladeLength / 2f);
                var outward = Vec3.Normalize(middle - o);
                var from = middle + outward * (12f + 8f * (float)random.NextDouble());
                gun.Transform.Position = from;
                // Not marked as a first bullet, so it does not start slow motion.
                var bullet = gun.SpawnProjectile(from, -outward, false)!;
                // The limit is 60 seconds of frames at any rate. A bullet that is neither returned
                // nor spent by then fails here and is not listed as a miss.
                Assert.True(host.StepUntil(() => bullet.Deflected || !bullet.GameObject.ActiveSelf, 60 * framesPerSecond));
                if (!bullet.Deflected) missed.Add($"shot {shot}: guard at {reach:0} px, {angle * 180 / Math.PI:0}°");
                host.StepSeconds(0.1f);
            }
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure or hide the real
            // one.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        Assert.Empty(missed);
    }
}
