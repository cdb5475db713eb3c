using Jitter2.Collision.Shapes;

namespace Cleave.Engine;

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
    private int _builtVersion = -1;
    private bool _toldConcave;

    /// <summary>The mesh whose vertices shape the collider; shared, not copied.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; GeometryChanged(); }
    }

    public bool Convex
    {
        get => _convex;
        set { _convex = value; GeometryChanged(); }
    }

    internal override bool SourceChanged => _mesh != null && _mesh.Version != _builtVersion;

    internal override RigidBodyShape? BuildShape(in ShapeFrame frame)
    {
        if (_mesh == null)
        {
            _builtVersion = -1;
            return null;
        }
        _builtVersion = _mesh.Version;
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
