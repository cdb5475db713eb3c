namespace Cleave.Sandbox;

/// <summary>
/// Cuts a few props and characters by script, one stroke every half second, so a run without a person shows cuts too;
/// two characters are cut by the skeleton slicer.
/// </summary>
internal sealed class SandboxDemo : Behaviour
{
    /// <summary>Which prop, the stroke's half across it (pixels), and whether characters go to the skeleton slicer.</summary>
    private static readonly (string target, Vec2 stroke, bool skeleton)[] Strokes =
    [
        ("Gunman", new(120f, -120f), true),
        ("Rifleman", new(45f, 25f), false),
        ("Crate", new(40f, 160f), false),
        ("Melon", new(160f, -60f), false),
        ("Brawler", new(150f, 40f), true),
        ("Stacked crate 2", new(180f, 40f), false),
        ("Fine sphere", new(-60f, 180f), false),
        ("Capsule", new(160f, 30f), false),
        ("Post", new(150f, 90f), false),
    ];

    private int _next;
    private float _nextAt = 0.5f;

    protected override void Update()
    {
        if (_next >= Strokes.Length || Time.TimeSinceStart < _nextAt) return;
        var camera = Camera.Main;
        var blade = GetComponent<SandboxBlade>();
        var (name, stroke, skeleton) = Strokes[_next++];
        _nextAt += 0.5f;
        var target = Scene.Active?.Find(name);
        if (camera == null || blade == null || target == null) return;
        // Characters are cut across the middle: aim at the hips, not at the feet.
        var aim = target.GetComponent<Animator>()?.hips?.Position + new Vec3(0f, 0.15f, 0f) ?? target.Transform.Position;
        var screen = camera.WorldToScreenPoint(aim);
        var centre = new Vec2(screen.X, screen.Y);
        blade.skeletonCuts = skeleton;
        blade.Cut(camera, centre - stroke, centre + stroke);
    }
}
