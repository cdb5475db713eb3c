namespace Cleave.Game.Effects;

/// <summary>One kind of effect in the table: its template and how many copies its pool makes at a time.</summary>
[Content]
public sealed class VFXDBEntry
{
    /// <summary>The label of the entry; the name of the <see cref="VFXType"/> at its index.</summary>
    public string Name = "";
    /// <summary>The effect's template; a copy starts playing when activated and deactivates itself when done.</summary>
    public GameObject? Prefab;
    /// <summary>Copies made at a time; at least 1.</summary>
    public int PoolSize = 6;
}
