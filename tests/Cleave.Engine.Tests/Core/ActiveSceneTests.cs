/*
 * Checks that the engine's static accessors follow the active scene of the running flow of calls.
 * Creating a HeadlessHost makes its scene active in that flow, and disposing the host clears it
 * again. The tests look at the accessors with no host at all, with two hosts in two flows, on a
 * thread pool thread that received no flow, and after disposal.
 */
namespace Cleave.Engine.Tests.Core;

using Cleave.Engine.Audio;
using Cleave.Engine.Physics;

/// <summary>The static accessors read the scene active in the running flow of calls, and nothing else.</summary>
public sealed class ActiveSceneTests
{
    /// <summary>
    /// The accessors are wrapped in delegates so that they run inside the assertion and not while
    /// the table is built. Each name has to match the start of the exception message exactly.
    /// </summary>
    public static TheoryData<string, Func<object?>> Accessors() => new()
    {
        { "Time.DeltaTime", () => Time.DeltaTime },
        { "Time.TimeScale", () => Time.TimeScale = 0.5f },
        { "Input.PointerHeld", () => Input.PointerHeld },
        { "Screen.Width", () => Screen.Width },
        { "RenderSettings.Fog", () => RenderSettings.Fog },
        { "Physics.Gravity", () => Physics.Gravity },
        { "Physics.Raycast", () => Physics.Raycast(Vec3.Zero, Vec3.UnitZ) },
        { "Audio.Recent", () => Audio.Recent },
        { "Haptics.Recorded", () => Haptics.Recorded },
        { "Rng.Value", () => Rng.Value },
        { "Camera.Main", () => Camera.Main },
        { "Light.Sun", () => Light.Sun },
        { "AudioListener.Current", () => AudioListener.Current },
        { "DataStore.Current", () => DataStore.Current },
        { "Scene.Current", () => Scene.Current },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void AStaticReachedWithNoActiveScene_Throws_NamingWhatWasReached(string what, Func<object?> reach)
    {
        // A scene left active in this flow would let the accessor succeed, so the precondition is
        // checked first.
        Assert.Null(Scene.Active);
        var ex = Assert.Throws<InvalidOperationException>(reach);
        Assert.StartsWith($"{what} was reached with no active scene.", ex.Message);
    }

    [Fact]
    public async Task ScenesInTwoFlows_EachSeeTheirOwnClockAndCamera()
    {
        using var mine = new HeadlessHost();
        mine.Step(3);

        int framesThere = await Task.Run(() =>
        {
            Assert.Same(mine.Scene, Scene.Active); // a task started here carries the flow, and with it the scene
            using var other = new HeadlessHost();
            new GameObject("camera").AddComponent<Camera>();
            other.Step(5);
            // The return value is read before the using declaration disposes the other host, while
            // its scene is still active.
            return Time.FrameCount;
        });

        Assert.Equal(5, framesThere);
        Assert.Same(mine.Scene, Scene.Active);
        Assert.Equal(3, Time.FrameCount);
        Assert.Null(Camera.Main); // the other flow's camera is its scene's
    }

    [Fact]
    public void WorkQueuedWithoutTheFlow_SeesNoScene()
    {
        using var host = new HeadlessHost();
        // Starts out non-null, so that the final null can come only from the queued callback
        // having written it.
        Scene? seen = host.Scene;
        using var done = new ManualResetEventSlim();
        // Unlike Task.Run, this call does not pass the caller's execution context on, so the
        // callback starts without the scene.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            seen = Scene.Active;
            done.Set();
        }, null);
        done.Wait();
        Assert.Null(seen);
    }

    [Fact]
    public void DisposingTheHost_LeavesNoActiveScene()
    {
        var host = new HeadlessHost();
        Assert.Same(host.Scene, Scene.Active);
        host.Dispose();
        Assert.Null(Scene.Active);
    }
}
