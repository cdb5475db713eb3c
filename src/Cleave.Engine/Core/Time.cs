using System.Runtime.CompilerServices;

namespace Cleave.Engine.Core;

/// <summary>
/// The clock of one scene, advanced once per frame by <see cref="Scene.RunFrame"/>. Main thread only.
/// <para>Scaled time follows <see cref="TimeScale"/> (1 in play, 0.45 in slow motion, 0 paused); real time does not.
/// Physics steps every <see cref="Time.FixedDeltaTime"/> seconds of scaled time; inside a physics step
/// <see cref="DeltaTime"/> is the step length.</para>
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Seconds of scaled time of this frame, or the step length inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? Time.FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds of scaled time of this frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Seconds of real time of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the scene started.</summary>
    public float TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the scene started.</summary>
    public float RealTimeSinceStart { get; private set; }

    /// <summary>Scaled seconds simulated by physics so far.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>Frames begun so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The time scale; 0 stops physics and scaled waits, real-time waits go on. Negative values count as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Frames per second the window host aims at; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>0: no vertical sync; 1: wait for every display refresh.</summary>
    public int VSyncCount { get; set; } = 1;

    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// How far the scaled time has gone from the last physics step toward the next, 0 to 1 (set after the frame's
    /// physics steps). Drawing shows interpolated bodies this far between their last two physics placements.
    /// </summary>
    public float StepFraction { get; internal set; }

    /// <summary>
    /// Real seconds the last frame took as the host's clock measured it, even when the host steps the scene by a
    /// fixed frame time (screenshots, headless runs). For display only: game logic uses the frame times above.
    /// </summary>
    public float MeasuredFrameTime { get; private set; }

    /// <summary>Seconds of main-thread work of the last frame (input, update, physics, drawing), measured; for display only.</summary>
    public float MeasuredCpuTime { get; private set; }

    /// <summary>Hosts call this at the end of each frame with what they measured, in seconds.</summary>
    public void RecordMeasurements(float frameSeconds, float cpuSeconds)
    {
        MeasuredFrameTime = frameSeconds;
        MeasuredCpuTime = cpuSeconds;
    }

    /// <summary>Set by <see cref="Scene.Paused"/>: scaled time stands still whatever the time scale.</summary>
    internal bool Paused { get; set; }

    internal void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = Paused ? 0f : realDelta * _timeScale;
        TimeSinceStart += FrameDeltaTime;
        RealTimeSinceStart += realDelta;
        FrameCount++;
    }
}

/// <summary>The active scene's <see cref="Clock"/>. Main thread only.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public const float FixedDeltaTime = 0.02f;

    private static Clock C([CallerMemberName] string member = "") => Scene.ActiveFor(nameof(Time), member).Clock;

    /// <inheritdoc cref="Clock.DeltaTime"/>
    public static float DeltaTime => C().DeltaTime;

    /// <inheritdoc cref="Clock.FrameDeltaTime"/>
    public static float FrameDeltaTime => C().FrameDeltaTime;

    /// <inheritdoc cref="Clock.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => C().UnscaledDeltaTime;

    /// <inheritdoc cref="Clock.TimeSinceStart"/>
    public static float TimeSinceStart => C().TimeSinceStart;

    /// <inheritdoc cref="Clock.RealTimeSinceStart"/>
    public static float RealTimeSinceStart => C().RealTimeSinceStart;

    /// <inheritdoc cref="Clock.FixedTime"/>
    public static float FixedTime => C().FixedTime;

    /// <inheritdoc cref="Clock.FrameCount"/>
    public static int FrameCount => C().FrameCount;

    /// <inheritdoc cref="Clock.TimeScale"/>
    public static float TimeScale { get => C().TimeScale; set => C().TimeScale = value; }

    /// <inheritdoc cref="Clock.TargetFrameRate"/>
    public static int TargetFrameRate { get => C().TargetFrameRate; set => C().TargetFrameRate = value; }

    /// <inheritdoc cref="Clock.VSyncCount"/>
    public static int VSyncCount { get => C().VSyncCount; set => C().VSyncCount = value; }

    /// <inheritdoc cref="Clock.InPhysicsStep"/>
    public static bool InPhysicsStep => C().InPhysicsStep;

    /// <inheritdoc cref="Clock.StepFraction"/>
    public static float StepFraction => C().StepFraction;

    /// <inheritdoc cref="Clock.MeasuredFrameTime"/>
    public static float MeasuredFrameTime => C().MeasuredFrameTime;

    /// <inheritdoc cref="Clock.MeasuredCpuTime"/>
    public static float MeasuredCpuTime => C().MeasuredCpuTime;
}
