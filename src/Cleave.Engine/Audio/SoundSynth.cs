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
