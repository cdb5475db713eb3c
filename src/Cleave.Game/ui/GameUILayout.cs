using Cleave.Game.Effects;
using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>
/// Builds the game's overlay on a 1080 × 1920 canvas: the level number and the money counter with its coin (always
/// shown), the start screen (title, "Click to start", the settings gear), the game screen (progress bar, pause
/// button), the win and lose screens with their buttons, the hints, the pause menu, the settings and the developer
/// panel. Texts are white with a
/// shadow in the overlay font; main buttons rise in, pulse and shrink when pressed; every button taps. Main thread.
/// </summary>
public static class GameUILayout
{
    private static readonly Color4f Ink = Color4f.White;
    private static readonly Color4f Shadow = new(0.04f, 0.06f, 0.18f, 0.55f);
    private static readonly Color4f TitleShadow = new(0.02f, 0.02f, 0.1f, 0.85f);
    private static readonly Color4f Gold = new(1f, 0.8f, 0.22f);
    private static readonly Color4f Green = new(0.22f, 0.76f, 0.36f);
    private static readonly Color4f Orange = new(1f, 0.55f, 0.12f);
    private static readonly Color4f Panel = new(0.12f, 0.15f, 0.3f, 0.96f);
    private static readonly Color4f Pill = new(0f, 0f, 0f, 0.35f);

    /// <summary>Where a main button waits below the screen before it rises to <see cref="UIAnim.ButtonShownY"/>.</summary>
    private const float ButtonHiddenY = -260f;

    /// <summary>Makes the overlay in the active scene, all four screens hidden.</summary>
    public static GameUI Build()
    {
        var root = new GameObject("GameUI");
        var canvas = root.AddComponent<Canvas>();
        var ui = root.AddComponent<GameUI>();
        ui._canvas = canvas;

        BuildGameScreen(ui, root);
        BuildStartScreen(ui, root);
        BuildWinScreen(ui, root);
        BuildLoseScreen(ui, root);
        BuildCounters(ui, root); // over the screens' dims and bands, under the hints and panels
        BuildHints(ui, root);
        BuildPause(ui, root);
        BuildSettings(ui, root);
        BuildDeveloperPanel(ui, root);
        ui.HideAllScreens();
        return ui;
    }

    /// <summary>A money label at a point of the canvas (canvas units from its bottom-left), over everything else.</summary>
    public static GameObject MoneyLabel(Canvas canvas, Vec2 canvasPosition, string text)
    {
        var label = Element("Money label", canvas.GameObject, Vec2.Zero, canvasPosition, new Vec2(300f, 120f));
        // The title's darker shadow: gold on the bright sky, the chest's glow or the gold coin reads only with it.
        AddText(label, text, 96f, Gold).shadowColor = TitleShadow;
        return label;
    }

    private static void BuildCounters(GameUI ui, GameObject root)
    {
        var level = Element("Level number", root, new Vec2(0.5f, 1f), new Vec2(0f, -215f), new Vec2(700f, 110f));
        ui.levelNumberBar = level.GetComponent<RectTransform>();
        ui._levelNumberText = AddText(level, "LEVEL 1", 84f, Ink);

        var money = Element("Money", root, new Vec2(1f, 1f), new Vec2(-36f, -100f), new Vec2(300f, 100f));
        money.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 0.5f);
        AddImage(money, Pill, 50f);
        ui._moneyBar = money.GetComponent<RectTransform>();
        var coin = Element("Coin", money, new Vec2(0f, 0.5f), new Vec2(50f, 0f), new Vec2(92f, 92f));
        AddPicture(coin, p => p.Coin);
        ui._moneyImage = coin.GetComponent<RectTransform>();
        var amount = Element("Amount", money, new Vec2(0f, 0.5f), new Vec2(118f, 0f), new Vec2(170f, 90f));
        amount.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 0.5f);
        ui._moneyText = AddText(amount, "0", 64f, Ink);
        ui._moneyText.alignment = TextAlignment.MiddleRight;
    }

    private static void BuildGameScreen(GameUI ui, GameObject root)
    {
        var screen = Screen("Game screen", root);
        var game = ui._gameScreen = screen.AddComponent<UI_GameScreen>();
        var bar = Element("Progress bar", screen, new Vec2(0.5f, 1f), new Vec2(0f, -305f), new Vec2(640f, 48f));
        AddImage(bar, Pill, 24f);
        var area = Element("Fill area", bar, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        area.GetComponent<RectTransform>()!.sizeDelta = new Vec2(-50f, -18f);
        var fill = Element("Fill", area, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        var progress = bar.AddComponent<UI_LevelProgressBar>();
        progress._barFillImage = AddImage(fill, Gold, 15f);
        game.levelProgressBar = progress;

        var pause = CornerButton(screen, "Pause");
        AddText(Element("Label", pause, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), "II", 52f, Ink);
        ui._pauseButton = AddButton(pause, () => ui.Pause(true));
        Entrance(screen, title: null);
    }

    /// <summary>A round button in the top-left corner (the settings gear, the pause button), without its face.</summary>
    private static GameObject CornerButton(GameObject screen, string name)
    {
        var button = Element(name, screen, new Vec2(0f, 1f), new Vec2(36f, -100f), new Vec2(100f, 100f));
        button.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 0.5f);
        AddImage(button, Pill, 50f);
        return button;
    }

    private static void BuildPause(GameUI ui, GameObject root)
    {
        var screen = Screen("Pause screen", root);
        var pause = ui._pauseScreen = screen.AddComponent<UI_PauseScreen>();
        var dim = Element("Dim", screen, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        AddImage(dim, new Color4f(0f, 0f, 0.05f, 0.62f), 0f);
        dim.AddComponent<Button>().pressedScale = 1f; // a click beside the menu does not reach the game
        var title = Title(screen, 560f, 200f, Gold, "PAUSED");
        (string label, Action action)[] items =
            [("RESUME", pause.OnResume), ("RESTART", pause.OnRestart), ("SETTINGS", pause.OnSettings), ("QUIT", pause.OnQuit)];
        pause.items = new Button?[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var item = Element(items[i].label, screen, new Vec2(0.5f, 0.5f), new Vec2(0f, 160f - i * 210f), new Vec2(620f, 170f));
            AddImage(item, UI_PauseScreen.Unpicked, 85f);
            AddText(Element("Label", item, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), items[i].label, 80f, Ink);
            pause.items[i] = AddButton(item, items[i].action);
        }
        Entrance(screen, title);
    }

    private static void BuildStartScreen(GameUI ui, GameObject root)
    {
        var screen = Screen("Start screen", root);
        var start = ui._startScreen = screen.AddComponent<UI_StartScreen>();

        // The whole screen is the start button; the gear, added after it, lies over it and takes its own clicks.
        var tapArea = Element("Tap area", screen, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        ui._startButton = AddButton(tapArea, start.OnStart);
        ui._startButton.pressedScale = 1f;

        var title = Title(screen, 560f, 250f, Gold, "CLEAVE");
        var prompt = Element("Prompt", screen, new Vec2(0.5f, 0f), new Vec2(0f, ButtonHiddenY), new Vec2(760f, 140f));
        var pulse = Element("Pulse", prompt, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        pulse.AddComponent<UIPulse>().scale = 1.08f;
        AddImage(pulse, Pill, 70f);
        AddText(pulse, "Click to start", 84f, Ink);

        var problem = start._problemPanel = Element("Load problem", screen, new Vec2(0.5f, 0.5f), new Vec2(0f, 120f), new Vec2(1000f, 240f));
        AddImage(problem, new Color4f(0f, 0f, 0f, 0.55f), 30f);
        start._problemText = AddText(Element("Line", problem, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), "", 46f, Color4f.White);
        problem.SetActive(false);

        var gear = CornerButton(screen, "Settings");
        AddPicture(Element("Gear", gear, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(70f, 70f)), p => p.Gear);
        AddButton(gear, start.OnSettings);

        Entrance(screen, title, prompt.GetComponent<RectTransform>());
    }

    private static void BuildWinScreen(GameUI ui, GameObject root)
    {
        var screen = Screen("Win screen", root);
        var win = ui._winScreen = screen.AddComponent<UI_WinScreen>();
        AddImage(Element("Dim", screen, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), new Color4f(0f, 0f, 0.08f, 0.35f), 0f);
        Element("Confetti", screen, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true).AddComponent<UIConfetti>();
        var title = Title(screen, 280f, 160f, Gold, "LEVEL", "COMPLETE");
        var stars = Element("Stars", screen, new Vec2(0.5f, 0.5f), new Vec2(0f, 600f), new Vec2(900f, 260f));
        AddText(stars, "\u2605\u2605\u2605", 230f, Gold);
        var (next, button) = MainButton(screen, "NEXT", Green, win.OnNext);
        ui._nextButton = button;

        Entrance(screen, title, next, stars.GetComponent<RectTransform>());
    }

    private static void BuildLoseScreen(GameUI ui, GameObject root)
    {
        var screen = Screen("Lose screen", root);
        var lose = ui._loseScreen = screen.AddComponent<UI_LoseScreen>();
        AddImage(Element("Tint", screen, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), new Color4f(0.3f, 0.01f, 0.03f, 0.42f), 0f);
        var title = Title(screen, 280f, 160f, new Color4f(1f, 0.42f, 0.36f), "LEVEL", "FAILED");
        var subtitle = Element("Subtitle", screen, new Vec2(0.5f, 0.5f), new Vec2(0f, 20f), new Vec2(1200f, 160f));
        AddText(subtitle, "You were hit!", 120f, Ink);
        var (restart, button) = MainButton(screen, "RESTART", Orange, lose.OnRestart);
        ui._restartButton = button;
        var note = Element("Note", screen, new Vec2(0.5f, 0f), new Vec2(0f, 90f), new Vec2(1040f, 110f));
        ui._loseNote = AddText(note, "", 34f, Ink);

        Entrance(screen, title, restart, subtitle.GetComponent<RectTransform>());
    }

    private static void BuildHints(GameUI ui, GameObject root)
    {
        var screen = Element("Hint screen", root, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        var hints = ui._hintScreen = screen.AddComponent<UI_HintScreen>();

        var bg = Element("Background", screen, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        bg.SetActive(false);
        AddImage(bg, new Color4f(0f, 0f, 0.05f, 0.55f), 0f);
        FadeIn(bg);
        hints.bg = bg.GetComponent<RectTransform>();
        hints.infinite = Gesture(screen, "Attack hint", GestureShape.FigureEight, "SWIPE TO SLICE!");
        hints.rotation = Gesture(screen, "Defence hint", GestureShape.Guard, "BLOCK THE BULLETS!");
    }

    /// <summary>A gesture picture: its trail, the dot running along it, and a caption under them; hidden.</summary>
    private static RectTransform Gesture(GameObject parent, string name, GestureShape shape, string caption)
    {
        var picture = Element(name, parent, new Vec2(0.5f, 0.5f), new Vec2(0f, -120f), new Vec2(680f, 560f));
        picture.SetActive(false);
        var trailSize = new Vec2(640f, 320f);
        var trail = Element("Trail", picture, new Vec2(0.5f, 0.5f), new Vec2(0f, 60f), trailSize);
        AddPicture(trail, p => p.Trail(shape));
        // The guard's shot: a red shooter beyond the ring and its bullets' line, where the finger goes.
        if (shape == GestureShape.Guard) AddShot(trail, new Vec2(0.48f * trailSize.X, 0.46f * trailSize.Y));
        var dot = Element("Dot", trail, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(120f, 120f));
        AddPicture(dot, p => p.Dot);
        var motion = dot.AddComponent<UIGestureDot>();
        motion.shape = shape;
        motion.period = shape == GestureShape.FigureEight ? 2.2f : 2.6f;
        // The trail picture keeps a margin for its line's width (see UIPictures.Trail).
        motion.extent = new Vec2(0.48f * trailSize.X, 0.46f * trailSize.Y);
        var text = Element("Caption", picture, new Vec2(0.5f, 0f), new Vec2(0f, 20f), new Vec2(1100f, 130f));
        AddText(text, caption, 80f, Ink).shadowColor = TitleShadow;
        // The caption fades in with its picture at full size: it must be readable from the first frame, since the
        // hint can be clicked away at any moment.
        FadeIn(picture);
        return picture.GetComponent<RectTransform>()!;
    }

    /// <summary>A red shooter on the guard ring's shot side, twice its radius out, and a line of bullets to the ring.</summary>
    private static void AddShot(GameObject trail, Vec2 extent)
    {
        Vec2 At(float distance) => UIGestureDot.RingPoint(UIGestureDot.ShotAngle) * distance * new Vec2(extent.X, 2f * extent.Y);
        for (int i = 0; i < 3; i++)
            AddImage(Element("Bullet", trail, new Vec2(0.5f, 0.5f), At(1.3f + 0.22f * i), new Vec2(30f, 30f)), Orange, 15f);
        var shooter = Element("Shooter", trail, new Vec2(0.5f, 0.5f), At(2.05f), new Vec2(84f, 84f));
        AddImage(shooter, new Color4f(0.95f, 0.2f, 0.15f), 42f);
    }

    private static void BuildSettings(GameUI ui, GameObject root)
    {
        var screen = Screen("Settings", root);
        var settings = ui._settingsScreen = screen.AddComponent<UI_SettingsScreen>();
        var dim = Element("Dim", screen, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        AddImage(dim, new Color4f(0f, 0f, 0.05f, 0.6f), 0f);
        AddButton(dim, settings.OnClose).pressedScale = 1f;

        var card = Element("Card", screen, new Vec2(0.5f, 0.5f), new Vec2(0f, 60f), new Vec2(840f, 720f));
        AddImage(card, Panel, 56f);
        card.AddComponent<Button>().pressedScale = 1f; // a click on the card is not one outside it
        AddText(Element("Title", card, new Vec2(0.5f, 1f), new Vec2(0f, -100f), new Vec2(760f, 110f)), "SETTINGS", 84f, Gold);
        settings.soundSwitch = SwitchRow(card, "Sound", -260f);
        settings.shakeSwitch = SwitchRow(card, "Screen shake", -420f);
        var done = Element("Done", card, new Vec2(0.5f, 0f), new Vec2(0f, 120f), new Vec2(440f, 140f));
        AddImage(done, Green, 70f);
        AddText(Element("Label", done, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), "DONE", 74f, Ink);
        ui._settingsCloseButton = AddButton(done, settings.OnClose);

        Entrance(screen, card.GetComponent<RectTransform>());
    }

    private static UISwitch SwitchRow(GameObject card, string label, float y)
    {
        var row = Element(label, card, new Vec2(0.5f, 1f), new Vec2(0f, y), new Vec2(700f, 130f));
        var text = AddText(Element("Label", row, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), label, 68f, Ink);
        text.alignment = TextAlignment.MiddleLeft;
        var pill = Element("Switch", row, new Vec2(1f, 0.5f), Vec2.Zero, new Vec2(190f, 100f));
        pill.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 0.5f);
        var background = AddImage(pill, Green, 50f);
        var knob = Element("Knob", pill, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(80f, 80f));
        AddImage(knob, Ink, 40f);
        pill.AddComponent<Button>();
        var toggle = pill.AddComponent<UISwitch>();
        toggle.background = background;
        toggle.knob = knob.GetComponent<RectTransform>();
        return toggle;
    }

    private static void BuildDeveloperPanel(GameUI ui, GameObject root)
    {
        var panel = Element("Developer panel", root, new Vec2(0f, 0.5f), new Vec2(36f, 0f), new Vec2(520f, 330f));
        panel.SetActive(false);
        panel.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 0.5f);
        AddImage(panel, new Color4f(0f, 0f, 0f, 0.65f), 30f);
        panel.AddComponent<Button>().pressedScale = 1f; // a click on the panel does not start the run under it
        var cheat = ui._cheatScreen = panel.AddComponent<UI_Cheat>();
        AddText(Element("Title", panel, new Vec2(0.5f, 1f), new Vec2(0f, -50f), new Vec2(480f, 70f)), "DEVELOPER", 46f, Gold);
        cheat.defenceTypeText = StepperRow(panel, "GUARD", -150f, cheat.OnDefenceTypeChange);
        cheat.levelText = StepperRow(panel, "LEVEL", -260f, cheat.OnLevelChange);

        var open = Element("Developer button", root, Vec2.Zero, new Vec2(36f, 36f), new Vec2(150f, 80f));
        open.GetComponent<RectTransform>()!.pivot = Vec2.Zero;
        AddImage(open, Pill, 40f);
        AddText(Element("Label", open, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), "DEV", 44f, Ink);
        ui._cheatButton = AddButton(open, ui.EnableCheatPanel);
        open.SetActive(false);
    }

    /// <summary>A row "NAME  [−] value [+]" whose buttons step by one; returns the value's text.</summary>
    private static Text StepperRow(GameObject panel, string name, float y, Action<int> step)
    {
        var row = Element(name, panel, new Vec2(0.5f, 1f), new Vec2(0f, y), new Vec2(480f, 90f));
        AddText(Element("Name", row, new Vec2(0f, 0.5f), new Vec2(100f, 0f), new Vec2(200f, 90f)), name, 46f, Ink);
        var value = AddText(Element("Value", row, new Vec2(1f, 0.5f), new Vec2(-135f, 0f), new Vec2(90f, 90f)), "1", 52f, Ink);
        StepButton(row, "\u2212", -225f, () => step(-1));
        StepButton(row, "+", -45f, () => step(+1));
        return value;
    }

    private static void StepButton(GameObject row, string sign, float x, Action onClick)
    {
        var go = Element(sign, row, new Vec2(1f, 0.5f), new Vec2(x, 0f), new Vec2(80f, 80f));
        AddImage(go, Orange, 40f);
        AddText(Element("Label", go, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), sign, 56f, Ink);
        AddButton(go, onClick);
    }

    /// <summary>
    /// A title of one or two lines of <paramref name="size"/> centred <paramref name="y"/> units above the middle of the
    /// screen, over a soft dark band so that it reads over a bright scene; returns the title, for its screen's
    /// <see cref="UIAnim"/> to grow in.
    /// </summary>
    private static RectTransform Title(GameObject screen, float y, float size, Color4f color, params string[] lines)
    {
        float lineHeight = size * 1.1f;
        float height = lineHeight * lines.Length;
        var band = Element("Band", screen, new Vec2(0.5f, 0.5f), new Vec2(0f, y), new Vec2(0f, height + 220f));
        var bandRect = band.GetComponent<RectTransform>()!;
        (bandRect.anchorMin, bandRect.anchorMax) = (new Vec2(0f, 0.5f), new Vec2(1f, 0.5f)); // the screen's whole width
        AddPicture(band, p => p.Band);
        var title = Element("Title", screen, new Vec2(0.5f, 0.5f), new Vec2(0f, y), new Vec2(1060f, height));
        for (int i = 0; i < lines.Length; i++)
        {
            float lineY = (lines.Length - 1) * 0.5f * lineHeight - i * lineHeight;
            var line = Element("Line " + (i + 1), title, new Vec2(0.5f, 0.5f), new Vec2(0f, lineY), new Vec2(1060f, lineHeight));
            AddText(line, lines[i], size, color).shadowColor = TitleShadow;
        }
        return title.GetComponent<RectTransform>()!;
    }

    /// <summary>A main button that waits below the screen (its screen's <see cref="UIAnim"/> raises it) and pulses.</summary>
    private static (RectTransform holder, Button button) MainButton(GameObject screen, string label, Color4f color, Action onClick)
    {
        var holder = Element(label + " button", screen, new Vec2(0.5f, 0f), new Vec2(0f, ButtonHiddenY), new Vec2(620f, 180f));
        var pulse = Element("Pulse", holder, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        pulse.AddComponent<UIPulse>();
        var face = Element("Face", pulse, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        AddImage(face, color, 90f);
        AddText(Element("Label", face, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true), label, 88f, Ink);
        return (holder.GetComponent<RectTransform>()!, AddButton(face, onClick));
    }

    /// <summary>A hidden screen covering the canvas, faded by its canvas group (from 0, so its first entrance fades in too).</summary>
    private static GameObject Screen(string name, GameObject root)
    {
        var screen = Element(name, root, Vec2.Zero, Vec2.Zero, Vec2.Zero, stretch: true);
        screen.SetActive(false);
        screen.AddComponent<CanvasGroup>().alpha = 0f;
        return screen;
    }

    /// <summary>Fades an element in (real time) each time it is shown.</summary>
    private static void FadeIn(GameObject go)
    {
        go.AddComponent<CanvasGroup>().alpha = 0f;
        Entrance(go, null);
    }

    /// <summary>
    /// The entrance each time a screen (with its canvas group) is shown: it fades in, its title grows in,
    /// <paramref name="second"/> follows and <paramref name="button"/> rises (see <see cref="UIAnim"/>).
    /// </summary>
    private static void Entrance(GameObject screen, RectTransform? title, RectTransform? button = null, RectTransform? second = null)
    {
        var anim = screen.AddComponent<UIAnim>();
        anim.canvasGroup = screen.GetComponent<CanvasGroup>();
        anim.text = title;
        anim.button = button;
        anim.text2 = second;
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

    private static Image AddImage(GameObject go, Color4f color, float cornerRadius)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    /// <summary>Shows one of the scene's pictures on the element.</summary>
    private static void AddPicture(GameObject go, Func<UIPictures, Texture> picture) =>
        go.AddComponent<Image>().texture = picture(go.Scene!.GetSystem<UIPictures>());

    /// <summary>Makes the element a button that taps and then runs <paramref name="onClick"/>.</summary>
    private static Button AddButton(GameObject go, Action onClick)
    {
        var button = go.AddComponent<Button>();
        button.OnClick = () =>
        {
            button.GameSystem<AudioManager>()?.Tap();
            onClick();
        };
        return button;
    }
}
