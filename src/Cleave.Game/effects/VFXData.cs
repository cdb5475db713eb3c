namespace Cleave.Game.Effects;

/// <summary>The effect table: one entry per <see cref="VFXType"/>, entry i for the type of value i.</summary>
[Content]
public sealed class VFXData
{
    public VFXDBEntry[] Entries = [];
}
