namespace Cleave.Game.World;

/// <summary>
/// Where a builder keeps what it makes in code once per scene (meshes, textures, clips, templates): in a small
/// holder of its own, a scene system, so that every scene builds and shares its own and nothing is cached
/// process-wide. Main thread.
/// </summary>
public static class SceneAssets
{
    /// <summary>The active scene's holder; outside every scene (a test of content alone), a fresh one for this one use.</summary>
    public static T Of<T>() where T : SceneSystem, new() => Scene.Active?.GetSystem<T>() ?? new T();
}
