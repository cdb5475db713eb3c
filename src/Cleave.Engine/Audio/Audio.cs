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
/// One-shot sounds. The window host plays them through the audio device; a machine without one, and the headless
/// host, play nothing. Every request is recorded in <see cref="Recent"/> (the last 64) for tests. Main thread only.
/// </summary>
public static class Audio
{
    private const int RecentCapacity = 64;
    private static readonly List<PlayedSound> RecentList = [];

    /// <summary>The device of the window host; null plays nothing.</summary>
    internal static IAudioBackend? Backend { get; set; }

    /// <summary>Distance (world units) within which a sound plays at full volume; beyond it the volume falls as 1/d.</summary>
    public static float FullVolumeDistance { get; set; } = 10f;

    /// <summary>The most recent requests, oldest first.</summary>
    public static IReadOnlyList<PlayedSound> Recent => RecentList;

    public static void ClearRecent() => RecentList.Clear();

    /// <summary>
    /// Plays <paramref name="clip"/> once as if from <paramref name="position"/> (world space): quieter with distance
    /// from the listener, panned by the side it is on. <paramref name="volume"/> 1 is the clip as made; above 1 is louder.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vec3 position, float volume = 1f)
    {
        if (clip == null || !(volume > 0f)) return;
        var (gain, pan) = Spatialise(position);
        var played = new PlayedSound(clip, position, volume, pan);
        if (RecentList.Count == RecentCapacity) RecentList.RemoveAt(0);
        RecentList.Add(played);
        try { Backend?.Play(clip, volume * gain, pan); }
        catch (Exception ex) { Log.Exception(ex, $"Playing '{clip.Name}'"); }
    }

    /// <summary>Gain from distance and pan (−1 left .. 1 right) of a world point, seen from the listener.</summary>
    public static (float gain, float pan) Spatialise(Vec3 position)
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

internal interface IAudioBackend
{
    void Play(AudioClip clip, float volume, float pan);
}
