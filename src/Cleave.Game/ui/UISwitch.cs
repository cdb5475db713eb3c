using Cleave.Game.Effects;
using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>
/// An on/off switch: a pill whose knob slides right (on, <see cref="onColor"/>) or left (off). A click flips it,
/// calls <see cref="OnChanged"/> with the new state and plays the tap. Needs a <see cref="Button"/> on its object;
/// the knob's slide runs in real time. Main thread.
/// </summary>
public sealed class UISwitch : Behaviour
{
    public Image? background;
    public RectTransform? knob;
    public Color4f onColor = new(0.3f, 0.82f, 0.42f);
    public Color4f offColor = new(0.42f, 0.45f, 0.55f);

    /// <summary>Knob x (anchored, canvas units) when on; off is the negative.</summary>
    public float knobTravel = 45f;

    /// <summary>Called with the new state after a click; bound in code.</summary>
    public Action<bool>? OnChanged;

    public bool IsOn { get; private set; }

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.OnClick = Flip;
    }

    /// <summary>What a click does: flips the state, tells <see cref="OnChanged"/>, then taps (so that turning the sound on is heard).</summary>
    public void Flip()
    {
        Set(!IsOn, animate: true);
        OnChanged?.Invoke(IsOn);
        this.GameSystem<AudioManager>()?.Tap();
    }

    /// <summary>Shows a state without calling <see cref="OnChanged"/> (when a panel opens on the stored value).</summary>
    public void Set(bool on, bool animate = false)
    {
        IsOn = on;
        if (background.Alive()) background!.color = on ? onColor : offColor;
        if (!knob.Alive()) return;
        float x = on ? knobTravel : -knobTravel;
        Tweens.Kill(knob!);
        if (animate) knob!.MoveAnchoredXTo(x, 0.15f).SetEase(Ease.OutQuad).SetUpdate(true);
        else knob!.anchoredPosition = new Vec2(x, knob.anchoredPosition.Y);
    }
}
