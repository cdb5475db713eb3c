/*
 * Runs the cap's normal, tangent and texture-coordinate builders on triangles and loops that have
 * no area, where a plain division or normalisation would give NaN. The mixed cases join one good
 * triangle to one degenerate triangle, so they show both that the good result is kept and what the
 * extra vertex falls back to. The last case takes coincident points through loop and polygon
 * construction instead.
 */
using Cleave.Slicing.Triangulation;
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests.Triangulation;

/// <summary>Cap channels on degenerate input: every value stays finite, and good triangles keep their results.</summary>
public class CapAttributesTests
{
    [Fact]
    public void TextureCoordinates_PointsThatAllCoincide_AreCentred()
    {
        // Three equal points span zero width and height, leaving no range to scale by, so (0.5,
        // 0.5) is expected.
        var uv = CapAttributes.TextureCoordinates([new(3, -2), new(3, -2), new(3, -2)]);

        Assert.All(uv, q => Assert.Equal(new Vec2(0.5f), q));
    }

    [Fact]
    public void Tangents_TriangleWithoutTextureArea_AddsNothing_AndItsOwnVertexTakesTheCapDirection()
    {
        // Triangle 0 is textured normally; triangle 1 shares vertices 1 and 2 but its third vertex repeats vertex 1's
        // texture coordinate, so it has no texture area.
        Vec3[] vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        // Positions equal texture coordinates in triangle 0, so its tangent is +X. Triangle 1
        // reads (1,0), (1,0), (0,1), which encloses nothing.
        Vec2[] uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 0)];
        Vec3[] normals = [Vec3.UnitZ, Vec3.UnitZ, Vec3.UnitZ, Vec3.UnitZ];
        int[] good = [0, 1, 2];
        int[] both = [0, 1, 2, 1, 3, 2];

        var alone = CapAttributes.Tangents(vertices, normals, uv, good);
        var mixed = CapAttributes.Tangents(vertices, normals, uv, both);

        Assert.All(mixed, t => Assert.True(float.IsFinite(t.X) && float.IsFinite(t.Y) && float.IsFinite(t.Z) && float.IsFinite(t.W)));
        // Vertex 3 is left out because no triangle in the first run uses it.
        for (int i = 0; i < 3; i++)
            Assert.Equal(alone[i], mixed[i]);
        Assert.Equal(new Vec4(1, 0, 0, mixed[0].W), mixed[3]);
    }

    [Fact]
    public void Tangents_NoTriangleWithTextureArea_GivesUnitTangentsAcrossTheNormal()
    {
        Vec3[] vertices = [new(0, 0, 0), new(0, 0, 1), new(0, 1, 0)];
        // A normal along X makes a fixed +X fallback tangent fail the dot-product check below.
        var normal = Vec3.UnitX;
        var uv = CapAttributes.TextureCoordinates([new(1, 1), new(1, 1), new(1, 1)]);

        var tangents = CapAttributes.Tangents(vertices, [normal, normal, normal], uv, [0, 1, 2]);

        foreach (var t in tangents)
        {
            var xyz = new Vec3(t.X, t.Y, t.Z);
            Assert.Equal(1, xyz.Length(), 5);
            Assert.Equal(0, Vec3.Dot(xyz, normal), 5);
            Assert.Equal(1, MathF.Abs(t.W));
        }
    }

    [Fact]
    public void Normals_TriangleOfCollinearPoints_AddsNothing_AndItsOwnVertexTakesTheCapFacing()
    {
        // Triangle 0, 3, 1 lies along y = 0, so its cross product is zero; vertex 3 belongs to no
        // other triangle.
        Vec3[] vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(2, 0, 0)];

        var normals = CapAttributes.Normals(vertices, [0, 1, 2, 0, 3, 1]);

        Assert.All(normals, n => Assert.Equal(Vec3.UnitZ, n));
    }

    [Fact]
    public void Tangents_WithoutNormalsOrTextureArea_StayFinite()
    {
        Vec3[] vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)];
        // Collinear points give no facing either, so only finiteness is asserted on what follows.
        var normals = CapAttributes.Normals(vertices, [0, 1, 2]);

        var tangents = CapAttributes.Tangents(vertices, normals, [new(0.5f), new(0.5f), new(0.5f)], [0, 1, 2]);

        Assert.All(tangents, t => Assert.True(float.IsFinite(t.X) && float.IsFinite(t.Y) && float.IsFinite(t.Z) && float.IsFinite(t.W)));
    }

    [Fact]
    public void LoopWhosePointsAllCoincide_MakesNoCap()
    {
        var fixture = new CapFixture();
        fixture.AddLoop([new(1, 1), new(1, 1), new(1, 1), new(1, 1)]);

        var loop = fixture.MakeLoop(0);

        Assert.False(new Poly(loop, []).Created);
        Assert.True(float.IsFinite(loop.Center.X) && float.IsFinite(loop.Volume));
    }
}
