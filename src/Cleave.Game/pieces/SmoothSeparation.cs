using System.Collections;
using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>Lets the fresh pieces push apart gently: depenetration capped at 0.1 for one second of game time.</summary>
public sealed class SmoothSeparation : Behaviour, IObjectSlicedEvent
{
    public const float GentleDepenetration = 0.1f;

    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        StartTask(SmoothDepenetration(resultNeg));
        StartTask(SmoothDepenetration(resultPos));
    }

    public static IEnumerator SmoothDepenetration(GameObject go)
    {
        var bodies = go.GetComponentsInChildren<RigidBody>();
        var saved = new float[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            saved[i] = bodies[i].maxDepenetrationVelocity;
            bodies[i].maxDepenetrationVelocity = GentleDepenetration;
        }
        yield return Wait.Seconds(1f);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Alive()) bodies[i].maxDepenetrationVelocity = saved[i];
    }
}
