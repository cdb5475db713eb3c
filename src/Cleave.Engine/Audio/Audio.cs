namespace Cleave.Engine.Audio;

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
