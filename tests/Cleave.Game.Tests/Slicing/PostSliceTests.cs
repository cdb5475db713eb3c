/*
 * Checks the components that correct the pieces after a cut: division of mass, carried-over
 * motion, gentle separation and the choice of which piece keeps a joint. Each is added to a box
 * before the cut, so that the copy made for the positive side carries it too. CutWith does this
 * for the mass tests and returns both bodies two frames later; the other tests do the steps
 * themselves, because they set up motion or read values between frames. The volume and share
 * arithmetic is also tested directly, without a scene object.
 */
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Slicing;

public sealed class PostSliceTests : SceneTest
{
    private (RigidBody neg, RigidBody pos) CutWith<T>(Vec3 size, Plane3 plane) where T : Component, new()
    {
        var box = Props.Box<PlainSliceable>("box", size, Vec3.Zero);
        box.GameObject.AddComponent<T>();
        SliceTryResult? result = null;
        box.Slice(plane, r => result = r);
        Host.Step(2);
        return (result!.outObjectNeg!.GetComponent<RigidBody>()!, result.outObjectPos!.GetComponent<RigidBody>()!);
    }

    [Fact]
    public void FixMass_SplitsByBoundingBoxVolume()
    {
        // The box spans z = -1 to 1 and has mass 10 from Props.Box, so the middle cut gives equal
        // volumes and 5 to each piece.
        var (neg, pos) = CutWith<FixMass>(new Vec3(1, 1, 2), Props.PlaneZ(0));
        Assert.Equal(5f, neg.mass, 3);
        Assert.Equal(5f, pos.mass, 3);
        Assert.True(neg.CenterOfMass.Z < 0 && pos.CenterOfMass.Z > 0);
    }

    [Fact]
    public void FixMassAdvanced_SplitsByEnclosedVolume()
    {
        // Mass 10 on a 1 × 1 × 4 box cut at z = -1: volumes 1 and 3.
        var (neg, pos) = CutWith<FixMassAdvanced>(new Vec3(1, 1, 4), Props.PlaneZ(-1));
        Assert.Equal(2.5f, neg.mass, 2);
        Assert.Equal(7.5f, pos.mass, 2);
        // The pieces span z = -2 to -1 and -1 to 2, so their middles lie at -1.5 and 0.5.
        Assert.Equal(-1.5f, neg.CenterOfMass.Z, 2);
        Assert.Equal(0.5f, pos.CenterOfMass.Z, 2);
    }

    /// <summary>
    /// A closed box far from its mesh's origin, and the same box one millionth thick: the thin one's volume is mostly
    /// rounding, and the centroid taken from it would lie anywhere (metres away from a golden bar's sliver, which
    /// then spun itself to infinity); it is the box's middle.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1e-6f)]
    public void VolumeCentroid_OfAClosedMesh_LiesInsideIt_HoweverThin(float thickness)
    {
        var middle = new Vec3(3f, 5f, -4f);
        // Near y = 5 neighbouring floats are about 4.8e-7 apart, so a thickness of 1e-6 is only
        // about two steps and the summed volume is nearly all rounding.
        var mesh = Cube.Create(new Vec3(1f, thickness, 1f), middle);
        FixMassAdvanced.VolumeOfMesh(mesh, 1f, out var centre);
        Assert.True(Vec3.Distance(middle, centre) < 0.01f, $"centre {centre}");
    }

    /// <summary>
    /// The share is the negative piece's part of the sum: 1 / (1 + 3) = 0.25. Both 0 / 0 and
    /// infinity / infinity would give NaN, which must not reach a body's mass, so these cases fall
    /// back to one half.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(1f, 3f, 0.25f)]
    [InlineData(float.PositiveInfinity, 1f, 0.5f)]
    public void MassShare_IsFiniteEvenWithoutVolume(float volumeNeg, float volumePos, float share) =>
        Assert.Equal(share, FixMass.Share(volumeNeg, volumePos));

    [Fact]
    public void SignedVolume_FollowsWinding()
    {
        // The triangle and the origin form a tetrahedron of volume 1/6. Swapping two corners flips
        // the sign, which is what lets the parts outside a closed mesh cancel when its triangles
        // are summed.
        Assert.Equal(1f / 6f, FixMassAdvanced.SignedVolumeOfTriangle(Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ), 6);
        Assert.Equal(-1f / 6f, FixMassAdvanced.SignedVolumeOfTriangle(Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ), 6);
    }

    [Fact]
    public void ReapplyForce_HandsTheMotionToBothPieces()
    {
        var box = Props.Box<PlainSliceable>("box", Vec3.One, new Vec3(0, 5, 0));
        box.GameObject.AddComponent<ReapplyForce>();
        var body = box.GetComponent<RigidBody>()!;
        // Without gravity the box keeps just the velocity that is set below.
        Physics.Gravity = Vec3.Zero;
        Host.Step(2);
        body.Velocity = new Vec3(3, 0, 0);
        SliceTryResult? result = null;
        box.Slice(Props.PlaneZ(0), r => result = r);
        Host.Step(3);
        // The positive piece is the one to check, as its body is a new copy; the limit of 2.5
        // allows for some loss from the 3 set before the cut.
        Assert.True(result!.outObjectPos!.GetComponent<RigidBody>()!.Velocity.X > 2.5f);
    }

    [Fact]
    public void SmoothSeparation_RestoresEachBodysOwnSpeedAfterOneSecond()
    {
        var box = Props.Box<PlainSliceable>("box", Vec3.One, Vec3.Zero);
        box.GameObject.AddComponent<SmoothSeparation>();
        box.GetComponent<RigidBody>()!.maxDepenetrationVelocity = 7f;
        SliceTryResult? result = null;
        box.Slice(Props.PlaneX(0), r => result = r);
        var pos = result!.outObjectPos!.GetComponent<RigidBody>()!;
        // The cap is already lowered when Slice returns, before physics can push the touching
        // pieces apart.
        Assert.Equal(0.1f, pos.DepenetrationCap);
        Host.StepSeconds(1.1f);
        Assert.Equal(7f, pos.DepenetrationCap);
        Assert.Equal(7f, box.GetComponent<RigidBody>()!.DepenetrationCap);
    }

    [Fact]
    public void SmoothSeparation_APieceCutAgainWhileSettling_GetsItsOwnSpeedBack()
    {
        var box = Props.Box<PlainSliceable>("box", Vec3.One, Vec3.Zero);
        box.GameObject.AddComponent<SmoothSeparation>();
        box.GetComponent<RigidBody>()!.maxDepenetrationVelocity = 7f;
        SliceTryResult? first = null, second = null;
        box.Slice(Props.PlaneX(0), r => first = r);
        // Half of the settling second has passed, so the piece is cut while its cap is still 0.1.
        // Its new pieces must get back 7, not the lowered value in force at that moment.
        Host.StepSeconds(0.5f);
        // The positive piece spans x = 0 to 0.5, so this plane halves it.
        first!.outObjectPos!.GetComponent<SliceableBase>()!.Slice(Props.PlaneX(0.25f), r => second = r);
        var pieces = new[] { first.outObjectNeg!, second!.outObjectNeg!, second.outObjectPos! }.Select(p => p.GetComponent<RigidBody>()!).ToList();
        Assert.All(pieces.Skip(1), b => Assert.Equal(0.1f, b.DepenetrationCap));
        Host.StepSeconds(1.1f);
        Assert.All(pieces, b => Assert.Equal(7f, b.DepenetrationCap));
    }

    [Fact]
    public void DeleteSecondJoint_NearerPieceKeepsIt_TieGoesToTheNegativePiece()
    {
        var box = Props.Box<PlainSliceable>("box", new Vec3(2, 1, 1), Vec3.Zero);
        box.GameObject.AddComponent<DeleteSecondJoint>();
        box.GameObject.AddComponent<CharacterJoint>().anchor = Vec3.Zero; // equally far from both halves
        SliceTryResult? result = null;
        box.Slice(Props.PlaneX(0), r => result = r);
        // The surplus joint is still present until the frame ends, so a step comes before the
        // lookups.
        Host.Step();
        Assert.NotNull(result!.outObjectNeg!.GetComponent<CharacterJoint>());
        Assert.Null(result.outObjectPos!.GetComponent<CharacterJoint>());
    }
}
