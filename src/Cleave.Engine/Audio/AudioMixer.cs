namespace Cleave.Engine.Audio;

/// <summary>
/// Mixes one-shot clips into interleaved stereo samples for an output device, through a limiter, so that the sum never
/// clips however many sounds meet. A clip plays in at most <see cref="VoicesPerClip"/> voices at once (a new play takes
/// the place of its oldest), and in all at most <see cref="MaxVoices"/>. <see cref="Play"/> comes from the main
/// thread and <see cref="Render"/> from the device's thread: both hold the mixer's own lock for their short work.
/// </summary>
public sealed class AudioMixer
{
    public const int VoicesPerClip = 3;
    public const int MaxVoices = 24;

    /// <summary>The highest magnitude the limiter lets through.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>Seconds the limiter takes to give back most of the level it took.</summary>
    private const float ReleaseSeconds = 0.12f;

    private readonly object _gate = new();
    private readonly List<Voice> _voices = [];
    private readonly float _release;
    private float _gain = 1f;

    public AudioMixer(int sampleRate = SoundSynth.SampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        SampleRate = sampleRate;
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>Output samples per second (per channel).</summary>
    public int SampleRate { get; }

    /// <summary>Scales everything before the limiter; 0 silences what is playing too.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices sounding now.</summary>
    public int VoiceCount
    {
        get { lock (_gate) return _voices.Count; }
    }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/>, panned (−1 left .. 1 right).</summary>
    public void Play(AudioClip clip, float volume, float pan)
    {
        if (clip.Samples.Length == 0 || !(volume > 0f)) return;
        pan = Math.Clamp(pan, -1f, 1f);
        // Equal-power pan.
        float angle = (pan + 1f) * MathF.PI / 4f;
        var voice = new Voice(clip, volume * MathF.Cos(angle) * MathF.Sqrt(2f), volume * MathF.Sin(angle) * MathF.Sqrt(2f),
            (double)clip.SampleRate / SampleRate);
        lock (_gate)
        {
            int same = 0, oldest = -1;
            for (int i = 0; i < _voices.Count; i++)
            {
                if (!ReferenceEquals(_voices[i].Clip, clip)) continue;
                same++;
                if (oldest < 0) oldest = i;
            }
            if (same >= VoicesPerClip) _voices.RemoveAt(oldest);
            else if (_voices.Count >= MaxVoices) _voices.RemoveAt(0);
            _voices.Add(voice);
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, …) with the next samples of every voice.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        lock (_gate)
        {
            int frames = stereo.Length / 2;
            for (int v = _voices.Count - 1; v >= 0; v--)
            {
                var voice = _voices[v];
                if (voice.Mix(stereo, frames)) _voices.RemoveAt(v);
            }
            float master = MathF.Max(0f, MasterVolume);
            for (int i = 0; i + 1 < stereo.Length; i += 2)
            {
                float l = stereo[i] * master, r = stereo[i + 1] * master;
                float level = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                // The release gives the level back smoothly; the instant attack keeps every sample within the ceiling.
                _gain += (1f - _gain) * _release;
                if (level * _gain > Ceiling) _gain = Ceiling / level;
                stereo[i] = l * _gain;
                stereo[i + 1] = r * _gain;
            }
        }
    }

    private sealed class Voice(AudioClip clip, float left, float right, double step)
    {
        private double _position;

        public AudioClip Clip { get; } = clip;

        /// <summary>Adds up to <paramref name="frames"/> samples; true when the clip has ended.</summary>
        public bool Mix(Span<float> stereo, int frames)
        {
            var samples = Clip.Samples;
            for (int f = 0; f < frames; f++)
            {
                int i = (int)_position;
                if (i >= samples.Length) return true;
                double t = _position - i;
                float s = i + 1 < samples.Length ? (float)(samples[i] + (samples[i + 1] - samples[i]) * t) : samples[i];
                stereo[2 * f] += s * left;
                stereo[2 * f + 1] += s * right;
                _position += step;
            }
            return (int)_position >= samples.Length;
        }
    }
}
