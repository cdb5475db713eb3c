using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.Effects;

/// <summary>
/// Plays the game's one-shot sounds at the listener's position while the record's sound switch is on (a scene
/// without a record uses the record's default, on). The clips are content, set before the object becomes active
/// (the scene's build fills them from the game's sound recipes). The listener is found at creation and
/// again when it has gone; with none the sound plays unpanned at full volume. A missing clip or an empty fireworks
/// list plays nothing. Main thread only.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public AudioClip[] fireworks = [];
    public AudioClip? tap, gameOver, levelPassed;
    /// <summary>The blade cutting an object, whooshing through the air, striking a bullet; money arriving.</summary>
    public AudioClip? cut, swish, hit, coin;

    /// <summary>The scene's audio listener, looked up again when it no longer exists.</summary>
    [NonSerialized] public Transform? audioListenerTransform;

    protected override void Awake()
    {
        this.RegisterGameSystem();
        audioListenerTransform = AudioListener.Current?.Transform;
    }

    protected override void OnDestroy() => this.UnregisterGameSystem();

    public void Tap() => Play(tap, 2f);
    public void GameOver() => Play(gameOver, 2f);
    public void LevelPassed() => Play(levelPassed, 1.2f);

    /// <summary>One of <see cref="fireworks"/>, chosen uniformly at random (with <see cref="Rng"/>).</summary>
    public void Fireworks()
    {
        if (fireworks.Length == 0) return;
        Play(fireworks[Rng.Range(0, fireworks.Length)], 1.5f);
    }

    public void Cut() => Play(cut, 1f);
    public void Swish() => Play(swish, 0.8f);
    public void Hit() => Play(hit, 1.2f);
    public void Coin() => Play(coin, 0.7f);

    private void Play(AudioClip? clip, float volume)
    {
        var data = this.GameSystem<GameData>();
        if (clip == null || (data != null && !data.Sound)) return;
        if (!audioListenerTransform.Alive()) audioListenerTransform = AudioListener.Current?.Transform;
        Audio.PlayClipAtPoint(clip, audioListenerTransform?.Position ?? Vec3.Zero, volume);
    }
}
