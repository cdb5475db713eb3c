/*
 * Plays the end of a run and checks what the finish does to the chest: the lid, the burst with its
 * coins and blast, and the golden bar it releases. The constructor writes the level, StartScene(3)
 * loads it and Core.StartLevel sets the player moving; from there the tests only step the host and
 * read the scene. Events are timed from the moment OnDeath fires. The blast test needs no level
 * and builds a bare chest between two crates instead.
 */
using Cleave.Game.Game;
using Cleave.Game.Rewards;
using Cleave.Game.Slicing;
using Cleave.Game.Tests.Game;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Rewards;

public sealed class ChestTests : GameSceneTest
{
    /// <summary>The finish 4 units ahead, the chest 6 beyond it, a crate 9 units to its right and one 11 units to its left.</summary>
    private const string ChestLevel =
        """{"sky": "day", "path": [{"position": [0, 0, 4], "isFinish": true}], "chest": {"position": [0, 0, 10]}, "props": [{"kind": "crate", "position": [9, 0, 10]}, {"kind": "crate", "position": [-11, 0, 10]}]}""";

    /// <summary>
    /// xUnit creates the class anew for each test case, so the level is written before any
    /// StartScene(3) reads it; the two numbers must match.
    /// </summary>
    public ChestTests() => WriteLevel(3, ChestLevel);

    [Fact]
    public void Finish_OpensTheLid_WhichBurstsTheChestOnce_BlowsAwayWhatIsInReach_AndReleasesTheBar()
    {
        StartScene(3);
        var chest = Core.LevelCase!;
        var lid = chest._caseUnlock!._caseTop!;
        var bar = chest.goldenBar!;
        float barStartHeight = bar.Transform.Position.Y;
        // Props are numbered in the order of the JSON. Chest and crates share z = 10, so their
        // distances are just 9 and 11, one on either side of the blast's reach.
        var near = Prop("crate 0");
        var far = Prop("crate 1");
        float burstAt = float.NaN;
        int bursts = 0;
        List<Vec3>? pickupsAtBurst = null;
        // Subscribed before the level starts so that the burst cannot be missed. The positions are
        // copied inside the event, because a later frame could already show the coins elsewhere.
        chest.OnDeath += () =>
        {
            bursts++;
            burstAt = Time.TimeSinceStart;
            pickupsAtBurst = Pickups().Select(p => p.Position).ToList();
        };
        Assert.Equal(90f, lid.LocalEulerAngles.X, 1);

        Core.StartLevel();
        Assert.True(Host.StepUntil(() => chest.IsOpen, 600), "the finish did not open the chest");
        float openedAt = Time.TimeSinceStart;
        Assert.True(Host.StepUntil(() => bursts > 0, 60));

        // The lid swings open in 0.25 s, then the chest bursts.
        Assert.InRange(burstAt - openedAt, CaseUnlock.OpenTime, CaseUnlock.OpenTime + 2.5f / 60f);
        // A swing of 0.25 s takes 15 frames at 60 a second, or 90 / 15 = 6 degrees a frame, so the
        // lid may be one frame short of fully open when the chest bursts.
        Assert.InRange(lid.LocalEulerAngles.X, 0f, 90f / 15f + 0.01f);
        Assert.Equal(GameCore.MoneyPickupCount, pickupsAtBurst!.Count);
        var centre = chest.Transform.Position;
        Assert.All(pickupsAtBurst, p =>
        {
            // Only x and z count here: the coins start within a disc of radius 1.5 around the
            // chest, all at its height.
            Assert.InRange(new Vec2(p.X - centre.X, p.Z - centre.Z).Length(), 0f, 1.5f + 1e-4f);
            Assert.Equal(centre.Y, p.Y, 3);
        });

        // The crate at 9 units is pushed away and can no longer be cut; the one at 11 is left alone.
        Host.Step(3);
        Assert.True(Body(near).Velocity.Length() > 1f, $"the near crate moves at {Body(near).Velocity.Length()}");
        Assert.Null(near.GetComponent<BladeContact>());
        Assert.True(Body(far).Velocity.Length() < 0.05f);
        Assert.NotNull(far.GetComponent<BladeContact>());

        // The bar: shown 0.3 s after the burst, cuttable 0.5 s after that, 3 units higher and full size.
        StepTo(burstAt + 0.28f);
        // Each deadline is sampled just before and just after it: 0.28 and 0.33 around 0.3, then
        // 0.78 and 0.84 around 0.3 + 0.5 = 0.8. The margins exceed one frame (about 0.017 s), so
        // frame rounding cannot flip a result.
        Assert.False(bar.GameObject.ActiveSelf);
        StepTo(burstAt + 0.33f);
        Assert.True(bar.GameObject.ActiveSelf);
        StepTo(burstAt + 0.55f);
        Assert.True(MathX.IsFinite(bar.Transform.LocalEulerAngles), "the rise from an unrotated bar turns it by a finite angle");
        Assert.False(bar._collider!.Enabled);
        StepTo(burstAt + 0.78f);
        Assert.False(bar._collider.Enabled);
        StepTo(burstAt + 0.84f);
        Assert.True(bar._collider.Enabled);
        Assert.Equal(barStartHeight + GoldenBar.RiseHeight, bar.Transform.Position.Y, 1);
        Assert.Equal(Vec3.One, bar.Transform.LocalScale);

        // Opening again does nothing; the near crate has shrunk to almost nothing within 2 s, the far one not at all.
        chest.Open();
        StepTo(burstAt + 2.2f);
        Assert.Equal(1, bursts);
        Assert.Equal(GameCore.MoneyPickupCount, Pickups().Count);
        Assert.InRange(near.Transform.LocalScale.X, 0f, 0.02f);
        Assert.InRange(near.GetComponent<ContactShadow>()!.radius, 0f, 0.02f); // no dark disc left where it stood
        Assert.Equal(Vec3.One, far.Transform.LocalScale);
        Assert.Equal(RunState.Playing, Core.State); // no win without a cut of the bar
    }

    /// <summary>
    /// Tells a push per body from a push per collider by comparing a crate with one collider to a
    /// crate with two.
    /// </summary>
    [Fact]
    public void Burst_PushesABodyOnce_HoweverManyOfItsCollidersAreInReach()
    {
        var chest = new GameObject("Chest").AddComponent<Case>();
        int layer = GameLayers.Destructible;
        RigidBody Crate(float x, bool twoColliders)
        {
            var go = new GameObject("crate") { Layer = layer };
            go.Transform.Position = new Vec3(x, 0f, 0f);
            go.AddComponent<BoxCollider>();
            // The sphere lies inside the box, so both colliders are in reach together and lead to
            // the same body.
            if (twoColliders) go.AddComponent<SphereCollider>().Radius = 0.4f;
            var body = go.AddComponent<RigidBody>();
            body.mass = 8f;
            // Without gravity the blast is the sole source of speed, so the two crates can be
            // compared directly.
            body.useGravity = false;
            return body;
        }
        var single = Crate(-5f, twoColliders: false);
        var twice = Crate(5f, twoColliders: true);
        Host.Step();
        int tasks = Host.Scene.TaskCount;

        chest.AddForce(Case.BlastForce, layer);
        Host.Step();

        // One task for each of the two bodies; handling each collider separately would add three.
        Assert.Equal(tasks + 2, Host.Scene.TaskCount);
        Assert.True(single.Velocity.Length() > 1f);
        // Equal mass and equal distance (5 units either side) must give equal speed; a second push
        // would make the crate with two colliders faster.
        Assert.Equal(single.Velocity.Length(), twice.Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Finish_PaysTen_WithADestroyedChestOrNone_AndOpensNothing(bool destroyChest)
    {
        StartScene(3);
        var chest = Core.LevelCase!;
        // Two different cases: a reference that the test leaves in place although its object is
        // destroyed, and a plain null.
        if (destroyChest) EngineObject.Destroy(chest.GameObject);
        else Core.LevelCase = null;
        using var log = Log.Capture();
        Core.StartLevel();
        // The chest cannot signal the finish here, so the player coming to a halt does; the extra
        // second leaves time for a late payment or error to show.
        Assert.True(Host.StepUntil(() => !Core.PlayerController!.isMove, 600));
        Host.StepSeconds(1f);

        Assert.Equal(10, Data.Money);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.DoesNotContain("Case Death", log.Messages(LogLevel.Debug));
    }

    private GameObject Prop(string name) =>
        Core.CurrentLevel!.Transform.Find("Props/" + name)!.GameObject;

    private static RigidBody Body(GameObject go) => go.GetComponent<RigidBody>()!;

    private List<Transform> Pickups() =>
        Core.CurrentLevel!.Transform.Children.Where(c => c.Name.StartsWith("Money", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Steps whole frames up to the first one at or past the given time. The slack of 1e-4 keeps
    /// float rounding from costing an extra frame. A time already past does nothing, so calls must
    /// go forward in time.
    /// </summary>
    private void StepTo(float time)
    {
        while (Time.TimeSinceStart < time - 1e-4f) Host.Step();
    }
}
