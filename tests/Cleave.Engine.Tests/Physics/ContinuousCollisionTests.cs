/*
 * Checks that a fast sphere with continuousCollision on is stopped by a thin wall and reported to
 * a thin trigger, although none of its step-end positions touches either. Range builds the scene
 * and its recorders, Fly advances it by half a second, and the tests read the bullet's position
 * and the logs. Range does not dispose of its host, so each test takes the host into a using
 * variable of its own. The run with the switch off is the control for the others.
 */
namespace Cleave.Engine.Tests.Physics;

using Cleave.Engine.Physics;

public sealed class ContinuousCollisionTests
{
    private const float Speed = 60f;

    /// <summary>
    /// A bullet (sphere of radius 0.1, no gravity) at 60 units/s along z from z = -3.5: its step-end positions
    /// (every 1.2 units) miss both a 0.3-thick trigger box at z = 2 and a 0.1-thick wall at z = 5.5.
    /// </summary>
    private sealed class Range
    {
        public readonly HeadlessHost Host;
        public readonly RigidBody Bullet;
        public readonly ContactRecorder BulletLog, TriggerLog, WallLog;
        public readonly BoxCollider Trigger, Wall;

        public Range(float frameTime, bool continuous, bool movingTrigger = false, int seed = 1)
        {
            Host = new HeadlessHost(seed, frameTime);
            Wall = StaticBox("wall", new Vec3(0f, 0f, 5.5f), new Vec3(4f, 4f, 0.1f));
            WallLog = Wall.GameObject.AddComponent<ContactRecorder>();
            // The moving trigger starts farther off so that the two meet in about the same region:
            // 6.7 units closing at 75 units/s is 0.09 s, near z = 1.9.
            Trigger = StaticBox("trigger", new Vec3(0f, 0f, movingTrigger ? 3.2f : 2f), new Vec3(4f, 4f, 0.3f));
            Trigger.IsTrigger = true;
            if (movingTrigger) Trigger.GameObject.AddComponent<RigidBody>().isKinematic = true;
            TriggerLog = Trigger.GameObject.AddComponent<ContactRecorder>();
            var go = new GameObject("bullet");
            go.Transform.Position = new Vec3(0f, 0f, -3.5f);
            go.AddComponent<SphereCollider>().Radius = 0.1f;
            Bullet = go.AddComponent<RigidBody>();
            Bullet.useGravity = false;
            Bullet.continuousCollision = continuous;
            Bullet.Velocity = new Vec3(0f, 0f, Speed);
            BulletLog = go.AddComponent<ContactRecorder>();
        }

        private static BoxCollider StaticBox(string name, Vec3 position, Vec3 size)
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            return box;
        }

        /// <summary>Half a second; a moving trigger (a blade) comes toward the bullet at 15 units/s, placed every frame.</summary>
        public void Fly(bool moveTrigger = false)
        {
            // Rounding up keeps the flight from being shorter than half a second, in which an
            // unhindered bullet covers 30 units.
            int frames = (int)MathF.Ceiling(0.5f / Host.FrameTime);
            for (int i = 0; i < frames; i++)
            {
                // The move comes before the step, so that frame's physics sees the new place.
                // Scaling by FrameTime keeps the speed equal at all rates, for example 0.5 units
                // per frame at 30 frames per second.
                if (moveTrigger) Trigger.Transform.Position += new Vec3(0f, 0f, -15f * Host.FrameTime);
                Host.Step(1);
            }
        }
    }

    /// <summary>
    /// With a physics step of 0.02 s, a frame at 30 per second holds one or two steps, while at 144
    /// many frames hold none, so a trigger placed every frame moves unevenly between steps.
    /// </summary>
    public static TheoryData<int, bool> Rates => new() { { 30, false }, { 60, false }, { 144, false }, { 30, true }, { 60, true }, { 144, true } };

    [Theory]
    [MemberData(nameof(Rates))]
    public void FastSphere_StopsAtAThinWall_AndEntersATriggerItCrossesWithinAStep_Once(int framesPerSecond, bool movingTrigger)
    {
        var range = new Range(1f / framesPerSecond, continuous: true, movingTrigger);
        using var host = range.Host;
        range.Fly(movingTrigger);

        // The wall's near face is at 5.45, so a sphere of radius 0.1 touching it has its centre at
        // 5.35; the range allows 0.05 either way.
        float nearFace = 5.5f - 0.05f;
        Assert.InRange(range.Bullet.Transform.Position.Z, nearFace - 0.15f, nearFace - 0.05f);
        // Comparing whole lists also fails on a duplicate, such as one crossing reported both by a
        // sweep and by an overlap.
        Assert.Equal([range.Bullet.GetComponent<Collider>()!], range.TriggerLog.triggers);
        Assert.Equal([range.Trigger], range.BulletLog.triggers);
        Assert.Single(range.WallLog.collisions);
        Assert.Single(range.BulletLog.collisions);
        Assert.Same(range.Wall, range.BulletLog.collisions[0].Collider);
    }

    [Fact]
    public void WithoutTheSwitch_TheSameSphereTunnels()
    {
        var range = new Range(1f / 60f, continuous: false);
        using var host = range.Host;
        range.Fly();

        // Nothing slows the bullet here, so it ends near z = 26.5, far behind the wall.
        Assert.True(range.Bullet.Transform.Position.Z > 10f, "the scene no longer shows tunnelling: the test proves nothing");
        Assert.Empty(range.TriggerLog.triggers);
        Assert.Empty(range.WallLog.collisions);
    }

    [Fact]
    public void IgnoredPairs_LetTheSpherePass()
    {
        var range = new Range(1f / 60f, continuous: true);
        using var host = range.Host;
        Physics.IgnoreCollision(range.Bullet.GetComponent<Collider>()!, range.Wall);
        Physics.IgnoreCollision(range.Bullet.GetComponent<Collider>()!, range.Trigger);
        range.Fly();

        Assert.True(range.Bullet.Transform.Position.Z > 10f);
        Assert.Empty(range.TriggerLog.triggers);
        Assert.Empty(range.WallLog.collisions);
    }

    [Fact]
    public void ManyBullets_RepeatInEveryRun()
    {
        Assert.Equal(Volley(), Volley());

        static ulong Volley()
        {
            var range = new Range(1f / 60f, continuous: true, seed: 5);
            using var host = range.Host;
            // Every random number comes from the scene's seeded generator, so both volleys start
            // alike and any difference in the hash arises in the simulation.
            var rng = host.Scene.Random;
            for (int i = 0; i < 30; i++)
            {
                var go = new GameObject($"shot{i}");
                go.Transform.Position = new Vec3(rng.NextSingle() * 3f - 1.5f, rng.NextSingle() * 3f - 1.5f, -3f);
                go.AddComponent<SphereCollider>().Radius = 0.1f;
                var rb = go.AddComponent<RigidBody>();
                rb.useGravity = false;
                rb.continuousCollision = true;
                // Normalizing first makes the last factor the true speed, 20 to 60 units/s or 0.4
                // to 1.2 units per step. The trigger and the sphere's width span 0.5, so slow
                // shots cannot skip it and fast ones can.
                rb.Velocity = Vec3.Normalize(new Vec3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 4f)) * (20f + 40f * rng.NextSingle());
            }
            range.Fly();
            return StateHash.Of(host.Scene);
        }
    }
}
