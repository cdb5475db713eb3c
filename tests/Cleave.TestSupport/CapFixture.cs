using Cleave.Slicing.Triangulation;

namespace Cleave.TestSupport;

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
