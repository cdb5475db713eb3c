using Cleave.Game.Services;

namespace Cleave.Game.Effects;

/// <summary>
/// The game's haptic pulses, sent through <see cref="Haptics"/> only while the record's vibration switch is on (a
/// scene without a record uses the record's default, on). On the desktop a pulse is recorded and nudges the
/// picture; with the switch off nothing is sent, so nothing moves either. Main thread only.
/// </summary>
public static class HapticManager
{
    public static void HapticSuperLight() => Pulse(HapticPulse.Selection);
    public static void HapticLevelPassed() => Pulse(HapticPulse.Success);
    public static void HapticGameOver() => Pulse(HapticPulse.Failure);
    public static void HapticLight() => Pulse(HapticPulse.LightImpact);
    public static void HapticMedium() => Pulse(HapticPulse.MediumImpact);
    public static void HapticHeavy() => Pulse(HapticPulse.HeavyImpact);

    private static void Pulse(HapticPulse kind)
    {
        var data = GameData.Instance;
        if (data != null && !data.Vibration) return;
        Haptics.Play(kind);
    }
}
