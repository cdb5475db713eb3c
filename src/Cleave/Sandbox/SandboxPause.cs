namespace Cleave.Sandbox;

/// <summary>
/// The sandbox's pause: Esc stops the scene (physics, cuts, effects and the blade stand still) and shows "PAUSED"
/// over it, as the game's pause menu is titled, with how to go on; Esc again goes on. Per frame, main thread; it
/// runs while paused.
/// </summary>
internal sealed class SandboxPause : Behaviour
{
    private GameObject _label = null!;

    protected override bool UpdatesWhilePaused => true;

    protected override void Awake()
    {
        var canvas = new GameObject("Sandbox pause");
        canvas.AddComponent<Canvas>();
        _label = new GameObject("Paused", canvas.Transform);
        _label.AddComponent<RectTransform>().SetAnchor(new Vec2(0.5f, 0.5f));
        Line("PAUSED", 96f, 50f);
        Line("Esc goes on", 48f, -40f);
        _label.SetActive(false);
    }

    private void Line(string words, float size, float y)
    {
        var line = new GameObject(words, _label.Transform);
        var rect = line.AddComponent<RectTransform>();
        rect.SetAnchor(new Vec2(0.5f, 0.5f));
        rect.anchoredPosition = new Vec2(0f, y);
        rect.sizeDelta = new Vec2(1000f, size * 1.3f);
        var text = line.AddComponent<Text>();
        text.text = words;
        text.fontSize = size;
        text.color = new Color4f(1f, 0.84f, 0.3f);
        text.shadowColor = new Color4f(0f, 0f, 0f, 0.6f);
    }

    protected override void Update()
    {
        if (!Input.KeyPressed(Key.Escape)) return;
        var scene = GameObject.Scene!;
        scene.Paused = !scene.Paused;
        _label.SetActive(scene.Paused);
    }
}
