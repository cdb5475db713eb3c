using Cleave.Game.Game;

namespace Cleave.Game.Slicing;

/// <summary>
/// Minimal blade contact for a sliceable's body, until the blade itself exists: it remembers the last collider on the
/// "Slicer" layer that touched it. The blade's own contact component takes its place.
/// </summary>
public sealed class BladeContact : Behaviour
{
    /// <summary>The last blade volume that touched this body, if any.</summary>
    [NonSerialized] public Collider? lastBlade;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == GameLayers.Slicer) lastBlade = other;
    }
}
