/*
 * Measures the CPU work of rendering on one scene that Setup builds for both benchmarks. Frame
 * steps the host so that the animators pose the bones, then tests the plain renderers and skins
 * and packs the figures from those poses. ReplaceMesh builds a new mesh, puts it on the first prop
 * and packs it. Tube supplies the skinned mesh and its clip, whose bone names, spacing and count
 * have to agree with the skeletons Setup creates. Both benchmarks return a count, which keeps
 * their results in use.
 */
using BenchmarkDotNet.Attributes;

namespace Cleave.Bench;

/// <summary>
/// The renderer's CPU side on the headless host: a frame of 50 animated skinned figures (3,000 vertices, 20 bones,
/// two weights per vertex) and 200 plain meshes, with every skinned mesh skinned and packed into its GPU chunks and
/// every plain renderer's bounds culled, as the window host does before its draw calls; and replacing one
/// 20,000-triangle mesh on a renderer (building it, setting it, packing it for upload). GPU submission is not
/// included: it depends on the driver, not on our code.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private const int BonesPerFigure = 20;
    private HeadlessHost _host = null!;
    /// <summary>
    /// Each figure has its own chunks and its own position and normal buffers, allocated once here,
    /// so these buffers do not show up as allocations of a frame.
    /// </summary>
    private readonly List<(SkinnedMeshRenderer renderer, List<MeshChunk> chunks, Vec3[] positions, Vec3[] normals)> _skinned = [];
    private readonly List<MeshRenderer> _plain = [];
    private Camera _camera = null!;
    private MeshFilter _replaceTarget = null!;
    private Mesh _replacement = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var cam = new GameObject("cam");
        _camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vec3(0, 10, -30);
        cam.Transform.LookAt(Vec3.Zero);

        var (mesh, clip) = Tube(3000);
        var controller = new AnimatorController("bench");
        controller.AddState("Sway", clip);
        var material = new Material("m", Color4f.White);
        for (int i = 0; i < 50; i++)
        {
            var root = new GameObject($"figure {i}");
            root.Transform.Position = new Vec3(i % 10 * 2f - 9f, 0, i / 10 * 2f);
            var bones = new Transform[BonesPerFigure];
            var parent = root.Transform;
            for (int b = 0; b < BonesPerFigure; b++)
            {
                // Nesting each bone under the previous one gives paths such as b0/b1/b2, by which
                // the clip in Tube addresses them. The 0.1 spacing is the one Tube uses to assign
                // weights.
                bones[b] = new GameObject($"b{b}", parent).Transform;
                bones[b].LocalPosition = b == 0 ? Vec3.Zero : new Vec3(0, 0.1f, 0);
                parent = bones[b];
            }
            var body = new GameObject("body", root.Transform).AddComponent<SkinnedMeshRenderer>();
            body.SharedMesh = mesh;
            body.Bones = bones;
            body.SharedMaterial = material;
            // The figures share one mesh, so the bind poses are set once, before any animation
            // moves the bones. Each matrix goes from the figure's space through the world into the
            // bone's space; the figure's position cancels out, so the first figure's matrices fit
            // them all.
            if (i == 0) mesh.SetBindposes([.. bones.Select(b => root.Transform.LocalToWorldMatrix * b.WorldToLocalMatrix)]);
            root.AddComponent<Animator>().controller = controller;
            _skinned.Add((body, MeshPacker.Pack(mesh), new Vec3[mesh.VertexCount], new Vec3[mesh.VertexCount]));
        }
        var box = PrimitiveMeshes.Box(Vec3.One);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject($"prop {i}");
            go.Transform.Position = new Vec3(i % 20 - 10f, 0.5f, i / 20 * 3f);
            go.AddComponent<MeshFilter>().SharedMesh = box;
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            _plain.Add(r);
        }
        _replaceTarget = _plain[0].GetComponent<MeshFilter>()!;
        _replacement = PrimitiveMeshes.Sphere(1f, 100, 100); // 20,000 triangles
        // Lets the new components start and the animators run before anything is measured.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame: 50 skinned × 3k vertices + 200 meshes")]
    public int Frame()
    {
        _host.Step();
        int visible = 0;
        var view = _camera.WorldToCameraMatrix;
        foreach (var r in _plain)
            if (Vec3.Transform(r.WorldBounds.center, view).Z > -1f) visible++;
        // Has to follow the host's step, because skinning reads the bones as the animators left
        // them. Figures are not culled, so all 50 are skinned and counted.
        foreach (var (renderer, chunks, positions, normals) in _skinned)
        {
            renderer.SkinWorld(positions, normals);
            foreach (var c in chunks) MeshPacker.Gather(c, positions, normals);
            visible++;
        }
        return visible;
    }

    [Benchmark(Description = "replace one 20k-triangle mesh")]
    public int ReplaceMesh()
    {
        // A new mesh is made per invocation, so its allocations are part of the reported memory.
        var mesh = new Mesh("piece");
        mesh.SetVertices(_replacement.Vertices);
        mesh.SetNormals(_replacement.Normals);
        mesh.SetUVs(0, _replacement.UV);
        mesh.SetTriangles(_replacement.GetTriangles(0), 0);
        _replaceTarget.SharedMesh = mesh;
        return MeshPacker.Pack(mesh).Count;
    }

    /// <summary>A closed tube of about <paramref name="vertices"/> vertices along 20 bones, and a clip swaying them.</summary>
    private static (Mesh mesh, AnimationClip clip) Tube(int vertices)
    {
        const int around = 24;
        // 3,000 vertices give 125 rings of 24. The division rounds down, and at least two rings
        // are needed, since the height is divided by rings - 1.
        int rings = vertices / around;
        var v = new Vec3[rings * around];
        var n = new Vec3[v.Length];
        var w = new BoneWeight4[v.Length];
        float height = 0.1f * (BonesPerFigure - 1);
        for (int r = 0; r < rings; r++)
        {
            float y = height * r / (rings - 1);
            float f = y / 0.1f;
            // A ring at height 0.25 has f = 2.5 and is weighted half to bone 2 and half to bone 3.
            // At the top, f is about 19 and the clamps keep both indices on the last bone; the two
            // weights always add up to 1.
            int b0 = Math.Min((int)f, BonesPerFigure - 1);
            int b1 = Math.Min(b0 + 1, BonesPerFigure - 1);
            float t = f - b0;
            for (int a = 0; a < around; a++)
            {
                float angle = MathF.Tau * a / around;
                var dir = new Vec3(MathF.Cos(angle), 0, MathF.Sin(angle));
                v[r * around + a] = dir * 0.2f + new Vec3(0, y, 0);
                n[r * around + a] = dir;
                w[r * around + a] = new BoneWeight4(b0, 1f - t, b1, t);
            }
        }
        var tris = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
            for (int a = 0; a < around; a++)
            {
                // The remainder joins column 23 back to column 0, closing the tube around without
                // duplicate vertices; i2 and i3 lie one ring above i0 and i1.
                int i0 = r * around + a, i1 = r * around + (a + 1) % around, i2 = i0 + around, i3 = i1 + around;
                tris.AddRange([i0, i2, i3, i0, i3, i1]);
            }
        var mesh = new Mesh("tube");
        mesh.SetVertices(v);
        mesh.SetNormals(n);
        mesh.SetBoneWeights(w);
        mesh.SetTriangles([.. tris], 0);
        var clip = new AnimationClip("sway", 1f);
        // The path lists all ancestors, so bone 2 is b0/b1/b2. Rotations add up along the chain: 4
        // degrees on each of 20 bones lean the tip by 80. The first and last keys are equal, so a
        // repeat starts without a jump.
        for (int b = 0; b < BonesPerFigure; b++)
            clip.AddRotations(string.Join("/", Enumerable.Range(0, b + 1).Select(i => $"b{i}")), [0f, 0.5f, 1f],
                [MathX.Euler(0, 0, -4), MathX.Euler(0, 0, 4), MathX.Euler(0, 0, -4)]);
        return (mesh, clip);
    }
}
