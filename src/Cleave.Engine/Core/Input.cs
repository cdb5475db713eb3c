namespace Cleave.Engine.Core;

/// <summary>Keys the game and its hosts react to.</summary>
public enum Key
{
    Escape,
    F11,
    R,
    Space,
    Enter,
    Tab,
}

/// <summary>
/// The state of the primary pointer (mouse or first touch) and of the keys for the current frame, set by the host
/// at the start of each frame. Positions are pixels from the bottom-left corner of the screen. Main thread only.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> KeysPressed = [];

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerDown { get; private set; }

    /// <summary>The pointer is down (including the frame it went down).</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public static bool PointerUp { get; private set; }

    public static Vec2 PointerPosition { get; private set; }

    /// <summary>Set by an overlay button that took this frame's press, so that the game does not react to it too.</summary>
    public static bool PressTaken { get; set; }

    public static bool KeyPressed(Key key) => KeysPressed.Contains(key);

    /// <summary>Called by the host once per frame, before any callback.</summary>
    public static void BeginFrame(bool pointerHeld, Vec2 position, IEnumerable<Key>? keysPressed = null)
    {
        PointerDown = pointerHeld && !PointerHeld;
        PointerUp = !pointerHeld && PointerHeld;
        PointerHeld = pointerHeld;
        PointerPosition = position;
        PressTaken = false;
        KeysPressed.Clear();
        if (keysPressed != null)
            foreach (var k in keysPressed) KeysPressed.Add(k);
    }

    internal static void Reset()
    {
        PointerDown = PointerHeld = PointerUp = PressTaken = false;
        PointerPosition = default;
        KeysPressed.Clear();
    }
}

/// <summary>Size of the screen (window or headless) in pixels.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
}
