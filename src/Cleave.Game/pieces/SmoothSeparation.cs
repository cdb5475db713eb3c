using System.Collections;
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
        StartTask(SmoothDepenetration(resultNeg));
        StartTask(SmoothDepenetration(resultPos));
    }

    /// <summary>
    /// A frame task that lets the bodies of <paramref name="go"/> push out of overlaps only slowly for
    /// <see cref="SettlingSeconds"/>, so that fresh pieces ease apart instead of flying off, then gives each body its
    /// own cap back.
    /// </summary>
    public static IEnumerator SmoothDepenetration(GameObject go)
    {
        var bodies = go.GetComponentsInChildren<RigidBody>();
        var saved = new float[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            saved[i] = bodies[i].maxDepenetrationVelocity;
            bodies[i].maxDepenetrationVelocity = GentleDepenetration;
        }
        yield return Wait.Seconds(SettlingSeconds);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Alive()) bodies[i].maxDepenetrationVelocity = saved[i];
    }
}
