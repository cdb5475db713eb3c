using System.Collections;

namespace Cleave.Game.UI;

/// <summary>
/// A money label on the screen canvas ("+10"): it grows to full size over <see cref="GrowTime"/> while it flies to
/// its target (the money counter's icon), ever faster, and once it is within the target's width of it, shrinks away in
/// <see cref="ShrinkTime"/> and is destroyed. Distances and speeds are canvas units (the canvas's reference
/// resolution, whatever the window's size); everything runs on real time, so a paused or slowed game does not hold
/// the label. Main thread; per frame, and frame tasks for growing and shrinking.
/// </summary>
public sealed class MoneyTextObject : Behaviour
{
    public const float GrowTime = 1f;
    public const float ShrinkTime = 0.2f;

    /// <summary>Speed gained each frame, canvas units per second.</summary>
    public const float SpeedGainPerFrame = 50f;

    public Text? _text;

    /// <summary>The rectangle the label flies to.</summary>
    [NonSerialized] public RectTransform? _target;

    /// <summary>The label's own rectangle, taken at creation.</summary>
    [NonSerialized] public RectTransform? _rectTransform;

    /// <summary>Canvas units per second.</summary>
    [NonSerialized] public float speed = 100f;

    /// <summary>The shrinking has begun.</summary>
    [NonSerialized] public bool remove;

    protected override void Awake() => _rectTransform = GetComponent<RectTransform>();

    /// <summary>Starts the label at zero size showing <paramref name="text"/>, bound for <paramref name="target"/>.</summary>
    public void Init(string text, RectTransform target)
    {
        Transform.LocalScale = Vec3.Zero;
        if (_text != null) _text.text = text;
        _target = target;
        StartTask(SpawnAnimation());
    }

    /// <summary>Grows the label from 0 to full size over <see cref="GrowTime"/> seconds of real time.</summary>
    public IEnumerator SpawnAnimation()
    {
        for (float t = 0f; t <= GrowTime && !remove; t += Time.UnscaledDeltaTime)
        {
            Transform.LocalScale = new Vec3(MathX.Clamp01(t / GrowTime));
            yield return null;
        }
    }

    protected override void Update()
    {
        if (!_target.Alive() || _rectTransform == null) return;
        speed += SpeedGainPerFrame;
        var to = TargetAnchored();
        var from = _rectTransform.anchoredPosition;
        _rectTransform.anchoredPosition = MoveTowards(from, to, speed * Time.UnscaledDeltaTime);
        if (!remove && Vec2.Distance(_rectTransform.anchoredPosition, to) <= _target!.sizeDelta.X)
        {
            remove = true;
            StartTask(RemoveAnimation());
        }
    }

    /// <summary>The target's pivot in this label's anchored coordinates (canvas units), wherever either is parented.</summary>
    private Vec2 TargetAnchored()
    {
        var canvas = _rectTransform!.Canvas;
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        return _rectTransform.anchoredPosition + (_target!.ScreenPosition - _rectTransform.ScreenPosition) / scale;
    }

    private static Vec2 MoveTowards(Vec2 from, Vec2 to, float maxDistance)
    {
        var d = to - from;
        float length = d.Length();
        return length <= maxDistance || length == 0f ? to : from + d / length * maxDistance;
    }

    /// <summary>Shrinks the label from its size to nothing over <see cref="ShrinkTime"/> seconds of real time, then destroys it.</summary>
    public IEnumerator RemoveAnimation()
    {
        float startScale = Transform.LocalScale.X;
        for (float t = 0f; t <= ShrinkTime; t += Time.UnscaledDeltaTime)
        {
            Transform.LocalScale = new Vec3(startScale * (1f - MathX.Clamp01(t / ShrinkTime)));
            yield return null;
        }
        Destroy(GameObject);
    }
}
