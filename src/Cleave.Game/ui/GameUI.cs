using System.Collections;
using System.Globalization;
using Cleave.Game.Effects;
using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>
/// The single owner of the game's overlay: switches between the start, game, win and lose screens, shows the
/// gesture hints (the game stands still while one shows), keeps the level number, progress bar and money counter
/// up to date, and sends the money labels to the counter. Enter or Space presses the shown screen's main button;
/// Esc pauses the run (the pause menu over the standing game) and resumes it, or closes the settings; with
/// <see cref="DeveloperMode"/>, Tab toggles the developer panel. <see cref="GameUILayout.Build"/> makes it.
/// Main thread; its animations run in real time.
/// </summary>
public sealed class GameUI : Behaviour
{
    public Canvas? _canvas;
    public UI_StartScreen? _startScreen;
    public UI_WinScreen? _winScreen;
    public UI_LoseScreen? _loseScreen;

    /// <summary>A line at the foot of the lose screen (where the lost run's replay was kept); empty by default.</summary>
    public Text? _loseNote;
    public UI_GameScreen? _gameScreen;
    public UI_HintScreen? _hintScreen;
    public UI_Cheat? _cheatScreen;
    public UI_SettingsScreen? _settingsScreen;
    public UI_PauseScreen? _pauseScreen;
    /// <summary>The game screen's pause button.</summary>
    public Button? _pauseButton;
    /// <summary>Opens the developer panel; shown only in <see cref="DeveloperMode"/>.</summary>
    public Button? _cheatButton;
    /// <summary>The main buttons of the start, win and lose screens and the settings' close button.</summary>
    public Button? _startButton, _nextButton, _restartButton, _settingsCloseButton;
    public RectTransform? levelNumberBar;
    public Text? _levelNumberText;
    public RectTransform? _moneyBar;
    public Text? _moneyText;
    /// <summary>The gold coin of the money counter: where money labels and pick-ups fly.</summary>
    public RectTransform? _moneyImage;
    public readonly List<GameObject> moneyTextObjects = [];

    /// <summary>True while a hint freezes the game.</summary>
    [NonSerialized] public bool HintEnabled;

    private int _shownMoney;
    private int _counterRun;
    private bool _counting;
    private bool _developerMode;

    protected override void Awake() => this.RegisterGameSystem();

    protected override void OnDestroy() => this.UnregisterGameSystem();

    /// <summary>The screen now shown.</summary>
    public GameScreen Shown { get; private set; }

    /// <summary>The developer panel can be opened (the program's --dev); off, its button is hidden and Tab does nothing.</summary>
    public bool DeveloperMode
    {
        get => _developerMode;
        set
        {
            _developerMode = value;
            if (_cheatButton.Alive()) _cheatButton!.GameObject.SetActive(value);
            if (!value && _cheatScreen.Alive()) _cheatScreen!.GameObject.SetActive(false);
        }
    }

    /// <summary>The settings are open over the start screen.</summary>
    public bool SettingsShown => _settingsScreen is { GameObject.ActiveSelf: true };

    /// <summary>The run stands still under the pause menu.</summary>
    public bool Paused => GameObject.Scene is { Paused: true };

    /// <summary>
    /// The button that Enter or Space presses: the settings' close button while they are open, else the pause menu's
    /// picked item while paused, else the shown screen's, or null.
    /// </summary>
    public Button? ShownButton => SettingsShown ? _settingsCloseButton : Paused ? _pauseScreen?.Picked : Shown switch
    {
        GameScreen.Start => _startButton,
        GameScreen.Win => _nextButton,
        GameScreen.Lose => _restartButton,
        _ => null,
    };

    /// <summary>The line at the foot of the lose screen; "" shows none.</summary>
    public string LoseNote
    {
        get => _loseNote?.text ?? "";
        set
        {
            if (_loseNote.Alive()) _loseNote!.text = value;
        }
    }

    /// <summary>Screen position (pixels from the bottom-left, z 0) of the money counter's coin.</summary>
    public Vec3 MoneyTextPosition => _moneyImage.Alive() ? new Vec3(_moneyImage!.ScreenPosition, 0f) : Vec3.Zero;

    /// <summary>Anchored position (canvas units) of the money counter's coin.</summary>
    public Vec2 MoneyTextAnchored => _moneyImage.Alive() ? _moneyImage!.anchoredPosition : Vec2.Zero;

    /// <summary>The money the counter shows.</summary>
    public int ShownMoney => _shownMoney;

    /// <summary>The progress the bar shows, 0..1.</summary>
    public float LevelProgress => _gameScreen?.levelProgressBar?.ShownValue ?? 0f;

    /// <summary>Builds the overlay with its screens in the active scene.</summary>
    public static GameUI Build() => GameUILayout.Build();

    protected override bool UpdatesWhilePaused => true;

    protected override void Update()
    {
        FitCanvas();
        if (Input.KeyPressed(Key.Escape))
        {
            if (SettingsShown) ShowSettings(false);
            else Pause(!Paused);
        }
        else if (Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.KeypadEnter) || Input.KeyPressed(Key.Space)) ShownButton?.OnClick?.Invoke();
        if (DeveloperMode && Input.KeyPressed(Key.Tab)) EnableCheatPanel();
    }

    /// <summary>
    /// Keeps the whole 1080 × 1920 layout on screen at any window shape: a window wider than the layout's shape
    /// scales the canvas by its height, a narrower one by its width, so nothing is cut off (a landscape fullscreen
    /// shows the layout in full height with room at the sides).
    /// </summary>
    private void FitCanvas()
    {
        if (!_canvas.Alive()) return;
        var reference = _canvas!.referenceResolution;
        _canvas.matchWidthOrHeight = Screen.Width * reference.Y > Screen.Height * reference.X ? 1f : 0f;
    }

    /// <summary>The start screen (true) or none; also clears the money labels and closes the settings.</summary>
    public void ShowStartScreen(bool enable)
    {
        Show(enable ? GameScreen.Start : GameScreen.None);
        ClearTextObjects();
    }

    /// <summary>Shows on the start screen why the stored level's file could not be loaded; null clears it.</summary>
    public void ShowLoadProblem(string? line) => _startScreen?.ShowProblem(line);

    public void ShowGameScreen(bool enable) => Show(enable ? GameScreen.Game : GameScreen.None);
    public void ShowWinScreen(bool enable) => Show(enable ? GameScreen.Win : GameScreen.None);
    public void ShowLoseScreen(bool enable) => Show(enable ? GameScreen.Lose : GameScreen.None);

    /// <summary>Hides the four screens and the settings; the hints and the developer panel stay as they are.</summary>
    public void HideAllScreens() => Show(GameScreen.None);

    /// <summary>
    /// Pauses the run under the pause menu (only while the game screen shows) or resumes it. The scene stands still
    /// while paused (see <see cref="Scene.Paused"/>) and its behaviours are told, as when the program is set aside.
    /// </summary>
    public void Pause(bool enable)
    {
        var scene = GameObject.Scene;
        if (scene == null || (enable && Shown != GameScreen.Game) || scene.Paused == enable) return;
        scene.Paused = enable;
        Log.Info(enable ? "Paused" : "Resumed");
        SetActive(_pauseScreen, enable);
        if (!enable) SetActive(_settingsScreen, false);
        scene.SetApplicationPaused(enable);
    }

    private void Show(GameScreen screen)
    {
        Pause(false);
        SetActive(_gameScreen, false);
        SetActive(_startScreen, false);
        SetActive(_winScreen, false);
        SetActive(_loseScreen, false);
        SetActive(_settingsScreen, false);
        Shown = screen;
        SetActive(screen switch
        {
            GameScreen.Start => _startScreen,
            GameScreen.Game => _gameScreen,
            GameScreen.Win => _winScreen,
            GameScreen.Lose => _loseScreen,
            _ => null,
        }, true);
    }

    /// <summary>Opens or closes the settings; they open only over the start screen and the pause menu.</summary>
    public void ShowSettings(bool enable) => SetActive(_settingsScreen, enable && (Shown == GameScreen.Start || Paused));

    /// <summary>The cutting hint on or off; the game stands still (time scale 0) while it shows.</summary>
    public void EnableHintAttack(bool enable)
    {
        if (enable) Log.Info("hint cut");
        SetHintTime(enable);
        _hintScreen?.AttackHint(enable);
    }

    /// <summary>The guard hint on or off; the game stands still (time scale 0) while it shows.</summary>
    public void EnableHintDefence(bool enable)
    {
        if (enable) Log.Info("hint guard");
        SetHintTime(enable);
        _hintScreen?.DefenceHint(enable);
    }

    private void SetHintTime(bool enable)
    {
        HintEnabled = enable;
        Time.TimeScale = enable ? 0f : 1f;
    }

    /// <summary>Either hint's picture shows.</summary>
    public bool IsHintActive() => _hintScreen != null && _hintScreen.HintActive();

    public void SetLevelNumber(int value)
    {
        if (_levelNumberText.Alive()) _levelNumberText!.text = "LEVEL " + string.Format(CultureInfo.InvariantCulture, "{0}", value);
    }

    /// <summary>The progress bar, 0 (empty) to 1 (full); values outside are clamped.</summary>
    public void UpdateLevelProgress(float value) => _gameScreen?.UpdateLevelProgress(value);

    /// <summary>Shows the record's money, at once or counting up from <paramref name="currentMoney"/>.</summary>
    public void UpdateMoney(int currentMoney, bool animate)
    {
        if (animate) StartTask(UpdateMoneyCounter(currentMoney));
        else
        {
            _counterRun++;
            _counting = false;
            SetMoneyText(this.GameSystem<GameData>()?.Money ?? 0);
        }
    }

    /// <summary>
    /// The counter as a frame task: counts the display up to the record's money, each frame by the whole part of
    /// game frame time × speed, the speed growing by 1 a frame (so it stands still for about a second at 60 frames
    /// a second, then speeds up). One counter runs at a time: a newer one takes over, from the value shown when a
    /// count is under way, and the older one ends. The count ends on the record's money as it is then.
    /// </summary>
    public IEnumerator UpdateMoneyCounter(int currentMoney)
    {
        int run = ++_counterRun;
        int value = _counting ? _shownMoney : currentMoney;
        _counting = true;
        float speed = 1f;
        int target = Target();
        while (value < target)
        {
            value = (int)MathX.MoveTowards(value, target, Time.DeltaTime * speed);
            SetMoneyText(value);
            speed += 1f;
            yield return null;
            if (run != _counterRun) yield break;
            target = Target();
        }
        _counting = false;
        SetMoneyText(target);

        int Target() => this.GameSystem<GameData>()?.Money ?? currentMoney;
    }

    private void SetMoneyText(int money)
    {
        if (money > _shownMoney) PopCoin();
        _shownMoney = money;
        if (_moneyText.Alive()) _moneyText!.text = money.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The coin swells and settles as the counter goes up (real time).</summary>
    private void PopCoin()
    {
        if (!_moneyImage.Alive() || !_moneyImage!.GameObject.ActiveInHierarchy) return;
        var coin = _moneyImage.Transform;
        Tweens.Kill(coin.GameObject);
        coin.LocalScale = new Vec3(1.25f);
        coin.ScaleTo(1f, 0.2f).SetUpdate(true);
    }

    /// <summary>A "+10" label at a world point that grows, flies to the money counter's coin and goes (<see cref="MoneyTextObject"/>).</summary>
    public void SpawnMoneyText(Vec3 worldPosition)
    {
        var camera = this.GameSystem<GameCamera>()?.MainCamera;
        if (!_canvas.Alive() || !camera.Alive() || !_moneyImage.Alive()) return;
        if (_canvas!.WorldToCanvas(camera!, worldPosition) is not { } start) return;
        var label = GameUILayout.MoneyLabel(_canvas, start, "");
        var money = label.AddComponent<MoneyTextObject>();
        money._text = label.GetComponent<Text>();
        money.Init(string.Format(CultureInfo.InvariantCulture, "+{0}", 10), _moneyImage!);
        moneyTextObjects.Add(label);
    }

    /// <summary>Destroys every money label still on screen.</summary>
    public void ClearTextObjects()
    {
        for (int i = moneyTextObjects.Count - 1; i >= 0; i--)
            if (moneyTextObjects[i].Alive()) Destroy(moneyTextObjects[i]);
        moneyTextObjects.Clear();
    }

    /// <summary>Opens the developer panel if it is closed, closes it if it is open.</summary>
    public void EnableCheatPanel()
    {
        if (_cheatScreen.Alive()) _cheatScreen!.GameObject.SetActive(!_cheatScreen.GameObject.ActiveInHierarchy);
    }

    private static void SetActive(Component? screen, bool active)
    {
        if (screen.Alive()) screen!.GameObject.SetActive(active);
    }
}
