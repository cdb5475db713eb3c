/*
 * Checks the plane that StrokePlane.Of builds from an eye point and two ray directions, and the
 * null it returns when they define none.
 */
using Cleave.Game.Slicing;

namespace Cleave.Game.Tests.Slicing;

public class StrokePlaneTests
{
    public static TheoryData<Vec3, Vec3, Vec3> Strokes => new()
    {
        // eye, direction through the stroke's start, through its end
        { Vec3.Zero, new Vec3(-0.3f, 0f, 1f), new Vec3(0.3f, 0f, 1f) },
        { new Vec3(0f, 5.2f, -8.8f), new Vec3(-0.2f, -0.5f, 1f), new Vec3(0.25f, -0.2f, 1f) },
        { new Vec3(3f, 1f, 2f), new Vec3(0f, 1f, 0.01f), new Vec3(0.02f, -1f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void Plane_HoldsTheEyeAndBothRays_AndTurnsWithTheStroke(Vec3 eye, Vec3 from, Vec3 to)
    {
        var plane = StrokePlane.Of(eye, from, to)!.Value;

        Assert.Equal(1f, plane.Normal.Length(), 5);
        // The rays are sampled at different distances, 7 and 0.5, since the plane must hold whole
        // rays and not just their ends.
        foreach (var point in new[] { eye, eye + from * 7f, eye + to * 0.5f })
            Assert.Equal(0f, Plane3.DotCoordinate(plane, point), 4);
        Assert.True(Vec3.Dot(plane.Normal, Vec3.Cross(from, to)) > 0);
        // Swapping the directions negates their cross product, which flips the normal.
        Assert.Equal(-plane.Normal, StrokePlane.Of(eye, to, from)!.Value.Normal);
    }

    [Fact]
    public void Stroke_WhoseRaysAreParallel_HasNoPlane()
    {
        // Parallel directions, or a zero one, have a zero cross product and so give no normal.
        Assert.Null(StrokePlane.Of(Vec3.One, Vec3.UnitZ, Vec3.UnitZ * 3f));
        Assert.Null(StrokePlane.Of(Vec3.One, Vec3.UnitZ, Vec3.Zero));
    }
}
