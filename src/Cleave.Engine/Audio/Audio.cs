namespace Cleave.Engine.Audio;

/// <summary>A mono sound in memory: samples between −1 and 1 at <see cref="SampleRate"/> per second. A shared asset.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Reads a 16-bit PCM WAV file (mono or stereo, mixed down to mono).</summary>
    public static AudioClip LoadWav(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"'{path}' is not a WAV file.");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"'{path}' is not a WAV file.");
        int channels = 1, rate = 44100, bits = 16;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                int format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                if (format != 1 || bits != 16) throw new InvalidDataException($"'{path}': only 16-bit PCM is read.");
                r.BaseStream.Position += size - 16;
            }
            else if (id == "data")
            {
                int frames = size / (2 * channels);
                var samples = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++) sum += r.ReadInt16() / 32768f;
                    samples[i] = sum / channels;
                }
                return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, rate);
            }
            else r.BaseStream.Position += size;
        }
        throw new InvalidDataException($"'{path}' has no sound data.");
    }
}

/// <summary>Where sounds are heard from: the scene's ears, usually on the camera.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Active = [];

    /// <summary>The first enabled listener, or null.</summary>
    public static AudioListener? Current
    {
        get
        {
            foreach (var l in Active)
                if (l.Exists) return l;
            return null;
        }
    }

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}

/// <summary>One sound that was asked for.</summary>
public readonly record struct PlayedSound(AudioClip Clip, Vec3 Position, float Volume, float Pan);

/// <summary>
/// One scene's one-shot sounds. The window host plays them through the audio device; a machine without one, and the
/// headless host, play nothing. Every request is recorded in <see cref="Recent"/> (the last 64) for tests. Main thread only.
/// </summary>
public sealed class AudioRecord
{
    private const int RecentCapacity = 64;
    private readonly List<PlayedSound> _recent = [];

    /// <summary>The device of the window host; null plays nothing.</summary>
    internal IAudioBackend? Backend { get; set; }

    /// <summary>Distance (world units) within which a sound plays at full volume; beyond it the volume falls as 1/d.</summary>
    public float FullVolumeDistance { get; set; } = 10f;

    /// <summary>The most recent requests, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Recent => _recent;

    /// <summary>
    /// Plays <paramref name="clip"/> once as if from <paramref name="position"/> (world space): quieter with distance
    /// from the listener, panned by the side it is on. <paramref name="volume"/> 1 is the clip as made; above 1 is louder.
    /// </summary>
    public void PlayClipAtPoint(AudioClip? clip, Vec3 position, float volume = 1f)
    {
        if (clip == null || !(volume > 0f)) return;
        var (gain, pan) = Spatialise(position);
        var played = new PlayedSound(clip, position, volume, pan);
        if (_recent.Count == RecentCapacity) _recent.RemoveAt(0);
        _recent.Add(played);
        try { Backend?.Play(clip, volume * gain, pan); }
        catch (Exception ex) { Log.Exception(ex, $"Playing '{clip.Name}'"); }
    }

    /// <summary>Gain from distance and pan (−1 left .. 1 right) of a world point, seen from the listener.</summary>
    public (float gain, float pan) Spatialise(Vec3 position)
    {
        var listener = AudioListener.Current;
        if (listener == null) return (1f, 0f);
        var offset = position - listener.Transform.Position;
        float d = offset.Length();
        float gain = d <= FullVolumeDistance ? 1f : FullVolumeDistance / d;
        float pan = d > 1e-4f ? Math.Clamp(Vec3.Dot(offset / d, listener.Transform.Right), -1f, 1f) * 0.6f : 0f;
        return (gain, pan);
    }
}

/// <summary>The active scene's <see cref="AudioRecord"/>. Main thread only.</summary>
public static class Audio
{
    private static AudioRecord A => Scene.Current.Audio;

    /// <inheritdoc cref="AudioRecord.FullVolumeDistance"/>
    public static float FullVolumeDistance { get => A.FullVolumeDistance; set => A.FullVolumeDistance = value; }

    /// <inheritdoc cref="AudioRecord.Recent"/>
    public static IReadOnlyList<PlayedSound> Recent => A.Recent;

    /// <inheritdoc cref="AudioRecord.PlayClipAtPoint"/>
    public static void PlayClipAtPoint(AudioClip? clip, Vec3 position, float volume = 1f) => A.PlayClipAtPoint(clip, position, volume);

    /// <inheritdoc cref="AudioRecord.Spatialise"/>
    public static (float gain, float pan) Spatialise(Vec3 position) => A.Spatialise(position);
}

internal interface IAudioBackend
{
    void Play(AudioClip clip, float volume, float pan);
}
