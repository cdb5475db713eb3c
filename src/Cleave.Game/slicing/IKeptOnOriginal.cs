namespace Cleave.Game.Slicing;

/// <summary>
/// A component that a cut leaves on the object itself (the negative piece) only: the positive piece, a copy, drops
/// it at the end of the frame (a living character's ragdoll, say, which the copy must not freeze).
/// </summary>
public interface IKeptOnOriginal;
