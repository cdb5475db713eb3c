namespace Cleave.Game.Slicing;

/// <summary>
/// Adapter for a collider's mesh. Collider meshes are replaced by the collider slicing, never through
/// <see cref="RebuildMesh"/>.
/// </summary>
public sealed class SliceColliderAdapter : SnapshotAdapter
{
    /// <summary>Main thread: keeps <paramref name="vertices"/> by reference and copies the collider object's matrices.</summary>
    public SliceColliderAdapter(Vec3[] vertices, GameObject go) : base(vertices, go.Transform) { }

    public override void RebuildMesh(Mesh mesh, Material[]? materials, object renderer) =>
        throw new NotSupportedException("A collider adapter does not rebuild renderers; collider meshes are replaced by the collider slicing.");
}
