namespace Cleave.Game.Player;

/// <summary>
/// The blade's entry to the skeleton slicer, which cuts a whole character along the blade's own plane. Until that
/// slicer is part of the game, <see cref="TrySlice"/> only logs its line. Main thread only.
/// </summary>
public sealed class Slicer : Behaviour
{
    /// <summary>Main thread: cuts the character the blade is in by the plane of the blade's forward direction through its position.</summary>
    public void TrySlice()
    {
        Log.Info("TrySlice");
        // The skeleton slicer's cut goes here: SliceByMeshPlane(Transform.Forward, Transform.Position, ActiveRagdollWhenNeeded).
    }
}
