namespace Cleave.Engine.Audio;

/// <summary>
/// Makes short sounds in code: tones with pitch sweeps, filtered noise and envelopes, mixed into a clip. The
/// results repeat exactly (the noise has its own seed).
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public enum Wave { Sine, Square, Triangle, Saw, Noise }

    /// <summary>
    /// A note from <paramref name="startHz"/> gliding to <paramref name="endHz"/> over <paramref name="seconds"/>,
    /// with a quick attack and an exponential decay (<paramref name="decay"/> per second), added into
    /// <paramref name="into"/> from <paramref name="at"/> seconds.
    /// </summary>
    public static void AddTone(float[] into, float at, float seconds, Wave wave, float startHz, float endHz, float gain,
        float attack = 0.005f, float decay = 8f, int seed = 1)
    {
        var noise = new System.Random(seed);
        int start = (int)(at * SampleRate);
        int count = (int)(seconds * SampleRate);
        double phase = 0;
        float low = 0f;
        for (int i = 0; i < count && start + i < into.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = startHz + (endHz - startHz) * (t / seconds);
            phase += f / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float s = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Saw => (2f * p - 1f) * 0.7f,
                _ => NextNoise(noise, ref low, f),
            };
            float env = MathX.Clamp01(t / attack) * MathF.Exp(-decay * t);
            // A short fade at the end avoids a click.
            env *= MathX.Clamp01((seconds - t) / 0.004f);
            into[start + i] += s * env * gain;
        }
    }

    /// <summary>Noise through a one-pole low-pass whose corner follows <paramref name="hz"/>.</summary>
    private static float NextNoise(System.Random random, ref float low, float hz)
    {
        float white = (float)(random.NextDouble() * 2.0 - 1.0);
        float k = MathX.Clamp01(hz * MathF.Tau / SampleRate);
        low += (white - low) * k;
        return low * MathF.Min(3f, 1f / MathF.Sqrt(MathF.Max(k, 1e-3f)) * 0.5f);
    }

    /// <summary>An empty buffer of <paramref name="seconds"/>.</summary>
    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Scales the buffer so its loudest sample has magnitude <paramref name="peak"/>, and wraps it as a clip.</summary>
    public static AudioClip Finish(string name, float[] samples, float peak = 0.8f)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 1e-6f)
            for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return new AudioClip(name, samples, SampleRate);
    }
}

/// <summary>The game's own short sounds, made by <see cref="SoundSynth"/> once and shared.</summary>
public static class GeneratedSounds
{
    private static AudioClip? _tap, _swish, _hit, _explosion, _coin, _win, _lose;

    /// <summary>A soft click for buttons.</summary>
    public static AudioClip Tap => _tap ??= Make("tap", 0.08f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.08f, SoundSynth.Wave.Sine, 1400, 700, 1f, 0.001f, 45f);
        SoundSynth.AddTone(b, 0, 0.02f, SoundSynth.Wave.Noise, 6000, 3000, 0.3f, 0.001f, 150f);
    });

    /// <summary>The blade cutting the air.</summary>
    public static AudioClip Swish => _swish ??= Make("swish", 0.28f, b =>
        SoundSynth.AddTone(b, 0, 0.28f, SoundSynth.Wave.Noise, 900, 5200, 1f, 0.07f, 9f, seed: 2));

    /// <summary>A blade striking flesh or metal.</summary>
    public static AudioClip Hit => _hit ??= Make("hit", 0.25f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.25f, SoundSynth.Wave.Sine, 180, 60, 1f, 0.002f, 16f);
        SoundSynth.AddTone(b, 0, 0.12f, SoundSynth.Wave.Noise, 3000, 800, 0.7f, 0.001f, 30f, seed: 3);
    });

    /// <summary>A deep boom with a noisy tail.</summary>
    public static AudioClip Explosion => _explosion ??= Make("explosion", 1.2f, b =>
    {
        SoundSynth.AddTone(b, 0, 1.2f, SoundSynth.Wave.Noise, 900, 120, 1f, 0.004f, 3.5f, seed: 4);
        SoundSynth.AddTone(b, 0, 0.6f, SoundSynth.Wave.Sine, 90, 35, 0.9f, 0.003f, 5f);
    });

    /// <summary>Two bright notes for money.</summary>
    public static AudioClip Coin => _coin ??= Make("coin", 0.3f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.08f, SoundSynth.Wave.Square, 988, 988, 0.5f, 0.002f, 10f);
        SoundSynth.AddTone(b, 0.07f, 0.23f, SoundSynth.Wave.Square, 1319, 1319, 0.5f, 0.002f, 9f);
    });

    /// <summary>A rising major arpeggio.</summary>
    public static AudioClip Win => _win ??= Make("win", 1.0f, b =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
            SoundSynth.AddTone(b, i * 0.12f, 1.0f - i * 0.12f, SoundSynth.Wave.Triangle, notes[i], notes[i], 0.6f, 0.005f, 3.5f);
    });

    /// <summary>A falling minor figure.</summary>
    public static AudioClip Lose => _lose ??= Make("lose", 1.0f, b =>
    {
        float[] notes = [392f, 349.23f, 311.13f, 261.63f];
        for (int i = 0; i < notes.Length; i++)
            SoundSynth.AddTone(b, i * 0.16f, 1.0f - i * 0.16f, SoundSynth.Wave.Saw, notes[i], notes[i] * 0.98f, 0.5f, 0.01f, 4f);
    });

    private static AudioClip Make(string name, float seconds, Action<float[]> fill)
    {
        var buffer = SoundSynth.Buffer(seconds);
        fill(buffer);
        return SoundSynth.Finish(name, buffer);
    }
}
