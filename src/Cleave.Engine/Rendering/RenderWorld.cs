using System.Runtime.InteropServices;

namespace Cleave.Engine.Rendering;

/// <summary>
/// What a scene has to draw: the enabled renderers, particle systems, trails and sprites, and the cameras and lights
/// it is seen with and lit by, kept as they are enabled and disabled. A window host's renderer reads it after each frame; the headless host draws nothing and touches no
/// native library. Main thread only.
/// <para>The lists are read as spans, so drawing them allocates nothing. A span is valid only until the next enable
/// or disable: read it between frames and do not keep it.</para>
/// </summary>
public sealed class RenderWorld : SceneSystem
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<TrailRenderer> _trails = [];
    private readonly List<Billboard> _billboards = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];

    /// <summary>Mesh renderers, in the order they were enabled.</summary>
    public ReadOnlySpan<Renderer> Renderers => CollectionsMarshal.AsSpan(_renderers);

    /// <summary>Particle systems, in the order they were enabled.</summary>
    public ReadOnlySpan<ParticleSystem> Particles => CollectionsMarshal.AsSpan(_particles);

    /// <summary>Trails, in the order they were enabled.</summary>
    public ReadOnlySpan<TrailRenderer> Trails => CollectionsMarshal.AsSpan(_trails);

    /// <summary>Sprites facing the camera, in the order they were enabled.</summary>
    public ReadOnlySpan<Billboard> Billboards => CollectionsMarshal.AsSpan(_billboards);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.Exists) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The first enabled light, or null.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in _lights)
                if (l.Exists) return l;
            return null;
        }
    }

    internal static RenderWorld Of(GameObject go) =>
        (go.Scene ?? throw new InvalidOperationException($"'{go.Name}' is a template and draws nothing.")).GetSystem<RenderWorld>();

    internal void Add(Renderer r) => _renderers.Add(r);
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(TrailRenderer t) => _trails.Add(t);
    internal void Remove(TrailRenderer t) => _trails.Remove(t);
    internal void Add(Billboard b) => _billboards.Add(b);
    internal void Remove(Billboard b) => _billboards.Remove(b);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
}
