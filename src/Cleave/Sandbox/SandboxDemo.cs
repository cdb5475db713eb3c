namespace Cleave.Sandbox;

/// <summary>
/// Strokes the blade across a few props and characters by script, one stroke every half second, so a run without a
/// person shows cuts too. Each stroke crosses its target's middle at an ordinary finger's speed; two characters
/// (Gunman and Brawler) are cut by the skeleton slicer.
/// </summary>
internal sealed class SandboxDemo : Behaviour
{
    /// <summary>Which object, the stroke's half across it (pixels), and whether characters go to the skeleton slicer.</summary>
    private static readonly (string target, Vec2 stroke, bool skeleton)[] Strokes =
    [
        ("Rifleman", new(170f, 25f), false),
        ("Crate", new(40f, 160f), false),
        ("Melon", new(160f, -60f), false),
        ("Stacked crate 2", new(180f, 40f), false),
        ("Fine sphere", new(-60f, 180f), false),
        ("Gunman", new(120f, -120f), true),
        ("Capsule", new(160f, 30f), false),
        ("Post", new(150f, 90f), false),
        ("Brawler", new(-150f, 60f), true),
    ];

    /// <summary>Seconds each stroke takes.</summary>
    private const float StrokeSeconds = 0.25f;

    /// <summary>The names of the stroked objects, in order, and whether each is cut by the skeleton slicer.</summary>
    public static IEnumerable<(string name, bool skeleton)> Targets => Strokes.Select(s => (s.target, s.skeleton));

    private int _next;
    private float _nextAt = 0.5f;

    // The strokes of the other targets pass the skeleton-cut characters too: those go to the skeleton slicer as well.
    protected override void Start()
    {
        foreach (var (name, _, skeleton) in Strokes)
            if (skeleton && Scene.Active?.Find(name)?.GetComponent<SandboxCharacterCut>() is { } character) character.alwaysSkeleton = true;
    }

    protected override void Update()
    {
        if (_next >= Strokes.Length || Time.TimeSinceStart < _nextAt) return;
        var camera = Camera.Main;
        var blade = GetComponent<SandboxBlade>();
        var (name, stroke, skeleton) = Strokes[_next++];
        _nextAt += 0.5f;
        // A target that an earlier stroke passed is in pieces already: stroke across the piece that kept its place.
        var target = Scene.Active?.Find(name) ?? Scene.Active?.Find(name + "_neg");
        if (camera == null || blade == null || target == null) return;
        // Characters are cut across the middle: aim at the hips, not at the feet.
        var aim = target.GetComponent<Animator>()?.hips?.Position + new Vec3(0f, 0.15f, 0f) ?? target.Transform.Position;
        var screen = camera.WorldToScreenPoint(aim);
        var centre = new Vec2(screen.X, screen.Y);
        blade.skeletonCuts = skeleton;
        blade.Play(centre - stroke, centre + stroke, StrokeSeconds);
    }
}
