namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// Told, on the character's root, when a skeleton cut starts to split the character and when a failed first cut
/// gives it back whole. Main thread.
/// </summary>
public interface ISkeletonCutEvent
{
    void SkeletonCutStarted();

    void SkeletonCutUndone();
}
