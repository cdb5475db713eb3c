using System.Collections;
using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>One frame after a cut, gives both pieces the motion the object had before it.</summary>
public sealed class ReapplyForce : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos) => StartTask(NextFrame(original, resultNeg, resultPos));

    public IEnumerator NextFrame(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        yield return null;
        var body = original.GetComponent<RigidBody>();
        if (body == null) yield break;
        var bodyNeg = resultNeg.GetComponent<RigidBody>();
        var bodyPos = resultPos.GetComponent<RigidBody>();
        var angular = body.AngularVelocity;
        var linear = body.Velocity;
        if (bodyNeg != null) bodyNeg.AngularVelocity = angular;
        if (bodyPos != null) bodyPos.AngularVelocity = angular;
        if (bodyNeg != null) bodyNeg.Velocity = linear;
        if (bodyPos != null) bodyPos.Velocity = linear;
    }
}
