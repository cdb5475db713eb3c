using Cleave.Game.Slicing;

namespace Cleave.Sandbox;

/// <summary>
/// The sandbox's sword: dragging the pointer draws a glowing stroke; releasing it cuts every sliceable the stroke
/// crossed with the plane through the camera and the stroke. A small overlay reports the last cut. R resets.
/// </summary>
internal sealed class SandboxBlade : Behaviour
{
    private const float TrailDistance = 3f;
    private const float SampleSpacingPixels = 5f;
    private const float SeparationSpeed = 1.4f;

    private Transform _trail = null!;
    private TrailRenderer _trailRenderer = null!;
    private Text _stats = null!;
    private Vec2 _strokeStart;
    private readonly List<Vec2> _stroke = [];
    private float _frameMs = 16.7f;
    private string _lastCut = "Drag across anything to cut it.\nR resets, E plays the effects.";

    protected override void Awake()
    {
        var trail = new GameObject("Stroke");
        _trail = trail.Transform;
        _trailRenderer = trail.AddComponent<TrailRenderer>();
        _trailRenderer.time = 0.25f;
        _trailRenderer.startWidth = 0.06f;
        _trailRenderer.colorGradient = Gradient.FromTo(new Color4f(1f, 1f, 1f, 0.95f), new Color4f(0.5f, 0.85f, 1f, 0f));
        _trailRenderer.emitting = false;

        var canvas = new GameObject("Sandbox overlay");
        canvas.AddComponent<Canvas>();
        var statsGo = new GameObject("Stats", canvas.Transform);
        var rect = statsGo.AddComponent<RectTransform>();
        rect.SetAnchor(new Vec2(0f, 1f));
        rect.pivot = new Vec2(0f, 1f);
        rect.anchoredPosition = new Vec2(36f, -30f);
        rect.sizeDelta = new Vec2(1010f, 230f);
        _stats = statsGo.AddComponent<Text>();
        _stats.fontSize = 38f;
        _stats.alignment = TextAlignment.UpperLeft;
        _stats.color = Color4f.White;
        _stats.shadowColor = new Color4f(0f, 0f, 0f, 0.55f);
    }

    protected override void Update()
    {
        if (Input.KeyPressed(Key.R))
        {
            foreach (var root in Scene.Active!.RootObjects.ToArray()) Destroy(root);
            SandboxScene.Build();
            return;
        }
        _frameMs = MathX.Lerp(_frameMs, Time.UnscaledDeltaTime * 1000f, 0.1f);

        var camera = Camera.Main;
        if (camera == null) return;
        if (Input.PointerDown && !Input.PressTaken)
        {
            _stroke.Clear();
            _strokeStart = Input.PointerPosition;
            _trailRenderer.Clear();
        }
        if (Input.PointerHeld)
        {
            _stroke.Add(Input.PointerPosition);
            _trail.Position = camera.ScreenPointToRay(Input.PointerPosition).GetPoint(TrailDistance);
            _trailRenderer.emitting = true;
        }
        if (Input.PointerUp)
        {
            _trailRenderer.emitting = false;
            if (_stroke.Count > 1) Cut(camera, _strokeStart, Input.PointerPosition);
            _stroke.Clear();
        }
        _stats.text = $"{_lastCut}\nframe {_frameMs:0.0} ms";
    }

    /// <summary>Cuts everything the stroke from <paramref name="from"/> to <paramref name="to"/> (screen pixels) crosses.</summary>
    public void Cut(Camera camera, Vec2 from, Vec2 to)
    {
        if (Vec2.Distance(from, to) < 12f) return;
        if (StrokePlane.Of(camera.Transform.Position, camera.ScreenPointToRay(from).Direction, camera.ScreenPointToRay(to).Direction)
            is not { } plane) return;
        var normal = plane.Normal;

        var targets = new HashSet<ISliceableNoRepeat>();
        int samples = Math.Max(2, (int)(Vec2.Distance(from, to) / SampleSpacingPixels));
        foreach (var point in _stroke.Count > samples ? _stroke : Enumerable.Range(0, samples + 1).Select(i => Vec2.Lerp(from, to, (float)i / samples)))
        {
            var ray = camera.ScreenPointToRay(point);
            // Living characters' bones are trigger volumes, so triggers count.
            if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, 200f, Layers.AllMask, hitTriggers: true)
                && hit.Collider.GetComponentInParent<ISliceableNoRepeat>() is { } sample)
                targets.Add(sample);
        }

        int sliceId = SliceIdProvider.GetNewSliceId();
        foreach (var target in targets)
        {
            int trianglesIn = Triangles(((Component)target).GameObject);
            target.Slice(plane, sliceId, result => Report(result, trianglesIn, normal));
        }
    }

    private void Report(SliceTryResult? result, int trianglesIn, Vec3 normal)
    {
        if (result is not { sliced: true, outObjectNeg: { } neg, outObjectPos: { } pos }) return;
        // A small push apart so that a cut reads at once.
        foreach (var body in neg.GetComponentsInChildren<RigidBody>()) body.AddForce(-normal * SeparationSpeed, ForceMode.VelocityChange);
        foreach (var body in pos.GetComponentsInChildren<RigidBody>()) body.AddForce(normal * SeparationSpeed, ForceMode.VelocityChange);
        _lastCut = $"last cut: {trianglesIn:N0} triangles -> {Triangles(neg):N0} + {Triangles(pos):N0}\n" +
                   (Scene.Current.Repeatable
                       ? "no times in repeatable runs"
                       : $"worker {result.workMilliseconds:0.00} ms, main thread {result.applyMilliseconds:0.00} ms");
    }

    private static int Triangles(GameObject go) =>
        go.GetComponentsInChildren<Renderer>().Sum(r => r.DrawnMesh?.TriangleCount ?? 0);
}
