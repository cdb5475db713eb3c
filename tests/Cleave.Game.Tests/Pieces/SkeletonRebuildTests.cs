using Cleave.Game.Content;
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;
using static Cleave.Game.Tests.Pieces.CharacterFixture;

namespace Cleave.Game.Tests.Pieces;

public sealed class SkeletonRebuildTests : SceneTest
{
    [Fact]
    public void PieceWithoutAnyRootCandidate_FailsWithNoRoot()
    {
        var go = new GameObject("piece");
        new GameObject("bone", go.Transform);
        var ex = Assert.Throws<InvalidOperationException>(() => CharacterComponentManager.OnCompletePerSide([], go, enableJointCreation: true));
        Assert.Equal("No root with rigidbody found", ex.Message);
    }

    [Fact]
    public void PieceWithTwoBodiesAtTheTop_FailsWithSeveralRoots()
    {
        var go = new GameObject("piece");
        new GameObject("a", go.Transform).AddComponent<RigidBody>();
        new GameObject("b", go.Transform).AddComponent<RigidBody>();
        var ex = Assert.Throws<InvalidOperationException>(() => CharacterComponentManager.OnCompletePerSide([], go, enableJointCreation: true));
        Assert.Equal("Cannot find root object. Several objects with rigidbody was found", ex.Message);
    }

    // Weights of a three-vertex cut face over six bones: the bone with the greatest sum wins, ties the lower index.
    [Theory]
    [InlineData(5, 0.6f, 2, 0.4f, 5)]
    [InlineData(5, 0.5f, 2, 0.5f, 2)]
    [InlineData(1, 0.3f, 4, 0.7f, 4)]
    public void Blood_HangsUnderTheBoneWithTheGreatestSummedWeight(int boneA, float weightA, int boneB, float weightB, int expected)
    {
        var slicer = Standing(Host);
        var skin = Skin(slicer.GameObject);
        var weight = new BoneWeight4(boneA, weightA, boneB, weightB);
        var edge = new SliceEdgeResult(
            [new Vec3(0f, 1f, 0f), new Vec3(0.1f, 1f, 0f), new Vec3(0f, 1f, 0.1f)],
            [Vec3.UnitY, Vec3.UnitY, Vec3.UnitY],
            [weight, weight, weight]);
        slicer.SetBleedingObjects(edge, skin);

        var bone = skin.Bones[expected];
        var blood = bone.Children.Single(c => c.GetComponent<ParticleSystem>() != null);
        var centre = new Vec3(0.1f / 3f, 1f, 0.1f / 3f);
        Assert.True(Vec3.Distance(Vec3.Transform(centre, skin.SharedMesh!.Bindposes[expected]), blood.LocalPosition) < 1e-5f);
        // The template's +z is turned onto the face's normal (bones are unrotated in the bind pose).
        Assert.True(Vec3.Distance(Vec3.UnitY, Vec3.Transform(Vec3.UnitZ, blood.LocalRotation)) < 1e-4f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void NewJoints_AreMadeOnlyWhileJointCreationIsOn(bool addJoints, int expected)
    {
        var slicer = Standing(Host);
        slicer._addJoints = addJoints;
        // Below the hips box and through both thighs: the two lower legs are separated from their thighs.
        var result = Cut(slicer, Plane(Vec3.UnitY, new Vec3(0f, 0.7f, 0f)), 1)!;
        Assert.True(result.sliced);
        Assert.Equal(expected, NewJoints(result.outObjectNeg!).Count + NewJoints(result.outObjectPos!).Count);
    }

    [Fact]
    public void ACutWithoutNewJoints_KeepsToIt_WhenAnotherCutWithJointsIsPreparedMeanwhile()
    {
        var without = Standing(Host);
        without._addJoints = false;
        without.asynchronously = true;
        var with = CharacterFactory.Create(new Vec3(6f, 0f, 0f), Quat.Identity).GetComponent<CuttableCharacter>()!;
        with.asynchronously = false;
        Host.Step(3);
        // Below the hips box and through both thighs: each leg's lower part loses its partner.
        var thighs = Plane(Vec3.UnitY, new Vec3(0f, 0.7f, 0f));
        SliceTryResult? withoutResult = null;
        without.Slice(thighs, 1, r => withoutResult = r);
        var withResult = Cut(with, thighs, 1)!; // prepared (and applied) while the first cut is on its worker
        Assert.True(Host.StepUntil(() => withoutResult != null, 60));

        Assert.Single(NewJoints(withResult.outObjectNeg!));
        Assert.True(withoutResult!.sliced);
        Assert.Empty(NewJoints(withoutResult.outObjectNeg!));
    }

    /// <summary>Joints the cut made (the character's own keep their configured anchors).</summary>
    private static List<CharacterJoint> NewJoints(GameObject piece) =>
        piece.GetComponentsInChildren<CharacterJoint>().Where(j => !j.autoConfigureConnectedAnchor).ToList();

    [Fact]
    public void SeparatedBodies_AreTiedToTheMainBody_WithTheJointsLimitsAndAnchor()
    {
        var slicer = Standing(Host);
        // Below the hips box and through both thighs: each leg's lower part loses its partner and joins the other.
        var result = Cut(slicer, Plane(Vec3.UnitY, new Vec3(0f, 0.7f, 0f)), 1)!;
        var legs = result.outObjectNeg!;
        var joint = Assert.Single(legs.GetComponentsInChildren<CharacterJoint>(), j => !j.autoConfigureConnectedAnchor);

        Assert.True(joint.connectedBody.Alive());
        Assert.NotSame(joint.GameObject, joint.connectedBody!.GameObject);
        Assert.Equal(new JointLimit(-22.5f), joint.lowTwistLimit);
        Assert.Equal(new JointLimit(22.5f), joint.highTwistLimit);
        Assert.Equal(new JointLimit(45f), joint.swing1Limit);
        Assert.Equal(new JointLimit(45f), joint.swing2Limit);
        Assert.Equal(new JointLimitSpring(20f, 1f), joint.twistLimitSpring);
        Assert.Equal(new JointLimitSpring(20f, 1f), joint.swingLimitSpring);
        Assert.Equal(Vec3.Zero, joint.connectedAnchor);
        // The anchor points from the joint's body to the body it is tied to, in the joint body's own axes.
        var own = joint.Transform;
        var expected = own.InverseTransformDirection(joint.connectedBody.Transform.Position - own.Position);
        Assert.True(Vec3.Distance(expected, joint.anchor) < 1e-4f, $"anchor {joint.anchor}, expected {expected}");
        // Both lower legs now hang under the piece's new root.
        Assert.Same(legs.Transform, joint.Transform.Parent!.Parent);
        Assert.Equal("rootChrSlr", joint.Transform.Parent.Name);
    }

    // A plane at a share of the right upper arm's width, from its outer side: a thin slice keeps the least mass, a
    // cut through the middle shares the mass about evenly.
    [Theory]
    [InlineData(0.15f, 0f, 0.3f)]
    [InlineData(0.5f, 0.3f, 0.7f)]
    public void CutBone_KeepsTheMassOfTheVolumeThatStaysWithIt(float widthShare, float leastPosShare, float mostPosShare)
    {
        var (wholeMass, result) = CutRightUpperArm(widthShare);
        float neg = ArmBody(result.outObjectNeg!).mass, pos = ArmBody(result.outObjectPos!).mass;
        Assert.InRange(pos / wholeMass, leastPosShare, mostPosShare);
        Assert.InRange((neg + pos) / wholeMass, 0.999f, 1.001f);
        AssertCharacterMassKept(result);
    }

    /// <summary>Both pieces' bodies together weigh the whole character, within a thousandth.</summary>
    private static void AssertCharacterMassKept(SliceTryResult result)
    {
        float total = new[] { result.outObjectNeg!, result.outObjectPos! }
            .SelectMany(p => p.GetComponentsInChildren<RigidBody>())
            .Where(b => !b.IsBeingDestroyed)
            .Sum(b => b.mass);
        Assert.InRange(total / HumanoidRig.TotalMass, 0.999f, 1.001f);
    }

    [Fact]
    public void SliverOfABone_LosesItsBodyAndJoints_AndThePieceStaysFinite()
    {
        var (wholeMass, result) = CutRightUpperArm(0.02f);
        var pos = result.outObjectPos!;
        Assert.True(ArmBody(pos).IsBeingDestroyed);
        Assert.All(pos.Transform.FindDeep(Arm)!.GameObject.GetComponents<Collider>(), c => Assert.True(c.IsBeingDestroyed));
        Assert.Equal(wholeMass, ArmBody(result.outObjectNeg!).mass, 0.01f * wholeMass);
        // The sliver's share of the mass stays with the piece: its heaviest body takes it.
        AssertCharacterMassKept(result);
        Host.Step(120);
        foreach (var body in pos.GetComponentsInChildren<RigidBody>())
            Assert.True(float.IsFinite(body.WorldCenterOfMass.Length()) && float.IsFinite(body.AngularVelocity.Length()), $"{body.Name} went non-finite");
    }

    private const string Arm = "UpperArm.R";

    private static RigidBody ArmBody(GameObject piece) => piece.Transform.FindDeep(Arm)!.GameObject.GetComponent<RigidBody>()!;

    /// <summary>Cuts a standing character by an x plane at a share of the right upper arm's width from its outer side.</summary>
    private (float wholeMass, SliceTryResult result) CutRightUpperArm(float widthShare)
    {
        var slicer = Standing(Host);
        var arm = slicer.Transform.FindDeep(Arm)!.GameObject;
        var wholeMass = arm.GetComponent<RigidBody>()!.mass;
        var bounds = arm.GetComponent<Collider>()!.Bounds;
        float x = bounds.Max.X - widthShare * bounds.Size.X;
        var result = Cut(slicer, Plane(Vec3.UnitX, new Vec3(x, 0f, 0f)), 1)!;
        Assert.True(result.sliced);
        return (wholeMass, result);
    }
}
