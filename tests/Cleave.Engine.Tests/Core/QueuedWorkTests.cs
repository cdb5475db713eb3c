namespace Cleave.Engine.Tests.Core;

public sealed class QueuedWorkTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Work that reports itself finished on the given poll of its flag, as a slow worker would.</summary>
    private sealed class SlowWork(int finishedOnPoll) : IQueuedWork
    {
        public int Polls { get; private set; }
        public bool IsFinished => ++Polls >= finishedOnPoll;
    }

    /// <summary>Queues one piece of work in its first update and notes, each frame, whether it may be taken up.</summary>
    private sealed class Queuer : Behaviour
    {
        public IQueuedWork? work;
        public readonly List<bool> ready = [];
        private bool _queued;

        protected override void Update()
        {
            if (!_queued)
            {
                GameObject.Scene!.QueuedWork.Add(work!);
                _queued = true;
            }
            ready.Add(GameObject.Scene!.QueuedWork.IsReady(work!));
        }
    }

    [Fact]
    public void RepeatableScene_WaitsAtTheEndOfTheFrameForItsWork_AndHandsItOverInTheNextFrameOnly()
    {
        var work = new SlowWork(finishedOnPoll: 50);
        var queuer = new GameObject("queuer").AddComponent<Queuer>();
        queuer.work = work;

        _host.Step();
        Assert.True(work.Polls >= 50, "the frame ended before its work had finished");
        Assert.Equal([false], queuer.ready); // finished or not, not in the frame that queued it

        _host.Step();
        Assert.Equal([false, true], queuer.ready);
    }

    [Fact]
    public void OtherScenes_HandOverFinishedWorkAtOnce_AndDoNotWait()
    {
        _host.Scene.Repeatable = false;
        var work = new SlowWork(finishedOnPoll: 1_000_000);
        var queuer = new GameObject("queuer").AddComponent<Queuer>();
        queuer.work = new SlowWork(finishedOnPoll: 1);

        _host.Step();
        Assert.Equal([true], queuer.ready);
        _host.Scene.QueuedWork.Add(work);
        _host.Step();
        Assert.True(work.Polls < 1_000_000);
    }
}
