using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>
/// The gesture hints over a dimmed background: <see cref="infinite"/> (a dot tracing a figure of eight: cut) and
/// <see cref="rotation"/> (a dot on an arc: guard). Their fades and dots run in real time, since a hint stops the
/// game's clock. A click anywhere while a hint shows takes both away (through <see cref="GameUI"/>, which
/// restarts the clock). Per frame, main thread.
/// </summary>
public sealed class UI_HintScreen : UIScreen
{
    /// <summary>The guard gesture's picture.</summary>
    public RectTransform? rotation;

    /// <summary>The cutting gesture's picture.</summary>
    public RectTransform? infinite;

    /// <summary>The dimmed background.</summary>
    public RectTransform? bg;

    /// <summary>The dim background and the cutting picture, on or off.</summary>
    public void AttackHint(bool enable)
    {
        SetActive(bg, enable);
        SetActive(infinite, enable);
    }

    /// <summary>The dim background and the guard picture, on or off.</summary>
    public void DefenceHint(bool enable)
    {
        SetActive(bg, enable);
        SetActive(rotation, enable);
    }

    /// <summary>Either gesture's picture shows.</summary>
    public bool HintActive() => rotation is { GameObject.ActiveInHierarchy: true } || infinite is { GameObject.ActiveInHierarchy: true };

    protected override void Update()
    {
        if (!Input.PointerDown || !HintActive() || this.GameSystem<GameUI>() is not { } ui) return;
        ui.EnableHintDefence(false);
        ui.EnableHintAttack(false);
    }

    private static void SetActive(RectTransform? rect, bool active)
    {
        if (rect.Alive()) rect!.GameObject.SetActive(active);
    }
}
