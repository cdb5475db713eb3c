using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleave.Engine.Physics;

/// <summary>
/// A collider shaped by a mesh: the convex hull of its vertices (sampled, in the object's local space, scaled with it).
/// The simulation has no concave moving shapes, so a mesh collider that is not <see cref="Convex"/> also gets its
/// hull (and says so in the log once). A mesh without volume (too few points, or all on a plane) gives no shape and a
/// log line; so does a collider without a mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Content] private Mesh? _mesh;
    [Content] private bool _convex;
    private PreparedHull? _prepared;
    private int _builtVersion = -1;
    private bool _toldConcave;

    /// <summary>The mesh whose vertices shape the collider; shared, not copied.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _prepared = null; GeometryChanged(); }
    }

    /// <summary>
    /// Main thread: sets the mesh together with its hull built ahead (see <see cref="PreparedHull.Build"/>), so the
    /// hull is not computed again when the collider joins its body. The hull is used when the collider sits at its
    /// body's origin, unturned, at the scale the hull was built for; otherwise the mesh's hull is built as usual.
    /// </summary>
    public void SetMesh(Mesh mesh, PreparedHull? hull)
    {
        _mesh = mesh;
        _prepared = hull;
        GeometryChanged();
    }

    public bool Convex
    {
        get => _convex;
        set { _convex = value; GeometryChanged(); }
    }

    // A disabled collider builds no shape, so its mesh's changes wait until it is enabled again (which rebuilds it):
    // counted as changed meanwhile, it would have its body rebuilt at every query and step.
    internal override bool SourceChanged => Enabled && _mesh != null && _mesh.Version != _builtVersion;

    internal override RigidBodyShape? BuildShape(in ShapeFrame frame)
    {
        if (_mesh == null)
        {
            _builtVersion = -1;
            return null;
        }
        _builtVersion = _mesh.Version;
        // The prepared hull serves every rebuild of this body while the collider keeps its place in it (the body
        // attaches a fresh wrapper each time, never the hull itself).
        var ready = _prepared;
        if (ready != null && !ready.Fits(frame)) _prepared = ready = null;
        if (ready != null)
        {
            if (ready.Shape == null)
            {
                Log.Warning($"Mesh collider on '{Name}' gets no shape: mesh '{_mesh.Name}' has no volume ({ready.Problem}).");
                return null;
            }
            return new TransformedShape(ready.Shape, JVector.Zero);
        }
        if (!_convex && !_toldConcave)
        {
            _toldConcave = true;
            Log.Info($"Mesh collider on '{Name}' is not convex; it collides as the convex hull of '{_mesh.Name}'.");
        }
        var source = _mesh.Vertices;
        var points = new Vec3[source.Length];
        for (int i = 0; i < source.Length; i++) points[i] = frame.Map(source[i]);
        var hull = ShapeBuilder.ConvexHull(points, out var problem);
        if (hull == null)
            Log.Warning($"Mesh collider on '{Name}' gets no shape: mesh '{_mesh.Name}' has no volume ({problem}).");
        return hull;
    }
}

/// <summary>
/// The convex shape of a mesh collider built ahead of time, on any thread: slicing builds the hulls of cut pieces on
/// its worker so that the main thread only attaches them.
/// </summary>
public sealed class PreparedHull
{
    private readonly Vec3 _scale;

    private PreparedHull(PointCloudShape? shape, Vec3 scale, string? problem)
    {
        Shape = shape;
        _scale = scale;
        Problem = problem;
    }

    internal PointCloudShape? Shape { get; }

    internal string? Problem { get; }

    /// <summary>Any thread: the hull of <paramref name="localPoints"/> (the collider's own space) at the collider's world <paramref name="scale"/>.</summary>
    public static PreparedHull Build(ReadOnlySpan<Vec3> localPoints, Vec3 scale)
    {
        var points = new Vec3[localPoints.Length];
        for (int i = 0; i < points.Length; i++) points[i] = localPoints[i] * scale;
        var shape = ShapeBuilder.ConvexHull(points, out var problem);
        return new PreparedHull(shape, scale, problem);
    }

    /// <summary>Whether the collider's place in its body is the one the hull was built for.</summary>
    internal bool Fits(in ShapeFrame frame) =>
        frame.Translation.LengthSquared() < 1e-12f
        && MathF.Abs(frame.Rotation.W) > 1f - 1e-7f
        && Vec3.DistanceSquared(frame.Scale, _scale) < 1e-10f;
}
