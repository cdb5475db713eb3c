namespace Cleave.Game.Game;

/// <summary>The money pick-up the chest scatters: a small glowing gold coin. A template outside every scene.</summary>
public static class MoneyPickup
{
    private static readonly Material Gold = new("Money", new Color4f(1f, 0.8f, 0.22f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.5f, 0.34f, 0f) };
    /// <summary>What this builds in code once per scene, on first use, and the scene's objects share.</summary>
    private sealed class Built : SceneSystem
    {
        public Mesh? _mesh;
    }

    /// <summary>The active scene's; outside every scene (a test of content alone), a fresh set for this one use.</summary>
    private static Built Assets => Scene.Active?.GetSystem<Built>() ?? new Built();

    public static GameObject CreateTemplate()
    {
        var go = GameObject.CreateTemplate("Money");
        go.AddComponent<MeshFilter>().SharedMesh = Assets._mesh ??= PrimitiveMeshes.Box(new Vec3(0.4f, 0.4f, 0.08f));
        go.AddComponent<MeshRenderer>().SharedMaterial = Gold;
        return go;
    }
}
