/*
 * Checks the adapters through which the slicing code asks for world positions, directions and the
 * object's centre. Plain and collider adapters are built on an object that is moved and scaled, so
 * a wrong or missing matrix shows in the numbers; the skinned one is built on a rig of two bones.
 * The last tests write adapters to XML, read them back and ask the restored ones for the same
 * positions.
 */
using Cleave.Game.Slicing;

namespace Cleave.Game.Tests.Slicing;

public sealed class AdapterTests : SceneTest
{
    private GameObject Placed()
    {
        // With this placement a local point p lands at 2p + (10, 0, 0).
        var go = new GameObject("placed");
        go.Transform.Position = new Vec3(10, 0, 0);
        go.Transform.LocalScale = new Vec3(2, 2, 2);
        return go;
    }

    [Fact]
    public void PlainAndColliderAdapters_AnswerFromTheSnapshot()
    {
        var go = Placed();
        var renderer = Props.AddBoxRenderer(go, Vec3.One);
        Vec3[] vertices = [new(1, 1, 1)];
        ISliceAdapter[] adapters = [new SliceMeshFilterAdapter(vertices, renderer), new SliceColliderAdapter(vertices, go)];
        go.Transform.Position = new Vec3(50, 0, 0); // later movement does not change the snapshot
        foreach (var adapter in adapters)
        {
            // The local point (1, 1, 1) doubles to (2, 2, 2) and moves by 10 along x.
            Assert.Equal(new Vec3(12, 2, 2), adapter.GetWorldPos(0));
            // Going back to local space divides by the scale of 2, so the result is not of unit
            // length.
            Assert.True(Vec3.Distance(new Vec3(0, 0.5f, 0), adapter.InverseTransformDirection(Vec3.UnitY)) < 1e-5f);
            Assert.Equal(new Vec3(10, 0, 0), adapter.GetObjectCenterInWorldSpace());
        }
        // A collider adapter has no mesh to rebuild and refuses with an exception instead of
        // ignoring the call.
        Assert.Throws<NotSupportedException>(() => adapters[1].RebuildMesh(new Mesh(), null, renderer));
    }

    [Fact]
    public void SkinnedAdapter_BlendsBones_AndADestroyedBoneCountsAsTheOrigin()
    {
        var root = new GameObject("char");
        var b0 = new GameObject("b0", root.Transform);
        var b1 = new GameObject("b1", root.Transform);
        b1.Transform.LocalPosition = new Vec3(2, 0, 0);
        var mesh = new Mesh();
        mesh.SetVertices([Vec3.Zero, Vec3.Zero]);
        mesh.SetTriangles([0, 1, 0], 0);
        mesh.SetBoneWeights([new BoneWeight4(0, 0.5f, 1, 0.5f), new BoneWeight4(1, 1f)]);
        mesh.SetBindposes([Mat4x4.Identity, Mat4x4.Identity]);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [b0.Transform, b1.Transform];

        // Half of b0 at the origin plus half of b1 at x = 2 gives x = 1.
        Assert.Equal(new Vec3(1, 0, 0), new SliceSkinnedMeshAdapter(renderer).GetWorldPos(0));

        EngineObject.Destroy(b1);
        Host.Step();
        // Vertex 1 hangs wholly on b1 and would sit at (2, 0, 0) if the bone still existed. The
        // adapter is built anew, so its constructor must cope with the missing bone too.
        Assert.Equal(Vec3.Zero, new SliceSkinnedMeshAdapter(renderer).GetWorldPos(1));
    }

    [Fact]
    public void RendererAdapters_OfferTheirXmlForm()
    {
        var go = Placed();
        var adapter = new SliceMeshFilterAdapter([new(1, 2, 3)], Props.AddBoxRenderer(go, Vec3.One));
        var xml = XmlForm.ToXml(adapter);
        Assert.Contains("<l2w", xml);
        Assert.Contains("<vertices", xml);
        var back = XmlForm.FromXml<SliceMeshFilterAdapter>(xml);
        // The restored adapter needs both stored parts for this: 2 * (1, 2, 3) + (10, 0, 0) = (12,
        // 4, 6).
        Assert.Equal(new Vec3(12, 4, 6), back.GetWorldPos(0));
    }

    /// <summary>A document holding adapters of both kinds, several of each.</summary>
    public sealed class AdapterSet
    {
        public List<SliceMeshFilterAdapter> plain = [];
        public List<SliceSkinnedMeshAdapter> skinned = [];
    }

    [Fact]
    public void XmlDocumentWithSeveralAdapters_ReadsBackEveryOne()
    {
        var go = Placed();
        var renderer = Props.AddBoxRenderer(go, Vec3.One);
        var set = new AdapterSet
        {
            plain = [new SliceMeshFilterAdapter([new(1, 2, 3)], renderer), new SliceMeshFilterAdapter([new(0, 0, 0), new(1, 0, 0)], renderer)],
            skinned = [new SliceSkinnedMeshAdapter(), new SliceSkinnedMeshAdapter()],
        };
        var back = XmlForm.FromXml<AdapterSet>(XmlForm.ToXml(set));
        Assert.Equal(2, back.plain.Count);
        Assert.Equal(new Vec3(12, 4, 6), back.plain[0].GetWorldPos(0));
        // Asks for the second vertex of the second adapter, which fails if the reader repeats the
        // first adapter or stops early.
        Assert.Equal(new Vec3(12, 0, 0), back.plain[1].GetWorldPos(1));
        Assert.Equal(2, back.skinned.Count);
    }
}
