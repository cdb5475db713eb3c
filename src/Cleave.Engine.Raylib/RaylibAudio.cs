namespace Cleave.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Plays one-shot clips on raylib's audio device. Each clip is uploaded once; overlapping plays of one clip use
/// aliases of it (up to <see cref="VoicesPerClip"/>). Without a device nothing plays and the fact is logged once.
/// Main thread only.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly Dictionary<AudioClip, Sound[]> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, int> _next = new(ReferenceEqualityComparer.Instance);
    private readonly bool _ready;

    public RaylibAudio()
    {
        // Without a sound card the device's libraries and raylib print many lines; the one below says what matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        NativeStderr.Silence(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(WindowHost.TraceLevel);
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) Log.Warning("No audio device: sounds are off.");
    }

    public void Play(AudioClip clip, float volume, float pan)
    {
        if (!_ready || clip.Samples.Length == 0) return;
        if (!_sounds.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _sounds[clip] = voices;
        }
        int i = _next.GetValueOrDefault(clip);
        _next[clip] = (i + 1) % voices.Length;
        var s = voices[i];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPan(s, 0.5f - pan * 0.5f); // raylib: 1 is left, 0 is right
        Raylib.PlaySound(s);
    }

    private static Sound[] Load(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        Sound first;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            first = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = first;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(first);
        return voices;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var voices in _sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
