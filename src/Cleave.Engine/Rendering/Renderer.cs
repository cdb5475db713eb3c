namespace Cleave.Engine.Rendering;

/// <summary>
/// Base of everything drawn from a mesh: one shared material per submesh (the last one repeats for extra
/// submeshes, so a cut mesh's cap submesh shows the cap material once it is listed). Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Content] private Material[] _sharedMaterials = [];

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => _sharedMaterials = value == null ? [] : [value];
    }

    /// <summary>The materials per submesh. The array is copied on set and on get.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_sharedMaterials.Clone();
        set => _sharedMaterials = (Material[])value.Clone();
    }

    /// <summary>The material a submesh is drawn with, or null when the renderer has none.</summary>
    public Material? MaterialFor(int subMesh) =>
        _sharedMaterials.Length == 0 ? null : _sharedMaterials[Math.Min(subMesh, _sharedMaterials.Length - 1)];

    /// <summary>The mesh this renderer draws, if any.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void OnEnable() => RenderWorld.Of(GameObject).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);
}
