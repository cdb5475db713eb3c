/*
 * Checks ray and sphere queries against layer masks, trigger filtering and distance limits. Most
 * tests query right after building the scene, without stepping the host, so new colliders and
 * changed layers must be visible to a query at once. Results are compared by collider identity or
 * by count.
 */
using Cleave.Engine.Tests.Core;

namespace Cleave.Engine.Tests.Physics;

using Cleave.Engine.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = PhysicsScene.Host();

    /// <summary>
    /// Runs after the host field is set and before each test body, where Layers.Mask looks layers
    /// up by name.
    /// </summary>
    public QueryTests() => TestLayers.Register();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Raycast_OnGroundLayer_IgnoresATriggerAndAnObjectOnAnotherLayerInFront()
    {
        var ground = PhysicsScene.Ground(TestLayers.Ground);
        var trigger = PhysicsScene.StaticSphere("volume", new Vec3(0f, 3f, 0f), 1f, TestLayers.Ground, trigger: true);
        var crate = PhysicsScene.Box("crate", new Vec3(0f, 6f, 0f), gravity: false);
        crate.isKinematic = true;
        int groundMask = Layers.Mask("Ground");

        // Going down from y = 10 the ray meets the crate at 6.5, the trigger at 4 and the ground
        // at 0. Each filter dropped in the later casts brings the next nearer one forward.
        bool hit = Physics.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, out var info, 20f, groundMask, hitTriggers: false);

        Assert.True(hit);
        Assert.Same(ground, info.Collider);
        Assert.Equal(10f, info.Distance, 3);
        Assert.Equal(0f, info.Point.Y, 3);
        Assert.True(info.Normal.Y > 0.999f);

        Assert.True(Physics.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, out info, 20f, groundMask));
        Assert.Same(trigger, info.Collider);
        Assert.True(Physics.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, out info, 20f));
        Assert.Same(crate.GetComponent<Collider>(), info.Collider);
        // The ground is 10 units away, so a reach of 9.5 ends just short of it.
        Assert.False(Physics.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, 9.5f, groundMask, hitTriggers: false));
    }

    [Fact]
    public void SphereOverlap_FindsColliderNineUnitsAwayButNotElevenOnTheChosenLayers()
    {
        var near = PhysicsScene.StaticSphere("near", new Vec3(9f, 0f, 0f), 0.1f, TestLayers.Enemy);
        PhysicsScene.StaticSphere("far", new Vec3(0f, 0f, 11f), 0.1f, TestLayers.Enemy);
        PhysicsScene.StaticSphere("other layer", new Vec3(-5f, 0f, 0f), 0.1f, TestLayers.Player);
        var body = PhysicsScene.Box("body", new Vec3(0f, 9.5f, 0f), new Vec3(0.2f), gravity: false);
        body.GameObject.Layer = TestLayers.Enemy;

        // Of the four, "far" is out of reach at 10.9 and "other layer" is masked out; without a
        // mask the latter counts too, giving three.
        var found = Physics.OverlapSphere(Vec3.Zero, 10f, Layers.Mask("Enemy"));

        Assert.Equal(2, found.Length);
        Assert.Contains(near, found);
        Assert.Contains(body.GetComponent<Collider>()!, found);
        Assert.Equal(3, Physics.OverlapSphere(Vec3.Zero, 10f).Length);
    }

    [Fact]
    public void SphereOverlap_IntoABuffer_ClearsItAndFindsWhatTheArrayQueryFinds_InTheOrderTheShapesWereMade()
    {
        // These places are sorted neither by nearness nor by rising x, so a match can only come
        // from creation order.
        var colliders = new[] { 3f, -2f, 1f }.Select(x => PhysicsScene.StaticSphere($"at {x}", new Vec3(x, 0f, 0f), 0.1f)).ToArray();
        // The buffer starts with a collider the query also finds, so appending without clearing
        // would leave four entries.
        var buffer = new List<Collider> { colliders[0] };

        int count = Physics.OverlapSphere(Vec3.Zero, 5f, buffer);

        Assert.Equal(3, count);
        Assert.Equal(colliders, buffer);
        Assert.Equal(Physics.OverlapSphere(Vec3.Zero, 5f), buffer);
        Assert.Equal(0, Physics.OverlapSphere(new Vec3(50f, 0f, 0f), 1f, buffer));
        Assert.Empty(buffer);
    }

    [Fact]
    public void Queries_SeeStaticCollidersMovedSinceTheLastStep()
    {
        var s = PhysicsScene.StaticSphere("s", Vec3.Zero, 0.5f);
        _host.Step(1);
        // No step follows the move, so the query itself must take account of the new position, and
        // the old place must be empty.
        s.Transform.Position = new Vec3(20f, 0f, 0f);

        Assert.Empty(Physics.OverlapSphere(Vec3.Zero, 1f));
        Assert.Single(Physics.OverlapSphere(new Vec3(20f, 0f, 0f), 1f));
    }
}
