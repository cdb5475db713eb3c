using Cleave.Game.Player;
using Cleave.Game.SkeletonSlicer;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Sandbox;

/// <summary>
/// The sandbox's sword: the game's own blade, steered by the pointer alone. While the pointer is down the sword's
/// trigger runs along the line of sight through it to just past the first thing the pointer's ray meets, so what is
/// under the pointer on screen is touched and nothing hidden behind it, and every frame the
/// sword is armed with the pointer's stroke and a fresh swing id: whatever the stroke passes is cut as it passes, by
/// the plane of the stroke and the line of sight. A glowing trail follows the pointer; an overlay reports the last cut.
/// A scripted stroke (<see cref="Play"/>) steers it like a pointer. R resets; K switches characters between the
/// object slicer (two new pieces) and the skeleton slicer (cut in place, skeleton split; see <see cref="SandboxCharacterCut"/>).
/// </summary>
internal sealed class SandboxBlade : Behaviour
{
    private const float TrailDistance = 3f;
    /// <summary>The sword's trigger covers the line of sight between these distances from the camera.</summary>
    private const float Near = 1.5f, Far = 40f;
    /// <summary>Thick enough that an ordinary stroke does not step over a thin post between two physics steps.</summary>
    private const float Thickness = 0.5f;
    /// <summary>Distance at which the pointer's movement is measured in the world.</summary>
    private const float StrokeDepth = 10f;
    private const float SeparationSpeed = 1.4f, SlideSpeed = 0.8f;
    /// <summary>How far the trigger reaches past the first surface under the pointer (a fallen weapon, which nothing cuts, is seen through), world units.</summary>
    private const float PastTheSurface = 0.35f;

    private Transform _trail = null!;
    private TrailRenderer _trailRenderer = null!;
    private SwordBlade _knife = null!;
    private SkeletonCutter _skeletonEntry = null!;
    private BoxCollider _trigger = null!;
    private Text _stats = null!;
    private bool _steering;
    private Vec2 _last;
    private Stroke? _scripted;
    private float _frameMs = 16.7f, _cpuMs;
    private string _lastCut = "Drag across anything to cut it.\nR resets, E plays the effects, Esc pauses,\nK switches the character slicer.";

    /// <summary>Characters are cut by their skeleton slicer instead of the object slicer.</summary>
    public bool skeletonCuts;

    /// <summary>Number of strokes begun so far (a press starts one).</summary>
    public int StrokeCount { get; private set; }

    /// <summary>A straight stroke of the scripted pointer: pressed at From, released at To after Seconds (game time).</summary>
    private sealed record Stroke(Vec2 From, Vec2 To, float Seconds)
    {
        public float Elapsed;
    }

    protected override void Awake()
    {
        var trail = new GameObject("Stroke");
        _trail = trail.Transform;
        _trailRenderer = trail.AddComponent<TrailRenderer>();
        _trailRenderer.time = 0.25f;
        _trailRenderer.startWidth = 0.06f;
        _trailRenderer.colorGradient = Gradient.FromTo(new Color4f(1f, 1f, 1f, 0.95f), new Color4f(0.5f, 0.85f, 1f, 0f));
        _trailRenderer.emitting = false;

        var sword = new GameObject("Sandbox sword") { Layer = GameLayers.Slicer };
        _trigger = sword.AddComponent<BoxCollider>();
        _trigger.Size = new Vec3(Thickness, Far - Near, Thickness);
        _trigger.Center = new Vec3(0f, (Far - Near) * 0.5f, 0f);
        _trigger.IsTrigger = true;
        _trigger.Enabled = false;
        sword.AddComponent<RigidBody>().isKinematic = true;
        _knife = sword.AddComponent<SwordBlade>();
        // Its reference point (just behind the trigger's start) lies on the line of sight through the pointer.
        _knife.OnCut = Report;
        _skeletonEntry = sword.AddComponent<SkeletonCutter>();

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

    /// <summary>Main thread: a straight stroke from <paramref name="from"/> to <paramref name="to"/> (screen pixels) over <paramref name="seconds"/>.</summary>
    public void Play(Vec2 from, Vec2 to, float seconds) => _scripted = new Stroke(from, to, seconds);

    protected override void Update()
    {
        if (Input.KeyPressed(Key.R))
        {
            foreach (var root in Scene.Active!.RootObjects.ToArray()) Destroy(root);
            SandboxScene.Build();
            return;
        }
        if (Input.KeyPressed(Key.K)) skeletonCuts = !skeletonCuts;
        // Measured by the host (the scene's own frame time is fixed in screenshots), smoothed to be readable.
        _frameMs = MathX.Lerp(_frameMs, Time.MeasuredFrameTime * 1000f, 0.1f);
        _cpuMs = MathX.Lerp(_cpuMs, Time.MeasuredCpuTime * 1000f, 0.1f);
        _stats.text = $"{_lastCut}\nframe {_frameMs:0.0} ms, CPU {_cpuMs:0.0} ms\ncharacters: {(skeletonCuts ? "skeleton" : "object")} slicer (K)";

        var camera = Camera.Main;
        if (camera == null) return;
        var (down, held, up, position) = Pointer();
        if (down)
        {
            _steering = true;
            StrokeCount++;
            _last = position;
            _trailRenderer.Clear();
            _trailRenderer.emitting = true;
            _trigger.Enabled = true;
        }
        if (_steering && held) Steer(camera, position);
        if (up && _steering)
        {
            _steering = false;
            _trailRenderer.emitting = false;
            _trigger.Enabled = false;
        }
    }

    /// <summary>The scripted stroke while one plays, else the real pointer (a press an overlay button took does not count).</summary>
    private (bool down, bool held, bool up, Vec2 position) Pointer()
    {
        if (_scripted is not { } s) return (Input.PointerDown && !Input.PressTaken, Input.PointerHeld, Input.PointerUp, Input.PointerPosition);
        bool first = s.Elapsed == 0f;
        s.Elapsed += Time.DeltaTime;
        float t = MathX.Clamp01(s.Elapsed / s.Seconds);
        if (t >= 1f) _scripted = null;
        return (first, true, t >= 1f, Vec2.Lerp(s.From, s.To, t));
    }

    /// <summary>The sword along the line of sight through the pointer, armed with the pointer's movement since the last frame.</summary>
    private void Steer(Camera camera, Vec2 position)
    {
        var ray = camera.ScreenPointToRay(position);
        var before = camera.ScreenPointToRay(_last);
        _knife.Transform.SetPositionAndRotation(ray.GetPoint(Near), MathX.FromToRotation(Vec3.UnitY, ray.Direction));
        float length = Physics.Raycast(ray.GetPoint(Near), ray.Direction, out var hit, Far - Near, ~(1 << GameLayers.Slicer | 1 << GameLayers.FallenWeapon))
            ? MathF.Min(hit.Distance + PastTheSurface, Far - Near)
            : Far - Near;
        if (MathF.Abs(_trigger.Size.Y - length) > 0.01f)
        {
            _trigger.Size = new Vec3(Thickness, length, Thickness);
            _trigger.Center = new Vec3(0f, length * 0.5f, 0f);
        }
        _knife.SwipeVector = ray.Direction;
        _knife.SwipeDirection = MathX.SafeNormalize(ray.GetPoint(StrokeDepth) - before.GetPoint(StrokeDepth), Vec3.Zero);
        _knife.BeginNewSlice();
        _trail.Position = ray.GetPoint(TrailDistance);
        _last = position;
    }

    private void Report(SliceTryResult result, Plane3 plane)
    {
        if (result is not { outObjectNeg: { } neg, outObjectPos: { } pos }) return;
        // A small push apart, so that the cut reads at once: the upper piece moves off the other, across the cut and
        // along it the way the stroke went (so that a piece cut off the top of another, which would fall back onto
        // it, slides off and never rests on the seam), never down into the ground; the lower one stays where it lies.
        var apart = MathX.SafeNormalize(plane.Normal, Vec3.UnitY);
        var along = _knife.SwipeDirection - Vec3.Dot(_knife.SwipeDirection, apart) * apart;
        var push = apart * SeparationSpeed + MathX.SafeNormalize(along, Vec3.Zero) * SlideSpeed;
        bool negMoves = Height(neg) > Height(pos);
        var moving = negMoves ? neg : pos;
        var away = negMoves ? -push : push;
        away.Y = MathF.Max(away.Y, 0f);
        foreach (var body in moving.GetComponentsInChildren<RigidBody>()) body.AddForce(away, ForceMode.VelocityChange);
        _lastCut = $"last cut: {Triangles(neg):N0} + {Triangles(pos):N0} triangles\n" +
                   (Scene.Current.Repeatable
                       ? "no times in repeatable runs"
                       : $"worker {result.workMilliseconds:0.00} ms, main thread {result.applyMilliseconds:0.00} ms");
    }

    /// <summary>
    /// Main thread: a blade contact's cut of a character on the skeleton slicer, by the contact's plane. Once the cut
    /// is applied and its parts loosened, they drift apart a little and <paramref name="callBack"/> hears of it; a cut
    /// that does not start is reported at once (unsliced), so that the contact may cut again. True when the cut started.
    /// </summary>
    public bool CutSkeleton(SkeletonMeshSlicer character, Plane3 plane, Action<SliceTryResult?>? callBack)
    {
        int trianglesIn = Triangles(character.GameObject);
        var normal = plane.Normal;
        bool started = _skeletonEntry.Slice(character, normal, -plane.D * normal, () =>
        {
            var roots = character.Skeleton.allRootBones;
            var keptSide = character.Skeleton.posGoesOld ? normal : -normal;
            for (int r = 0; r < roots.Count; r++)
                foreach (var body in roots[r].GetComponentsInChildren<RigidBody>())
                    if (!body.isKinematic) body.AddForce((r == 0 ? keptSide : -keptSide) * SeparationSpeed, ForceMode.VelocityChange);
            _lastCut = $"skeleton cut: {trianglesIn:N0} -> {Triangles(character.GameObject):N0} triangles\n" +
                       $"in place, {roots.Count - 1} part(s) cut off";
            callBack?.Invoke(null);
        });
        if (!started) callBack?.Invoke(null);
        return started;
    }

    /// <summary>The height of the middle of a piece's looks.</summary>
    private static float Height(GameObject go) => go.GetComponentsInChildren<Renderer>().Select(r => r.WorldBounds.center.Y).DefaultIfEmpty(go.Transform.Position.Y).Average();

    private static int Triangles(GameObject go) =>
        go.GetComponentsInChildren<Renderer>().Sum(r => r.DrawnMesh?.TriangleCount ?? 0);
}
