namespace Cleave.Game.UI;

/// <summary>
/// A burst of confetti over a screen each time it is shown: <see cref="count"/> small pieces thrown up from the
/// bottom of its rectangle, falling back under gravity and fluttering (their width swings as if they turned), gone
/// after <see cref="lifetime"/>. Canvas units, real time (a win may come during slow motion); the pieces' motion is
/// random from <see cref="Rng"/>. Per frame, main thread.
/// </summary>
public sealed class UIConfetti : Behaviour
{
    private static readonly Color4f[] Colors =
    [
        new(1f, 0.8f, 0.22f), new(0.3f, 0.82f, 0.42f), new(0.25f, 0.6f, 1f), new(1f, 0.4f, 0.45f), new(0.8f, 0.5f, 1f),
    ];

    public int count = 70;
    public float lifetime = 3f;
    public float gravity = 1500f;

    private readonly List<(RectTransform rect, Image image, Vec2 velocity, float flutter)> _pieces = [];
    private float _age;

    protected override void OnEnable()
    {
        Clear();
        _age = 0f;
        var area = GetComponent<RectTransform>()?.LocalRect ?? new Rect(0, 0, 1080, 1920);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Confetti", Transform);
            var rect = go.AddComponent<RectTransform>();
            rect.SetAnchor(Vec2.Zero);
            rect.sizeDelta = new Vec2(Rng.Range(18f, 30f), Rng.Range(28f, 44f));
            rect.anchoredPosition = new Vec2(Rng.Range(0.1f, 0.9f) * area.Width, -40f);
            var image = go.AddComponent<Image>();
            image.color = Colors[Rng.Range(0, Colors.Length)];
            image.cornerRadius = 4f;
            var velocity = new Vec2(Rng.Range(-350f, 350f), Rng.Range(1500f, 2300f));
            _pieces.Add((rect, image, velocity, Rng.Range(4f, 9f)));
        }
    }

    protected override void OnDisable() => Clear();

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        _age += dt;
        float fade = MathX.Clamp01((lifetime - _age) / 0.5f);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var (rect, image, velocity, flutter) = _pieces[i];
            if (!rect.Alive()) continue;
            velocity.Y -= gravity * dt;
            velocity *= MathF.Max(0f, 1f - 0.6f * dt); // air slows them, so they drift down
            rect.anchoredPosition += velocity * dt;
            rect.Transform.LocalScale = new Vec3(MathF.Cos(_age * flutter + i), 1f, 1f);
            image.color = new Color4f(image.color.r, image.color.g, image.color.b, fade);
            _pieces[i] = (rect, image, velocity, flutter);
        }
        if (_age > lifetime) Clear();
    }

    private void Clear()
    {
        foreach (var (rect, _, _, _) in _pieces)
            if (rect.Alive()) Destroy(rect.GameObject);
        _pieces.Clear();
    }
}
