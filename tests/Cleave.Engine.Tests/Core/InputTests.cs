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
}
