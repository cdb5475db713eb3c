
/*
 * Checks how meshes are made ready for drawing: packed into chunks that 16-bit indices can
 * address, deformed by bones, and shared or redirected when a character is copied. The packer
 * tests need no scene and rebuild the source triangles from the chunks to prove that nothing was
 * lost. The skinning and copying tests build transform hierarchies inside a headless host and
 * compare the results with positions worked out by hand or with the source objects.
 */
namespace Cleave.Engine.Tests.Rendering;

public sealed class MeshPackerTests
{
    /// <summary>A strip of quads with 32-bit indices and <paramref name="quads"/> × 4 vertices.</summary>
    private static Mesh Strip(int quads, int subMeshes = 1)
    {
        var m = new Mesh("strip") { IndexFormat = IndexFormat.UInt32 };
        var v = new Vec3[quads * 4];
        for (int q = 0; q < quads; q++)
        {
            // Neighbouring quads share no vertices, so quad q owns exactly the vertices q × 4 to q
            // × 4 + 3.
            v[q * 4] = new(q, 0, 0); v[q * 4 + 1] = new(q, 1, 0); v[q * 4 + 2] = new(q + 1, 1, 0); v[q * 4 + 3] = new(q + 1, 0, 0);
        }
        m.SetVertices(v);
        m.SubMeshCount = subMeshes;
        var tris = new List<int>[subMeshes];
        for (int s = 0; s < subMeshes; s++) tris[s] = [];
        // Quads are dealt out to the submeshes in turn, so each submesh draws on vertices from the
        // whole range and not from one compact block.
        for (int q = 0; q < quads; q++)
            tris[q % subMeshes].AddRange([q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3]);
        for (int s = 0; s < subMeshes; s++) m.SetTriangles(tris[s].ToArray(), s);
        return m;
    }

    /// <summary>
    /// A 16-bit index reaches 65,536 vertices at most. In the last case each of the two submeshes
    /// uses 25,000 quads, or 100,000 vertices, and so needs two chunks, four in all.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 1)]
    [InlineData(20_000, 1, 2)] // 80,000 vertices do not fit 16-bit indices
    [InlineData(50_000, 2, 4)]
    public void Pack_SplitsIntoSixteenBitChunks_ThatRebuildEveryTriangle(int quads, int subMeshes, int expectedChunks)
    {
        var mesh = Strip(quads, subMeshes);
        var chunks = MeshPacker.Pack(mesh);
        Assert.Equal(expectedChunks, chunks.Count);
        var rebuilt = new List<int>[subMeshes];
        for (int s = 0; s < subMeshes; s++) rebuilt[s] = [];
        foreach (var c in chunks)
        {
            Assert.InRange(c.VertexCount, 1, MeshPacker.MaxChunkVertices);
            Assert.Equal(c.VertexCount * 3, c.Positions.Length);
            foreach (var i in c.Indices)
            {
                Assert.True(i < c.VertexCount);
                // SourceVertex leads from a chunk's own index back to the mesh's index. The lists
                // are compared in order at the end, so the chunks must keep the triangle order
                // within each submesh.
                rebuilt[c.SubMesh].Add(c.SourceVertex[i]);
            }
            for (int i = 0; i < c.VertexCount; i++)
                Assert.Equal(mesh.Vertices[c.SourceVertex[i]], new Vec3(c.Positions[i * 3], c.Positions[i * 3 + 1], c.Positions[i * 3 + 2]));
        }
        for (int s = 0; s < subMeshes; s++) Assert.Equal(mesh.GetTriangles(s).ToArray(), rebuilt[s]);
    }

    [Fact]
    public void Pack_WithoutNormals_GivesFaceNormalsPointingToTheFront()
    {
        var mesh = PrimitiveMeshes.Plane(2f);
        // Clearing the normals makes the packer work them out from the triangles. The plane faces
        // up, so the Y part, at i × 3 + 1 in the flat array, must be 1.
        mesh.SetNormals([]);
        var chunk = Assert.Single(MeshPacker.Pack(mesh));
        for (int i = 0; i < chunk.VertexCount; i++) Assert.Equal(1f, chunk.Normals[i * 3 + 1], 4);
    }
}

public sealed class SkinningTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SkinnedVertices_FollowTheirBones_WithWeightsBlended_PastOneHundredTwentyEightBones()
    {
        // 300 also exceeds what a byte can hold: bone 299 would wrap to 43, and the second vertex
        // would follow the wrong bone.
        const int boneCount = 300;
        var root = new GameObject("root");
        var bones = new Transform[boneCount];
        for (int i = 0; i < boneCount; i++)
        {
            // The bones are siblings under the root, not a chain, so moving one leaves the others
            // where they are.
            bones[i] = new GameObject($"b{i}", root.Transform).Transform;
            bones[i].LocalPosition = new Vec3(i, 0, 0);
        }
        var mesh = new Mesh("skin");
        mesh.SetVertices([new(0, 0, 0), new(299, 1, 0), new(150, 0, 0)]);
        mesh.SetBoneWeights([new BoneWeight4(0, 1f), new BoneWeight4(299, 1f), new BoneWeight4(150, 0.5f, 151, 0.5f)]);
        mesh.SetTriangles([0, 1, 2], 0);
        // The bind poses must be taken before any bone moves. They undo the rest pose, so an
        // unmoved bone leaves its vertices in place; taken after the changes below, they would
        // cancel them out.
        mesh.SetBindposes([.. bones.Select(b => b.WorldToLocalMatrix)]);
        var skin = new GameObject("body", root.Transform).AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = bones;

        bones[299].LocalPosition += new Vec3(0, 5, 0);
        bones[151].LocalRotation = MathX.Euler(0, 0, 90);
        var positions = new Vec3[3];
        skin.SkinWorld(positions, default);

        Assert.Equal(new Vec3(0, 0, 0), positions[0]);
        Assert.Equal(new Vec3(299, 6, 0), positions[1]);
        // Half on bone 150 (unmoved) and half on bone 151, turned 90° about z around x = 151.
        var turned = Vec3.Transform(new Vec3(-1, 0, 0), MathX.Euler(0, 0, 90)) + new Vec3(151, 0, 0);
        // Bone 151 swings the vertex from (150, 0, 0) to (151, -1, 0). Averaged with its unmoved
        // place, that gives (150.5, -0.5, 0).
        Assert.True((positions[2] - (new Vec3(150, 0, 0) + turned) * 0.5f).Length() < 1e-3f);
        Assert.Equal(boneCount, skin.BoneCount);
        // A matrix buffer one entry short of the bone count is refused, not partly filled.
        Assert.Throws<ArgumentException>(() => skin.BoneMatrices(mesh, new Mat4x4[boneCount - 1]));
    }
}

public sealed class RendererCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CopyingACharacter_RedirectsBonesAndHips_AndSharesMeshMaterialsAndController()
    {
        var root = new GameObject("enemy");
        var hips = new GameObject("Hips", root.Transform).Transform;
        var body = new GameObject("Body", root.Transform);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = PrimitiveMeshes.Box(Vec3.One);
        skin.Bones = [hips];
        skin.RootBone = hips;
        skin.SharedMaterials = [new Material("body", Color4f.White), new Material("cap", Color4f.Black)];
        var animator = root.AddComponent<Animator>();
        animator.controller = new AnimatorController("c");
        animator.hips = hips;
        var fx = root.AddComponent<ParticleSystem>();
        fx.bursts.Add(new ParticleBurst(0.1f, 7));

        // References to objects inside the copied hierarchy must point to their counterparts in
        // the copy, or the new character would be moved by the old one's bones. The mesh,
        // materials and controller lie outside the hierarchy and stay shared.
        var copy = EngineObject.Instantiate(root);
        var copySkin = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var copyHips = copy.Transform.Find("Hips")!;
        Assert.Same(copyHips, copySkin.Bones[0]);
        Assert.Same(copyHips, copySkin.RootBone);
        Assert.Same(skin.SharedMesh, copySkin.SharedMesh);
        Assert.Equal(skin.SharedMaterials, copySkin.SharedMaterials);
        var copyAnimator = copy.GetComponent<Animator>()!;
        Assert.Same(copyHips, copyAnimator.HipsBone);
        Assert.Same(animator.controller, copyAnimator.controller);
        var copyFx = copy.GetComponent<ParticleSystem>()!;
        // The burst list is a new list with the same contents, so adding a burst to one effect
        // leaves the other alone.
        Assert.NotSame(fx.bursts, copyFx.bursts);
        Assert.Equal(7, copyFx.bursts[0].count);
        // The copy's renderer has joined the render list beside the source's, without a frame
        // being run.
        Assert.Equal(2, _host.Scene.GetSystem<RenderWorld>().Renderers.Length);
    }
}
