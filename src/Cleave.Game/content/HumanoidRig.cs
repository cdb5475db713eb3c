namespace Cleave.Game.Content;

/// <summary>The shape of a bone's collider, in the bone's local space.</summary>
public enum BoneColliderKind
{
    Capsule,
    Box,
    Sphere,
}

/// <summary>A bone's collider: capsule (radius, height, direction 0/1/2), box (size) or sphere (radius).</summary>
public sealed record BoneCollider(BoneColliderKind Kind, Vec3 Center, float Radius = 0, float Height = 0, int Direction = 1, Vec3 Size = default);

/// <summary>
/// Limits of the character joint that ties a bone's body to its parent's: twist about <see cref="Axis"/>, swing about
/// <see cref="SwingAxis"/> and the third axis. Axes are in the bone's local space; angles in degrees.
/// </summary>
public sealed record BoneJoint(Vec3 Axis, Vec3 SwingAxis, float LowTwist, float HighTwist, float Swing1, float Swing2);

/// <summary>
/// One bone of the humanoid: its parent (index into <see cref="HumanoidRig.Bones"/>, -1 for the hips), its offset
/// from the parent in the bind pose (bones are unrotated in the bind pose), and its physics when it carries a body.
/// </summary>
public sealed record BoneSpec(string Name, int Parent, Vec3 Offset, BoneCollider? Collider = null, BoneJoint? Joint = null, float MassShare = 0f)
{
    public bool HasBody => Collider != null;
}

/// <summary>
/// The humanoid skeleton shared by every character: a stylised figure about 1.75 m tall, standing at the origin,
/// facing +z (left is −x), arms hanging. Positions are metres in the character root's space.
/// </summary>
public static class HumanoidRig
{
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4;
    public const int UpperArmL = 5, LowerArmL = 6, HandL = 7, UpperArmR = 8, LowerArmR = 9, HandR = 10;
    public const int UpperLegL = 11, LowerLegL = 12, FootL = 13, UpperLegR = 14, LowerLegR = 15, FootR = 16;

    /// <summary>Mass of a whole character in kilograms, shared among the bodies by <see cref="BoneSpec.MassShare"/>.</summary>
    public const float TotalMass = 70f;

    private static readonly BoneJoint SpineJoint = new(Vec3.UnitY, Vec3.UnitX, -20, 20, 25, 20);
    private static readonly BoneJoint ShoulderJoint = new(-Vec3.UnitY, Vec3.UnitZ, -40, 40, 80, 60);
    private static readonly BoneJoint ElbowJoint = new(Vec3.UnitX, Vec3.UnitY, -100, 5, 10, 10);
    private static readonly BoneJoint HipJoint = new(-Vec3.UnitY, Vec3.UnitX, -30, 30, 70, 35);
    private static readonly BoneJoint KneeJoint = new(Vec3.UnitX, Vec3.UnitY, -5, 110, 8, 8);
    private static readonly BoneJoint HeadJoint = new(Vec3.UnitY, Vec3.UnitX, -35, 35, 35, 25);

    public static readonly BoneSpec[] Bones =
    [
        new("Hips", -1, new(0, 0.95f, 0), new(BoneColliderKind.Box, new(0, 0.01f, 0), Size: new(0.32f, 0.2f, 0.22f)), null, 0.16f),
        new("Spine", Hips, new(0, 0.12f, 0)),
        new("Chest", Spine, new(0, 0.18f, 0), new(BoneColliderKind.Box, new(0, 0.04f, 0), Size: new(0.36f, 0.34f, 0.22f)), SpineJoint, 0.32f),
        new("Neck", Chest, new(0, 0.22f, 0)),
        new("Head", Neck, new(0, 0.08f, 0), new(BoneColliderKind.Box, new(0, 0.1f, 0.01f), Size: new(0.2f, 0.24f, 0.22f)), HeadJoint, 0.08f),
        new("UpperArm.L", Chest, new(-0.2f, 0.17f, 0), new(BoneColliderKind.Capsule, new(-0.02f, -0.14f, 0), 0.055f, 0.36f), ShoulderJoint, 0.03f),
        new("LowerArm.L", UpperArmL, new(-0.04f, -0.28f, 0), new(BoneColliderKind.Capsule, new(-0.01f, -0.13f, 0), 0.045f, 0.34f), ElbowJoint, 0.02f),
        new("Hand.L", LowerArmL, new(-0.015f, -0.25f, 0)),
        new("UpperArm.R", Chest, new(0.2f, 0.17f, 0), new(BoneColliderKind.Capsule, new(0.02f, -0.14f, 0), 0.055f, 0.36f), ShoulderJoint, 0.03f),
        new("LowerArm.R", UpperArmR, new(0.04f, -0.28f, 0), new(BoneColliderKind.Capsule, new(0.01f, -0.13f, 0), 0.045f, 0.34f), ElbowJoint, 0.02f),
        new("Hand.R", LowerArmR, new(0.015f, -0.25f, 0)),
        new("UpperLeg.L", Hips, new(-0.1f, -0.05f, 0), new(BoneColliderKind.Capsule, new(0, -0.21f, 0), 0.08f, 0.5f), HipJoint, 0.11f),
        new("LowerLeg.L", UpperLegL, new(0, -0.42f, 0), new(BoneColliderKind.Capsule, new(0, -0.2f, 0.01f), 0.06f, 0.48f), KneeJoint, 0.06f),
        new("Foot.L", LowerLegL, new(0, -0.4f, 0)),
        new("UpperLeg.R", Hips, new(0.1f, -0.05f, 0), new(BoneColliderKind.Capsule, new(0, -0.21f, 0), 0.08f, 0.5f), HipJoint, 0.11f),
        new("LowerLeg.R", UpperLegR, new(0, -0.42f, 0), new(BoneColliderKind.Capsule, new(0, -0.2f, 0.01f), 0.06f, 0.48f), KneeJoint, 0.06f),
        new("Foot.R", LowerLegR, new(0, -0.4f, 0)),
    ];

    /// <summary>World (character-root) position of each bone in the bind pose.</summary>
    public static Vec3[] BindPositions()
    {
        var positions = new Vec3[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
            positions[i] = Bones[i].Offset + (Bones[i].Parent >= 0 ? positions[Bones[i].Parent] : Vec3.Zero);
        return positions;
    }

    /// <summary>Bones whose cut loosens a whole character on the skeleton path ("Leg" tag).</summary>
    public static bool IsLeg(int bone) => bone is UpperLegL or LowerLegL or FootL or UpperLegR or LowerLegR or FootR;
}
