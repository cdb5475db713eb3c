namespace Cleave.Slicing;

/// <summary>How a renderer's mesh reacts to a cut.</summary>
public enum SliceType
{
    /// <summary>Cut the mesh.</summary>
    Slice = 0,

    /// <summary>Both pieces keep the whole mesh.</summary>
    Duplicate = 1,

    /// <summary>The whole mesh goes to the side of the plane on which the object's centre lies.</summary>
    KeepOne = 2,
}
