using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.Effects;

/// <summary>
/// The game's haptic pulses, sent through <see cref="Haptics"/> only while the record's vibration switch of the given
/// scene is on (a scene without a record uses the record's default, on). On the desktop a pulse is recorded and nudges the
/// picture; with the switch off nothing is sent, so nothing moves either. Main thread only.
/// </summary>
public static class HapticManager
{
    public static void HapticSuperLight(Scene? scene) => Pulse(scene, HapticPulse.Selection);
    public static void HapticLevelPassed(Scene? scene) => Pulse(scene, HapticPulse.Success);
    public static void HapticGameOver(Scene? scene) => Pulse(scene, HapticPulse.Failure);
    public static void HapticLight(Scene? scene) => Pulse(scene, HapticPulse.LightImpact);
    public static void HapticMedium(Scene? scene) => Pulse(scene, HapticPulse.MediumImpact);
    public static void HapticHeavy(Scene? scene) => Pulse(scene, HapticPulse.HeavyImpact);

    private static void Pulse(Scene? scene, HapticPulse kind)
    {
        var data = scene.GameSystem<GameData>();
        if (data != null && !data.Vibration) return;
        Haptics.Play(kind);
    }
}
