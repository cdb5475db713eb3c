namespace Cleave.Engine.Raylib;

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

/// <summary>
/// Plays one-shot clips on raylib's audio device: one stereo stream that the device's thread fills from the engine's
/// <see cref="AudioMixer"/>, so overlapping sounds are summed and limited in one place. Without a device nothing
/// plays and the fact is logged once. <see cref="Play"/> runs on the main thread.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames per device request: about 12 ms, short enough to feel at once.</summary>
    private const int StreamFrames = 512;

    /// <summary>The mixer the device's thread reads; one audio device per process.</summary>
    private static AudioMixer? s_mixer;

    private readonly AudioMixer _mixer = new();
    private readonly AudioStream _stream;
    private readonly bool _ready;

    public RaylibAudio()
    {
        // Without a sound card the device's libraries and raylib print many lines; the one below says what matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        NativeStderr.Silence(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(WindowHost.TraceLevel);
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            Log.Warning("No audio device: sounds are off.");
            return;
        }
        s_mixer = _mixer;
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        _stream = Raylib.LoadAudioStream((uint)_mixer.SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public void Play(AudioClip clip, float volume, float pan)
    {
        if (_ready) _mixer.Play(clip, volume, pan);
    }

    /// <summary>The device's thread asks for <paramref name="frames"/> stereo float frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        if (s_mixer is { } mixer) mixer.Render(span);
        else span.Clear();
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_mixer = null;
        Raylib.CloseAudioDevice();
    }
}
