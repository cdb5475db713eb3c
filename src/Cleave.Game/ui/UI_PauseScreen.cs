using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>
/// The pause menu over the dimmed, standing game: Resume, Restart, Settings and Quit. The pointer clicks an item
/// (and picks it by passing over it); Up and Down (or W and S) pick one, and Enter or Space presses the picked one
/// (through <see cref="GameUI.ShownButton"/>); Esc resumes. It runs while the scene is paused. Main thread.
/// </summary>
public sealed class UI_PauseScreen : UIScreen
{
    public static readonly Color4f PickedColor = new(1f, 0.8f, 0.22f), Unpicked = new(0.22f, 0.27f, 0.5f);

    /// <summary>The items in order: Resume, Restart, Settings, Quit.</summary>
    public Button?[] items = [];

    /// <summary>The picked item's index.</summary>
    [NonSerialized] public int picked;

    private Vec2 _pointerSeen;

    protected override bool UpdatesWhilePaused => true;

    /// <summary>The picked item, or null.</summary>
    public Button? Picked => picked >= 0 && picked < items.Length ? items[picked] : null;

    protected override void OnEnable()
    {
        picked = 0;
        _pointerSeen = Input.PointerPosition;
        ShowPicked();
    }

    protected override void Update()
    {
        if (this.GameSystem<GameUI>() is { SettingsShown: true } || items.Length == 0) return;
        int step = Input.KeyPressed(Key.Down) || Input.KeyPressed(Key.S) ? 1 : Input.KeyPressed(Key.Up) || Input.KeyPressed(Key.W) ? -1 : 0;
        picked = (picked + step + items.Length) % items.Length;
        // A pointer that moves picks what it is over; one at rest leaves the keys' choice alone.
        if (Input.PointerPosition != _pointerSeen)
            for (int i = 0; i < items.Length; i++)
                if (items[i] is { } item && item.RectTransform.ScreenRect.Contains(Input.PointerPosition)) picked = i;
        _pointerSeen = Input.PointerPosition;
        ShowPicked();
    }

    /// <summary>The picked item in gold, the others in the panel's blue.</summary>
    private void ShowPicked()
    {
        for (int i = 0; i < items.Length; i++)
            if (items[i]?.GetComponent<Image>() is { } face) face.color = i == picked ? PickedColor : Unpicked;
    }

    public void OnResume() => this.GameSystem<GameUI>()?.Pause(false);

    public void OnRestart()
    {
        this.GameSystem<GameUI>()?.Pause(false);
        this.GameSystem<IScreenActions>()?.RestartLevel();
    }

    public void OnSettings() => this.GameSystem<GameUI>()?.ShowSettings(true);

    public void OnQuit() => GameObject.Scene?.RequestQuit();
}
