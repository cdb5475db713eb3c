namespace Cleave.Sandbox;

/// <summary>
/// Strokes the blade across a few props and characters by script, one stroke every half second, so a run without a
/// person shows cuts too. Each stroke crosses its target's middle at an ordinary finger's speed.
/// </summary>
internal sealed class SandboxDemo : Behaviour
{
    private static readonly (string target, Vec2 stroke)[] Strokes =
    [
        ("Rifleman", new(170f, 25f)),
        ("Crate", new(40f, 160f)),
        ("Melon", new(160f, -60f)),
        ("Stacked crate 2", new(180f, 40f)),
        ("Fine sphere", new(-60f, 180f)),
        ("Gunman", new(120f, -120f)),
        ("Capsule", new(160f, 30f)),
        ("Post", new(150f, 90f)),
        ("Brawler", new(-150f, 60f)),
    ];

    /// <summary>Seconds each stroke takes.</summary>
    private const float StrokeSeconds = 0.25f;

    /// <summary>The names of the stroked objects, in order.</summary>
    public static IEnumerable<string> Targets => Strokes.Select(s => s.target);

    private int _next;
    private float _nextAt = 0.5f;

    protected override void Update()
    {
        if (_next >= Strokes.Length || Time.TimeSinceStart < _nextAt) return;
        var camera = Camera.Main;
        var blade = GetComponent<SandboxBlade>();
        var (name, stroke) = Strokes[_next++];
        _nextAt += 0.5f;
        // A target that an earlier stroke passed is in pieces already: stroke across the piece that kept its place.
        var target = Scene.Active?.Find(name) ?? Scene.Active?.Find(name + "_neg");
        if (camera == null || blade == null || target == null) return;
        // Characters are cut across the middle: aim at the hips, not at the feet.
        var aim = target.GetComponent<Animator>()?.hips?.Position + new Vec3(0f, 0.15f, 0f) ?? target.Transform.Position;
        var screen = camera.WorldToScreenPoint(aim);
        var centre = new Vec2(screen.X, screen.Y);
        blade.Play(centre - stroke, centre + stroke, StrokeSeconds);
    }
}
