using Cleave.Game.Effects;

namespace Cleave.Game.Content;

/// <summary>
/// Puts the feedback services into a scene: <c>EffectsSetup.AddTo(root)</c> adds a "VFXManager" object (with the
/// game's effect table from <see cref="EffectsContent"/>) and an "AudioManager" object (with the clips of
/// <see cref="GeneratedSounds"/>) under the given root, each filled before it becomes active so that it is ready
/// when the call returns. The haptics need nothing in the scene. Call it once per scene build, on the main thread,
/// before anything can play an effect; the camera's <see cref="AudioListener"/> may come later.
/// </summary>
public static class EffectsSetup
{
    public static (VFXManager vfx, AudioManager audio) AddTo(GameObject root)
    {
        var vfx = AddInactive<VFXManager>("VFXManager", root, m => m.VFXData = EffectsContent.CreateTable());
        var audio = AddInactive<AudioManager>("AudioManager", root, FillSounds);
        return (vfx, audio);
    }

    /// <summary>Gives an audio manager every clip (before its object becomes active).</summary>
    private static void FillSounds(AudioManager manager)
    {
        manager.tap = GeneratedSounds.Tap;
        manager.gameOver = GeneratedSounds.Lose;
        manager.levelPassed = GeneratedSounds.Win;
        manager.fireworks = GeneratedSounds.Fireworks;
        manager.cutFlesh = GeneratedSounds.CutFlesh;
        manager.cutWood = GeneratedSounds.CutWood;
        manager.cutMetal = GeneratedSounds.CutMetal;
        manager.cutGold = GeneratedSounds.CutGold;
        manager.swish = GeneratedSounds.Swish;
        manager.shot = GeneratedSounds.Shot;
        manager.whiz = GeneratedSounds.Whiz;
        manager.deflect = GeneratedSounds.Deflect;
        manager.rocket = GeneratedSounds.Rocket;
        manager.blast = GeneratedSounds.Explosion;
        manager.fall = GeneratedSounds.Fall;
        manager.chestLid = GeneratedSounds.ChestLid;
        manager.chestBurst = GeneratedSounds.ChestBurst;
        manager.coin = GeneratedSounds.Coin;
    }

    private static T AddInactive<T>(string name, GameObject root, Action<T> fill) where T : Behaviour, new()
    {
        var go = new GameObject(name, root.Transform);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        fill(component);
        go.SetActive(true);
        return component;
    }
}
