using Cleave.Slicing.Triangulation;

namespace Cleave.Slicing.Tests.Triangulation;

/// <summary>An adapter whose layout space is the mesh's own space and whose object sits at the world origin, unrotated.</summary>
internal sealed class IdentityAdapter : ISliceAdapter
{
    public Vec3 GetWorldPos(int index) => throw new NotSupportedException();
    public Vec3 GetLocalPos(MeshData meshData, int index) => meshData.Vertices[index];
    public Vec3 GetWorldPos(MeshData meshData, int index) => meshData.Vertices[index];
    public Vec3 InverseTransformDirection(Vec3 p) => p;
    public bool Check(MeshData meshData) => true;
    public void RebuildMesh(Mesh mesh, Material[]? materials, object renderer) => throw new NotSupportedException();
    public Vec3 GetObjectCenterInWorldSpace() => Vec3.Zero;
}

/// <summary>
/// A cut face built by hand: loops of flattened points become vertices of one <see cref="MeshData"/> in the plane
/// z = 0 (optionally moved by a rigid transform), cut with the normal (0, 0, -1), so that the flattened points are the
/// given points. Outlines wind clockwise, holes counter-clockwise.
/// </summary>
internal sealed class CapFixture
{
    private static readonly IdentityAdapter Adapter = new();
    private readonly List<int[]> _loops = [];

    private readonly float _snap;

    /// <param name="transform">Applied to every vertex and to the normal.</param>
    /// <param name="snap">When positive, points are first rounded to multiples of it.</param>
    public CapFixture(Mat4x4? transform = null, float snap = 0)
    {
        Transform = transform ?? Mat4x4.Identity;
        _snap = snap;
        Mesh = new MeshData(new Mesh(), null) { Vertices = [] };
    }

    public MeshData Mesh { get; }
    public Mat4x4 Transform { get; }
    public Vec3 Normal => Vec3.Normalize(Vec3.TransformNormal(new Vec3(0, 0, -1), Transform));

    /// <summary>Adds a loop of points and returns its vertex indices.</summary>
    public int[] AddLoop(IReadOnlyList<Vec2> points)
    {
        var indices = new int[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            indices[i] = Mesh.Vertices.Count;
            var p = _snap > 0 ? Vec2.Round(points[i] / _snap) * _snap : points[i];
            Mesh.Vertices.Add(Vec3.Transform(new Vec3(p, 0), Transform));
        }
        _loops.Add(indices);
        return indices;
    }

    public PolyLoop MakeLoop(int loop, TriangulationMode mode = TriangulationMode.Fast) =>
        new(Mesh, new LinkedLoop<int>(_loops[loop]), Normal, Adapter, mode);

    /// <summary>Every loop as a <see cref="PolyLoop"/>, split into created outlines and holes as the cap code does.</summary>
    public (List<PolyLoop> Outers, List<PolyLoop> Inners) MakeLoops(TriangulationMode mode = TriangulationMode.Fast)
    {
        var outers = new List<PolyLoop>();
        var inners = new List<PolyLoop>();
        for (int i = 0; i < _loops.Count; i++)
        {
            var loop = MakeLoop(i, mode);
            if (loop.Created)
                (loop.OuterLoop ? outers : inners).Add(loop);
        }
        return (outers, inners);
    }

    /// <summary>One polygon per created outline, each offered every hole.</summary>
    public List<Poly> MakePolys(TriangulationMode mode = TriangulationMode.Fast)
    {
        var (outers, inners) = MakeLoops(mode);
        return outers.Select(o => new Poly(o, inners.ToArray(), mode)).ToList();
    }

    public static Mat4x4 RigidTransform(int seed)
    {
        var random = new Random(seed);
        var axis = Vec3.Normalize(new Vec3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        var rotation = Mat4x4.CreateFromAxisAngle(axis, random.NextSingle() * MathF.Tau);
        var offset = new Vec3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 20;
        return rotation * Mat4x4.CreateTranslation(offset);
    }
}

/// <summary>Seeded outlines in the flattened plane. Outlines wind clockwise; <see cref="Reversed"/> turns one into a hole.</summary>
internal static class Outlines
{
    public static List<Vec2> Reversed(IEnumerable<Vec2> points) => points.Reverse().ToList();

    public static List<Vec2> Moved(IEnumerable<Vec2> points, Vec2 offset, float scale = 1) => points.Select(p => p * scale + offset).ToList();

    /// <summary>A circle of <paramref name="count"/> points whose radii vary by up to <paramref name="noise"/> of the radius.</summary>
    public static List<Vec2> NoisyCircle(int count, int seed, float noise = 0.1f, float radius = 1)
    {
        var random = new Random(seed);
        var points = new List<Vec2>(count);
        for (int i = 0; i < count; i++)
        {
            float angle = -MathF.Tau * (i + 0.3f * (random.NextSingle() - 0.5f)) / count;
            float r = radius * (1 + noise * (random.NextSingle() - 0.5f));
            points.Add(new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }
        return points;
    }

    /// <summary>A star of <paramref name="spikes"/> spikes, each tip and notch jittered.</summary>
    public static List<Vec2> Star(int spikes, int seed, float inner = 0.4f)
    {
        var random = new Random(seed);
        var points = new List<Vec2>(2 * spikes);
        for (int i = 0; i < 2 * spikes; i++)
        {
            float angle = -MathF.PI * i / spikes;
            float r = (i % 2 == 0 ? 1 : inner) * (1 + 0.2f * (random.NextSingle() - 0.5f));
            points.Add(new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }
        return points;
    }

    /// <summary>
    /// An axis-aligned square of side <paramref name="side"/> centred at the origin, each side cut into
    /// <paramref name="perSide"/> straight steps, every point moved by up to <paramref name="noise"/>; clockwise.
    /// </summary>
    public static List<Vec2> Square(float side, int perSide, float noise = 0, int seed = 0)
    {
        var random = new Random(seed);
        var corners = new[] { new Vec2(-1, 1), new Vec2(1, 1), new Vec2(1, -1), new Vec2(-1, -1) };
        var points = new List<Vec2>(4 * perSide);
        for (int s = 0; s < 4; s++)
        {
            var from = corners[s] * side / 2;
            var to = corners[(s + 1) % 4] * side / 2;
            for (int i = 0; i < perSide; i++)
            {
                var jitter = noise == 0 ? Vec2.Zero : new Vec2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * noise;
                points.Add(Vec2.Lerp(from, to, (float)i / perSide) + jitter);
            }
        }
        return points;
    }

    /// <summary>Points at random places: a self-crossing loop, which the clipping handles like any other.</summary>
    public static List<Vec2> Scribble(int count, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => new Vec2(random.NextSingle(), random.NextSingle())).ToList();
    }
}
