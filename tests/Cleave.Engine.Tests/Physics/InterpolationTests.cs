/*
 * Compares where a body is drawn with where the simulation has it. Tests step the shared host a
 * chosen number of frames: after an odd count Time.StepFraction is 0.5, after an even one 0, and
 * the expected draw position follows from that. DrawMatrix and DrawPosition give the drawn place,
 * Position and LocalToWorldMatrix the simulated one. The last test runs hosts of its own and
 * compares state hashes instead.
 */
namespace Cleave.Engine.Tests.Physics;

using Cleave.Engine.Physics;

/// <summary>Drawing between physics placements, on a host whose frames are half a physics step.</summary>
public sealed class InterpolationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: Time.FixedDeltaTime / 2f);

    public void Dispose() => _host.Dispose();

    /// <summary>A body without gravity at 10 units/s along x, turning about y, with a child one unit in front of it.</summary>
    private static (RigidBody body, Transform child) Flyer(bool interpolate = true)
    {
        var rb = PhysicsScene.Box("flyer", Vec3.Zero, new Vec3(0.2f), gravity: false);
        rb.interpolate = interpolate;
        rb.Velocity = new Vec3(10f, 0f, 0f);
        rb.AngularVelocity = new Vec3(0f, 2f, 0f);
        var child = new GameObject("look", rb.Transform).Transform;
        child.LocalPosition = new Vec3(0f, 0f, 1f);
        return (rb, child);
    }

    [Fact]
    public void HalfwayThroughAStep_TheBodyIsDrawnHalfwayBetweenItsLastTwoPlacements_AndGameCodeSeesThePhysicsOne()
    {
        var (rb, child) = Flyer();
        _host.Step(3); // frame 2 ran one step; frame 3 is half way to the next
        // Only one step has run in these three frames, so the earlier of the last two placements
        // is still the starting pose.
        var before = (position: Vec3.Zero, rotation: Quat.Identity);
        var after = (position: rb.Transform.Position, rotation: rb.Transform.Rotation);

        Assert.Equal(0.5f, Time.StepFraction, 1e-4f);
        Assert.Equal(0.2f, after.position.X, 1e-3f);
        var halfway = Quat.Slerp(before.rotation, after.rotation, 0.5f);
        var draw = rb.Transform.DrawMatrix;
        AssertNear(after.position * 0.5f, draw.Translation);
        // The child's unit offset is turned by the half-way rotation and added to the half-way
        // position, so it follows its parent as drawn; its Position below uses the full step.
        AssertNear(after.position * 0.5f + Vec3.Transform(Vec3.UnitZ, halfway), child.DrawPosition);
        AssertNear(after.position + Vec3.Transform(Vec3.UnitZ, after.rotation), child.Position);
    }

    [Fact]
    public void APlacementByGameCode_IsDrawnAtOnce_AndNotSlidTo()
    {
        var (rb, _) = Flyer();
        _host.Step(3);
        var jump = new Vec3(100f, 0f, 0f);
        rb.Transform.Position = jump;
        // The step fraction is still 0.5 here, so blending from the old place would draw the body
        // near x = 50.
        AssertNear(jump, rb.Transform.DrawPosition);

        _host.Step(1); // a step from the new place; drawn at its start (fraction 0), not between the old place and it
        Assert.Equal(0f, Time.StepFraction, 1e-4f);
        AssertNear(jump, rb.Transform.DrawPosition);
        Assert.True(rb.Transform.Position.X > 100f);
    }

    [Fact]
    public void KinematicAndSwitchedOffBodies_AreDrawnWhereTheyAre()
    {
        var (off, _) = Flyer(interpolate: false);
        var kinematic = PhysicsScene.Box("kinematic", new Vec3(0f, 3f, 0f), gravity: false);
        kinematic.isKinematic = true;
        // Five frames cover both fractions, 0 and 0.5. The first body moves at 10 units/s, so any
        // blending would show up in the exact matrix comparison.
        for (int i = 0; i < 5; i++)
        {
            kinematic.Transform.Position += new Vec3(0.1f, 0f, 0f);
            _host.Step(1);
            Assert.Equal(off.Transform.LocalToWorldMatrix, off.Transform.DrawMatrix);
            Assert.Equal(kinematic.Transform.LocalToWorldMatrix, kinematic.Transform.DrawMatrix);
        }
        Assert.Equal(0.5f, kinematic.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void Interpolation_LeavesTheSimulationAsItWas()
    {
        Assert.Equal(Run(interpolate: false), Run(interpolate: true));

        static ulong Run(bool interpolate)
        {
            using var host = new HeadlessHost(frameTime: 1f / 144f);
            // Each frame now adds about 0.0031 s of game time, so a 0.02 s step comes every six or
            // seven frames and the step fractions vary. The boxes start overlapping, which brings
            // contacts into the comparison.
            Time.TimeScale = 0.45f;
            PhysicsScene.Ground();
            for (int i = 0; i < 6; i++)
            {
                var rb = PhysicsScene.Box($"box{i}", new Vec3(i * 0.3f - 0.8f, 1f + i * 0.6f, 0f));
                rb.interpolate = interpolate;
                rb.Transform.Rotation = MathX.Euler(i * 15f, i * 25f, 0f);
            }
            host.Step(300);
            return StateHash.Of(host.Scene);
        }
    }

    /// <summary>
    /// The tolerance is far below 0.1, the smallest distance between a drawn and a simulated place
    /// compared in these tests, so it cannot hide a mix-up of the two.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
