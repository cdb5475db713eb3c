using System.Runtime.CompilerServices;

namespace Cleave.Engine.Audio;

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
    private readonly List<AudioListener> _listeners = [];

    /// <summary>The device of the window host; null plays nothing.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Distance (world units) within which a sound plays at full volume; beyond it the volume falls as 1/d.</summary>
    public float FullVolumeDistance { get; set; } = 10f;

    /// <summary>The first enabled listener of the scene, or null.</summary>
    public AudioListener? Listener
    {
        get
        {
            foreach (var l in _listeners)
                if (l.Exists) return l;
            return null;
        }
    }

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

    internal void AddListener(AudioListener l) => _listeners.Add(l);
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>Gain from distance and pan (−1 left .. 1 right) of a world point, seen from the listener.</summary>
    public (float gain, float pan) Spatialise(Vec3 position)
    {
        var listener = Listener;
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
    private static AudioRecord A([CallerMemberName] string member = "") => Scene.ActiveFor(nameof(Audio), member).Audio;

    /// <inheritdoc cref="AudioRecord.FullVolumeDistance"/>
    public static float FullVolumeDistance { get => A().FullVolumeDistance; set => A().FullVolumeDistance = value; }

    /// <inheritdoc cref="AudioRecord.Recent"/>
    public static IReadOnlyList<PlayedSound> Recent => A().Recent;

    /// <inheritdoc cref="AudioRecord.PlayClipAtPoint"/>
    public static void PlayClipAtPoint(AudioClip? clip, Vec3 position, float volume = 1f) => A().PlayClipAtPoint(clip, position, volume);

    /// <inheritdoc cref="AudioRecord.Spatialise"/>
    public static (float gain, float pan) Spatialise(Vec3 position) => A().Spatialise(position);
}

/// <summary>A device that plays clips: the window host's. Main thread only.</summary>
public interface IAudioBackend
{
    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> (1 as made) and <paramref name="pan"/> (−1 left .. 1 right).</summary>
    void Play(AudioClip clip, float volume, float pan);
}
