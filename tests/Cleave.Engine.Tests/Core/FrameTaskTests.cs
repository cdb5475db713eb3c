/*
 * Checks how coroutine-style tasks wait, resume, nest, stop and fail. A task is an IEnumerator
 * started on a Behaviour, and what it yields decides when the scene resumes it. The host steps
 * frames of 0.01 s, so waits can be counted in frames, and the routines record what they see in
 * captured locals that the test reads after stepping. WaitThen is the shared routine for a single
 * wait followed by an action.
 */
using System.Collections;

namespace Cleave.Engine.Tests.Core;

public sealed class FrameTaskTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.01f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An empty behaviour, there to own tasks, since a task's life is tied to its owner.
    /// </summary>
    private sealed class Runner : Behaviour;

    private static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>Frames (of 0.01 s real time) until a one-second wait of each kind ends, under each time scale.</summary>
    [Theory]
    [InlineData(1f, 100, 100)]
    [InlineData(0.45f, 223, 100)]
    [InlineData(0f, -1, 100)]
    public void Waits_StretchWithTimeScale_RealTimeGoesOn(float scale, int scaledFrames, int realFrames)
    {
        var runner = new GameObject("t").AddComponent<Runner>();
        Time.TimeScale = scale;
        // -1 stands for a wait that has not ended, which is the expected outcome for the scaled
        // wait at time scale 0.
        int scaledDone = -1, realDone = -1;
        runner.StartTask(WaitThen(Wait.Seconds(1f), () => scaledDone = _host.Frame));
        runner.StartTask(WaitThen(Wait.RealSeconds(1f), () => realDone = _host.Frame));
        _host.Step(400);
        Assert.Equal(realFrames, realDone);
        // At scale 0.45 a frame adds 0.0045 s of scaled time, so one second takes 222.2 frames and
        // ends in the 223rd. One frame either way is allowed for rounding in the summed time.
        if (scaledFrames < 0) Assert.Equal(-1, scaledDone);
        else Assert.InRange(scaledDone, scaledFrames - 1, scaledFrames + 1);
    }

    [Fact]
    public void NextFrameAndPhysicsStep_ResumeAtTheirPhases()
    {
        var runner = new GameObject("t").AddComponent<Runner>();
        var seen = new List<string>();
        IEnumerator Routine()
        {
            // Recorded as frame 0: the routine runs up to its first yield before the first frame
            // is stepped.
            seen.Add($"start {_host.Frame}");
            yield return null;
            seen.Add($"next {_host.Frame} physics={Time.InPhysicsStep}");
            yield return Wait.PhysicsStep;
            seen.Add($"step {_host.Frame} physics={Time.InPhysicsStep}");
        }
        runner.StartTask(Routine());
        _host.Step(4);
        // 0.01 s frames: the first physics step falls in frame 2.
        Assert.Equal(["start 0", "next 1 physics=False", "step 2 physics=True"], seen);

        // With time stopped no physics step comes due, so the wait is still pending after 50
        // frames.
        Time.TimeScale = 0f;
        runner.StartTask(WaitThen(Wait.PhysicsStep, () => seen.Add("paused step")));
        _host.Step(50);
        Assert.DoesNotContain("paused step", seen);
    }

    [Fact]
    public void Tasks_StopWithOwnerDestroyed_Deactivated_OrByHandle()
    {
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        var c = new GameObject("c").AddComponent<Runner>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var ta = a.StartTask(Forever());
        var tb = b.StartTask(Forever());
        var tc = c.StartTask(Forever());
        Assert.Equal(3, _host.Scene.TaskCount);

        // Destroy takes effect at the end of a frame, so the frames stepped below are needed
        // before this task's state is checked.
        EngineObject.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        c.StopTask(tc);
        _host.Step(2);
        Assert.False(ta.IsRunning);
        Assert.False(tb.IsRunning);
        Assert.False(tc.IsRunning);
        Assert.Equal(0, _host.Scene.TaskCount);
    }

    [Fact]
    public void NestedRoutinesAndWaitingForAnotherTask()
    {
        var r = new GameObject("t").AddComponent<Runner>();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner"); yield return null; order.Add("inner done"); }
        IEnumerator Outer() { yield return Inner(); order.Add("outer after inner"); }
        var first = r.StartTask(Outer());
        // A yielded task handle makes the waiter resume once that task has ended, so "waited"
        // comes after the outer routine's last entry.
        r.StartTask(WaitThen(first, () => order.Add("waited")));
        _host.Step(4);
        Assert.Equal(["inner", "inner done", "outer after inner", "waited"], order);
    }

    [Fact]
    public void ExceptionInTask_StopsOnlyThatTask()
    {
        var r = new GameObject("t").AddComponent<Runner>();
        // Yielding first puts the throw inside a stepped frame, where the scene resumes the task,
        // and not inside the StartTask call.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task broke"); }
        using var log = Log.Capture();
        var bad = r.StartTask(Bad());
        bool other = false;
        // Five frames of 0.01 s, so this task is still waiting when the other one throws and must
        // outlive it.
        r.StartTask(WaitThen(Wait.Seconds(0.05f), () => other = true));
        _host.Step(10);
        Assert.False(bad.IsRunning);
        Assert.True(other);
        Assert.True(log.Contains("task broke"));
    }
}
