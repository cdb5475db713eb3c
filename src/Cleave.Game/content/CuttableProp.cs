using Cleave.Game.Pieces;
using Cleave.Game.Slicing;
using Cleave.Game.World;
using Cleave.Game.Effects;

namespace Cleave.Game.Content;

/// <summary>What makes a prop (mesh, collider and body already on it) cut by the blade like every other prop.</summary>
public static class CuttableProp
{
    /// <summary>
    /// Main thread: adds the object slicer (cutting off the main thread, <paramref name="cut"/> on the cut faces), the
    /// blade's entry to it, and the pieces' behaviour after a cut: mass shared by volume, the push kept, a smooth
    /// parting, a place on the scene's piece budget, and the cut's sound in <paramref name="material"/>. Returns the slicer for the caller's own settings.
    /// </summary>
    public static CuttableObject Add(GameObject go, Material cut, CutMaterial material)
    {
        var sliceable = go.AddComponent<CuttableObject>();
        sliceable.defaultSliceMaterial = cut;
        sliceable.asynchronously = true;
        go.AddComponent<BladeContact>();
        go.AddComponent<FixMassAdvanced>();
        go.AddComponent<ReapplyForce>();
        go.AddComponent<SmoothSeparation>();
        go.AddComponent<CutSound>().material = material;
        go.AddComponent<Debris>().debrisLayer = GameLayers.Debris;
        return sliceable;
    }
}
