namespace Cleave.Engine.Core;

/// <summary>
/// The world placements of a physics-driven transform before and after the last physics step, kept so that drawing
/// can show the body between them (see <see cref="Transform.DrawMatrix"/>). Written by the physics world at each step;
/// read when drawing. Main thread only.
/// </summary>
internal sealed class StepPoses(Clock clock)
{
    public Vec3 PreviousPosition, CurrentPosition;
    public Quat PreviousRotation = Quat.Identity, CurrentRotation = Quat.Identity;

    /// <summary>The transform's placement version right after the last step; any other version means it was moved since.</summary>
    public int Version = -1;

    /// <summary>Starts a step: the placement of the step before becomes the previous one, or both are the transform's
    /// own when something else moved it (a placement jumps, it is not drawn sliding there).</summary>
    public void BeginStep(Transform t)
    {
        if (t.PlacementVersion != Version)
        {
            CurrentPosition = t.Position;
            CurrentRotation = t.Rotation;
        }
        PreviousPosition = CurrentPosition;
        PreviousRotation = CurrentRotation;
    }

    /// <summary>Ends a step: the transform's placement, written back by the simulation, is the current one.</summary>
    public void EndStep(Transform t)
    {
        CurrentPosition = t.Position;
        CurrentRotation = t.Rotation;
        Version = t.PlacementVersion;
    }

    /// <summary>
    /// The matrix that moves what sits at the current placement to the placement drawn now, or null when the transform
    /// was moved since the step (it is then drawn where it is).
    /// </summary>
    public Mat4x4? Correction(Transform t)
    {
        if (t.PlacementVersion != Version) return null;
        float f = clock.StepFraction;
        if (f >= 1f || (PreviousPosition == CurrentPosition && PreviousRotation == CurrentRotation)) return null;
        var position = Vec3.Lerp(PreviousPosition, CurrentPosition, f);
        var rotation = Quat.Slerp(PreviousRotation, CurrentRotation, f);
        return Mat4x4.CreateTranslation(-CurrentPosition) * Mat4x4.CreateFromQuaternion(Quat.Inverse(CurrentRotation))
            * Mat4x4.CreateFromQuaternion(rotation) * Mat4x4.CreateTranslation(position);
    }
}
