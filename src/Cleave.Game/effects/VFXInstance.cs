namespace Cleave.Game.Effects;

/// <summary>One pooled effect object and the table entry it was made from.</summary>
public sealed class VFXInstance
{
    public VFXInstance(GameObject effect, VFXType type, int index)
    {
        Effect = effect;
        Type = type;
        Index = index;
    }

    /// <summary>The effect's scene object (a scene root, reused in turn).</summary>
    public GameObject Effect { get; }

    public VFXType Type { get; }

    /// <summary>Index of the table entry (equal to the type's value).</summary>
    public int Index { get; }
}
