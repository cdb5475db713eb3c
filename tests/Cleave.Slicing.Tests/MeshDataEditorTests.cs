/*
 * Tests the editor that builds one side of a cut: new vertices on cut edges, appended cap meshes,
 * and the final clean-up of submeshes and vertices. Each test makes a small mesh, copies it into a
 * MeshData and hands that to a MeshDataEditor. The editor changes the same MeshData in place, so
 * the tests call the editor and then read the lists of the data. Expected values are worked out by
 * hand from the edge 4 -> 9, which crosses the plane x = 0 a quarter of the way along.
 */
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests;

public class MeshDataEditorTests
{
    // Ten vertices along x; the plane x = 0 (normal +x) cuts between them. Vertex 3 lies on the plane,
    // vertex 4 at x = -1 and vertex 9 at x = +3.
    private static readonly float[] Xs = [-2, -1.5f, -1, 0, -1, 1, 2, 2.5f, 3, 3];

    /// <summary>
    /// Each channel holds a value derived from the vertex index, so an interpolated result shows
    /// which two vertices it came from. Normals and bones switch at index 5, which puts the two
    /// ends of the edge 4 -&gt; 9 on different values. Colors and bone weights are optional, so
    /// that tests can run with those channels absent.
    /// </summary>
    private static Mesh Line(bool colors = false, bool weights = false)
    {
        var mesh = new Mesh();
        var vertices = new Vec3[Xs.Length];
        var normals = new Vec3[Xs.Length];
        var uvs = new Vec2[Xs.Length];
        var tangents = new Vec4[Xs.Length];
        for (int i = 0; i < Xs.Length; i++)
        {
            vertices[i] = new Vec3(Xs[i], i, 0);
            normals[i] = i < 5 ? Vec3.UnitY : Vec3.UnitZ;
            uvs[i] = new Vec2(i, 0);
            tangents[i] = new Vec4(i, 0, 0, 1);
        }
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SetTangents(tangents);
        if (colors)
            mesh.SetColors(Enumerable.Range(0, Xs.Length).Select(i => new Color4f(i / 10f, 1, 0, 1)).ToArray());
        if (weights)
            mesh.SetBoneWeights(Enumerable.Range(0, Xs.Length).Select(i => new BoneWeight4(i < 5 ? 2 : 5, 1)).ToArray());
        // No triangle uses the edge 4 -> 9 that the tests cut: GetIndexFor is called with bare
        // vertex indices and does not need one.
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    /// <summary>
    /// Returns the data next to its editor because the results of most editor calls are seen only
    /// in the data's lists.
    /// </summary>
    private static (MeshDataEditor editor, MeshData data) Editor(Mesh mesh, Material[]? materials = null)
    {
        var data = new MeshData(mesh, materials);
        return (new MeshDataEditor(data, new Plane3(Vec3.UnitX, 0), new TestAdapter(mesh), false), data);
    }

    [Fact]
    public void GetIndexFor_CreatesOneVertexPerDirectedEdge()
    {
        var (editor, data) = Editor(Line());
        // The mesh has vertices 0 to 9, so the first cut vertex is appended as 10. Asking again
        // for 4 -> 9 must give the cached 10, while 9 -> 4 is a key of its own and appends 11.
        int first = editor.GetIndexFor(4, 9);
        Assert.Equal(10, first);
        Assert.Equal(first, editor.GetIndexFor(4, 9));
        Assert.Equal(11, data.Vertices.Count);
        Assert.Equal(11, editor.GetIndexFor(9, 4));
        Assert.Equal(12, data.Vertices.Count);
        // The copy leaves its submesh slot null, so it is filled before the invariants are
        // checked.
        data.SubMeshes[0] = [0, 1, 2];
        data.CheckInvariants();
    }

    [Fact]
    public void GetIndexFor_FromOnThePlane_ReturnsFrom_AndCachesNothing()
    {
        var (editor, data) = Editor(Line());
        // Vertex 3 has x = 0 and is itself the crossing point, so the count must still be 10 after
        // both calls.
        Assert.Equal(3, editor.GetIndexFor(3, 9));
        Assert.Equal(3, editor.GetIndexFor(3, 9));
        Assert.Equal(10, data.Vertices.Count);
    }

    [Fact]
    public void GetIndexFor_InterpolatesEveryChannelAtTheCrossing()
    {
        var (editor, data) = Editor(Line(colors: true));
        int n = editor.GetIndexFor(4, 9);

        // Signed distances -1 and +3: the crossing is a quarter of the way.
        Assert.Equal(0.25f, editor.CalcGetRatio(new Vec3(-1, 4, 0), new Vec3(3, 9, 0), out var enter), 6);
        AssertNear(new Vec3(0, 5.25f, 0), enter);
        AssertNear(new Vec3(0, 5.25f, 0), data.Vertices[n]);
        // Every channel uses the same ratio: the index-valued ones give 4 + 0.25 * 5 = 5.25, and
        // red goes from 0.4 to 0.9, giving 0.525.
        Assert.Equal(5.25f, data.UV![n].X, 5);
        Assert.Equal(5.25f, data.Tangents![n].X, 5);
        Assert.Equal(1f, data.Tangents[n].W);
        Assert.Equal(0.4f + 0.25f * 0.5f, data.Colors![n].r, 5);

        // Normals turn by angle: a quarter of the right angle from +y towards +z, unit length.
        var normal = data.Normals![n];
        // A straight mix of the two normals would be (0, 0.75, 0.25), with length 0.79, and
        // normalizing it gives Y = 0.949. Turning by 22.5 degrees gives Y = 0.924, so these checks
        // tell the two methods apart.
        Assert.Equal(1f, normal.Length(), 5);
        Assert.Equal(MathF.Cos(MathF.PI / 8), normal.Y, 5);
        Assert.Equal(MathF.Sin(MathF.PI / 8), normal.Z, 5);
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void CalcGetRatio_IsTheSameForTheFlippedPlane_AndZeroWhenParallel()
    {
        var mesh = Line();
        // Flipping the plane turns the distances -1 and +3 into +1 and -3; both signs change
        // together, so the ratio stays 1 / 4.
        var flipped = new MeshDataEditor(new MeshData(mesh, null), new Plane3(-Vec3.UnitX, 0), new TestAdapter(mesh), false);
        Assert.Equal(0.25f, flipped.CalcGetRatio(new Vec3(-1, 0, 0), new Vec3(3, 0, 0), out _), 6);
        // Both ends have x = 1, so their distances are equal and the ratio would have a zero
        // divisor. The result is then 0, with the start of the edge as the entry point.
        Assert.Equal(0f, flipped.CalcGetRatio(new Vec3(1, 0, 0), new Vec3(1, 5, 0), out var enter));
        Assert.Equal(new Vec3(1, 0, 0), enter);
    }

    [Fact]
    public void BoneWeights_AreMixedByTheRatio_LargestFirst()
    {
        var (editor, data) = Editor(Line(weights: true));
        int n = editor.GetIndexFor(4, 9);
        var w = data.BoneWeights![n];
        Assert.Equal((2, 5), (w.boneIndex0, w.boneIndex1));
        Assert.Equal(0.75f, w.weight0, 6);
        Assert.Equal(0.25f, w.weight1, 6);
        Assert.Equal((0, 0f), (w.boneIndex2, w.weight2));
        Assert.Equal((0, 0f), (w.boneIndex3, w.weight3));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.75f)]
    public void BoneWeights_ThatSumToZero_StayFinite_TakingTheNearerEnd(float t)
    {
        // All weights are zero, so the mix sums to zero and scaling it to a sum of 1 would give
        // NaN. One end is returned unchanged instead: from at t = 0.25, to at t = 0.75.
        var from = new BoneWeight4(3, 0);
        var to = new BoneWeight4(4, 0, 6, 0);
        var mixed = MeshDataEditor.MixBoneWeights(from, to, t);
        Assert.True(float.IsFinite(mixed.weight0) && float.IsFinite(mixed.weight1) && float.IsFinite(mixed.weight2) && float.IsFinite(mixed.weight3));
        Assert.Equal(t < 0.5f ? from : to, mixed);
    }

    [Fact]
    public void BoneWeights_KeepTheFourLargest_InFirstSeenOrderOnTies()
    {
        var from = new BoneWeight4(1, 0.4f, 2, 0.3f, 3, 0.2f, 4, 0.1f);
        var to = new BoneWeight4(5, 0.4f, 2, 0.3f, 6, 0.2f, 7, 0.1f);
        var mixed = MeshDataEditor.MixBoneWeights(from, to, 0.5f);
        // Bone 2 gathers 0.3; bones 1 and 5 tie at 0.2 (1 seen first), then 3 and 6 tie at 0.1: 3 is kept.
        Assert.Equal([2, 1, 5, 3], new[] { mixed.boneIndex0, mixed.boneIndex1, mixed.boneIndex2, mixed.boneIndex3 });
        Assert.Equal(1f, mixed.weight0 + mixed.weight1 + mixed.weight2 + mixed.weight3, 5);
        // The kept weights 0.3, 0.2, 0.2 and 0.1 sum to 0.8, because bones 4 and 7 are dropped
        // with 0.05 each. Dividing by 0.8 brings the total back to 1, so bone 2 ends at 0.375.
        Assert.Equal(0.3f / 0.8f, mixed.weight0, 5);
    }

    [Fact]
    public void AddMeshes_AppendsAllCapsAsOneSubmesh_WithZeroForChannelsCapsLack()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vec3[100]);
        mesh.SetColors(Enumerable.Repeat(Color4f.White, 100).ToArray());
        mesh.SetTriangles([0, 1, 2], 0);
        var (editor, data) = Editor(mesh);
        data.SubMeshes[0] = [0, 1, 2];
        // Cap triangles count from zero within their own cap. The first cap is shifted by 100, the
        // second by 100 + 4 = 104, and both end up in the one new submesh.
        editor.AddMeshes([Cap(4, [0, 1, 2, 0, 2, 3]), Cap(5, [0, 1, 2, 0, 2, 3, 0, 3, 4])]);

        Assert.Equal(109, data.Vertices.Count);
        Assert.Equal(2, data.SubMeshes.Length);
        Assert.Equal([100, 101, 102, 100, 102, 103, 104, 105, 106, 104, 106, 107, 104, 107, 108], data.SubMeshes[1]);
        // The mesh decides which channels exist: caps bring no colors, so their vertices are
        // filled with clear, and the cap normals are left out because the mesh has none.
        Assert.All(data.Colors!.Skip(100), c => Assert.Equal(Color4f.Clear, c));
        Assert.False(data.NormalsExists);
    }

    private static PolyMeshData Cap(int vertexCount, int[] triangles) => new()
    {
        vertices = Enumerable.Range(0, vertexCount).Select(i => new Vec3(i, 1, 0)).ToArray(),
        normals = Enumerable.Repeat(Vec3.UnitY, vertexCount).ToArray(),
        uv = new Vec2[vertexCount],
        triangles = triangles,
    };

    [Fact]
    public void DeleteEmptySubmeshes_DropsThemWithTheirMaterials()
    {
        Material[] materials = [new("a", Color4f.White), new("b", Color4f.White), new("c", Color4f.White)];
        var (editor, data) = Editor(Line(), materials);
        // Only the middle submesh is empty, so material b must go with it; otherwise c would no
        // longer match the last submesh.
        data.SubMeshes = [[0, 1, 2, 2, 1, 0], [], [3, 4, 5]];
        editor.DeleteEmptySubmeshes();
        Assert.Equal(2, data.SubMeshes.Length);
        Assert.Equal([3, 4, 5], data.SubMeshes[1]);
        Assert.Equal([materials[0], materials[2]], data.Materials);
    }

    [Fact]
    public void DeleteUnusedVertices_CompactsEveryChannel_AndRenumbersTrianglesAndCapEdges()
    {
        var mesh = new Mesh();
        mesh.SetVertices([.. Enumerable.Range(0, 6).Select(i => new Vec3(i, 0, 0))]);
        mesh.SetUVs(0, [.. Enumerable.Range(0, 6).Select(i => new Vec2(i, 0))]);
        mesh.SetBoneWeights([.. Enumerable.Range(0, 6).Select(i => new BoneWeight4(i, 1))]);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 2, 5], 0);
        var (editor, data) = Editor(mesh, [new("a", Color4f.White), new("b", Color4f.White)]);
        data.SubMeshes = [[0, 2, 5], []];
        // Vertices 0, 2 and 5 are used and become 0, 1 and 2, so the edge 5 -> 2 turns into 2 ->
        // 1. Vertex 3 is in no triangle and is dropped; an edge end that pointed to it comes out
        // as 0.
        editor.CapEdges.Add(new IndexVector(5, 2));
        editor.CapEdges.Add(new IndexVector(3, 0));

        editor.DeleteUnusedVertices();

        Assert.Equal([new Vec3(0, 0, 0), new Vec3(2, 0, 0), new Vec3(5, 0, 0)], data.Vertices);
        Assert.Equal([new Vec2(0, 0), new Vec2(2, 0), new Vec2(5, 0)], data.UV);
        Assert.Equal([0, 2, 5], data.BoneWeights!.Select(w => w.boneIndex0));
        // The call also removes the empty second submesh and its material, not just vertices.
        Assert.Equal([0, 1, 2], data.SubMeshes.Single());
        Assert.Single(data.Materials!);
        Assert.Equal([new IndexVector(2, 1), new IndexVector(0, 0)], editor.CapEdges);
        data.CheckInvariants();
    }
}
