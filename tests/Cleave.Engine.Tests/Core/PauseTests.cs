/*
 * Checks that pausing a scene freezes its behaviours, tasks, physics and scaled clock while real
 * time runs on. Two Counter behaviours tally their own callbacks, one of them asking to update
 * during a pause, and a body falls freely beside them. The test steps the headless host, notes the
 * values, steps through a pause and compares, then unpauses and expects movement again.
 */
namespace Cleave.Engine.Tests.Core;

public sealed class PauseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Counter : Behaviour
    {
        public int updates, fixedUpdates, lateUpdates, taskSteps;
        public bool whilePaused;

        protected override bool UpdatesWhilePaused => whilePaused;
        protected override void Start() => StartTask(Count());
        protected override void Update() => updates++;
        protected override void FixedUpdate() => fixedUpdates++;
        protected override void LateUpdate() => lateUpdates++;

        private System.Collections.IEnumerator Count()
        {
            while (true)
            {
                taskSteps++;
                // The wait is on real time, which runs on in a pause, so a count that stands still
                // shows that the task itself is held.
                yield return Wait.RealSeconds(0f);
            }
        }
    }

    [Fact]
    public void APausedScene_StandsStill_ButForTheUpdatesThatAskToRun_AndGoesOnWhenUnpaused()
    {
        var game = new GameObject("Game").AddComponent<Counter>();
        var menu = new GameObject("Menu").AddComponent<Counter>();
        menu.whilePaused = true;
        // Nothing lies beneath the body, so it keeps falling: its height must hold through the
        // pause and drop afterwards.
        var body = new GameObject("Body").AddComponent<RigidBody>();
        body.GameObject.AddComponent<SphereCollider>();
        _host.Step(2);
        var before = (game.updates, game.fixedUpdates, game.lateUpdates, game.taskSteps);
        float y = body.Transform.Position.Y, scaled = Time.TimeSinceStart, real = Time.RealTimeSinceStart;
        int menuUpdates = menu.updates;

        _host.Scene.Paused = true;
        _host.Step(30);
        Assert.Equal(before, (game.updates, game.fixedUpdates, game.lateUpdates, game.taskSteps));
        Assert.Equal(y, body.Transform.Position.Y);
        Assert.Equal(scaled, Time.TimeSinceStart);
        Assert.True(Time.RealTimeSinceStart > real);
        // One update for each of the 30 paused frames.
        Assert.Equal(menuUpdates + 30, menu.updates);
        Assert.Equal(1f, Time.TimeScale); // the time scale is left alone

        _host.Scene.Paused = false;
        _host.Step(3);
        Assert.Equal(before.updates + 3, game.updates);
        Assert.True(body.Transform.Position.Y < y);
    }
}
