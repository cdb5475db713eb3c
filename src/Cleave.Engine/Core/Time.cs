namespace Cleave.Engine.Core;

/// <summary>
/// The clock of the running scene, advanced by the host once per frame. Main thread only.
/// <para>Scaled time follows <see cref="TimeScale"/> (1 in play, 0.45 in slow motion, 0 paused); real time does not.
/// Physics steps every <see cref="FixedDeltaTime"/> seconds of scaled time; inside a physics step
/// <see cref="DeltaTime"/> is the step length.</para>
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public const float FixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;

    /// <summary>Seconds of scaled time of this frame, or the step length inside a physics step.</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds of scaled time of this frame.</summary>
    public static float FrameDeltaTime { get; private set; }

    /// <summary>Seconds of real time of this frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the scene started.</summary>
    public static float TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the scene started.</summary>
    public static float RealTimeSinceStart { get; private set; }

    /// <summary>Scaled seconds simulated by physics so far.</summary>
    public static float FixedTime { get; internal set; }

    public static int FrameCount { get; private set; }

    /// <summary>The global time scale; 0 stops physics and scaled waits, real-time waits go on. Negative values count as 0.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Frames per second the window host aims at; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>0: no vertical sync; 1: wait for every display refresh.</summary>
    public static int VSyncCount { get; set; } = 1;

    public static bool InPhysicsStep { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        FrameDeltaTime = UnscaledDeltaTime = TimeSinceStart = RealTimeSinceStart = FixedTime = 0f;
        FrameCount = 0;
        InPhysicsStep = false;
    }

    internal static void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        TimeSinceStart += FrameDeltaTime;
        RealTimeSinceStart += realDelta;
        FrameCount++;
    }
}
