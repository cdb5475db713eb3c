using System.Collections;
using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>
/// Gives both pieces of a cut the motion the object had when it was cut: one frame after the cut, each piece gains
/// what it lacked of that motion at the cut (the copy starts still, the original keeps its own), so a push that a
/// piece got since, such as a sandbox cut's push apart, is kept.
/// </summary>
public sealed class ReapplyForce : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        if (original.GetComponent<RigidBody>() is not { } body) return;
        var motion = (body.Velocity, body.AngularVelocity);
        StartTask(NextFrame(Lacking(resultNeg, motion), Lacking(resultPos, motion)));
    }

    private static (RigidBody? body, Vec3 linear, Vec3 angular) Lacking(GameObject piece, (Vec3 linear, Vec3 angular) motion)
    {
        var body = piece.GetComponent<RigidBody>();
        return body == null ? (null, Vec3.Zero, Vec3.Zero) : (body, motion.linear - body.Velocity, motion.angular - body.AngularVelocity);
    }

    private static IEnumerator NextFrame(params (RigidBody? body, Vec3 linear, Vec3 angular)[] pieces)
    {
        yield return null;
        foreach (var (body, linear, angular) in pieces)
        {
            if (!body.Alive()) continue;
            body!.Velocity += linear;
            body.AngularVelocity += angular;
        }
    }
}
