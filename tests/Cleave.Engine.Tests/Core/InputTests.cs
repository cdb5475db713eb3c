/*
 * Checks how pointer and key input reaches the static Input members frame by frame. The first
 * class covers the sources that can replace the host's input, a scripted pointer and a playback of
 * recorded frames, and the recorder that observes it. The second covers the event queue, which
 * spreads events that arrive together over several frames so that a press and its release stay
 * visible separately. Input is scheduled or pushed first, and it shows in the static members after
 * the next Step.
 */
namespace Cleave.Engine.Tests.Core;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ScriptedPointer_TakesThePlaceOfTheHostsPointer_UntilCleared()
    {
        _host.PressAt(1, new Vec2(10f, 20f));
        _host.Step();
        Assert.True(Input.PointerDown);

        bool held = false;
        var position = new Vec2(300f, 400f);
        // The delegate captures both locals, so changing `held` below changes what the script
        // reports in the next frame without setting it again.
        _host.Scene.Input.ScriptedPointer = () => (held, position);
        _host.Step();
        Assert.True(Input.PointerUp); // the script's finger is up while the host's is down
        Assert.Equal(position, Input.PointerPosition);
        held = true;
        _host.Step();
        Assert.True(Input.PointerDown);

        _host.Scene.Input.ScriptedPointer = null;
        _host.MoveAt(_host.Frame + 1, new Vec2(50f, 60f));
        _host.Step();
        // The host's press from frame 1 was not released while the script was in charge, so the
        // pointer is held again with no new press.
        Assert.True(Input.PointerHeld);
        Assert.Equal(new Vec2(50f, 60f), Input.PointerPosition);
    }

    /// <summary>
    /// Plays a fixed list of frames. Past the end, Next would fail with an
    /// IndexOutOfRangeException, so the InvalidOperationException expected after the last frame has
    /// to come from the engine.
    /// </summary>
    private sealed class Frames(params FrameRecord[] frames) : IFramePlayback
    {
        public int Count => frames.Length;
        public int Played { get; private set; }
        public FrameRecord Next() => frames[Played++];
    }

    [Fact]
    public void TheRecorder_SeesEachFramesInput_AndAPlayedFrame_TakesThePlaceOfTheHostsTimeScreenAndInput()
    {
        var seen = new List<FrameRecord>();
        _host.Scene.Recorder = seen.Add;
        _host.PressAt(1, new Vec2(10f, 20f)).KeyAt(2, Key.Enter).KeyAt(2, Key.K);
        _host.Step(2);
        Assert.Equal(2, seen.Count);
        // The second frame's record: the press from frame 1 is still held and both keys arrive in
        // this frame.
        var first = seen[1];
        Assert.Equal((1f / 60f, 540, 960, true, new Vec2(10f, 20f)), (first.DeltaTime, first.ScreenWidth, first.ScreenHeight, first.PointerHeld, first.PointerPosition));
        // Keys are packed as one bit per key, so two keys in one frame combine with a bitwise or.
        Assert.Equal(FrameRecord.Bit(Key.Enter) | FrameRecord.Bit(Key.K), first.Keys);

        _host.Scene.Recorder = null;
        _host.Scene.Playback = new Frames(first with { DeltaTime = 0.05f, ScreenWidth = 300, PointerHeld = false, Keys = FrameRecord.Bit(Key.Tab) });
        // The host's own press and key fall in the very frame that is played back, which shows
        // that they are ignored there.
        _host.PressAt(_host.Frame + 1, new Vec2(1f, 2f)).KeyAt(_host.Frame + 1, Key.E);
        _host.Step();
        // The frame before was held and the played one is not, so the change reads as a release.
        Assert.True(Input.PointerUp);
        Assert.Equal(new Vec2(10f, 20f), Input.PointerPosition);
        Assert.True(Input.KeyPressed(Key.Tab));
        Assert.False(Input.KeyPressed(Key.E));
        Assert.Equal((0.05f, 300), (Time.UnscaledDeltaTime, Screen.Width));
        Assert.Throws<InvalidOperationException>(() => _host.Step()); // nothing left to play
    }
}

public sealed class InputQueueTests : IDisposable
{
    private static readonly Vec2 Here = new(100f, 200f);
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps one frame and returns the pointer state in it, so successive calls read as a sequence
    /// of frames.
    /// </summary>
    private (bool down, bool held, bool up) Frame()
    {
        _host.Step();
        return (Input.PointerDown, Input.PointerHeld, Input.PointerUp);
    }

    [Theory]
    [InlineData(0.005f, 0)] // press and release between the same two frames
    [InlineData(0.05f, 0)]
    [InlineData(0.15f, 0)] // released between the next two
    [InlineData(0.25f, 1)]
    [InlineData(0.35f, 2)]
    public void Click_IsAPressInOneFrame_AndAReleaseInALaterOne(float hold, int framesHeldAfterPress)
    {
        // Frames are 0.1 s long. A hold of 0.35 s ends before frame 4, which leaves frames 2 and 3
        // held; one of 0.05 s ends within frame 1, yet its release waits for frame 2.
        _host.Click(Here, hold);
        Assert.Equal((true, true, false), Frame());
        for (int i = 0; i < framesHeldAfterPress; i++) Assert.Equal((false, true, false), Frame());
        Assert.Equal((false, false, true), Frame());
        Assert.Equal((false, false, false), Frame());
        Assert.Equal(Here, Input.PointerPosition);
    }

    [Fact]
    public void TwoClicksBetweenTwoFrames_AreTwoClicks_InOrder()
    {
        var second = new Vec2(300f, 50f);
        _host.ClickAt(1, Here).ClickAt(1, second);
        var seen = new List<(bool down, bool up, Vec2 at)>();
        for (int i = 0; i < 5; i++)
        {
            _host.Step();
            seen.Add((Input.PointerDown, Input.PointerUp, Input.PointerPosition));
        }
        // Four transitions need four frames, although both clicks were due in frame 1. The
        // position waits with them and moves to the second point only with the second press.
        Assert.Equal([(true, false, Here), (false, true, Here), (true, false, second), (false, true, second), (false, false, second)], seen);
        Assert.Equal(0, _host.Scene.Input.Pending);
    }

    [Fact]
    public void AFlickBetweenTwoFrames_IsAPress_AHeldFrameThatMoves_AndARelease()
    {
        var input = _host.Scene.Input;
        input.Push(InputEvent.Move(new Vec2(1f, 1f)));
        input.Push(InputEvent.Down(new Vec2(2f, 2f)));
        input.Push(InputEvent.Move(new Vec2(3f, 3f)));
        input.Push(InputEvent.Move(new Vec2(4f, 4f)));
        input.Push(InputEvent.Up(new Vec2(5f, 5f)));
        input.Push(InputEvent.Move(new Vec2(6f, 6f)));
        var seen = new List<(bool down, bool held, bool up, Vec2 at)>();
        for (int i = 0; i < 4; i++)
        {
            _host.Step();
            seen.Add((Input.PointerDown, Input.PointerHeld, Input.PointerUp, Input.PointerPosition));
        }
        // The first move merges into the press frame, and the two moves while down collapse to the
        // last one, (4, 4). The release gets a frame of its own at (5, 5), and the move after it
        // is put off to the next frame so as not to overwrite that position.
        Assert.Equal(
        [
            (true, true, false, new Vec2(2f, 2f)),
            (false, true, false, new Vec2(4f, 4f)),
            (false, false, true, new Vec2(5f, 5f)),
            (false, false, false, new Vec2(6f, 6f)),
        ], seen);
    }

    [Fact]
    public void KeyTaps_AreSeenInTheFrameAfterThem_EachOnce()
    {
        _host.Scene.Input.Push(InputEvent.Press(Key.Escape));
        _host.Step();
        Assert.True(Input.KeyPressed(Key.Escape));
        _host.Step();
        Assert.False(Input.KeyPressed(Key.Escape));
    }

    [Fact]
    public void APressWhileDown_IsNoSecondPress()
    {
        var input = _host.Scene.Input;
        input.Push(InputEvent.Down(Here));
        input.Push(InputEvent.Down(Here));
        Assert.Equal((true, true, false), Frame());
        // The second Down gives no new press, and the empty queue below shows that it was consumed
        // and not left waiting.
        Assert.Equal((false, true, false), Frame());
        Assert.Equal(0, input.Pending);
    }
}
