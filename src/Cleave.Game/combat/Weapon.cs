namespace Cleave.Game.Combat;

/// <summary>An enemy's weapon: a melee weapon fires nothing and leaves its owner unarmed; an explosive one fires rockets.</summary>
public sealed class Weapon : Behaviour
{
    public bool IsMelee;
    public bool Explosive;
}
