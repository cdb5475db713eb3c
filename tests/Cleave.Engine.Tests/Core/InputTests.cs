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
        Assert.True(Input.PointerHeld);
        Assert.Equal(new Vec2(50f, 60f), Input.PointerPosition);
    }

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
        _host.PressAt(1, new Vec2(10f, 20f)).KeyAt(1, Key.Enter).KeyAt(1, Key.K);
        _host.Step();
        var first = Assert.Single(seen);
        Assert.Equal((1f / 60f, 540, 960, true, new Vec2(10f, 20f)), (first.DeltaTime, first.ScreenWidth, first.ScreenHeight, first.PointerHeld, first.PointerPosition));
        Assert.Equal(FrameRecord.Bit(Key.Enter) | FrameRecord.Bit(Key.K), first.Keys);

        _host.Scene.Recorder = null;
        _host.Scene.Playback = new Frames(first with { DeltaTime = 0.05f, ScreenWidth = 300, PointerHeld = false, Keys = FrameRecord.Bit(Key.Tab) });
        _host.PressAt(_host.Frame + 1, new Vec2(1f, 2f)).KeyAt(_host.Frame + 1, Key.E);
        _host.Step();
        Assert.True(Input.PointerUp);
        Assert.Equal(new Vec2(10f, 20f), Input.PointerPosition);
        Assert.True(Input.KeyPressed(Key.Tab));
        Assert.False(Input.KeyPressed(Key.E));
        Assert.Equal((0.05f, 300), (Time.UnscaledDeltaTime, Screen.Width));
        Assert.Throws<InvalidOperationException>(() => _host.Step()); // nothing left to play
    }
}
