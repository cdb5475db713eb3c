using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>Lets the fresh pieces push apart gently: depenetration capped at <see cref="GentleDepenetration"/> for <see cref="SettlingSeconds"/> of game time.</summary>
public sealed class SmoothSeparation : Behaviour, IObjectSlicedEvent
{
    /// <summary>Depenetration speed (units per second) while fresh pieces settle.</summary>
    public const float GentleDepenetration = 0.1f;

    /// <summary>Seconds of game time the gentle cap lasts.</summary>
    public const float SettlingSeconds = 1f;

    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        Ease(resultNeg);
        Ease(resultPos);
    }

    /// <summary>
    /// Lets the bodies of <paramref name="go"/> push out of overlaps only slowly for <see cref="SettlingSeconds"/>, so
    /// that fresh pieces ease apart instead of flying off; then each body's own cap applies again (also to a piece
    /// cut again meanwhile, whose copy starts from the own cap), and one that fell asleep still in the ground wakes
    /// and rises out of it.
    /// </summary>
    public static void Ease(GameObject go)
    {
        foreach (var body in go.GetComponentsInChildren<RigidBody>()) body.EaseDepenetration(GentleDepenetration, SettlingSeconds);
    }
}
