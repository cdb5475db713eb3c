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
    F3,
    Up,
    Down,
    W,
    S,
    KeypadEnter,
    F5,
    Right,
}

/// <summary>What a host saw happen to the pointer or the keys, in the order it happened.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    KeyPress,
}

/// <summary>One thing that happened to the input: the pointer's position (pixels from the bottom-left) or a key.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vec2 Position = default, Key Key = default)
{
    public static InputEvent Down(Vec2 position) => new(InputEventKind.PointerDown, position);
    public static InputEvent Up(Vec2 position) => new(InputEventKind.PointerUp, position);
    public static InputEvent Move(Vec2 position) => new(InputEventKind.PointerMove, position);
    public static InputEvent Press(Key key) => new(InputEventKind.KeyPress, Key: key);
}

/// <summary>
/// The primary pointer (mouse or first touch) and the keys of one scene for the current frame. Hosts hand in what
/// happened as a queue of events (<see cref="Push"/>, or <see cref="Sample"/> for a host that only sees states), and
/// each frame's input phase takes them in order, at most one change of the pointer's state a frame: a press ends the
/// frame's share (the moves before it only place the pointer), and a release waits for a frame of its own after the
/// moves of a drag. So a press and a release that both came between two frames are a press in one frame and a
/// release in the next, and a quick flick is a press, a held frame that moves and a release: no click or stroke is
/// lost however slow the frames. Positions are pixels from the bottom-left corner of the screen. Main thread only.
/// </summary>
public sealed class InputState
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly Queue<InputEvent> _events = new();
    private readonly HashSet<Key> _keysPressed = [];
    private bool _hostHeld, _queuedHeld;
    private Vec2 _hostPosition, _queuedPosition;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer is down (including the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }

    public Vec2 PointerPosition { get; private set; }

    /// <summary>Set by an overlay button that took this frame's press, so that the game does not react to it too.</summary>
    public bool PressTaken { get; set; }

    /// <summary>Events waiting for a later frame.</summary>
    public int Pending => _events.Count;

    public bool KeyPressed(Key key) => _keysPressed.Contains(key);

    /// <summary>
    /// A pointer that plays itself (the built-in player): while set, each frame's pointer is taken from it instead of
    /// from the host's events (which are still taken in turn). Read in the input phase of every frame.
    /// </summary>
    public Func<(bool held, Vec2 position)>? ScriptedPointer { get; set; }

    /// <summary>Host: one thing that happened, after those pushed before it. A press while down, or a release while up, is a move.</summary>
    public void Push(InputEvent e)
    {
        if ((e.Kind == InputEventKind.PointerDown && _queuedHeld) || (e.Kind == InputEventKind.PointerUp && !_queuedHeld))
            e = InputEvent.Move(e.Position);
        if (e.Kind == InputEventKind.PointerMove && e.Position == _queuedPosition) return;
        if (e.Kind != InputEventKind.KeyPress)
        {
            _queuedHeld = e.Kind == InputEventKind.PointerDown || (e.Kind == InputEventKind.PointerMove && _queuedHeld);
            _queuedPosition = e.Position;
        }
        _events.Enqueue(e);
    }

    /// <summary>Host that sees states: the pointer as it is now and the keys pressed since the last sample, as events.</summary>
    public void Sample(bool pointerHeld, Vec2 position, IEnumerable<Key>? keysPressed = null)
    {
        Push(InputEvent.Move(position));
        if (pointerHeld != _queuedHeld) Push(pointerHeld ? InputEvent.Down(position) : InputEvent.Up(position));
        if (keysPressed == null) return;
        foreach (var k in keysPressed) Push(InputEvent.Press(k));
    }

    /// <summary>The keys pressed this frame, one bit each (<see cref="FrameRecord.Bit"/>).</summary>
    internal uint KeyBits
    {
        get
        {
            uint bits = 0;
            foreach (var k in _keysPressed) bits |= FrameRecord.Bit(k);
            return bits;
        }
    }

    /// <summary>
    /// The input phase: this frame's share of the waiting events (see the class) becomes its state, or, in a frame
    /// played back, the frame's record does (the host's events are taken in turn all the same).
    /// </summary>
    internal void BeginFrame(FrameRecord? played)
    {
        _keysPressed.Clear();
        bool moved = false;
        while (_events.TryPeek(out var e))
        {
            if (e.Kind == InputEventKind.PointerUp && moved) break;
            _events.Dequeue();
            if (e.Kind == InputEventKind.KeyPress)
            {
                _keysPressed.Add(e.Key);
                continue;
            }
            _hostPosition = e.Position;
            if (e.Kind == InputEventKind.PointerMove)
            {
                moved |= _hostHeld;
                continue;
            }
            _hostHeld = e.Kind == InputEventKind.PointerDown;
            break;
        }
        bool was = PointerHeld;
        var (held, position) = played is { } p ? (p.PointerHeld, p.PointerPosition)
            : ScriptedPointer?.Invoke() ?? (_hostHeld, _hostPosition);
        PointerDown = held && !was;
        PointerUp = !held && was;
        PointerHeld = held;
        PointerPosition = position;
        PressTaken = false;
        if (played is not { } frame) return;
        _keysPressed.Clear();
        foreach (var k in AllKeys)
            if ((frame.Keys & FrameRecord.Bit(k)) != 0) _keysPressed.Add(k);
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
