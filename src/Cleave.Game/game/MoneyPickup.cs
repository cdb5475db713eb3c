using Cleave.Game.World;

namespace Cleave.Game.Game;

/// <summary>The money pick-up the chest scatters: a small glowing gold coin. A template outside every scene.</summary>
public static class MoneyPickup
{
    private static readonly Material Gold = new("Money", new Color4f(1f, 0.8f, 0.22f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.5f, 0.34f, 0f) };
    /// <summary>What this builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public Mesh? _mesh;
    }

    private static Built Assets => SceneAssets.Of<Built>();

    public static GameObject CreateTemplate()
    {
        var go = GameObject.CreateTemplate("Money");
        go.AddComponent<MeshFilter>().SharedMesh = Assets._mesh ??= PrimitiveMeshes.Box(new Vec3(0.4f, 0.4f, 0.08f));
        go.AddComponent<MeshRenderer>().SharedMaterial = Gold;
        return go;
    }
}
