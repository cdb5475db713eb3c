using System.Collections;

namespace Cleave.Game.UI;

/// <summary>
/// A progress bar whose fill slides in from the left: at progress v the fill's anchored position is
/// <see cref="_maxOffsetPosition"/> × (1 − v), so (−590, 0) is empty and (0, 0) full. The fill stretches over the
/// bar with its pivot on its right edge, and its width shrinks by the same offset, so its left edge stays at the
/// bar's start: the bar shows what a mask over a sliding fill would. Changes glide over <see cref="_updateTime"/>
/// seconds of game time. Main thread.
/// </summary>
public class UIProgressBar : Behaviour
{
    public Image? _barFillImage;

    /// <summary>Seconds (game time) a change of value takes to show.</summary>
    public float _updateTime = 0.1f;

    /// <summary>Anchored position of the fill at zero progress; full progress is at (0, 0).</summary>
    public Vec3 _maxOffsetPosition = new(-590f, 0f, 0f);

    private FrameTask? _glide;
    private float _glideValue, _glideElapsed;
    private Vec2 _glideFrom, _glideTo;

    /// <summary>The progress shown, 0..1.</summary>
    public float ShownValue =>
        _barFillImage.Alive() && _maxOffsetPosition.X != 0f ? 1f - _barFillImage!.RectTransform.anchoredPosition.X / _maxOffsetPosition.X : 0f;

    protected override void Start() => SetFillPosition(new Vec2(_maxOffsetPosition.X, _maxOffsetPosition.Y));

    /// <summary>Shows <paramref name="value"/> (clamped to 0..1) at once.</summary>
    public void SetLevelValue(float value) => SetFillPosition(FillPositionOf(value));

    /// <summary>
    /// Glides to <paramref name="value"/> (clamped to 0..1) while the bar shows, else shows it at once. A new value
    /// while a glide runs starts that glide afresh from where the fill stands, toward the new value (the one frame
    /// task carries on: a bar told a new value every frame allocates nothing); the same value again changes nothing,
    /// so a game frozen by a hint, which asks for the same value every frame, is not held back.
    /// </summary>
    public void UpdateLevelProgress(float value)
    {
        if (!GameObject.ActiveInHierarchy || !_barFillImage.Alive())
        {
            SetLevelValue(value);
            return;
        }
        bool running = _glide is { IsRunning: true };
        if (running && value == _glideValue) return;
        _glideValue = value;
        _glideFrom = _barFillImage!.RectTransform.anchoredPosition;
        _glideTo = FillPositionOf(value);
        _glideElapsed = 0f;
        if (!running) _glide = StartTask(Glide());
    }

    /// <summary>Moves the fill from <see cref="_glideFrom"/> to <see cref="_glideTo"/> over <see cref="_updateTime"/> seconds of game time.</summary>
    private IEnumerator Glide()
    {
        for (; _glideElapsed < _updateTime; _glideElapsed += Time.DeltaTime)
        {
            SetFillPosition(_glideFrom + (_glideTo - _glideFrom) * MathX.Clamp01(_glideElapsed / _updateTime));
            yield return null;
        }
        SetFillPosition(_glideTo);
    }

    private Vec2 FillPositionOf(float value)
    {
        float rest = 1f - MathX.Clamp01(value);
        return new Vec2(_maxOffsetPosition.X * rest, _maxOffsetPosition.Y * rest);
    }

    private void SetFillPosition(Vec2 position)
    {
        if (!_barFillImage.Alive()) return;
        var rect = _barFillImage!.RectTransform;
        rect.anchorMin = Vec2.Zero;
        rect.anchorMax = Vec2.One;
        rect.pivot = new Vec2(1f, 0.5f);
        rect.anchoredPosition = position;
        rect.sizeDelta = new Vec2(position.X, 0f);
    }
}
