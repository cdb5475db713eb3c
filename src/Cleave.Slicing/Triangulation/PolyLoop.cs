using System.Runtime.CompilerServices;

namespace Cleave.Slicing.Triangulation;

/// <summary>
/// One closed outline of a cut face, laid flat in the cutting plane and clipped into triangles on its own. The winding
/// it has once flattened tells an outline from a hole: only the matching handedness clips the whole loop.
/// <para>Made and used on the slice's worker thread; all loops of one editor share one flattening, so their flattened
/// points are comparable.</para>
/// </summary>
public sealed class PolyLoop
{
    /// <summary>
    /// The loop's own triangulation: three positions into <see cref="polyVertices2D"/> per triangle. Clipped when
    /// first asked for (only a cut face with holes needs it: for <see cref="Volume"/> and <see cref="IsInside"/>).
    /// </summary>
    public List<int> triangles
    {
        get
        {
            if (_triangles == null)
            {
                _triangles = ClipAndFinish(OuterLoop, []);
                Volume = SumOfVolumes(_triangles);
            }
            return _triangles;
        }
    }

    private List<int>? _triangles;
    private readonly TriangulationMode _mode;
    private float _volume;

    /// <summary>The loop's mesh vertex indices, in outline order.</summary>
    public LinkedLoop<int> edgeLoop;

    /// <summary>The flattened position of each node of <see cref="edgeLoop"/>, in order from its first node.</summary>
    public Vec2[] polyVertices2D = [];

    /// <summary>The mesh being cut (the editor's result copy).</summary>
    public MeshData meshData;

    /// <summary>True for an outline, false for a hole.</summary>
    public bool OuterLoop { get; private set; }

    /// <summary>
    /// A size measure of the clipped area (a sixth of its summed cross products), used only for comparisons. A loop with
    /// area is clipped into triangles that cover it once, so the measure is a sixth of twice its area, taken from the
    /// outline itself without clipping it.
    /// </summary>
    public float Volume
    {
        get
        {
            if (_triangles == null && _doubleArea != 0 && Simple)
                return MathF.Abs(_doubleArea) / 6;
            _ = triangles;
            return _volume;
        }
        private set => _volume = value;
    }

    // Twice the signed area of the flattened outline, or 0 when it has none (then it is clipped at once).
    private float _doubleArea;
    private bool? _simple;

    /// <summary>Whether the outline winds once around its centre without parts that cancel (see <see cref="IsSimpleEnough"/>).</summary>
    private bool Simple => _simple ??= IsSimpleEnough(polyVertices2D);

    /// <summary>The average of <see cref="polyVertices2D"/>.</summary>
    public Vec2 Center { get; private set; }

    /// <summary>The loop produced at least one triangle.</summary>
    public bool Created { get; private set; }

    /// <param name="meshData">The mesh being cut.</param>
    /// <param name="edgeLoop">The outline's mesh vertex indices.</param>
    /// <param name="normal">The world-space normal of the cutting plane, pointing out of the piece.</param>
    /// <param name="adapter">The renderer's adapter: lays the vertices out and turns the normal into local space.</param>
    public PolyLoop(MeshData meshData, LinkedLoop<int> edgeLoop, Vec3 normal, ISliceAdapter adapter)
        : this(meshData, edgeLoop, normal, adapter, TriangulationMode.Fast)
    {
    }

    internal PolyLoop(MeshData meshData, LinkedLoop<int> edgeLoop, Vec3 normal, ISliceAdapter adapter, TriangulationMode mode)
    {
        this.meshData = meshData;
        this.edgeLoop = edgeLoop;
        _mode = mode;
        if (edgeLoop.size < 3)
        {
            _triangles = [];
            return;
        }

        polyVertices2D = ConvertV3ToV2(adapter, normal);
        // The handedness that clips more tells an outline from a hole. One that uses the loop up clips more than the
        // other can (whose triangles would wind the other way over the same area), and that is the one the winding's
        // signed area gives; when neither uses it up (a sliver, or knots of points a rounding apart), the count can
        // go either way, and the signed area decides too. So the area decides, and the loop is clipped only when its
        // triangles are asked for. A loop without area is clipped both ways at once, and the count decides.
        float area = PlanarMath.DoubleArea(polyVertices2D);
        if (area != 0 && float.IsFinite(area))
        {
            OuterLoop = area < 0;
            Created = true;
            _doubleArea = area;
        }
        else
        {
            var right = ClipHanded(true, null, mode);
            var left = ClipHanded(false, null, mode);
            OuterLoop = right.Count >= left.Count;
            _triangles = OuterLoop ? right : left;
            Volume = SumOfVolumes(_triangles);
            Created = _triangles.Count > 0;
        }
        if (Created)
            CalculateMetadata();
    }

    /// <summary>The clipping of the given handedness, finished by <see cref="EarCompletion"/> when it stops short.</summary>
    private List<int> ClipAndFinish(bool right, List<int> remaining)
    {
        var clipped = ClipHanded(right, remaining, _mode);
        if (clipped.Count > 0)
            EarCompletion.Finish(polyVertices2D, [.. Enumerable.Range(0, polyVertices2D.Length)], remaining, new LoopEarRule(right), clipped);
        return clipped;
    }

    /// <summary>
    /// The loop's points in the cutting plane: each vertex's layout position (<see cref="ISliceAdapter.GetLocalPos"/>)
    /// turned so that the plane normal, in the object's local space, points along (0, 0, -1); x and y are kept.
    /// </summary>
    public Vec2[] ConvertV3ToV2(ISliceAdapter adapter, Vec3 normal)
    {
        var rotation = FlatteningRotation(adapter.InverseTransformDirection(normal));
        var points = new Vec2[edgeLoop.size];
        var node = edgeLoop.first!;
        for (int i = 0; i < points.Length; i++, node = node.next!)
        {
            var p = Vec3.Transform(adapter.GetLocalPos(meshData, node.value), rotation);
            points[i] = new Vec2(p.X, p.Y);
        }
        return points;
    }

    /// <summary>
    /// The rotation that turns the local plane normal onto (0, 0, -1). A normal facing away from (0, 0, -1) is first
    /// turned onto (0, 0, 1) and then half a turn about x, so the rotation never comes near a half turn of its own.
    /// </summary>
    internal static Quat FlatteningRotation(Vec3 localNormal)
    {
        var back = new Vec3(0, 0, -1);
        if (Vec3.Dot(localNormal, back) < 0)
            return Quat.Concatenate(ShortestRotation(-localNormal, back), new Quat(1, 0, 0, 0));
        return ShortestRotation(localNormal, back);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>; the two are never opposite here.</summary>
    private static Quat ShortestRotation(Vec3 from, Vec3 to)
    {
        from = Vec3.Normalize(from);
        to = Vec3.Normalize(to);
        return Quat.Normalize(new Quat(Vec3.Cross(from, to), 1 + Vec3.Dot(from, to)));
    }

    /// <summary>
    /// Ear clipping of the loop itself with the given handedness: walks the loop from its first point and clips the
    /// first acceptable ear it meets, then goes on from the point after the clipped one, until no ear is left.
    /// The result may cover only part of the loop. Runs in about linear time (see <see cref="EarClipper{TRule}"/>).
    /// </summary>
    public List<int> MakeMesh(bool right) => Clip(right, null);

    private List<int> ClipHanded(bool right, List<int>? remaining, TriangulationMode mode) =>
        mode == TriangulationMode.Fast ? Clip(right, remaining) : ClipReference(right, remaining);

    /// <summary><see cref="MakeMesh"/>, telling the positions it left unclipped.</summary>
    private List<int> Clip(bool right, List<int>? remaining)
    {
        if (polyVertices2D.Length <= 2)
            return [];
        var positions = new int[polyVertices2D.Length];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = i;
        return EarClipper<LoopEarRule>.ClipInLoopOrder(polyVertices2D, positions, new LoopEarRule(right), remaining);
    }

    /// <summary>The same clipping as <see cref="MakeMesh"/> by plain scans (cubic time); tests check the two agree.</summary>
    internal List<int> MakeMeshReference(bool right) => ClipReference(right, null);

    private List<int> ClipReference(bool right, List<int>? remaining)
    {
        var result = new List<int>();
        int n = polyVertices2D.Length;
        if (n <= 2)
            return result;

        var working = new LinkedLoop<int>(Enumerable.Range(0, n));
        var node = working.first!;
        int failures = 0;
        while (failures <= working.size && working.size > 2)
        {
            var b = node.next!;
            var c = b.next!;
            if (IsAllowedToCreateTriangle(working, node.value, b.value, c.value, right))
            {
                CreateTriangle(result, node.value, b.value, c.value, right);
                b.Remove();
                failures = 0;
                node = c;
            }
            else
            {
                failures++;
                node = b;
            }
        }
        if (working.size > 2)
            remaining?.AddRange(Poly.Values(working));
        return result;
    }

    /// <summary>
    /// Whether the corner at position b may be clipped: it turns the way <paramref name="right"/> asks, and no other
    /// position still in <paramref name="list"/> lies in the triangle (edges and corners count as inside).
    /// </summary>
    public bool IsAllowedToCreateTriangle(LinkedLoop<int> list, int a, int b, int c, bool right)
    {
        var pa = polyVertices2D[a];
        var pb = polyVertices2D[b];
        var pc = polyVertices2D[c];
        if (!IsClippableCorner(pa, pb, pc, right))
            return false;

        var node = list.first!;
        for (int i = 0; i < list.size; i++, node = node.next!)
        {
            int p = node.value;
            if (p != a && p != b && p != c && PointInTriangle(polyVertices2D[p], pa, pb, pc))
                return false;
        }
        return true;
    }

    /// <summary>A right-handed ear turns strictly one way; a left-handed one the other way or not at all.</summary>
    internal static bool IsClippableCorner(Vec2 a, Vec2 b, Vec2 c, bool right)
    {
        float z = PlanarMath.Corner(a, b, c);
        return right ? z < 0 : z >= 0;
    }

    /// <summary>Appends the ear (a, b, c), or (a, c, b) for the left hand, so that both handednesses face the same way.</summary>
    public static void CreateTriangle(List<int> list, int a, int b, int c, bool right)
    {
        list.Add(a);
        if (right)
        {
            list.Add(b);
            list.Add(c);
        }
        else
        {
            list.Add(c);
            list.Add(b);
        }
    }

    /// <summary>Whether <paramref name="pt"/> lies in the triangle of either winding; edges and corners count as inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool PointInTriangle(Vec2 pt, Vec2 v1, Vec2 v2, Vec2 v3)
    {
        PlanarMath.EdgeSides(pt, v1, v2, v3, out float d1, out float d2, out float d3);
        return (d1 <= 0 && d2 <= 0 && d3 <= 0) || (d1 >= 0 && d2 >= 0 && d3 >= 0);
    }

    /// <summary>A sixth of the triangle's absolute cross product, taken as a 4×4 determinant.</summary>
    public static float VolumeOfTriangle(Vec2 p1, Vec2 p2, Vec2 p3)
    {
        // Columns (p1, 1, 1), (p2, 1, 1), (p3, 1, 1), (0, 0, 0, 1).
        var m = new Mat4x4(
            p1.X, p2.X, p3.X, 0,
            p1.Y, p2.Y, p3.Y, 0,
            1, 1, 1, 0,
            1, 1, 1, 1);
        return MathF.Abs(m.GetDeterminant() * 0.16666667f);
    }

    /// <summary>Sets <see cref="Center"/> from the points (<see cref="Volume"/> follows the triangles when they are clipped).</summary>
    public void CalculateMetadata()
    {
        var sum = Vec2.Zero;
        foreach (var p in polyVertices2D)
            sum += p;
        Center = sum / polyVertices2D.Length;
    }

    private float SumOfVolumes(List<int> tris)
    {
        float volume = 0;
        for (int t = 0; t + 2 < tris.Count; t += 3)
            volume += VolumeOfTriangle(polyVertices2D[tris[t]], polyVertices2D[tris[t + 1]], polyVertices2D[tris[t + 2]]);
        return volume;
    }

    /// <summary>Even-odd crossing count of a ray from <paramref name="p"/> along +x; a point on an edge counts as inside.</summary>
    private static bool InsideOutline(Vec2 p, Vec2[] points)
    {
        bool inside = false;
        var a = points[^1];
        foreach (var b in points)
        {
            // On the edge (collinear and between its ends): inside, as a triangle's edge counts.
            if (PlanarMath.Corner(a, p, b) == 0 && MathF.Min(a.X, b.X) <= p.X && p.X <= MathF.Max(a.X, b.X)
                && MathF.Min(a.Y, b.Y) <= p.Y && p.Y <= MathF.Max(a.Y, b.Y))
                return true;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y))
                inside = !inside;
            a = b;
        }
        return inside;
    }

    /// <summary>
    /// Whether the outline's area equals the sum of the areas its edges enclose one way: a loop that crosses itself
    /// has parts that cancel, and is clipped instead. Checked cheaply: the absolute shoelace terms about the centre add
    /// up to the area only when no part winds the other way.
    /// </summary>
    private bool IsSimpleEnough(Vec2[] points)
    {
        double signed = 0, unsigned = 0;
        var c = Center;
        var a = points[^1];
        foreach (var b in points)
        {
            double term = ((double)a.X - c.X) * ((double)b.Y - c.Y) - ((double)b.X - c.X) * ((double)a.Y - c.Y);
            signed += term;
            unsigned += Math.Abs(term);
            a = b;
        }
        return unsigned <= Math.Abs(signed) * (1 + 1e-6);
    }

    /// <summary>Whether this loop's centre lies in one of <paramref name="outer"/>'s triangles.</summary>
    public bool IsInside(PolyLoop outer)
    {
        var points = outer.polyVertices2D;
        // An outline with area that is simple is covered once by its clipping: a point lies in one of its triangles
        // exactly when it lies inside the outline, which a crossing count tells without clipping it.
        if (outer._triangles == null && outer._doubleArea != 0 && outer.Simple)
            return InsideOutline(Center, points);
        var tris = outer.triangles;
        for (int t = 0; t + 2 < tris.Count; t += 3)
            if (PointInTriangle(Center, points[tris[t]], points[tris[t + 1]], points[tris[t + 2]]))
                return true;
        return false;
    }
}
