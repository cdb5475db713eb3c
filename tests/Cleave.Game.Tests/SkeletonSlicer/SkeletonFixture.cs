using Cleave.Game.Content;
using Cleave.Game.SkeletonSlicer;

namespace Cleave.Game.Tests.SkeletonSlicer;

/// <summary>A skeleton slicer whose work items the test runs: queued, not run, until released.</summary>
public sealed class ManualSkeletonSlicer : SkeletonMeshSlicer
{
    [NonSerialized] public readonly List<Action> Queued = [];

    protected override void StartWorker(SliceThread thread, Action work) => Queued.Add(work);

    public void RunQueued()
    {
        foreach (var work in Queued) work();
        Queued.Clear();
    }
}

/// <summary>A standing humanoid and checks on skeleton cuts.</summary>
internal static class SkeletonFixture
{
    /// <summary>The humanoid at the origin facing +z, a few frames into its idle, cut inline unless <paramref name="manual"/>.</summary>
    public static SkeletonMeshSlicer Standing(HeadlessHost host, bool manual = false, Transform? parent = null)
    {
        var character = CharacterFactory.Create(Vec3.Zero, Quat.Identity, parent: parent);
        SkeletonMeshSlicer slicer = character.GetComponent<SkeletonMeshSlicer>()!;
        if (manual)
        {
            EngineObject.Destroy(slicer);
            host.Step();
            slicer = character.AddComponent<ManualSkeletonSlicer>();
            slicer.capMaterial = CharacterLooks.Flesh;
        }
        else slicer.Asynchronously = false;
        host.Step(3);
        return slicer;
    }

    public static SkinnedMeshRenderer Skin(SkeletonMeshSlicer slicer) => slicer.sliceTargets.Length > 0
        ? slicer.sliceTargets[0]._sMRender
        : slicer.GetComponentsInChildren<SkinnedMeshRenderer>().Single();

    /// <summary>Cuts and runs the frame that applies the cut; true when the callback came.</summary>
    public static bool Cut(HeadlessHost host, SkeletonMeshSlicer slicer, Vec3 normal, Vec3 point)
    {
        bool finished = false;
        slicer.SliceByMeshPlane(normal, point, () => finished = true);
        if (slicer is ManualSkeletonSlicer manual) manual.RunQueued();
        host.Step();
        return finished;
    }

    /// <summary>World positions of the renderer's mesh as skinned now.</summary>
    public static Vec3[] Skinned(SkinnedMeshRenderer renderer)
    {
        var positions = new Vec3[renderer.SharedMesh!.VertexCount];
        renderer.SkinWorld(positions, []);
        return positions;
    }
}

/// <summary>
/// A small skinned rig: an upright prism over a 2D outline from y = 0 to y = 1, its bottom ring on bone "A" (at the
/// origin, with a box collider over the whole prism and a kinematic body) and its top ring on bone "B" (at y = 1).
/// </summary>
internal static class PrismRig
{
    public static readonly Material Cap = new("Cap", Color4f.White);

    /// <param name="outline">Counter-clockwise seen from +y (x, z).</param>
    /// <param name="seam">The first corner's column is doubled with its own texture coordinates, a rounding error (1 µm) away.</param>
    /// <param name="slit">The side between the last and the first corner is left out (the mesh is open).</param>
    /// <param name="looseTop">Bone "B" sits beside "A" instead of under it, outside the hierarchy that is duplicated.</param>
    public static SkeletonMeshSlicer Create(Vec2[] outline, bool seam = false, bool slit = false, bool looseTop = false)
    {
        var root = new GameObject("Prism rig");
        var a = new GameObject("A", root.Transform);
        var box = a.AddComponent<BoxCollider>();
        box.Size = new Vec3(4f, 1f, 4f);
        box.Center = new Vec3(0f, 0.5f, 0f);
        a.AddComponent<RigidBody>().isKinematic = true;
        var b = new GameObject("B", looseTop ? root.Transform : a.Transform);
        b.Transform.LocalPosition = new Vec3(0f, 1f, 0f);

        var skin = new GameObject("Skin", root.Transform);
        var renderer = skin.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = Mesh(outline, seam, slit);
        renderer.Bones = [a.Transform, b.Transform];
        renderer.RootBone = a.Transform;
        renderer.SharedMaterial = new Material("Side", Color4f.White);

        var slicer = root.AddComponent<SkeletonMeshSlicer>();
        slicer.Asynchronously = false;
        slicer.capMaterial = Cap;
        return slicer;
    }

    private static Mesh Mesh(Vec2[] outline, bool seam, bool slit)
    {
        var vertices = new List<Vec3>();
        var uv = new List<Vec2>();
        var weights = new List<BoneWeight4>();
        var triangles = new List<int>();
        int n = outline.Length;
        int columns = seam ? n + 1 : n;
        for (int c = 0; c < columns; c++)
        {
            var p = outline[c % n] + (c == n ? new Vec2(1e-6f, 0f) : Vec2.Zero);
            vertices.Add(new Vec3(p.X, 0f, p.Y));
            vertices.Add(new Vec3(p.X, 1f, p.Y));
            float u = (float)c / n;
            uv.Add(new Vec2(u, 0f));
            uv.Add(new Vec2(u, 1f));
            weights.Add(new BoneWeight4(0, 1f));
            weights.Add(new BoneWeight4(1, 1f));
        }
        int sides = slit ? n - 1 : n;
        for (int c = 0; c < sides; c++)
        {
            int next = seam ? c + 1 : (c + 1) % n;
            int b0 = 2 * c, t0 = b0 + 1, b1 = 2 * next, t1 = b1 + 1;
            // Faces outward for a counter-clockwise outline seen from +y.
            triangles.AddRange([b0, t0, t1, b0, t1, b1]);
        }
        var mesh = new Mesh("Prism");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetUVs(0, uv.ToArray());
        mesh.SetBoneWeights(weights.ToArray());
        mesh.SetBindposes([Mat4x4.Identity, Mat4x4.CreateTranslation(0f, -1f, 0f)]);
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A star of <paramref name="points"/> tips, radius 1 at the tips and 0.4 between them: strongly concave.</summary>
    public static Vec2[] Star(int points)
    {
        var outline = new Vec2[2 * points];
        for (int i = 0; i < outline.Length; i++)
        {
            float angle = MathF.PI * i / points;
            float r = i % 2 == 0 ? 1f : 0.4f;
            outline[i] = new Vec2(r * MathF.Cos(angle), r * MathF.Sin(angle));
        }
        return outline;
    }

    public static Vec2[] Square => [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The polygon's area.</summary>
    public static float Area(Vec2[] outline)
    {
        float twice = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            twice += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(twice) / 2f;
    }
}
