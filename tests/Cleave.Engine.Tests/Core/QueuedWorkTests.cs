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
    public void OtherScenes_HandOverWorkFinishedByTheNextFrame_AndDoNotWait()
    {
        _host.Scene.Repeatable = false;
        var work = new SlowWork(finishedOnPoll: 1_000_000);
        var queuer = new GameObject("queuer").AddComponent<Queuer>();
        queuer.work = new SlowWork(finishedOnPoll: 1);

        _host.Step();
        Assert.Equal([false], queuer.ready); // finished at once, but not taken up in the frame that queued it
        _host.Scene.QueuedWork.Add(work);
        _host.Step();
        Assert.Equal([false, true], queuer.ready);
        Assert.True(work.Polls < 1_000_000);
    }

    /// <summary>Work numbered in order of queueing, each with the frame its results were taken up in.</summary>
    private static List<(int frame, int number)> TakeUps(HeadlessHost host, int frames, Action<int> perFrame)
    {
        var taken = new List<(int, int)>();
        host.Scene.Recorder = record =>
        {
            foreach (int n in record.TakenUp) taken.Add((host.Frame, n));
        };
        for (int i = 0; i < frames; i++)
        {
            perFrame(host.Frame + 1);
            host.Step();
        }
        host.Scene.Recorder = null;
        return taken;
    }

    private sealed class Frames(params FrameRecord[] frames) : IFramePlayback
    {
        public int Count => frames.Length;
        public int Played { get; private set; }
        public FrameRecord Next() => frames[Played++];
    }

    [Fact]
    public void ARecordedScene_NamesTheFramesWorkWasTakenUpIn_AndPlayedBack_TakesItUpInThoseFrames_WaitingForSlowWorkers()
    {
        _host.Scene.Repeatable = false;
        // Finished on the first and second look at their flags, and the third once the test has waited for it: taken up
        // at the start of frames 1 (queued before it), 2 and 4.
        var works = new[] { new SlowWork(1), new SlowWork(2), new SlowWork(1_000) };
        var recorded = TakeUps(_host, 4, frame =>
        {
            if (frame == 1) foreach (var w in works) _host.Scene.QueuedWork.Add(w);
            if (frame == 4) while (!works[2].IsFinished) { }
        });
        Assert.Equal([(1, 0), (2, 1), (4, 2)], recorded);

        using var replay = new HeadlessHost();
        replay.Scene.Repeatable = false;
        var slow = new[] { new SlowWork(1), new SlowWork(100), new SlowWork(1) };
        var none = Array.Empty<int>();
        replay.Scene.Playback = new Frames(
            new FrameRecord(1f / 60f, 540, 960, false, default, 0, none), new FrameRecord(1f / 60f, 540, 960, false, default, 0, [1]),
            new FrameRecord(1f / 60f, 540, 960, false, default, 0, none), new FrameRecord(1f / 60f, 540, 960, false, default, 0, [0, 2]));
        var played = TakeUps(replay, 4, frame =>
        {
            if (frame == 1) foreach (var w in slow) replay.Scene.QueuedWork.Add(w);
        });
        Assert.Equal([(2, 1), (4, 0), (4, 2)], played);
        Assert.True(slow[1].IsFinished); // waited for
        Assert.All(slow, w => Assert.True(replay.Scene.QueuedWork.IsReady(w)));
    }
}
