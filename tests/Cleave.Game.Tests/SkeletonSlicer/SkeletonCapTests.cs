/*
 * Cuts simple prisms with known outlines, so that cap submeshes, triangle counts and areas can be
 * checked against exact numbers. CutPrism builds the rig, sets the cap mode, cuts and hands back
 * the slicer's mesh data with the earlier submesh count; the last two tests drive the cut
 * themselves to look at vertices on the plane and at a bone that is not duplicated. A cut appends
 * its cap submeshes at the end, the positive side's before the negative side's.
 */
using Cleave.Game.SkeletonSlicer;

namespace Cleave.Game.Tests.SkeletonSlicer;

/// <summary>Cap modes and fills on a small prism rig cut across its middle.</summary>
public sealed class SkeletonCapTests : SceneTest
{
    private static readonly Vec3 Middle = new(0f, 0.5f, 0f);

    private (SkinnedMeshData Data, int SubmeshesBefore) CutPrism(Vec2[] outline, CapMode mode, bool seam = false, bool slit = false)
    {
        var slicer = PrismRig.Create(outline, seam, slit);
        slicer.nowCapMode = mode;
        Host.Step();
        // Read before the cut, which gives the renderer a mesh with more submeshes.
        int before = slicer.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh!.SubMeshCount;
        Assert.True(SkeletonFixture.Cut(Host, slicer, Vec3.UnitY, Middle));
        return (slicer.sliceTargets[0]._sMDataBase, before);
    }

    /// <summary>The summed area of the cap's triangles, as laid in the plane.</summary>
    private static float CapArea(SkinnedMeshData data, List<int> cap)
    {
        float area = 0f;
        for (int t = 0; t < cap.Count; t += 3)
        {
            var a = data.Vertices[cap[t]];
            // Half the cross product's length is the triangle's area without a sign, so
            // overlapping triangles add up and push the sum above the outline's area.
            area += Vec3.Cross(data.Vertices[cap[t + 1]] - a, data.Vertices[cap[t + 2]] - a).Length() / 2f;
        }
        return area;
    }

    /// <summary>
    /// An open outline in ONLY_ADD_LOOP still adds both submeshes but leaves them empty; only
    /// FORCE_NOT_ADD adds none.
    /// </summary>
    public static TheoryData<string, CapMode, bool, bool, int, bool> Modes => new()
    {
        // name, mode, seam, slit, submeshes added, caps filled
        { "closed", CapMode.ONLY_ADD_LOOP, false, false, 2, true },
        { "seam joined by position", CapMode.ONLY_ADD_LOOP, true, false, 2, true },
        { "open outline, loops only", CapMode.ONLY_ADD_LOOP, false, true, 2, false },
        { "open outline, forced", CapMode.FORCE_ADD, false, true, 2, true },
        { "no caps", CapMode.FORCE_NOT_ADD, false, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void CapModes_DecideWhichOutlinesAreCapped(string name, CapMode mode, bool seam, bool slit, int added, bool filled)
    {
        var (data, before) = CutPrism(PrismRig.Square, mode, seam, slit);
        Assert.True(data.SubMeshes.Count == before + added, name);
        // Without caps the last two submeshes would not be caps, so the checks below do not apply.
        if (added == 0) return;
        var posCap = data.SubMeshes[^2];
        var negCap = data.SubMeshes[^1];
        Assert.Equal(filled, posCap.Count > 0);
        Assert.Equal(posCap.Count, negCap.Count);
        // The square's area is 1. The slit outline is left out because it is filled without being
        // closed.
        if (filled && !slit) Assert.Equal(1f, CapArea(data, posCap), 4);
    }

    [Fact]
    public void AConcaveOutline_FillsWithoutOverlaps()
    {
        var star = PrismRig.Star(5);
        var (data, _) = CutPrism(star, CapMode.ONLY_ADD_LOOP);
        var cap = data.SubMeshes[^2];
        // Each side quad gives two outline points: its edge's and its diagonal's.
        Assert.Equal(3 * (2 * star.Length - 2), cap.Count);
        Assert.Equal(PrismRig.Area(star), CapArea(data, cap), 4);
    }

    [Fact]
    public void AVertexOnThePlane_CountsAsNegative_AndItsCutVertexSitsOnIt()
    {
        var slicer = PrismRig.Create(PrismRig.Square);
        Host.Step();
        // The plane through the bottom ring: those vertices are on it, hence negative.
        Assert.True(SkeletonFixture.Cut(Host, slicer, Vec3.UnitY, Vec3.Zero));
        var data = slicer.sliceTargets[0]._sMDataBase;
        // Index of the first cut vertex. When the applied mesh and the data have equally many
        // vertices the difference is 0, leaving 8: the square's two rings of four come first.
        int first = slicer.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh!.VertexCount - data.Vertices.Count + 8;
        Assert.NotEmpty(data.slicedCrossEdges);
        for (int k = 0; k < data.slicedCrossEdges.Count; k++)
        {
            // Cut vertices follow the order of slicedCrossEdges, so vertex first + k belongs to
            // edge k. From is the end on the plane, and the cut point must coincide with it.
            var edge = data.slicedCrossEdges[k];
            Assert.Equal(0f, data.Vertices[edge.From].Y);
            Assert.Equal(data.Vertices[edge.From], data.Vertices[first + k]);
        }
    }

    [Fact]
    public void ABoneWithoutDuplicate_StaysOnTheKeptSkeleton_AndIsLogged()
    {
        var slicer = PrismRig.Create(PrismRig.Square, looseTop: true);
        Host.Step();
        using var log = Log.Capture();
        // Equal vertex counts: the positive side (the top ring, on the loose bone) moves.
        Assert.True(SkeletonFixture.Cut(Host, slicer, Vec3.UnitY, Middle));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("bone 'B' has no duplicate"));
        Assert.Empty(log.Messages(LogLevel.Error));
        var renderer = slicer.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Vertex 1 is in the top ring. Its weight must still lead to B itself, as there is no copy
        // to move it to.
        Assert.Equal("B", renderer.Bones[renderer.SharedMesh!.BoneWeights[1].boneIndex0].Name);
    }
}
