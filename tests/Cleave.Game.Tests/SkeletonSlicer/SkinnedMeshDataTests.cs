/*
 * Checks how SkinnedMeshData takes a mesh apart, edits it and builds meshes from it again. The
 * tests load a small quad or triangle, run an operation on the data, and compare the channel lists
 * or the generated mesh with values worked out by hand. World positions are filled in by
 * SetLtoWMatrix, so tests that look at them call it first, and call it again once the bones have
 * changed. New vertices are appended at the end of the lists, which is why results are read from
 * the last index.
 */
using Cleave.Game.SkeletonSlicer;

namespace Cleave.Game.Tests.SkeletonSlicer;

public sealed class SkinnedMeshDataTests
{
    /// <summary>A quad of two triangles in two submeshes with every channel; vertex i has bone i % 2.</summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)]);
        mesh.SetNormals([Vec3.UnitZ, Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY]);
        mesh.SetColors([new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 1)]);
        mesh.SetColors32([new(10, 20, 30), new(40, 50, 60), new(70, 80, 90), new(100, 110, 120)]);
        // The coordinates depend on the channel number, so swapped channels would compare unequal:
        // vertex 1 has (1, 0) in channel 0 and (1, 3) in channel 3.
        for (int c = 0; c < 4; c++) mesh.SetUVs(c, [new(c, 0), new(1, c), new(c, c), new(0, 1)]);
        mesh.SetTangents([new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, -1), new(1, 0, 0, -1)]);
        // Vertex 2 is split evenly over both bones, which the test with a destroyed bone relies
        // on.
        mesh.SetBoneWeights([new(0, 1), new(1, 1), new(0, 0.5f, 1, 0.5f), new(1, 1)]);
        mesh.SetBindposes([Mat4x4.Identity, Mat4x4.CreateTranslation(0, -1, 0)]);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        return mesh;
    }

    [Fact]
    public void GenerateMesh_RoundTripsEveryChannelAndSubmesh()
    {
        var source = Quad();
        var copy = new SkinnedMeshData(source, null, null, null).GenerateMesh();
        Assert.Equal(source.Vertices.ToArray(), copy.Vertices.ToArray());
        Assert.Equal(source.Normals.ToArray(), copy.Normals.ToArray());
        Assert.Equal(source.Colors.ToArray(), copy.Colors.ToArray());
        Assert.Equal(source.Colors32.ToArray(), copy.Colors32.ToArray());
        for (int c = 0; c < 4; c++) Assert.Equal(source.GetUVs(c).ToArray(), copy.GetUVs(c).ToArray());
        Assert.Equal(source.Tangents.ToArray(), copy.Tangents.ToArray());
        Assert.Equal(source.BoneWeights.ToArray(), copy.BoneWeights.ToArray());
        Assert.Equal(source.Bindposes.ToArray(), copy.Bindposes.ToArray());
        // Triangles are compared per submesh, because a copy that merged both lists into one would
        // still show the same quad.
        Assert.Equal(2, copy.SubMeshCount);
        Assert.Equal([0, 1, 2], copy.GetTriangles(0).ToArray());
        Assert.Equal([0, 2, 3], copy.GetTriangles(1).ToArray());
    }

    [Fact]
    public void MissingChannelsStayAbsent_AndAMeshWithoutBindPosesKeepsNoBones()
    {
        var mesh = new Mesh("Plain");
        mesh.SetVertices([Vec3.Zero, Vec3.UnitX, Vec3.UnitY]);
        mesh.SetTriangles([0, 1, 2], 0);
        // The bone array has one null entry, yet Bones must come out empty, as the mesh has no
        // bind poses.
        var data = new SkinnedMeshData(mesh, null, null, [null]);
        Assert.False(data.NormalsExists || data.ColorsExists || data.Colors32Exists || data.UVExists || data.UV2Exists
            || data.UV3Exists || data.UV4Exists || data.TangentsExists || data.BoneWeightsExists || data.MaterialsExists);
        Assert.Null(data.Bindposes);
        Assert.Empty(data.Bones);
        var round = data.GenerateMesh();
        Assert.Equal(0, round.Normals.Length);
        Assert.Equal(0, round.BoneWeights.Length);
    }

    /// <summary>
    /// Ratios outside 0 to 1 are held to the nearer end, not extrapolated: 1.5 between (0, 0, 0)
    /// and (1, 1, 0) gives (1, 1, 0), not (1.5, 1.5, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(1f, 2)]
    [InlineData(1.5f, 2)]
    public void AddNewPoint_AtAnEnd_CopiesThatEnd(float ratio, int end)
    {
        var data = new SkinnedMeshData(Quad(), null, null, null);
        // The smaller weight comes first here, so the expected order, bone 5 before bone 3, shows
        // that the new vertex's weights are sorted.
        data.BoneWeights![0] = new BoneWeight4(3, 0.25f, 5, 0.75f);
        data.BoneWeights[2] = new BoneWeight4(7, 0.5f, 8, 0.3f, 9, 0.2f);
        // Fills VerticesWorldPos, so that the last assertion can check that this list grows along
        // with the vertices.
        data.SetLtoWMatrix();
        data.AddNewPoint(0, 2, ratio);
        int added = data.Vertices.Count - 1;
        Assert.Equal(data.Vertices[end], data.Vertices[added]);
        Assert.Equal(data.UV![end], data.UV[added]);
        // The end's weights, normalised, largest first.
        var expected = end == 0 ? new BoneWeight4(5, 0.75f, 3, 0.25f) : new BoneWeight4(7, 0.5f, 8, 0.3f, 9, 0.2f);
        var w = data.BoneWeights[added];
        for (int slot = 0; slot < 4; slot++)
        {
            Assert.Equal(expected.GetBoneIndex(slot), w.GetBoneIndex(slot));
            Assert.Equal(expected.GetWeight(slot), w.GetWeight(slot), 5);
        }
        Assert.Equal(data.Vertices.Count, data.VerticesWorldPos.Count);
    }

    [Fact]
    public void AddNewPoint_WithFiveBones_KeepsTheFirstFourMet_EvenWhenALaterOneWeighsMore()
    {
        var data = new SkinnedMeshData(Quad(), null, null, null);
        data.BoneWeights![0] = new BoneWeight4(1, 0.4f, 2, 0.3f, 3, 0.2f, 4, 0.1f);
        data.BoneWeights[1] = new BoneWeight4(9, 1f);
        data.AddNewPoint(0, 1, 0.5f);
        // Shares: 1: 0.2, 2: 0.15, 3: 0.1, 4: 0.05, then 9: 0.5 is the fifth bone met and is dropped.
        var w = data.BoneWeights[^1];
        // The four kept shares sum to 0.5 and are scaled back to a sum of 1, so bone 1 ends at 0.2
        // / 0.5 = 0.4.
        Assert.Equal([1, 2, 3, 4], new[] { w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3 });
        Assert.Equal(0.4f, w.weight0, 5);
        Assert.Equal(0.3f, w.weight1, 5);
        Assert.Equal(0.2f, w.weight2, 5);
        Assert.Equal(0.1f, w.weight3, 5);
    }

    [Fact]
    public void AddNewPoint_TurnsNormalsSpherically_AlsoBetweenOppositeOnes()
    {
        var data = new SkinnedMeshData(Quad(), null, null, null);
        data.AddNewPoint(0, 1, 0.5f); // +z to +x
        Assert.Equal(Vec3.Normalize(new Vec3(1, 0, 1)), data.Normals![^1], new Vec3Comparer(1e-5f));
        // A straight blend of opposite normals is the zero vector, which cannot be normalised. Any
        // unit vector perpendicular to z passes, since the turn could go through any of them.
        data.AddNewPoint(0, 2, 0.5f); // +z to -z
        var halfway = data.Normals[^1];
        Assert.Equal(1f, halfway.Length(), 4);
        Assert.Equal(0f, halfway.Z, 4);
    }

    [Fact]
    public void WorldPositions_FollowTheBones_AndADestroyedBonePullsTowardTheOrigin()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        a.Position = new Vec3(5, 0, 0);
        b.Position = new Vec3(0, 3, 0); // bone 1's bind pose puts y = 1 at its origin
        var data = new SkinnedMeshData(Quad(), null, null, [a, b]);
        data.SetLtoWMatrix();
        Assert.Equal(new Vec3(5, 0, 0), data.VerticesWorldPos[0]);
        // Vertex 1 is (1, 0, 0): the bind pose takes it to (1, -1, 0), and the bone at y = 3 lifts
        // it to (1, 2, 0).
        Assert.Equal(new Vec3(1, 2, 0), data.VerticesWorldPos[1]);
        EngineObject.Destroy(b.GameObject);
        host.Step();
        // A moves vertex 2 from (1, 1, 0) to (6, 1, 0), and half of that is (3, 0.5, 0). The
        // remaining weight is not scaled up to 1, hence the pull toward the origin.
        data.SetLtoWMatrix();
        // Vertex 2 hangs half on each bone: only A's half is left.
        Assert.Equal(new Vec3(3, 0.5f, 0), data.VerticesWorldPos[2]);
    }

    [Fact]
    public void GeneratePartialMesh_RenumbersTheListedVerticesInOrder_InOneSubmesh()
    {
        var data = new SkinnedMeshData(Quad(), null, null, null);
        // A vertex's place in the list becomes its new index: 3 becomes 0, 0 becomes 1 and 2 stays
        // 2, so the triangle 0, 2, 3 turns into 1, 2, 0.
        var part = data.GeneratePartialMesh([3, 0, 2], [0, 2, 3]);
        Assert.Equal([new Vec3(0, 1, 0), Vec3.Zero, new Vec3(1, 1, 0)], part.Vertices.ToArray());
        Assert.Equal([1, 2, 0], part.GetTriangles(0).ToArray());
        Assert.Equal(1, part.SubMeshCount);
        Assert.Equal(new BoneWeight4(1, 1), part.BoneWeights[0]);
    }

    [Fact]
    public void DuplicatedVertices_AndShiftedTriangles_GrowEveryChannelTogether()
    {
        var data = new SkinnedMeshData(Quad(), null, null, null);
        data.SetLtoWMatrix();
        // Copies are appended group by group after the four existing vertices: 1 and 2 become 4
        // and 5, then 3 becomes 6. The count covers both groups.
        var (copies, count) = data.DuplicateVerticesData([[1, 2], [3]]);
        Assert.Equal([[4, 5], [6]], copies);
        Assert.Equal(3, count);
        Assert.All(new[] { data.Normals!.Count, data.Colors!.Count, data.Colors32!.Count, data.UV!.Count, data.UV4!.Count,
            data.Tangents!.Count, data.BoneWeights!.Count, data.VerticesWorldPos.Count }, n => Assert.Equal(7, n));
        Assert.Equal(data.UV[2], data.UV[5]);
        var triangles = new List<List<int>> { new() { 4, 5, 6 } };
        // The offset is added to the indices in place, so the caller's own lists change.
        SkinnedMeshData.DuplicateTriangles(triangles, 3);
        Assert.Equal([7, 8, 9], triangles[0]);
    }
}

/// <summary>
/// Compares vectors by distance, for results with rounding error. Such equality does not chain: a
/// may match b and b match c while a and c lie too far apart.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vec3>
{
    public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance must hash alike, and a constant guarantees that for any pair.
    /// </summary>
    public int GetHashCode(Vec3 v) => 0;
}
