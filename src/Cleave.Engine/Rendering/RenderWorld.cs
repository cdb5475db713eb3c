namespace Cleave.Engine.Rendering;

/// <summary>
/// What a scene has to draw: the enabled renderers, particle systems, trails and sprites, kept as they are enabled
/// and disabled. A window host's renderer reads it after each frame; the headless host draws nothing and touches no
/// native library. Main thread only.
/// </summary>
public sealed class RenderWorld : SceneSystem
{
    internal readonly List<Renderer> Renderers = [];
    internal readonly List<ParticleSystem> Particles = [];
    internal readonly List<TrailRenderer> Trails = [];
    internal readonly List<Billboard> Billboards = [];

    public IReadOnlyList<Renderer> EnabledRenderers => Renderers;

    internal static RenderWorld Of(GameObject go) =>
        (go.Scene ?? throw new InvalidOperationException($"'{go.Name}' is a template and draws nothing.")).GetSystem<RenderWorld>();

    internal void Add(Renderer r) => Renderers.Add(r);
    internal void Remove(Renderer r) => Renderers.Remove(r);
}
