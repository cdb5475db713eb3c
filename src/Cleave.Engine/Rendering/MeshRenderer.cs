namespace Cleave.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the object's world placement.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override Mesh? DrawnMesh => (_filter ??= GetComponent<MeshFilter>())?.SharedMesh;

    public override Bounds WorldBounds => RenderMath.TransformBounds(DrawnMesh?.Bounds ?? default, Transform.LocalToWorldMatrix);
}
