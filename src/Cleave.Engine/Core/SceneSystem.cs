namespace Cleave.Engine.Core;

/// <summary>
/// A part of the engine that the frame loop drives at fixed points (physics, rendering, overlay...).
/// One instance per type and scene, made on first use by <see cref="Scene.GetSystem{T}"/>. Main thread only.
/// </summary>
public abstract class SceneSystem
{
    /// <summary>The scene this system belongs to.</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Order among systems within a phase; lower first.</summary>
    public virtual int Order => 0;

    /// <summary>Right after time has advanced and the host has set the input, before any callback of the frame.</summary>
    protected internal virtual void FrameStart() { }

    /// <summary>One physics step of <paramref name="dt"/> seconds, after the physics-step callbacks: simulate and report contacts.</summary>
    protected internal virtual void PhysicsStep(float dt) { }

    /// <summary>After the late-update callbacks: draw the frame (only systems of a window host draw).</summary>
    protected internal virtual void Render() { }

    /// <summary>After end-of-frame destruction.</summary>
    protected internal virtual void EndOfFrame() { }

    /// <summary>The scene is being torn down.</summary>
    protected internal virtual void Shutdown() { }
}
