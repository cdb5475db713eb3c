namespace Cleave.Game.Player;

/// <summary>What the sword does: attack along the finger (<see cref="Normal"/>) or one of five guard poses.</summary>
public enum AttackState
{
    Normal = 0,
    Defence1 = 1,
    Defence2 = 2,
    Defence3 = 3,
    Defence4 = 4,
    Defence5 = 5,
}
