using System.Runtime.CompilerServices;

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
    E,
    K,
}

/// <summary>
/// The primary pointer (mouse or first touch) and the keys of one scene for the current frame. The host hands in a
/// sample with <see cref="Sample"/> before the frame; the frame's input phase makes it the frame's state. Positions
/// are pixels from the bottom-left corner of the screen. Main thread only.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysPressed = [];
    private readonly List<Key> _keysSampled = [];
    private bool _heldSampled;
    private Vec2 _positionSampled;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer is down (including the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }

    public Vec2 PointerPosition { get; private set; }

    /// <summary>Set by an overlay button that took this frame's press, so that the game does not react to it too.</summary>
    public bool PressTaken { get; set; }

    public bool KeyPressed(Key key) => _keysPressed.Contains(key);

    /// <summary>
    /// A pointer that plays itself (the built-in player): while set, each frame's pointer is taken from it instead of
    /// from the host's sample. Read in the input phase of every frame.
    /// </summary>
    public Func<(bool held, Vec2 position)>? ScriptedPointer { get; set; }

    /// <summary>Host, before <see cref="Scene.RunFrame"/>: the pointer as it is now and the keys pressed since the last sample.</summary>
    public void Sample(bool pointerHeld, Vec2 position, IEnumerable<Key>? keysPressed = null)
    {
        _heldSampled = pointerHeld;
        _positionSampled = position;
        if (keysPressed != null) _keysSampled.AddRange(keysPressed);
    }

    /// <summary>The input phase: the last sample becomes this frame's state.</summary>
    internal void BeginFrame()
    {
        var (held, position) = ScriptedPointer?.Invoke() ?? (_heldSampled, _positionSampled);
        PointerDown = held && !PointerHeld;
        PointerUp = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
        PressTaken = false;
        _keysPressed.Clear();
        foreach (var k in _keysSampled) _keysPressed.Add(k);
        _keysSampled.Clear();
    }
}

/// <summary>The active scene's <see cref="InputState"/>. Main thread only.</summary>
public static class Input
{
    private static InputState I([CallerMemberName] string member = "") => Scene.ActiveFor(nameof(Input), member).Input;

    /// <inheritdoc cref="InputState.PointerDown"/>
    public static bool PointerDown => I().PointerDown;

    /// <inheritdoc cref="InputState.PointerHeld"/>
    public static bool PointerHeld => I().PointerHeld;

    /// <inheritdoc cref="InputState.PointerUp"/>
    public static bool PointerUp => I().PointerUp;

    /// <inheritdoc cref="InputState.PointerPosition"/>
    public static Vec2 PointerPosition => I().PointerPosition;

    /// <inheritdoc cref="InputState.PressTaken"/>
    public static bool PressTaken { get => I().PressTaken; set => I().PressTaken = value; }

    public static bool KeyPressed(Key key) => I().KeyPressed(key);
}

/// <summary>Size of one scene's screen (window or headless) in pixels; the host keeps it current.</summary>
public sealed class ScreenSize
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}

/// <summary>The active scene's <see cref="ScreenSize"/>.</summary>
public static class Screen
{
    private static ScreenSize S([CallerMemberName] string member = "") => Scene.ActiveFor(nameof(Screen), member).Screen;

    public static int Width { get => S().Width; set => S().Width = value; }
    public static int Height { get => S().Height; set => S().Height = value; }
}
