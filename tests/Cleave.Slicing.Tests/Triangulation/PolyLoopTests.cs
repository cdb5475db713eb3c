/*
 * Checks how one closed loop of a cut face is flattened, classed as outline or hole by its
 * winding, and triangulated. Each test adds point loops to a CapFixture, whose default plane
 * leaves the flattened points equal to the given ones, then builds a PolyLoop by index in order of
 * adding. The static geometry helpers of PolyLoop and Poly are also called directly.
 */
using Cleave.Slicing.Triangulation;
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests.Triangulation;

public class PolyLoopTests
{
    private static readonly List<Vec2> ClockwiseSquare = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    [Fact]
    public void Square_ClockwiseIsAnOutlineAndReversedIsAHole()
    {
        var fixture = new CapFixture();
        fixture.AddLoop(ClockwiseSquare);
        fixture.AddLoop(Outlines.Reversed(ClockwiseSquare));

        var outline = fixture.MakeLoop(0);
        var hole = fixture.MakeLoop(1);

        Assert.True(outline.Created);
        Assert.True(outline.OuterLoop);
        // Four points give 4 - 2 = 2 triangles, so 6 indices; a hole is triangulated by itself in
        // the same way.
        Assert.Equal(6, outline.triangles.Count);
        Assert.True(hole.Created);
        Assert.False(hole.OuterLoop);
        Assert.Equal(6, hole.triangles.Count);
        // Both handednesses write triangles facing the same way, so the two squares' triangles turn alike.
        Assert.Equal(Turn(outline, 0), Turn(hole, 0));
        Assert.Equal(1f / 3, outline.Volume, 6);
        Assert.Equal(new Vec2(0.5f, 0.5f), outline.Center);
    }

    [Fact]
    public void LoopOfThreePointsMakesOneTriangle_FewerIsNotCreated()
    {
        var fixture = new CapFixture();
        fixture.AddLoop([new(0, 1), new(1, 0), new(0, 0)]);
        fixture.AddLoop([new(0, 1), new(1, 0)]);

        var triangle = fixture.MakeLoop(0);
        var segment = fixture.MakeLoop(1);

        Assert.Equal([0, 1, 2], triangle.triangles);
        Assert.True(triangle.Created);
        Assert.False(segment.Created);
        Assert.Empty(segment.triangles);
        Assert.Empty(segment.MakeMesh(true));
    }

    /// <summary>
    /// The cases include -Z, which is already the target, and +Z, its exact opposite, where the
    /// rotation axis is not unique. For (0.3, 1, 0.2) the normalized Y is about 0.94, so the
    /// fixture takes X as its up vector: CreateWorld needs one that is not parallel to the forward
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.3f, 1f, 0.2f)]
    [InlineData(-0.7f, 0.1f, 0.7f)]
    [InlineData(1f, 0f, 0f)]
    public void FlatteningTurnsTheNormalOntoMinusZAndKeepsDistances(float x, float y, float z)
    {
        var normal = Vec3.Normalize(new Vec3(x, y, z));
        // The factor of 3 checks that the normal's length does not matter.
        var rotation = PolyLoop.FlatteningRotation(normal * 3);

        var turned = Vec3.Transform(normal, rotation);
        Assert.Equal(0, turned.X, 5);
        Assert.Equal(0, turned.Y, 5);
        Assert.Equal(-1, turned.Z, 5);

        // Points of a plane with that normal keep their distances once flattened.
        var fixture = new CapFixture(Mat4x4.CreateWorld(new Vec3(2, -1, 4), -normal, MathF.Abs(normal.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX));
        fixture.AddLoop([new(0, 0), new(3, 0), new(0, 4)]);
        var loop = fixture.MakeLoop(0);
        // The points (3, 0) and (0, 4) end the hypotenuse of a 3-4-5 triangle.
        Assert.Equal(5, Vec2.Distance(loop.polyVertices2D[1], loop.polyVertices2D[2]), 4);
    }

    [Fact]
    public void HoleInsideTellsByItsCentre()
    {
        var fixture = new CapFixture();
        fixture.AddLoop(Outlines.Square(4, 1));
        fixture.AddLoop(Outlines.Reversed(Outlines.Square(1, 1)));
        // This hole spans x from 4.5 to 5.5, while the outline ends at x = 2.
        fixture.AddLoop(Outlines.Reversed(Outlines.Moved(Outlines.Square(1, 1), new Vec2(5, 0))));

        var outline = fixture.MakeLoop(0);
        Assert.True(fixture.MakeLoop(1).IsInside(outline));
        Assert.False(fixture.MakeLoop(2).IsInside(outline));
    }

    [Fact]
    public void PointInTriangle_CountsEdgesAndBothWindings()
    {
        Vec2 a = new(0, 0), b = new(2, 0), c = new(0, 2);
        Assert.True(PolyLoop.PointInTriangle(new(0.5f, 0.5f), a, b, c));
        Assert.True(PolyLoop.PointInTriangle(new(0.5f, 0.5f), a, c, b));
        // On the edge from b to c, x + y = 2; the point (1.1, 1) below sums to 2.1 and falls
        // outside.
        Assert.True(PolyLoop.PointInTriangle(new(1, 1), a, b, c));
        Assert.True(PolyLoop.PointInTriangle(b, a, b, c));
        Assert.False(PolyLoop.PointInTriangle(new(1.1f, 1), a, b, c));
        // Poly's own version accepts this point only in the clockwise order a, c, b, unlike
        // PolyLoop's.
        Assert.True(Poly.PointInTriangle(new(0.5f, 0.5f), a, c, b));
        Assert.False(Poly.PointInTriangle(new(0.5f, 0.5f), a, b, c));
    }

    /// <summary>
    /// Gives only the sign of the turn at a triangle's flattened corners, so triangles of different
    /// sizes can be compared by facing.
    /// </summary>
    private static float Turn(PolyLoop loop, int triangle)
    {
        var p = loop.polyVertices2D;
        var t = loop.triangles;
        return MathF.Sign(PlanarMath.Corner(p[t[3 * triangle]], p[t[3 * triangle + 1]], p[t[3 * triangle + 2]]));
    }
}
