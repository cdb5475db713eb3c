namespace Cleave.Engine.Core;

/// <summary>
/// A part of the engine or the game that lives once per scene (physics, overlay, tweens, what to draw...). One
/// instance per type and scene, made on first use by <see cref="Scene.GetSystem{T}"/>. The engine's systems are
/// called at their points of the frame by <see cref="Scene.RunFrame"/>. Main thread only.
/// </summary>
public abstract class SceneSystem
{
    /// <summary>The scene this system belongs to.</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>The scene is being torn down.</summary>
    protected internal virtual void Shutdown() { }
}
