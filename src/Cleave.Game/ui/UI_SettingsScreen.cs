using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>
/// The settings, opened by the start screen's gear: two switches, Sound and Screen shake (the record's sound and
/// vibration switches), each saved the moment it is flipped. The switches show the stored values when it opens.
/// </summary>
public sealed class UI_SettingsScreen : UIScreen
{
    public UISwitch? soundSwitch, shakeSwitch;

    protected override void Awake()
    {
        if (soundSwitch.Alive()) soundSwitch!.OnChanged = OnSound;
        if (shakeSwitch.Alive()) shakeSwitch!.OnChanged = OnShake;
    }

    protected override void OnEnable()
    {
        var data = this.GameSystem<GameData>();
        soundSwitch?.Set(data?.Sound ?? true);
        shakeSwitch?.Set(data?.Vibration ?? true);
    }

    /// <summary>Sound on or off; saved at once.</summary>
    public void OnSound(bool on)
    {
        if (this.GameSystem<GameData>() is { } data) data.Sound = on;
    }

    /// <summary>Screen shake (the camera's shake and the haptic nudges) on or off; saved at once.</summary>
    public void OnShake(bool on)
    {
        if (this.GameSystem<GameData>() is { } data) data.Vibration = on;
    }

    public void OnClose() => this.GameSystem<GameUI>()?.ShowSettings(false);
}
