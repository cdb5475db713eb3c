/*
 * Cuts a standing humanoid with planes and checks what CuttableCharacter.Slice leaves behind:
 * closed meshes, ragdoll bodies and joints, colliders, blood, and the bookkeeping of slice ids and
 * remaining cuts. A typical test builds the character with Standing, cuts it with Cut, then
 * inspects outObjectNeg and outObjectPos, the pieces on the negative and positive side of the
 * plane. Bodies and colliders that belong to the other side stay until the end of the frame, so a
 * test either steps the host before counting them or filters on IsBeingDestroyed. Repeated cuts
 * need fresh slice ids, because a second request with the same id is dropped.
 */
using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;
using static Cleave.Game.Tests.Pieces.CharacterFixture;

namespace Cleave.Game.Tests.Pieces;

/// <summary>
/// Standing switches asynchronously off, so a cut has finished and its callback has run by the time
/// Slice returns. A test that turns it back on has to step the host until the callback arrives.
/// </summary>
public sealed class CharacterSlicerTests : SceneTest
{
    /// <summary>
    /// A horizontal plane 1.09 m above the ground. Its D is -1.09, so a point at y = 1.2 has
    /// distance +0.11 and lies on the positive, upper side.
    /// </summary>
    private static readonly Plane3 Waist = Plane(Vec3.UnitY, new Vec3(0f, 1.09f, 0f));

    /// <summary>
    /// The body names must be in sorted order, because the fixture's Bodies sorts what it finds and
    /// the comparison goes element by element. In the arm row the normal is -x, so the positive
    /// side is x &lt; -0.215 and holds the left arm. In the diagonal row it is x + y &gt; 1.1.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, string[]> Cuts => new()
    {
        // name, plane normal and point, bodies left on the positive piece (bones whose collider was cut are on both)
        { "head", Vec3.UnitY, new Vec3(0f, 1.52f, 0f), ["Head"] },
        { "waist", Vec3.UnitY, new Vec3(0f, 1.09f, 0f), ["Chest", "Head", "LowerArm.L", "LowerArm.R", "UpperArm.L", "UpperArm.R"] },
        { "torso", Vec3.UnitY, new Vec3(0f, 1.3f, 0f), ["Chest", "Head", "UpperArm.L", "UpperArm.R"] },
        { "legs", Vec3.UnitY, new Vec3(0f, 0.45f, 0f),
            ["Chest", "Head", "Hips", "LowerArm.L", "LowerArm.R", "LowerLeg.L", "LowerLeg.R", "UpperArm.L", "UpperArm.R", "UpperLeg.L", "UpperLeg.R"] },
        { "arm", -Vec3.UnitX, new Vec3(-0.215f, 0f, 0f), ["LowerArm.L", "UpperArm.L"] },
        { "diagonal", new Vec3(1f, 1f, 0f), new Vec3(0f, 1.1f, 0f),
            ["Chest", "Head", "Hips", "LowerArm.R", "UpperArm.L", "UpperArm.R"] },
    };

    /// <summary>
    /// Runs each row of Cuts through one synchronous cut and one frame, then holds both pieces to
    /// the same rules, so a fault on either side of the plane fails the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cut_GivesTwoClosedRagdollPieces_SplitAlongThePlane(string name, Vec3 normal, Vec3 point, string[] positiveBodies)
    {
        var slicer = Standing(Host);
        var result = Cut(slicer, Plane(normal, point), 1);
        // The pattern also fails on null, which is what Cut returns when the callback was not run
        // or was given null.
        Assert.True(result is { sliced: true }, name);
        Host.Step(); // bodies and colliders left on the other side go at the end of the frame

        var neg = result!.outObjectNeg!;
        var pos = result.outObjectPos!;
        Assert.Equal(positiveBodies, Bodies(pos));
        foreach (var piece in new[] { neg, pos })
        {
            // Touching shells of the body fold edges when welded; what counts here is that the cut left no hole.
            var report = MeshChecks.Check(Skin(piece).SharedMesh!);
            Assert.True(report is { NonFiniteValues: 0, LargestHole: < 2e-5 }, $"{name}: {piece.Name}: {report}");
            Assert.Equal("Dead", piece.Tag);
            Assert.NotNull(piece.Transform.Find(CharacterComponentManager.RootName));
            Assert.Null(piece.GetComponent<Animator>());
            var bodies = piece.GetComponentsInChildren<RigidBody>();
            Assert.NotEmpty(bodies);
            // A kinematic body would hang in its idle pose instead of falling, so each body left
            // on a piece must have been handed over to the simulation.
            Assert.All(bodies, b => Assert.False(b.isKinematic));
            Assert.All(bodies, b => Assert.Equal("Dead", b.GameObject.Tag));
            Assert.All(piece.GetComponentsInChildren<Collider>(), c => Assert.False(c.IsTrigger));
            // Every joint ties two bodies of this piece.
            foreach (var joint in piece.GetComponentsInChildren<CharacterJoint>())
            {
                Assert.True(joint.connectedBody.Alive(), $"{name}: joint on {joint.Name} lost its partner");
                // A joint whose partner belongs to the other piece would tether the two halves
                // together across the cut.
                Assert.True(joint.connectedBody!.Transform.IsChildOf(piece.Transform), $"{name}: joint on {joint.Name} crosses the cut");
                Assert.NotNull(joint.GetComponent<RigidBody>());
            }
        }
    }

    // Left out: a cut-off head, which may roll on for a while depending on how the body falls on it.
    [Theory]
    [InlineData("waist", 0f, 1f, 0f, 1.09f)]
    [InlineData("torso", 0f, 1f, 0f, 1.3f)]
    [InlineData("diagonal", 1f, 1f, 0f, 1.1f)]
    [InlineData("legs", 0f, 1f, 0f, 0.45f)]
    public void CutRagdolls_ComeToRestOnTheGround_WithinThreeSeconds(string name, float nx, float ny, float nz, float height)
    {
        var normal = new Vec3(nx, ny, nz);
        var point = new Vec3(0f, height, 0f);
        var slicer = Standing(Host);
        var result = Cut(slicer, Plane(normal, point), 1)!;
        Host.StepSeconds(3f);

        // Bodies of both pieces are pooled, so the averages below describe the whole fallen
        // character. The list must not be empty, since Average throws on an empty sequence and the
        // loop would check nothing.
        var bodies = new[] { result.outObjectNeg!, result.outObjectPos! }.SelectMany(p => p.GetComponentsInChildren<RigidBody>()).ToList();
        Assert.NotEmpty(bodies);
        // At rest as a whole. Typically the mean speed is below 0.05 m/s by now; the bounds leave room for a piece that
        // topples late, while an explosion or a body kept moving by a joint fight moves metres per second.
        float meanSpeed = bodies.Average(b => b.Velocity.Length());
        float meanTurn = bodies.Average(b => b.AngularVelocity.Length());
        Assert.True(meanSpeed < 0.5f, $"{name}: the bodies still move at {meanSpeed:0.000} m/s on average");
        Assert.True(meanTurn < 3f, $"{name}: the bodies still turn at {meanTurn:0.00} rad/s on average");
        foreach (var body in bodies)
        {
            Assert.True(body.Velocity.Length() < 2f, $"{name}: {body.Name} still moves at {body.Velocity.Length():0.00} m/s");
            // The child search also returns colliders of bones further down the hierarchy, which
            // have bodies of their own. The AttachedRigidBody filter keeps those that move with
            // this body. The ground's top is y = 0, so the bound allows 3 cm of penetration.
            var bounds = body.GetComponentsInChildren<Collider>().Where(c => c.AttachedRigidBody == body).Select(c => c.Bounds.Min.Y);
            Assert.All(bounds, y => Assert.True(y > -0.03f, $"{name}: {body.Name} sinks to {y:0.000}"));
            Assert.True(Vec3.Distance(body.Transform.Position, Vec3.Zero) < 4f, $"{name}: {body.Name} flew to {body.Transform.Position}");
        }
    }

    /// <summary>
    /// Shows the two ways a request is dropped without its callback being run, which is why calls
    /// stays at 1. A repeated non-zero id counts as the same swing, while id 0 is held to a minimum
    /// time since the last accepted request.
    /// </summary>
    [Fact]
    public void RequestsOfOneSwing_CutOnce_AndRequestsWithoutId_AreThrottled()
    {
        var slicer = Standing(Host);
        int calls = 0;
        slicer.Slice(Waist, 7, _ => calls++);
        // This plane would cut the shins, but it carries id 7 like the request before it. Had it
        // been accepted, calls would be 2 and there would be more than two Enemy objects.
        slicer.Slice(Plane(Vec3.UnitY, new Vec3(0f, 0.45f, 0f)), 7, _ => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(2, Host.Scene.RootObjects.Count(r => r.Name.StartsWith("Enemy", StringComparison.Ordinal)));

        // Without an id: nothing within delayBetweenSlices (1 s of game time) of the last accepted request.
        var legs = Plane(Vec3.UnitY, new Vec3(0f, 0.45f, 0f));
        Host.Step();
        slicer.Slice(legs, 0, _ => calls++);
        Assert.Equal(1, calls);
        // Together with the single step above, more than the 1 s delay has now passed since the
        // accepted cut, so the same request gets through and its callback runs.
        Host.StepSeconds(1.05f);
        slicer.Slice(legs, 0, _ => calls++);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// A count of zero or below refuses the cut but still answers: the callback runs with null.
    /// That differs from a throttled request, which gets no answer. The character stays whole and
    /// alive.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void SpentCount_IsNeverCut(int count)
    {
        var slicer = Standing(Host);
        slicer._maxSliceCount = count;
        bool called = false;
        // Starts as a non-null value, so that finding null afterwards proves the callback passed
        // null.
        SliceTryResult? result = new(true, null);
        slicer.Slice(Waist, 1, r => { called = true; result = r; });
        Assert.True(called);
        Assert.Null(result);
        Assert.Single(Host.Scene.RootObjects, r => r.Name.StartsWith("Enemy", StringComparison.Ordinal));
        Assert.False(slicer.IsDead);
    }

    /// <summary>
    /// Starts a waist cut on the worker and asks for a second cut before it finishes. If both were
    /// carried out from the same uncut body, the pieces together would show more skin than the
    /// character had, which the comparison of surface areas would reveal.
    /// </summary>
    [Fact]
    public void CutWhileAnotherIsInFlight_IsRefused_SoThePiecesHoldTheBodysSurfaceOnce()
    {
        var slicer = Standing(Host);
        slicer.asynchronously = true;
        slicer._maxSliceCount = 1;
        // Measured before the first request, while the body is whole and the pistol still hangs in
        // its hierarchy. The later sum must therefore include the dropped weapon.
        float surface = Surface(slicer.GameObject);
        SliceTryResult? waist = null, legs = null;
        slicer.Slice(Waist, 1, r => waist = r);
        slicer.Slice(Plane(Vec3.UnitY, new Vec3(0f, 0.45f, 0f)), 2, r => legs = r);
        // The refusal comes back inside the Slice call with sliced false, although the accepted
        // cut answers some frames later.
        Assert.False(legs!.sliced);
        Assert.True(Host.StepUntil(() => waist != null, 600));
        Assert.True(waist!.sliced);

        var pieces = Host.Scene.RootObjects.Where(r => r.Name.StartsWith("Enemy", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, pieces.Count);
        // The pistol has left the hand as a body of its own beside them.
        var fallen = Host.Scene.RootObjects.Where(r => r.GetComponent<Weapon>() != null);
        Assert.Equal(surface, pieces.Concat(fallen).Sum(Surface), surface * 1e-4f);
        // One cut was left: the count stops at 0 on both pieces, which are never cut again.
        foreach (var piece in pieces.Select(p => p.GetComponent<CuttableCharacter>()!))
        {
            Assert.Equal(0, piece._maxSliceCount);
            SliceTryResult? again = new(true, null);
            // Id 3 has not been used before, so the null result comes from the spent count and not
            // from the rule of one cut per swing.
            piece.Slice(Plane(Vec3.UnitX, Vec3.Zero), 3, r => again = r);
            Assert.Null(again);
        }
    }

    /// <summary>
    /// A bone cut through must end with one mesh collider per piece, lying on that piece's side,
    /// and with a centre of mass inside that half. A body that kept the whole bone's values would
    /// balance around a point outside its own shape.
    /// </summary>
    [Fact]
    public void CutBones_GetTheirOwnHalves_AndCentresOfMassInsideThem()
    {
        var slicer = Standing(Host);
        var torso = Plane(Vec3.UnitY, new Vec3(0f, 1.3f, 0f));
        var result = Cut(slicer, torso, 1)!;
        var neg = result.outObjectNeg!;
        var pos = result.outObjectPos!;
        // Read at once, in the pose of the cut: the bodies that stay on each piece (the others go at the end of the frame).
        string[] Kept(GameObject piece) => [.. piece.GetComponentsInChildren<RigidBody>().Where(b => !b.IsBeingDestroyed).Select(b => b.Name)];
        // A bone whose body survives on both pieces is one the plane went through. Bones wholly on
        // one side appear in one list and drop out here.
        var cutBones = Kept(neg).Intersect(Kept(pos)).ToList();
        Assert.NotEmpty(cutBones);
        // Multiplying by side makes a positive distance mean the piece's own side. For the lower
        // piece a vertex at y = 1.2 has distance -0.1 to the plane at 1.3, and -1 times that gives
        // 0.1, which passes. Vertices on the cut itself get a tolerance of 0.1 mm.
        foreach (var (piece, side) in new[] { (neg, -1f), (pos, 1f) })
            foreach (var name in cutBones)
            {
                var bone = piece.Transform.FindDeep(name)!;
                var halves = bone.GameObject.GetComponents<MeshCollider>();
                Assert.True(halves.Count == 1, $"{piece.Name}: {name} has {halves.Count} collider halves");
                var half = halves[0];
                foreach (var v in half.Mesh!.Vertices)
                    Assert.True(side * Plane3.DotCoordinate(torso, bone.TransformPoint(v)) > -1e-4f, $"{piece.Name}: {name}'s collider reaches across the cut");
                var body = bone.GameObject.GetComponent<RigidBody>()!;
                Assert.True(side * Plane3.DotCoordinate(torso, body.WorldCenterOfMass) > 0f,
                    $"{piece.Name}: {name}'s centre of mass {body.WorldCenterOfMass} lies outside its half");
            }
    }

    /// <summary>The area (m²) of the object's shown surface in mesh space, cut faces left out.</summary>
    private static float Surface(GameObject go)
    {
        float area = 0f;
        foreach (var renderer in go.GetComponentsInChildren<Renderer>())
        {
            var mesh = renderer is SkinnedMeshRenderer skinned ? skinned.SharedMesh! : renderer.GetComponent<MeshFilter>()!.SharedMesh!;
            var v = mesh.Vertices;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // Submesh s is drawn with material s, so the faces that close a cut are recognised
                // by their flesh material. Counting them would make the area grow with each cut,
                // and the sum could not be compared with the uncut body.
                if (renderer.SharedMaterials[s] == CharacterLooks.Flesh) continue;
                var t = mesh.GetTriangles(s);
                // Each three indices form a triangle, whose area is half the length of the cross
                // product of two of its edges. Splitting a triangle along a plane leaves the sum
                // unchanged.
                for (int i = 0; i < t.Length; i += 3)
                    area += 0.5f * Vec3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length();
            }
        }
        return area;
    }

    /// <summary>
    /// Cuts all pieces with one plane per generation. Both halves inherit the reduced count, so the
    /// number doubles three times, 1 to 2, 4 and 8. The fourth plane finds the count at 0
    /// everywhere and leaves 8. Death must be reported once for the whole family of pieces.
    /// </summary>
    [Fact]
    public void ThreeGenerationsOfCuts_SpendTheCount_AndDeathIsRaisedOnce()
    {
        var slicer = Standing(Host);
        int deaths = 0;
        slicer.OnDeath = () => deaths++;
        Plane3[] planes =
        [
            Plane(Vec3.UnitX, new Vec3(0.01f, 0f, 0f)),
            Plane(Vec3.UnitY, new Vec3(0f, 1.09f, 0f)),
            Plane(Vec3.UnitZ, new Vec3(0f, 0f, 0.01f)),
            Plane(new Vec3(0.2f, 1f, 0.1f), new Vec3(0f, 0.6f, 0f)),
        ];
        var pieces = new List<CuttableCharacter> { slicer };
        int[] expectedPieces = [2, 4, 8, 8];
        for (int generation = 0; generation < planes.Length; generation++)
        {
            var next = new List<CuttableCharacter>();
            foreach (var piece in pieces)
            {
                // The id rises with the generation, so a piece does not mistake this request for
                // the swing that made it.
                var result = Cut(piece, planes[generation], generation + 1);
                if (result is { sliced: true })
                {
                    next.Add(result.outObjectNeg!.GetComponent<CuttableCharacter>()!);
                    next.Add(result.outObjectPos!.GetComponent<CuttableCharacter>()!);
                }
                else next.Add(piece);
            }
            Host.Step();
            pieces = next;
            Assert.Equal(expectedPieces[generation], pieces.Count);
        }
        Assert.Equal(1, deaths);
        Assert.All(pieces, p => Assert.Equal(0, p._maxSliceCount));
        Assert.All(pieces, p => Assert.True(p.IsDead));
    }

    [Fact]
    public void FirstCut_MakesRagdollsOnce_LaterCutsDoNotConvertAgain()
    {
        var slicer = Standing(Host);
        var first = Cut(slicer, Waist, 1)!;
        Host.Step();
        var upper = first.outObjectPos!.GetComponent<CuttableCharacter>()!;
        // Taken after the first cut has started its timed task. Cutting an existing ragdoll must
        // not add another, so the count has to be the same right after the second cut.
        int tasks = Host.Scene.TaskCount;
        var second = Cut(upper, Plane(Vec3.UnitY, new Vec3(0f, 1.52f, 0f)), 2)!;
        Assert.True(second.sliced);
        Assert.Equal(tasks, Host.Scene.TaskCount); // no second easing apart
        Host.Step();
        // The re-cut piece keeps its old "rootChrSlr" below the new one.
        var root = second.outObjectNeg!.Transform.Find(CharacterComponentManager.RootName)!;
        Assert.NotNull(root.FindDeep(CharacterComponentManager.RootName));
    }

    /// <summary>
    /// Overlapping bodies of a fresh cut would be thrown apart if the solver could separate them at
    /// full speed. The cap of 0.1 is already set when Slice returns, and after 1.1 s it must be
    /// infinite again, meaning no limit.
    /// </summary>
    [Fact]
    public void FreshRagdolls_PushApartSlowly_ForOneSecond()
    {
        var slicer = Standing(Host);
        var result = Cut(slicer, Waist, 1)!;
        var body = result.outObjectPos!.GetComponentInChildren<RigidBody>()!;
        Assert.Equal(0.1f, body.DepenetrationCap);
        Host.StepSeconds(1.1f);
        Assert.Equal(float.PositiveInfinity, body.DepenetrationCap);
    }

    [Fact]
    public void Blood_IsPlacedOnEveryCutFace_NearThePlane()
    {
        var slicer = Standing(Host);
        var result = Cut(slicer, Waist, 1)!;
        foreach (var piece in new[] { result.outObjectNeg!, result.outObjectPos! })
        {
            // Particle systems under a weapon are left out, since they belong to the gun and not
            // to the wound.
            var blood = piece.GetComponentsInChildren<ParticleSystem>().Where(p => p.GetComponentInParent<Cleave.Game.Combat.Weapon>() == null).ToList();
            Assert.NotEmpty(blood);
            foreach (var effect in blood)
            {
                // The waist plane is horizontal, so the x and z terms vanish and the distance is
                // |y - 1.09|. Blood must therefore sit between y = 1.03 and y = 1.15.
                Assert.True(MathF.Abs(Waist.Normal.Y * effect.Transform.Position.Y + Waist.D) < 0.06f, $"blood at {effect.Transform.Position}");
                // The effect has to hang under a bone with a body, on its parent or higher up, so
                // that it follows the falling piece.
                Assert.NotNull(effect.Transform.Parent!.GetComponent<RigidBody>() ?? effect.Transform.Parent.GetComponentInParent<RigidBody>());
            }
        }
    }

    [Fact]
    public void BloodPools_AreSizedToTheCut_ALegBleedsLessThanAWaist()
    {
        // Each call sets up another character in the same scene. The radii are read from the
        // pieces of its own result, so those left by an earlier call do not count.
        float[] SplashRadii(Plane3 plane)
        {
            var result = Cut(Standing(Host), plane, 1)!;
            return [.. new[] { result.outObjectNeg!, result.outObjectPos! }.SelectMany(p => p.GetComponentsInChildren<BloodSplash>()).Select(b => b.radius)];
        }
        var waist = SplashRadii(Waist);
        var shins = SplashRadii(Plane(Vec3.UnitY, new Vec3(0f, 0.3f, 0f)));
        Assert.NotEmpty(shins);
        Assert.All(waist.Concat(shins), r => Assert.InRange(r, BloodSplash.MinRadius, BloodSplash.MaxRadius));
        // Compares the largest pool of each cut, as one cut can leave several. With a waist pool
        // of 0.5, for example, the shins would have to stay below 0.3.
        Assert.True(shins.Max() < 0.6f * waist.Max(), $"shins {string.Join(", ", shins)}; waist {string.Join(", ", waist)}");
    }
}
