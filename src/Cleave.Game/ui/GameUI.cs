using System.Collections;
using Cleave.Game.Game;
using Cleave.Game.Rewards;

namespace Cleave.Game.UI;

/// <summary>The four screens of the game; exactly one shows at a time.</summary>
public enum GameScreen { None, Start, Game, Win, Lose }

/// <summary>
/// The game's screen overlay on a 1080 × 1920 canvas: the start, game, win and lose screens (each with its button;
/// Enter or Space presses the shown one), the gesture hints (which freeze the game while shown), the level number,
/// the progress bar, the money counter and the money labels that fly to it. <see cref="Build"/> makes it. Main thread.
/// </summary>
public sealed class GameUI : Behaviour
{
    private static readonly SingletonCache<GameUI> Cache = new();

    private static readonly Color4f Ink = Color4f.White;
    private static readonly Color4f Shadow = new(0.05f, 0.08f, 0.2f, 0.5f);
    private static readonly Color4f Gold = new(1f, 0.78f, 0.2f);
    private static readonly Color4f Orange = new(1f, 0.55f, 0.12f);

    /// <summary>Canvas width of the progress bar.</summary>
    private const float BarWidth = 620f;

    public Canvas? _canvas;
    public GameObject? _startScreen, _gameScreen, _winScreen, _loseScreen;
    public Button? _startButton, _nextButton, _restartButton;
    public GameObject? _attackHint, _defenceHint, _hintBackground;
    public Text? _levelNumberText, _moneyText, _startLevelText;
    public RectTransform? _moneyImage, _progressFill;
    public readonly List<GameObject> moneyTextObjects = [];

    /// <summary>True while a hint freezes the game.</summary>
    public bool HintEnabled;

    public static GameUI? Instance => Cache.Get();

    /// <summary>The screen now shown.</summary>
    public GameScreen Shown { get; private set; }

    /// <summary>The button of the shown screen, or null.</summary>
    public Button? ShownButton => Shown switch
    {
        GameScreen.Start => _startButton,
        GameScreen.Win => _nextButton,
        GameScreen.Lose => _restartButton,
        _ => null,
    };

    /// <summary>Screen position (pixels, z 0) of the money icon: where money labels and pick-ups fly.</summary>
    public Vec3 MoneyTextPosition => _moneyImage.Alive() ? new Vec3(_moneyImage!.ScreenPosition, 0f) : Vec3.Zero;

    /// <summary>Anchored position of the money icon.</summary>
    public Vec2 MoneyTextAnchored => _moneyImage.Alive() ? _moneyImage!.anchoredPosition : Vec2.Zero;

    protected override void Update()
    {
        if (Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.Space)) ShownButton?.OnClick?.Invoke();
    }

    public void ShowStartScreen(bool enable)
    {
        Show(enable ? GameScreen.Start : GameScreen.None);
        ClearTextObjects();
    }

    public void ShowGameScreen(bool enable) => Show(enable ? GameScreen.Game : GameScreen.None);
    public void ShowWinScreen(bool enable) => Show(enable ? GameScreen.Win : GameScreen.None);
    public void ShowLoseScreen(bool enable) => Show(enable ? GameScreen.Lose : GameScreen.None);

    /// <summary>Hides the four screens; the hints stay as they are.</summary>
    public void HideAllScreens() => Show(GameScreen.None);

    private void Show(GameScreen screen)
    {
        Shown = screen;
        SetActive(_startScreen, screen == GameScreen.Start);
        SetActive(_gameScreen, screen == GameScreen.Game);
        SetActive(_winScreen, screen == GameScreen.Win);
        SetActive(_loseScreen, screen == GameScreen.Lose);
    }

    /// <summary>Shows or hides the attack hint; the game stands still (time scale 0) while it shows.</summary>
    public void EnableHintAttack(bool enable) => EnableHint(_attackHint, enable);

    /// <summary>Shows or hides the defence hint; the game stands still (time scale 0) while it shows.</summary>
    public void EnableHintDefence(bool enable) => EnableHint(_defenceHint, enable);

    private void EnableHint(GameObject? picture, bool enable)
    {
        HintEnabled = enable;
        Time.TimeScale = enable ? 0f : 1f;
        SetActive(_hintBackground, enable);
        SetActive(picture, enable);
    }

    /// <summary>Either hint's picture shows.</summary>
    public bool IsHintActive() => _attackHint is { ActiveInHierarchy: true } || _defenceHint is { ActiveInHierarchy: true };

    public void SetLevelNumber(int value)
    {
        string text = string.Format("{0}", value);
        if (_levelNumberText.Alive()) _levelNumberText!.text = "LEVEL " + text;
        if (_startLevelText.Alive()) _startLevelText!.text = "Level " + text;
    }

    /// <summary>The progress bar, 0 (empty) to 1 (full); values outside are clamped.</summary>
    public void UpdateLevelProgress(float value)
    {
        if (_progressFill.Alive()) _progressFill!.sizeDelta = new Vec2(BarWidth * MathX.Clamp01(value), _progressFill.sizeDelta.Y);
    }

    /// <summary>The progress shown, 0 to 1.</summary>
    public float LevelProgress => _progressFill.Alive() ? _progressFill!.sizeDelta.X / BarWidth : 0f;

    /// <summary>Shows the record's money, at once or counting up from <paramref name="currentMoney"/>.</summary>
    public void UpdateMoney(int currentMoney, bool animate)
    {
        if (animate) StartTask(UpdateMoneyCounter(currentMoney));
        else SetMoneyText(GameData.Instance?.Money ?? 0);
    }

    /// <summary>Counts the display up to the record's money, faster each frame (whole units of game time × speed).</summary>
    public IEnumerator UpdateMoneyCounter(int currentMoney)
    {
        int value = currentMoney;
        int target = GameData.Instance?.Money ?? currentMoney;
        float speed = 1f;
        while (value < target)
        {
            value = (int)MathX.MoveTowards(value, target, Time.DeltaTime * speed);
            SetMoneyText(value);
            speed += 1f;
            yield return null;
        }
        SetMoneyText(target);
    }

    private void SetMoneyText(int money)
    {
        if (_moneyText.Alive()) _moneyText!.text = money.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A "+10" label at a world point that flies to the money counter and goes (<see cref="MoneyTextObject"/>).</summary>
    public void SpawnMoneyText(Vec3 worldPosition)
    {
        var camera = GameCamera.Instance?.MainCamera;
        if (!_canvas.Alive() || !camera.Alive() || !_moneyImage.Alive()) return;
        var screen = camera!.WorldToScreenPoint(worldPosition);
        var label = Element("Money label", _canvas!.GameObject, Vec2.Zero, Vec2.Zero, new Vec2(260f, 110f));
        label.GetComponent<RectTransform>()!.ScreenPosition = new Vec2(screen.X, screen.Y);
        var money = label.AddComponent<MoneyTextObject>();
        money._text = AddText(label, "", 90f, Gold);
        money.Init(string.Format("+{0}", 10), _moneyImage!);
        moneyTextObjects.Add(label);
    }

    /// <summary>Destroys every money label still on screen.</summary>
    public void ClearTextObjects()
    {
        for (int i = moneyTextObjects.Count - 1; i >= 0; i--)
            if (moneyTextObjects[i].Alive()) Destroy(moneyTextObjects[i]);
        moneyTextObjects.Clear();
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.Alive()) go!.SetActive(active);
    }

    // ----- layout -----

    /// <summary>Builds the overlay with its screens in the active scene; the buttons call the game core.</summary>
    public static GameUI Build()
    {
        var root = new GameObject("GameUI");
        var canvas = root.AddComponent<Canvas>();
        var ui = root.AddComponent<GameUI>();
        ui._canvas = canvas;

        // Always on: level number at the top, money at the top right.
        var level = Element("Level number", root, new Vec2(0.5f, 1f), new Vec2(0f, -110f), new Vec2(600f, 110f));
        ui._levelNumberText = AddText(level, "LEVEL 1", 78f, Ink);
        var moneyBar = Element("Money", root, new Vec2(1f, 1f), new Vec2(-190f, -110f), new Vec2(300f, 100f));
        AddImage(moneyBar, new Color4f(0f, 0f, 0f, 0.3f), 50f);
        var icon = Element("Money icon", moneyBar, new Vec2(0f, 0.5f), new Vec2(55f, 0f), new Vec2(64f, 64f));
        AddImage(icon, Gold, 32f);
        ui._moneyImage = icon.GetComponent<RectTransform>();
        var moneyText = Element("Money text", moneyBar, new Vec2(0.5f, 0.5f), new Vec2(35f, 0f), new Vec2(200f, 90f));
        ui._moneyText = AddText(moneyText, "0", 64f, Ink);

        // Start: the title, the level, and a big button.
        ui._startScreen = Element("Start screen", root, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        AddText(Element("Title", ui._startScreen, new Vec2(0.5f, 1f), new Vec2(0f, -420f), new Vec2(1000f, 220f)), "CLEAVE", 200f, Ink);
        ui._startLevelText = AddText(Element("Level", ui._startScreen, new Vec2(0.5f, 1f), new Vec2(0f, -580f), new Vec2(800f, 90f)), "Level 1", 70f, Ink);
        ui._startButton = AddButton(ui._startScreen, "TAP TO PLAY", Orange, () => GameCore.Instance?.StartLevel());

        // In play: the progress bar under the level number.
        ui._gameScreen = Element("Game screen", root, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        var bar = Element("Progress bar", ui._gameScreen, new Vec2(0.5f, 1f), new Vec2(0f, -200f), new Vec2(BarWidth + 16f, 44f));
        AddImage(bar, new Color4f(0f, 0f, 0f, 0.35f), 22f);
        var fill = Element("Progress fill", bar, new Vec2(0f, 0.5f), new Vec2(8f, 0f), new Vec2(0f, 28f));
        fill.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 0.5f);
        AddImage(fill, Gold, 14f);
        ui._progressFill = fill.GetComponent<RectTransform>();

        ui._winScreen = Element("Win screen", root, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        AddText(Element("Title", ui._winScreen, new Vec2(0.5f, 0.5f), new Vec2(0f, 260f), new Vec2(1000f, 200f)), "LEVEL PASSED!", 130f, Gold);
        ui._nextButton = AddButton(ui._winScreen, "NEXT", Orange, () => GameCore.Instance?.NextLevel());

        ui._loseScreen = Element("Lose screen", root, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        AddImage(ui._loseScreen, new Color4f(0.35f, 0f, 0f, 0.25f), 0f);
        AddText(Element("Title", ui._loseScreen, new Vec2(0.5f, 0.5f), new Vec2(0f, 260f), new Vec2(1000f, 200f)), "YOU WERE HIT", 130f, Ink);
        ui._restartButton = AddButton(ui._loseScreen, "TRY AGAIN", new Color4f(0.85f, 0.2f, 0.2f), () => GameCore.Instance?.RestartLevel());

        // Hints: a dimmed screen with the gesture to make.
        ui._hintBackground = Element("Hint background", root, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        AddImage(ui._hintBackground, new Color4f(0f, 0f, 0f, 0.45f), 0f);
        ui._attackHint = Element("Attack hint", root, new Vec2(0.5f, 0.5f), new Vec2(0f, -200f), new Vec2(1000f, 300f));
        AddText(ui._attackHint, "SWIPE TO CUT!", 110f, Ink);
        ui._defenceHint = Element("Defence hint", root, new Vec2(0.5f, 0.5f), new Vec2(0f, -200f), new Vec2(1000f, 300f));
        AddText(ui._defenceHint, "HOLD AND CIRCLE\nTO BLOCK BULLETS", 90f, Ink);
        SetActive(ui._hintBackground, false);
        SetActive(ui._attackHint, false);
        SetActive(ui._defenceHint, false);
        ui.HideAllScreens();
        return ui;
    }

    private static GameObject Element(string name, GameObject parent, Vec2 anchor, Vec2 position, Vec2 size, bool stretch = false)
    {
        var go = new GameObject(name, parent.Transform);
        var rect = go.AddComponent<RectTransform>();
        if (stretch)
        {
            rect.Stretch();
            return go;
        }
        rect.SetAnchor(anchor);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return go;
    }

    private static Text AddText(GameObject go, string text, float size, Color4f color)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.shadowColor = Shadow;
        return t;
    }

    private static void AddImage(GameObject go, Color4f color, float cornerRadius)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
    }

    private static Button AddButton(GameObject screen, string label, Color4f color, Action onClick)
    {
        var go = Element(label + " button", screen, new Vec2(0.5f, 0f), new Vec2(0f, 330f), new Vec2(640f, 180f));
        AddImage(go, color, 90f);
        AddText(Element("Label", go, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(640f, 180f)), label, 84f, Ink);
        var button = go.AddComponent<Button>();
        button.OnClick = () =>
        {
            AudioManager.Instance?.Tap();
            onClick();
        };
        return button;
    }
}
