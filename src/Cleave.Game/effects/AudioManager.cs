using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.Effects;

/// <summary>What the blade cut, for the sound of the cut.</summary>
public enum CutMaterial
{
    Flesh,
    Wood,
    Metal,
    Gold,
}

/// <summary>
/// Plays the game's one-shot sounds at the listener's position while the record's sound switch is on (a scene
/// without a record uses the record's default, on). The clips are content, set before the object becomes active
/// (the scene's build fills them from the game's sound recipes). The listener is found at creation and
/// again when it has gone; with none the sound plays unpanned at full volume. A missing clip or an empty fireworks
/// list plays nothing. Each sound played is logged (shown with --verbose) as "sound KIND" with its variant, if any, after a
/// space ("sound cut flesh"). Main thread only.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public AudioClip[] fireworks = [];
    public AudioClip? tap, gameOver, levelPassed;

    /// <summary>The blade through flesh, wood, metal and gold.</summary>
    public AudioClip? cutFlesh, cutWood, cutMetal, cutGold;

    /// <summary>A fast stroke, a shot, a bullet passing close, a bullet met by the sword.</summary>
    public AudioClip? swish, shot, whiz, deflect;

    /// <summary>A rocket's launch and blast, a body hitting the ground, the chest's lid and burst, money arriving.</summary>
    public AudioClip? rocket, blast, fall, chestLid, chestBurst, coin;

    /// <summary>The scene's audio listener, looked up again when it no longer exists.</summary>
    [NonSerialized] public Transform? audioListenerTransform;

    protected override void Awake()
    {
        this.RegisterGameSystem();
        audioListenerTransform = AudioListener.Current?.Transform;
    }

    protected override void OnDestroy() => this.UnregisterGameSystem();

    public void Tap() => Play(tap, 2f, "tap");
    public void GameOver() => Play(gameOver, 2f, "gameover");
    public void LevelPassed() => Play(levelPassed, 1.2f, "levelpassed");

    /// <summary>One of <see cref="fireworks"/>, chosen uniformly at random (with <see cref="Rng"/>).</summary>
    public void Fireworks()
    {
        if (fireworks.Length == 0) return;
        Play(fireworks[Rng.Range(0, fireworks.Length)], 1.5f, "fireworks");
    }

    /// <summary>A cut through <paramref name="material"/>; louder for bigger things (<paramref name="size"/>: world units across).</summary>
    public void Cut(CutMaterial material, float size)
    {
        var clip = material switch
        {
            CutMaterial.Flesh => cutFlesh,
            CutMaterial.Wood => cutWood,
            CutMaterial.Metal => cutMetal,
            _ => cutGold,
        };
        Play(clip, 0.55f + 0.5f * MathX.Clamp01(size / 2f), "cut", material.ToString().ToLowerInvariant());
    }

    public void Swish() => Play(swish, 0.8f, "swish");
    public void Shot() => Play(shot, 0.9f, "shot");
    public void Whiz() => Play(whiz, 0.8f, "whiz");
    public void Deflect() => Play(deflect, 1.1f, "deflect");
    public void Rocket() => Play(rocket, 0.9f, "rocket");
    public void Blast() => Play(blast, 1.4f, "blast");
    public void Fall() => Play(fall, 0.9f, "fall");
    public void ChestLid() => Play(chestLid, 1f, "chest", "lid");
    public void ChestBurst() => Play(chestBurst, 1.1f, "chest", "burst");
    public void Coin() => Play(coin, 0.7f, "coin");

    private void Play(AudioClip? clip, float volume, string kind, string? variant = null)
    {
        var data = this.GameSystem<GameData>();
        if (clip == null || (data != null && !data.Sound)) return;
        if (!audioListenerTransform.Alive()) audioListenerTransform = AudioListener.Current?.Transform;
        Log.Info(variant == null ? $"sound {kind}" : $"sound {kind} {variant}");
        Audio.PlayClipAtPoint(clip, audioListenerTransform?.Position ?? Vec3.Zero, volume);
    }
}
