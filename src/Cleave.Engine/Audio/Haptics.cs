using System.Runtime.CompilerServices;

namespace Cleave.Engine.Audio;

/// <summary>The kinds of haptic pulse.</summary>
public enum HapticPulse
{
    Selection,
    Success,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}

/// <summary>
/// One scene's haptic pulses. A desktop has no vibration motor: every pulse is recorded (tests read
/// <see cref="Recorded"/>) and, while <see cref="ShowOnScreen"/> is on, the window host nudges the picture for a
/// moment, more for stronger kinds. Main thread only.
/// </summary>
public sealed class HapticsRecord
{
    internal const float NudgeSeconds = 0.12f;

    private readonly List<HapticPulse> _recorded = [];
    private float _nudgeStrength;
    private float _nudgeTime;

    /// <summary>Nudge the picture on each pulse (pixels are small: 1 to 6).</summary>
    public bool ShowOnScreen { get; set; } = true;

    /// <summary>Every pulse of the scene, in order.</summary>
    public IReadOnlyList<HapticPulse> Recorded => _recorded;

    public void Play(HapticPulse pulse)
    {
        _recorded.Add(pulse);
        if (!ShowOnScreen) return;
        _nudgeStrength = MathF.Max(_nudgeStrength, pulse switch
        {
            HapticPulse.Selection => 1f,
            HapticPulse.LightImpact => 2f,
            HapticPulse.MediumImpact => 3.5f,
            HapticPulse.HeavyImpact => 6f,
            HapticPulse.Success or HapticPulse.Failure => 4f,
            _ => 2f,
        });
        _nudgeTime = 0f;
    }

    /// <summary>Offset of the picture in pixels for the current moment; advances by real seconds.</summary>
    public Vec2 AdvanceNudge(float realDeltaTime)
    {
        if (_nudgeStrength <= 0f) return Vec2.Zero;
        _nudgeTime += realDeltaTime;
        if (_nudgeTime >= NudgeSeconds || !ShowOnScreen)
        {
            _nudgeStrength = 0f;
            return Vec2.Zero;
        }
        float fade = 1f - _nudgeTime / NudgeSeconds;
        // A short damped wobble, mostly sideways.
        float wobble = MathF.Sin(_nudgeTime * 90f);
        return new Vec2(wobble, 0.4f * MathF.Cos(_nudgeTime * 70f)) * (_nudgeStrength * fade);
    }
}

/// <summary>The active scene's <see cref="HapticsRecord"/>. Main thread only.</summary>
public static class Haptics
{
    private static HapticsRecord H([CallerMemberName] string member = "") => Scene.ActiveFor(nameof(Haptics), member).Haptics;

    /// <inheritdoc cref="HapticsRecord.ShowOnScreen"/>
    public static bool ShowOnScreen { get => H().ShowOnScreen; set => H().ShowOnScreen = value; }

    /// <inheritdoc cref="HapticsRecord.Recorded"/>
    public static IReadOnlyList<HapticPulse> Recorded => H().Recorded;

    /// <inheritdoc cref="HapticsRecord.Play"/>
    public static void Play(HapticPulse pulse) => H().Play(pulse);

    /// <inheritdoc cref="HapticsRecord.AdvanceNudge"/>
    public static Vec2 AdvanceNudge(float realDeltaTime) => H().AdvanceNudge(realDeltaTime);
}
