namespace Cleave.Game.Slicing;

/// <summary>Told after a cut, on the negative piece, once both pieces' meshes are rebuilt. Main thread.</summary>
public interface IObjectSlicedEvent
{
    void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos);
}
