using System.Runtime.InteropServices;

namespace Cleave.Engine.Rendering;

/// <summary>One point of a trail: where the object was (world space) and when (scaled seconds since start).</summary>
public readonly record struct TrailPoint(Vec3 Position, float Time);

/// <summary>
/// A ribbon behind a moving object: points are dropped as it moves and fade out after <see cref="time"/> seconds
/// (scaled). The ribbon faces the camera, <see cref="startWidth"/> wide at the object and <see cref="endWidth"/> at
/// its oldest point. Main thread only.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    public float time = 0.3f;
    public float startWidth = 0.2f;
    public float endWidth;
    /// <summary>World distance the object moves before a new point is dropped.</summary>
    public float minVertexDistance = 0.05f;
    /// <summary>Colour from the newest point (0) to the oldest (1).</summary>
    public Gradient colorGradient = Gradient.FromTo(Color4f.White, new Color4f(1, 1, 1, 0));
    public ParticleBlend blend = ParticleBlend.Additive;
    /// <summary>While false, no points are added (the blade is not swinging); the existing ones fade.</summary>
    public bool emitting = true;

    private readonly List<TrailPoint> _points = [];

    public int PointCount => _points.Count;

    /// <summary>The points, oldest first; valid until the trail's next <c>LateUpdate</c> or <see cref="Clear"/>.</summary>
    public ReadOnlySpan<TrailPoint> Points => CollectionsMarshal.AsSpan(_points);

    /// <summary>Forgets every point at once.</summary>
    public void Clear() => _points.Clear();

    protected internal override void OnEnable()
    {
        RenderWorld.Of(GameObject).Add(this);
        _points.Clear();
    }

    protected internal override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);

    protected internal override void LateUpdate()
    {
        float now = Time.TimeSinceStart;
        while (_points.Count > 0 && now - _points[0].Time > time) _points.RemoveAt(0);
        if (!emitting) return;
        var p = Transform.DrawPosition; // a ribbon behind what is drawn, which may be between physics placements
        if (_points.Count == 0 || Vec3.Distance(_points[^1].Position, p) >= minVertexDistance) _points.Add(new TrailPoint(p, now));
        else _points[^1] = new TrailPoint(p, now); // keep the head at the object while it moves less than the spacing
    }
}
