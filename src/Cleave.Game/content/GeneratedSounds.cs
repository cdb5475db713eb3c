using Cleave.Game.World;

namespace Cleave.Game.Content;

/// <summary>The game's own short sounds, made by <see cref="SoundSynth"/> once and shared.</summary>
public static class GeneratedSounds
{
    /// <summary>What this builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public AudioClip? _tap, _swish, _hit, _explosion, _coin, _win, _lose, _cut;
        public AudioClip[]? _fireworks;
    }

    private static Built Assets => SceneAssets.Of<Built>();

    /// <summary>A soft click for buttons.</summary>
    public static AudioClip Tap => Assets._tap ??= Make("tap", 0.08f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.08f, SoundSynth.Wave.Sine, 1400, 700, 1f, 0.001f, 45f);
        SoundSynth.AddTone(b, 0, 0.02f, SoundSynth.Wave.Noise, 6000, 3000, 0.3f, 0.001f, 150f);
    });

    /// <summary>The blade cutting the air.</summary>
    public static AudioClip Swish => Assets._swish ??= Make("swish", 0.28f, b =>
        SoundSynth.AddTone(b, 0, 0.28f, SoundSynth.Wave.Noise, 900, 5200, 1f, 0.07f, 9f, seed: 2));

    /// <summary>A blade striking flesh or metal.</summary>
    public static AudioClip Hit => Assets._hit ??= Make("hit", 0.25f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.25f, SoundSynth.Wave.Sine, 180, 60, 1f, 0.002f, 16f);
        SoundSynth.AddTone(b, 0, 0.12f, SoundSynth.Wave.Noise, 3000, 800, 0.7f, 0.001f, 30f, seed: 3);
    });

    /// <summary>A deep boom with a noisy tail.</summary>
    public static AudioClip Explosion => Assets._explosion ??= Make("explosion", 1.2f, b =>
    {
        SoundSynth.AddTone(b, 0, 1.2f, SoundSynth.Wave.Noise, 900, 120, 1f, 0.004f, 3.5f, seed: 4);
        SoundSynth.AddTone(b, 0, 0.6f, SoundSynth.Wave.Sine, 90, 35, 0.9f, 0.003f, 5f);
    });

    /// <summary>Two bright notes for money.</summary>
    public static AudioClip Coin => Assets._coin ??= Make("coin", 0.3f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.08f, SoundSynth.Wave.Square, 988, 988, 0.5f, 0.002f, 10f);
        SoundSynth.AddTone(b, 0.07f, 0.23f, SoundSynth.Wave.Square, 1319, 1319, 0.5f, 0.002f, 9f);
    });

    /// <summary>A rising major arpeggio.</summary>
    public static AudioClip Win => Assets._win ??= Make("win", 1.0f, b =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
            SoundSynth.AddTone(b, i * 0.12f, 1.0f - i * 0.12f, SoundSynth.Wave.Triangle, notes[i], notes[i], 0.6f, 0.005f, 3.5f);
    });

    /// <summary>A falling minor figure.</summary>
    public static AudioClip Lose => Assets._lose ??= Make("lose", 1.0f, b =>
    {
        float[] notes = [392f, 349.23f, 311.13f, 261.63f];
        for (int i = 0; i < notes.Length; i++)
            SoundSynth.AddTone(b, i * 0.16f, 1.0f - i * 0.16f, SoundSynth.Wave.Saw, notes[i], notes[i] * 0.98f, 0.5f, 0.01f, 4f);
    });

    /// <summary>The blade going through an object: a bright tearing hiss over a short metallic ring.</summary>
    public static AudioClip Cut => Assets._cut ??= Make("cut", 0.3f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.18f, SoundSynth.Wave.Noise, 7000, 2500, 1f, 0.002f, 18f, seed: 11);
        SoundSynth.AddTone(b, 0, 0.3f, SoundSynth.Wave.Sine, 2600, 2200, 0.35f, 0.001f, 14f);
        SoundSynth.AddTone(b, 0, 0.06f, SoundSynth.Wave.Sine, 220, 110, 0.6f, 0.001f, 40f);
    });

    /// <summary>Three fireworks, each a rising whistle and a crackling burst, at different pitches.</summary>
    public static AudioClip[] Fireworks => Assets._fireworks ??=
    [
        Firework("fireworks_1", 900f, 21),
        Firework("fireworks_2", 1150f, 22),
        Firework("fireworks_3", 760f, 23),
    ];

    private static AudioClip Firework(string name, float whistleHz, int seed) => Make(name, 1.4f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.45f, SoundSynth.Wave.Sine, whistleHz, whistleHz * 2.2f, 0.35f, 0.05f, 1.5f);
        SoundSynth.AddTone(b, 0.45f, 0.9f, SoundSynth.Wave.Noise, 2500, 300, 1f, 0.002f, 4.5f, seed);
        SoundSynth.AddTone(b, 0.45f, 0.5f, SoundSynth.Wave.Sine, 80, 40, 0.8f, 0.002f, 7f);
        // The crackle: short bright ticks scattered over the tail.
        var random = new System.Random(seed);
        for (int i = 0; i < 14; i++)
            SoundSynth.AddTone(b, 0.55f + (float)random.NextDouble() * 0.75f, 0.03f, SoundSynth.Wave.Noise, 6000, 4000, 0.4f, 0.001f, 90f, seed + i);
    });

    private static AudioClip Make(string name, float seconds, Action<float[]> fill)
    {
        var buffer = SoundSynth.Buffer(seconds);
        fill(buffer);
        return SoundSynth.Finish(name, buffer);
    }
}
