namespace Cleave.Game.Player;

/// <summary>What the sword does with the finger: attack, or one of five guard poses against gunmen.</summary>
public enum AttackState
{
    /// <summary>The blade follows the finger and cuts.</summary>
    Normal = 0,
    /// <summary>The blade follows the finger like an attack but keeps its rest rotation, taken as a world rotation.</summary>
    Defence1 = 1,
    /// <summary>Guard on the lower half of the control circle, steered by sideways finger movement.</summary>
    Defence2 = 2,
    /// <summary>Guard anywhere on the control circle, steered by sideways finger movement.</summary>
    Defence3 = 3,
    /// <summary>The blade held at a fixed low point, its edge pivoting over the upper half circle.</summary>
    Defence4 = 4,
    /// <summary>Guard on the rim of the control circle in the finger's direction.</summary>
    Defence5 = 5,
}
