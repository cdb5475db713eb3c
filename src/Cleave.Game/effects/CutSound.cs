using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Effects;

/// <summary>
/// The sound of a cut through this object: its material's, louder for a bigger object. Told on the negative piece
/// (copied onto both, so every later cut of a piece sounds too). Main thread.
/// </summary>
public sealed class CutSound : Behaviour, IObjectSlicedEvent
{
    public CutMaterial material;

    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos) =>
        original.Scene.GameSystem<AudioManager>()?.Cut(material, Across(resultNeg) + Across(resultPos));

    /// <summary>The largest side of the piece's drawn bounds, world units.</summary>
    private static float Across(GameObject piece)
    {
        float across = 0f;
        foreach (var r in piece.GetComponentsInChildren<Renderer>())
        {
            var size = r.WorldBounds.Size;
            across = MathF.Max(across, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        }
        return across;
    }
}
