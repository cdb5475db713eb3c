/*
 * Checks how an outline and its holes become one polygon, and what cap mesh comes out of it. Most
 * tests add loops to a CapFixture, let MakePolys build one Poly per created outline with every
 * created hole offered to it, and read the result through GetMeshData. LoopPoints shows which
 * holes were bridged in, since a bridged hole lengthens that list. Mesh attributes such as
 * tangents and bone weights have to be set after the loops are added, because they are sized from
 * the vertices, and before GetMeshData reads them.
 */
using Cleave.Slicing.Triangulation;
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests.Triangulation;

public class PolyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SquareWithSquareHole_OneBridgeFromTheNearestCorners(bool reference)
    {
        var mode = reference ? TriangulationMode.Reference : TriangulationMode.Fast;
        var fixture = new CapFixture();
        var outline = fixture.AddLoop(Outlines.Square(4, 1));
        var hole = fixture.AddLoop(Outlines.Reversed(Outlines.Square(1, 1)));

        var poly = Assert.Single(fixture.MakePolys(mode));

        Assert.True(poly.Created);
        var points = poly.LoopPoints.Select(p => p.VertexIndex).ToList();
        // Both ends of the bridge occur twice: 4 outline points + 4 hole points + 2 repeats = 10.
        Assert.Equal(10, points.Count);
        // Outline corner (-2, 2) first in order among the four equally near ones, bridged to hole corner (-0.5, 0.5).
        Assert.Equal([outline[0], hole[3], hole[0], hole[1], hole[2], hole[3], outline[0], outline[1], outline[2], outline[3]], points);
        // Ten points give 10 - 2 = 8 triangles, so 24 indices.
        Assert.Equal(24, poly.Triangles.Count);

        var cap = poly.GetMeshData();
        // The repeated bridge points share a vertex in the mesh, which leaves 8 of the 10.
        Assert.Equal(8, cap.vertices.Length);
        Assert.Equal(24, cap.triangles.Length);
        Assert.Equal(8, cap.triangles.Distinct().Count());
        // The outline's area of 16 less the hole's area of 1.
        Assert.Equal(15, Area(cap), 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1e-3f)]
    [InlineData(100f)]
    public void OutlineAtAnySize_IsCoveredWhole_AndKeepsTheReferenceTrianglesWhereTheClippingCompletes(float size)
    {
        // At a thousandth, every corner of the 256-point outline turns by less than the keyhole clipping's fixed
        // 1e-7: it stops at once, and the completion covers the outline instead of leaving it open.
        var outline = Outlines.NoisyCircle(256, seed: 3).Select(p => p * size).ToList();
        var fixture = new CapFixture();
        fixture.AddLoop(outline);
        var reference = new CapFixture();
        // The same seed gives the same shape, here left unscaled.
        reference.AddLoop(Outlines.NoisyCircle(256, seed: 3));

        var poly = Assert.Single(fixture.MakePolys());
        var cap = poly.GetMeshData();

        // A full triangulation of 256 points has 254 triangles, whatever the size.
        Assert.Equal(3 * 254, cap.triangles.Length);
        double polygonArea = Math.Abs(Shoelace(outline));
        // The areas are compared as a ratio because they range from about 1e-6 to 1e4 times the
        // unit shape's, so a fixed number of decimals would mean nothing at the small size.
        Assert.Equal(1, Area(cap) / polygonArea, 4);
        if (size == 1f)
            Assert.Equal(reference.MakePolys(TriangulationMode.Reference).Single().Triangles, poly.Triangles);
    }

    /// <summary>
    /// Signed area of a closed polygon, negative when clockwise. The modulo joins the last point to
    /// the first, and the sums run in double to keep precision. For (0, 1), (1, 1), (1, 0), (0, 0)
    /// the terms are -1, -1, 0 and 0, which gives -1.
    /// </summary>
    private static double Shoelace(List<Vec2> points)
    {
        double sum = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return sum / 2;
    }

    [Fact]
    public void HoleOutsideTheOutlineGetsNoBridge()
    {
        var fixture = new CapFixture();
        fixture.AddLoop(Outlines.Square(4, 1));
        fixture.AddLoop(Outlines.Reversed(Outlines.Moved(Outlines.Square(1, 1), new Vec2(6, 0))));

        var poly = Assert.Single(fixture.MakePolys());
        var cap = poly.GetMeshData();

        // The hole lies between x = 5.5 and 6.5, beyond the outline's edge at 2, so only the
        // outline's four corners remain and the full area of 16 is filled.
        Assert.Equal(4, poly.LoopPoints.Count);
        Assert.Equal(6, cap.triangles.Length);
        Assert.Equal(16, Area(cap), 4);
    }

    /// <summary>
    /// Both squares are centred at the origin, so the hole's centre is inside the outline; its size
    /// has to rule it out.
    /// </summary>
    [Fact]
    public void HoleNotSmallerThanTheOutlineIsLeftOpen()
    {
        var fixture = new CapFixture();
        fixture.AddLoop(Outlines.Square(1, 1));
        fixture.AddLoop(Outlines.Reversed(Outlines.Square(4, 1)));

        var poly = Assert.Single(fixture.MakePolys());

        Assert.Equal(4, poly.LoopPoints.Count);
    }

    [Fact]
    public void PolyWithoutTriangles_GetMeshDataFails()
    {
        var fixture = new CapFixture();
        fixture.AddLoop(Outlines.Square(2, 1));
        var outline = fixture.MakeLoop(0);
        // Collinear points: no strictly convex corner.
        var flat = new CapFixture();
        flat.AddLoop([new(0, 0), new(1, 0), new(2, 0)]);
        var line = flat.MakeLoop(0);

        // Calling the constructor directly skips the filter on Created in MakePolys, so the
        // collinear loop reaches Poly whatever its own flag says.
        var poly = new Poly(line, []);

        Assert.True(outline.Created);
        Assert.False(poly.Created);
        var error = Assert.Throws<InvalidOperationException>(() => poly.GetMeshData());
        Assert.Equal("You cannot get mesh if Created == False", error.Message);
    }

    /// <summary>
    /// Both axes are divided by the larger extent, 2, which keeps the texture's proportions. Height
    /// then covers only 0.5, and the offset of 0.25 centres it: vertex (2, 1) maps to (1, 0.75).
    /// </summary>
    [Fact]
    public void CapTwoWideOneHigh_TextureSpansTheWidthAndCentresTheHeight()
    {
        var fixture = new CapFixture();
        fixture.AddLoop([new(0, 1), new(2, 1), new(2, 0), new(0, 0)]);

        var cap = Assert.Single(fixture.MakePolys()).GetMeshData();

        Assert.Equal(0, cap.uv.Min(q => q.X), 6);
        Assert.Equal(1, cap.uv.Max(q => q.X), 6);
        Assert.Equal(0.25f, cap.uv.Min(q => q.Y), 6);
        Assert.Equal(0.75f, cap.uv.Max(q => q.Y), 6);
        for (int i = 0; i < cap.vertices.Length; i++)
            Assert.Equal(new Vec2(cap.vertices[i].X / 2, cap.vertices[i].Y / 2 + 0.25f), cap.uv[i]);
    }

    [Fact]
    public void CapOfAPlainMesh_HasNoTangentsOrBoneWeights_AndUnitNormalsAlongThePlane()
    {
        var fixture = new CapFixture();
        fixture.AddLoop(Outlines.NoisyCircle(40, seed: 3));

        var cap = Assert.Single(fixture.MakePolys()).GetMeshData();

        Assert.Empty(cap.tangents);
        Assert.Empty(cap.boneWeights);
        Assert.Equal(cap.vertices.Length, cap.normals.Length);
        var first = cap.normals[0];
        // Only the direction along Z is fixed here; either sign passes.
        Assert.Equal(1, MathF.Abs(first.Z), 5);
        Assert.All(cap.normals, n => Assert.Equal(first, n));
    }

    [Fact]
    public void CapOfASkinnedMeshWithTangents_CarriesWeightsAndTangentsPerVertex()
    {
        var fixture = new CapFixture();
        var outline = fixture.AddLoop(Outlines.Square(2, 2));
        fixture.Mesh.Tangents = fixture.Mesh.Vertices.Select(_ => Vec4.UnitX).ToList();
        // Each vertex carries its own index as its bone index, so a cap vertex reveals which mesh
        // vertex its weights came from.
        fixture.Mesh.BoneWeights = fixture.Mesh.Vertices.Select((_, i) => new BoneWeight4(i, 1)).ToList();

        var poly = Assert.Single(fixture.MakePolys());
        var cap = poly.GetMeshData();

        Assert.Equal(cap.vertices.Length, cap.tangents.Length);
        for (int i = 0; i < cap.vertices.Length; i++)
        {
            Assert.Equal(poly.LoopPoints[i].VertexIndex, cap.boneWeights[i].boneIndex0);
            // A tangent must lie in the cap's plane, have unit length and hold a handedness of 1
            // or -1 in W.
            Assert.Equal(0, Vec3.Dot(new Vec3(cap.tangents[i].X, cap.tangents[i].Y, cap.tangents[i].Z), cap.normals[i]), 5);
            Assert.Equal(1, new Vec3(cap.tangents[i].X, cap.tangents[i].Y, cap.tangents[i].Z).Length(), 5);
            Assert.Equal(1, MathF.Abs(cap.tangents[i].W));
        }
        // Two steps per side give 8 points; the four in the middle of straight sides must keep
        // their vertices too.
        Assert.Equal(outline.Length, cap.vertices.Length);
    }

    /// <summary>
    /// The outline and the hole come from separate meshes, and only the outline's has weights. A
    /// hole point takes the weights of the cap vertex before it, or the default ones if it comes
    /// first.
    /// </summary>
    [Fact]
    public void PointsOfAMeshWithoutWeights_RepeatThePreviousWeights_AndAreLoggedOnce()
    {
        var fixture = new CapFixture();
        fixture.AddLoop(Outlines.Square(4, 1));
        fixture.Mesh.BoneWeights = fixture.Mesh.Vertices.Select((_, i) => new BoneWeight4(i + 10, 1)).ToList();
        var outline = fixture.MakeLoop(0);
        var other = new CapFixture();
        other.AddLoop(Outlines.Reversed(Outlines.Square(1, 1)));
        var hole = other.MakeLoop(0);

        // The capture has to be open before the polygon is built and its mesh read, or the message
        // would be missed.
        using var log = Log.Capture();
        var poly = new Poly(outline, [hole]);
        var cap = poly.GetMeshData();

        for (int i = 0; i < cap.vertices.Length; i++)
        {
            var point = poly.LoopPoints[i];
            if (point.loop == outline)
                Assert.Equal(point.VertexIndex + 10, cap.boneWeights[i].boneIndex0);
            else
                Assert.Equal(i == 0 ? default : cap.boneWeights[i - 1], cap.boneWeights[i]);
        }
        // Four hole points lack weights, yet one message is expected.
        Assert.Single(log.Messages(LogLevel.Error), m => m == "BoneWaight not exists for some vertices of the model");
    }

    /// <summary>
    /// Sums unsigned triangle areas, so facing does not matter and overlapping triangles add to the
    /// total instead of cancelling out.
    /// </summary>
    internal static float Area(PolyMeshData cap)
    {
        float area = 0;
        for (int t = 0; t < cap.triangles.Length; t += 3)
        {
            var a = cap.vertices[cap.triangles[t]];
            area += Vec3.Cross(cap.vertices[cap.triangles[t + 1]] - a, cap.vertices[cap.triangles[t + 2]] - a).Length() / 2;
        }
        return area;
    }
}
