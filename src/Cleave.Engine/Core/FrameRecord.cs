namespace Cleave.Engine.Core;

/// <summary>
/// What one frame of a scene took from outside it: its time step (real seconds), the screen's size, the pointer as the
/// frame saw it (held, and its position in pixels from the bottom-left), the keys pressed in it (one bit per
/// <see cref="Key"/>), and the work of other threads taken up at its start, by the number it was queued under (see
/// <see cref="QueuedWork"/>). From the same start, frames given the same records repeat bit for bit: a scene hands
/// them to its <see cref="Scene.Recorder"/> and takes them from its <see cref="Scene.Playback"/>.
/// </summary>
public readonly record struct FrameRecord(
    float DeltaTime, int ScreenWidth, int ScreenHeight, bool PointerHeld, Vec2 PointerPosition, uint Keys, int[] TakenUp)
{
    /// <summary>The bit of <paramref name="key"/> in <see cref="Keys"/>.</summary>
    public static uint Bit(Key key) => 1u << (int)key;
}

/// <summary>A run's frames, played in place of a host's frame time, screen and input (a replay). Main thread.</summary>
public interface IFramePlayback
{
    /// <summary>Frames in the run.</summary>
    int Count { get; }

    /// <summary>Frames played so far.</summary>
    int Played { get; }

    /// <summary>The next frame; only while <see cref="Played"/> is below <see cref="Count"/>.</summary>
    FrameRecord Next();
}
