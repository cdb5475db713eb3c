/*
 * Damages a known box in a different way in each test and checks what MeshChecks.Check reports:
 * closure, signed volume, shells, edge counts, holes and fault text. Box gives each test new
 * arrays to edit, and the local Check passes them on as one submesh. The last test uses several
 * shells in place of the box, to show that one turned inside out can be told from the rest.
 */
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests;

public class MeshChecksTests
{
    private static readonly Vec3 BoxSize = new(1.2f, 0.8f, 1.0f);

    /// <summary>The box's positions and its triangle list, to break by hand.</summary>
    private static (Vec3[] positions, List<int> triangles) Box()
    {
        var box = TestMeshes.Box(BoxSize);
        return (box.Vertices.ToArray(), [.. box.GetTriangles(0)]);
    }

    /// <summary>
    /// Welding is on by default because the box's faces do not share corner vertices; the faces
    /// only connect once equal positions count as one.
    /// </summary>
    private static MeshReport Check(Vec3[] positions, List<int> triangles, bool weld = true) =>
        MeshChecks.Check(positions, [triangles.ToArray()], weld);

    [Fact]
    public void Box_WithSeamVertices_IsClosed_OneOutwardShell_OfItsVolume()
    {
        var (positions, triangles) = Box();
        var report = Check(positions, triangles);

        Assert.Equal(MeshClosure.Closed, report.Closure);
        // The volume is 0.96. Its positive sign shows that the triangles face outward.
        Assert.Equal(1.2 * 0.8 * 1.0, report.SignedVolume, 5);
        Assert.Equal((1, 0, 0, 0.0), (report.Shells, report.MisusedEdges, report.BoundaryEdges, report.LargestHole));
        Assert.Null(report.Fault);
        // Joined by index only, the faces' own corner vertices leave every edge open.
        Assert.Equal(MeshClosure.Open, Check(positions, triangles, weld: false).Closure);
    }

    [Fact]
    public void MissingTriangle_IsAHoleOfItsArea()
    {
        var (positions, triangles) = Box();
        var a = positions[triangles[0]];
        // Half the length of the cross product is the triangle's area. It is taken before the
        // removal, while the three indices are still in the list.
        float area = Vec3.Cross(positions[triangles[1]] - a, positions[triangles[2]] - a).Length() / 2;
        triangles.RemoveRange(0, 3);

        var report = Check(positions, triangles);

        Assert.Equal(MeshClosure.Open, report.Closure);
        // Each of the three sides of the missing triangle is left with one user instead of two.
        Assert.Equal(3, report.BoundaryEdges);
        Assert.Equal(area, report.LargestHole, 5);
        Assert.StartsWith("a hole of", report.Fault);
    }

    [Fact]
    public void RepeatedTriangle_AndInvertedShell_AreTopologyAndVolumeFaults()
    {
        var (positions, triangles) = Box();
        // Adding the first triangle again makes each of its three edges run twice in the same
        // direction, hence 3 misused edges.
        var repeated = Check(positions, [.. triangles, .. triangles[..3]]);
        Assert.Equal(3, repeated.MisusedEdges);
        Assert.Contains("used twice in one direction", repeated.Fault);

        var inverted = new List<int>();
        // Swapping the second and third corner reverses a triangle. With all of them reversed the
        // edges still pair up, so the box stays closed and only the volume changes sign, to −0.96.
        for (int t = 0; t < triangles.Count; t += 3) inverted.AddRange([triangles[t], triangles[t + 2], triangles[t + 1]]);
        var report = Check(positions, inverted);
        Assert.Equal(MeshClosure.Closed, report.Closure);
        Assert.Equal(-1.2 * 0.8 * 1.0, report.SignedVolume, 5);
    }

    [Fact]
    public void NonFinitePosition_IsReported_WithoutMeasuringTheRest()
    {
        var (positions, triangles) = Box();
        // One NaN component spoils the whole position, which counts once. The volume is then NaN
        // and not a number that looks usable.
        positions[5] = new Vec3(float.NaN, 0, 0);
        var report = Check(positions, triangles);
        Assert.Equal(1, report.NonFiniteValues);
        Assert.True(double.IsNaN(report.SignedVolume));
        Assert.Equal("1 positions are not finite", report.Fault);
    }

    [Fact]
    public void EdgeSplitOnOneSideOnly_IsATJunction_NotAHole()
    {
        // Two triangles of one face share the long edge a → b; the face beside it meets that edge through its midpoint.
        var (positions, triangles) = Box();
        int t = FirstTriangleOfFace(positions, triangles, Vec3.UnitX);
        int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
        var list = positions.ToList();
        list.Add((positions[a] + positions[b]) / 2);
        int m = list.Count - 1;
        triangles.RemoveRange(t, 3);
        // The two halves (a, m, c) and (m, b, c) cover the old triangle with the same winding, so
        // the volume stays 0.96. The neighbour still runs along a to b in one piece, which makes m
        // a T-junction with no open area.
        triangles.AddRange([a, m, c, m, b, c]);

        var report = Check([.. list], triangles);

        Assert.Equal(MeshClosure.ClosedWithTJunctions, report.Closure);
        Assert.Null(report.Fault);
        Assert.Equal(1.2 * 0.8 * 1.0, report.SignedVolume, 5);
    }

    [Fact]
    public void SeparateShells_AreCounted_AndAnInwardOneShowsInTheSmallestVolume()
    {
        var shells = TestMeshes.Shells();
        var report = MeshChecks.Check(shells);
        Assert.Equal((MeshClosure.Closed, 3), (report.Closure, report.Shells));
        Assert.True(report.SmallestShellVolume > 0);

        var triangles = shells.GetTriangles(0).ToArray();
        // The icosphere comes first: turn its triangles inside out.
        int icosphereIndices = TestMeshes.Icosphere(2).TriangleCount * 3;
        // Swapping two corners of each icosphere triangle turns only that shell. This relies on
        // Shells putting an Icosphere(2) first in its triangle list.
        for (int t = 0; t < icosphereIndices; t += 3) (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
        var turned = MeshChecks.Check(shells.Vertices, [triangles]);
        Assert.Equal(3, turned.Shells);
        // The smallest volume keeps its sign, so one inward shell shows even where the sum over
        // all shells would stay positive.
        Assert.True(turned.SmallestShellVolume < 0);
    }

    private static int FirstTriangleOfFace(Vec3[] positions, List<int> triangles, Vec3 normal)
    {
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var a = positions[triangles[t]];
            var n = Vec3.Normalize(Vec3.Cross(positions[triangles[t + 1]] - a, positions[triangles[t + 2]] - a));
            // The normal comes from the winding, so only a face pointing the given way matches,
            // within about 2.5 degrees; the opposite face gives −1.
            if (Vec3.Dot(n, normal) > 0.999f) return t;
        }
        throw new InvalidOperationException("no such face");
    }
}
