namespace Cleave.Engine.Rendering;

/// <summary>
/// What a scene has to draw: the enabled renderers, particle systems, trails and sprites, kept as they are enabled
/// and disabled. On a window host it hands the frame to the drawing backend after the late-update callbacks; on the
/// headless host nothing is drawn and no native library is touched. Main thread only.
/// </summary>
public sealed class RenderWorld : SceneSystem
{
    internal readonly List<Renderer> Renderers = [];
    internal readonly List<ParticleSystem> Particles = [];
    internal readonly List<TrailRenderer> Trails = [];
    internal readonly List<Billboard> Billboards = [];

    /// <summary>The drawing backend of the window host; null on the headless host.</summary>
    internal static IRenderBackend? Backend { get; set; }

    public override int Order => 100;

    public IReadOnlyList<Renderer> EnabledRenderers => Renderers;

    internal static RenderWorld Of(GameObject go) =>
        (go.Scene ?? throw new InvalidOperationException($"'{go.Name}' is a template and draws nothing.")).GetSystem<RenderWorld>();

    internal void Add(Renderer r) => Renderers.Add(r);
    internal void Remove(Renderer r) => Renderers.Remove(r);

    protected internal override void Render() => Backend?.DrawFrame(Scene);
}

/// <summary>The window host's drawing of one frame.</summary>
internal interface IRenderBackend
{
    void DrawFrame(Scene scene);
}
