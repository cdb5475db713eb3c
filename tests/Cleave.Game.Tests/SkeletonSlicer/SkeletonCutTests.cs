/*
 * Cuts a standing humanoid with planes and checks the mesh, bones, colliders, joints and caps that
 * result, as well as requests that must be refused or undone. A cut starts with SliceByMeshPlane,
 * computes on working data and is applied to the renderer in a frame of the host; the Cut helper
 * covers that whole path, while ManualSkeletonSlicer holds the work until RunQueued so that a test
 * can act in between. Afterwards slicer.Skeleton describes the split: root 0 is the kept skeleton,
 * root 1 its duplicate, and further roots are pieces cut loose. Objects are destroyed with a
 * delay, so tests step the host before they look for leftovers.
 */
using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Pieces;
using Cleave.Game.SkeletonSlicer;
using Cleave.Game.Tests.Pieces;
using static Cleave.Game.Tests.SkeletonSlicer.SkeletonFixture;

namespace Cleave.Game.Tests.SkeletonSlicer;

/// <summary>Skeleton cuts of the humanoid on the headless host.</summary>
public sealed class SkeletonCutTests : SceneTest
{
    /// <summary>
    /// Through the hips' and the hanging forearms' colliders, below the chest's. The legs have more vertices, so they
    /// keep the skeleton and the upper body moves to the duplicate; the hands below the plane stay on the existing
    /// forearms, which become cut-off roots of their own.
    /// </summary>
    private static readonly Vec3 Waist = new(0f, 0.98f, 0f);

    /// <summary>
    /// Expected bodies after the waist cut, in the sorted order BodyNames returns. Hips is in both
    /// lists because the plane crosses it. The forearms are missing from the legs' list because
    /// their lower halves hang under roots of their own.
    /// </summary>
    private static readonly string[] UpperBodies = ["Chest", "Head", "Hips", "LowerArm.L", "LowerArm.R", "UpperArm.L", "UpperArm.R"];
    private static readonly string[] LegBodies = ["Hips", "LowerLeg.L", "LowerLeg.R", "UpperLeg.L", "UpperLeg.R"];
    /// <summary>
    /// The order matters: tests take index 0 as the kept skeleton and index 1 as the duplicate.
    /// </summary>
    private static readonly string[] Roots = ["Enemy/Hips", "_cutOffParts/Hips", "_cutOffParts/LowerArm.L", "_cutOffParts/LowerArm.R"];

    /// <summary>
    /// Gives one parent level only, which is enough to tell the two Hips apart: one sits under the
    /// character, the other under the cut-off parts.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent == null ? t.Name : t.Parent.Name + "/" + t.Name;

    private static string[] BodyNames(Transform root) => [.. root.GetComponentsInChildren<RigidBody>().Select(b => b.Name).Order()];

    [Fact]
    public void WaistCut_AddsTwoCapSubmeshes_WithConsistentChannels_AndLogsOnce()
    {
        var slicer = Standing(Host);
        var before = Skin(slicer).SharedMesh!;
        using var log = Log.Capture();
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        // The extra frames would expose a cut that is applied or logged a second time.
        Host.Step(3);

        var renderer = Skin(slicer);
        var mesh = renderer.SharedMesh!;
        Assert.NotSame(before, mesh);
        Assert.Equal(before.SubMeshCount + 2, mesh.SubMeshCount);
        Assert.NotEmpty(mesh.GetTriangles(mesh.SubMeshCount - 1).ToArray());
        // Each per-vertex channel must grow together with the vertices, since cut and cap vertices
        // are appended to them and an index addresses the same slot in all of them.
        int n = mesh.VertexCount;
        Assert.Equal(n, mesh.Normals.Length);
        Assert.Equal(n, mesh.UV.Length);
        Assert.Equal(n, mesh.BoneWeights.Length);
        Assert.Equal(renderer.Bones.Length, mesh.Bindposes.Length);
        // Each original bone has a second entry for its duplicate. Removed bones leave their slot
        // empty rather than shortening the array, so the bone indices in the weights stay valid.
        Assert.Equal(2 * before.Bindposes.Length, mesh.Bindposes.Length);
        Assert.Equal(mesh.SubMeshCount, renderer.SharedMaterials.Length);
        Assert.Same(CharacterLooks.Flesh, renderer.SharedMaterials[^1]);
        Assert.All(mesh.GetAllTriangles(), i => Assert.InRange(i, 0, n - 1));
        Assert.All(mesh.Vertices.ToArray(), v => Assert.True(MathX.IsFinite(v)));
        Assert.All(mesh.Normals.ToArray(), v => Assert.True(MathX.IsFinite(v)));
        Assert.All(mesh.UV.ToArray(), v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y)));
        Assert.Single(log.Messages(LogLevel.Debug), m => m == "Slice finished!");
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void OnPoolThreads_TheCutIsAppliedInALaterFrame()
    {
        var slicer = Standing(Host);
        slicer.Asynchronously = true;
        int finished = 0;
        // The counter is read on later frames, so the callback's arrival shows that the result was
        // applied by a frame and not inside this call.
        slicer.SliceByMeshPlane(Vec3.UnitY, Waist, () => finished++);
        Assert.True(Host.StepUntil(() => finished > 0, 600));
        // Three more frames show that the callback does not come twice.
        Host.Step(3);
        Assert.Equal(1, finished);
        Assert.True(slicer.HasCut);
        Assert.Equal(CharacterLooks.Body.SubMeshCount + 2, Skin(slicer).SharedMesh!.SubMeshCount);
    }

    [Fact]
    public void PlaneMissingEveryBone_StartsNothing()
    {
        var slicer = Standing(Host);
        var mesh = Skin(slicer).SharedMesh;
        using var log = Log.Capture();
        // The plane lies at a height of 2.5, above the whole figure, so no bone is crossed and the
        // request ends before any mesh, flag or parts object changes.
        Assert.False(Cut(Host, slicer, Vec3.UnitY, new Vec3(0f, 2.5f, 0f)));
        Host.Step(3);
        Assert.Same(mesh, Skin(slicer).SharedMesh);
        Assert.False(slicer.canSliceFinish);
        Assert.Null(Host.Scene.Find(SkeletonMeshSlicer.CutOffPartsName));
        Assert.False(log.Contains("Slice finished!"));
    }

    [Fact]
    public void ZeroPlaneNormal_IsIgnoredWithALogLine()
    {
        var slicer = Standing(Host);
        var mesh = Skin(slicer).SharedMesh;
        using var log = Log.Capture();
        Assert.False(Cut(Host, slicer, Vec3.Zero, Waist));
        Assert.Same(mesh, Skin(slicer).SharedMesh);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("no normal"));
        // The missing begin line shows that the normal is checked before the slicer starts any
        // work.
        Assert.False(log.Contains("Begin to try slice!"));
    }

    [Fact]
    public void SecondRequestDuringACut_IsIgnored_AndTheMeshChangesOnlyAtCompletion()
    {
        // The manual slicer keeps the first cut in flight for as long as the test wants, whatever
        // number of frames pass.
        var slicer = (ManualSkeletonSlicer)Standing(Host, manual: true);
        int first = 0, second = 0;
        slicer.SliceByMeshPlane(Vec3.UnitY, Waist, () => first++);
        var mesh = Skin(slicer).SharedMesh;
        slicer.SliceByMeshPlane(Vec3.UnitX, new Vec3(-0.2f, 1.3f, 0f), () => second++);
        Host.Step(3);
        Assert.Same(mesh, Skin(slicer).SharedMesh);
        // canSliceFinish is true while a cut is under way and false again once it has been
        // applied.
        Assert.True(slicer.canSliceFinish);

        // Runs the held computation; the mesh is exchanged only in the next frame, which is why a
        // Step follows.
        slicer.RunQueued();
        Host.Step();
        Assert.NotSame(mesh, Skin(slicer).SharedMesh);
        // The second count stays 0, so a request made during a cut is dropped and not queued for
        // later.
        Assert.Equal((1, 0), (first, second));
        Assert.False(slicer.canSliceFinish);
    }

    [Fact]
    public void WorkerFailure_LeavesMeshAndBonesAsTheyWere_AndTheNextCutWorks()
    {
        var slicer = (ManualSkeletonSlicer)Standing(Host, manual: true);
        var renderer = Skin(slicer);
        var mesh = renderer.SharedMesh;
        var bones = renderer.Bones;
        bool called = false;
        using var log = Log.Capture();
        slicer.SliceByMeshPlane(Vec3.UnitY, Waist, () => called = true);
        // Done after the request, so the slicer has already filled its working data and duplicated
        // what it needs; the failure therefore has something to undo.
        slicer.sliceTargets[0].Working.SubMeshes[0][0] = 1_000_000; // the worker meets an index out of range
        slicer.RunQueued();
        Host.Step(2);

        Assert.False(called);
        Assert.Same(mesh, renderer.SharedMesh);
        Assert.Equal(bones, renderer.Bones);
        Assert.Single(slicer.Skeleton.allRootBones);
        // A single Hips shows that the duplicate skeleton was destroyed again, which the two
        // frames above leave time for.
        Assert.Single(Host.Scene.FindAll<Transform>(), t => t.Name == "Hips");
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("failed and was undone"));
        // A cut locks skin switching, so a failed one has to give the lock back.
        Assert.False(slicer.GetComponent<SkinSwitcher>()!.Locked);

        // The bad index must not survive in the data of the next cut, which has to give the same
        // roots as a cut on an untouched character.
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        Assert.Equal(mesh!.SubMeshCount + 2, renderer.SharedMesh!.SubMeshCount);
        Assert.Equal(Roots, slicer.Skeleton.allRootBones.Select(PathOf));
    }

    [Fact]
    public void MovingTheParkedRoot_MovesExactlyTheSeparatedSidesVertices()
    {
        var level = new GameObject("Level").Transform;
        var slicer = Standing(Host, parent: level);
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        var split = slicer.Skeleton;
        // False means that the positive side, here the upper body, moves to the duplicate, so
        // posPoints lists the vertices that should follow the parked root.
        Assert.False(split.posGoesOld);
        var parked = split.allRootBones[1];
        Assert.Same(slicer.cutOffParts, parked.Parent);
        // The parts object sits beside the character under the same parent, so moving the
        // character does not drag the parts along.
        Assert.Same(level, slicer.cutOffParts!.Parent);

        var renderer = Skin(slicer);
        var before = Skinned(renderer);
        parked.Position += Vec3.UnitX;
        var after = Skinned(renderer);
        var separated = new HashSet<int>(slicer.sliceTargets[0]._sMDataBase.posPoints);
        Assert.NotEmpty(separated);
        for (int i = 0; i < before.Length; i++)
        {
            var moved = after[i] - before[i];
            // Each vertex must follow one skeleton completely. A vertex weighted half to each
            // would move by 0.5 and fail for either expectation.
            var expected = separated.Contains(i) ? Vec3.UnitX : Vec3.Zero;
            Assert.True(Vec3.Distance(moved, expected) < 1e-4f, $"vertex {i} moved by {moved}");
        }
    }

    [Fact]
    public void WaistCut_SplitsBonesAndPhysicsBetweenTheSkeletons()
    {
        var slicer = Standing(Host);
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        Host.Step();
        var split = slicer.Skeleton;
        var kept = split.allRootBones[0];
        var parked = split.allRootBones[1];
        Assert.Equal(Roots, split.allRootBones.Select(PathOf));
        Assert.Contains(kept, split.sectionsBones);

        // Invisible bones are gone and no longer in the skin.
        var invisible = split.posInvisibleBones.Concat(split.negInvisibleBones).ToList();
        Assert.Contains(invisible, b => b.Name == "Head");
        Assert.Contains(invisible, b => b.Name == "LowerLeg.L");
        Assert.DoesNotContain(kept.GetComponentsInChildren<Transform>(), t => t.Name == "Head");
        Assert.DoesNotContain(parked.GetComponentsInChildren<Transform>(), t => t.Name == "LowerLeg.L");
        Assert.All(invisible, b => Assert.False(b.Alive()));
        // A null slot is allowed, as it stands for a removed bone; a reference to a destroyed one
        // is not.
        Assert.All(Skin(slicer).Bones, b => Assert.True(b == null || b.Alive()));

        // Each skeleton keeps the physics of its own side; the crossed hips keep theirs on both.
        Assert.Equal(LegBodies, BodyNames(kept));
        Assert.Equal(UpperBodies, BodyNames(parked));
        Assert.DoesNotContain(kept.GetComponentsInChildren<Collider>(), c => c.Name.Contains("Arm") || c.Name == "Chest");
        Assert.DoesNotContain(parked.GetComponentsInChildren<Collider>(), c => c.Name.Contains("Leg"));
        foreach (var root in split.allRootBones)
        {
            // A root has no body above it in its own skeleton, so a joint on it could only tie it
            // to another piece. Joints further down must connect to a body under the same root, or
            // the pieces would pull on each other.
            Assert.Null(root.GetComponent<CharacterJoint>());
            foreach (var joint in root.GetComponentsInChildren<CharacterJoint>())
                Assert.True(joint.connectedBody.Alive() && joint.connectedBody!.Transform.IsChildOf(root), $"joint on {joint.Name} leaves its skeleton");
        }
    }

    /// <summary>
    /// At 0.98 both halves of the hips' box are thick enough to become meshes. At 1.05 the part
    /// above the plane is too thin, so the duplicate keeps its whole box.
    /// </summary>
    [Theory]
    [InlineData(0.98f, true, true)]
    [InlineData(1.05f, true, false)]
    public void CrossedBonesColliders_BecomeConvexHalves_ThinOnesAreSkipped(float height, bool keptHalf, bool separatedHalf)
    {
        var slicer = Standing(Host);
        Assert.True(Cut(Host, slicer, Vec3.UnitY, new Vec3(0f, height, 0f)));
        Host.Step();
        var split = slicer.Skeleton;
        var hips = split.allRootBones[0];
        var hipsCopy = split.allRootBones[1];
        Assert.False(split.posGoesOld); // the hips keep the lower half
        foreach (var (bone, halved) in new[] { (hips, keptHalf), (hipsCopy, separatedHalf) })
        {
            var colliders = bone.GetComponents<Collider>();
            // A half replaces the old collider; both together would let the bone collide beyond
            // the cut.
            Assert.Single(colliders);
            if (!halved)
            {
                Assert.IsType<BoxCollider>(colliders[0]);
                continue;
            }
            var half = Assert.IsType<MeshCollider>(colliders[0]);
            Assert.True(half.Convex);
            Assert.True(half.IsTrigger);
            // The hips' half lies on its own side of the plane (in the cut's pose).
            float sign = bone == hips ? -1f : 1f;
            // For the kept hips the sign is -1, so a centre at 0.9 with the plane at 0.98 gives
            // 0.08 and passes, while one above the plane would give a negative number.
            var box = half.Bounds;
            Assert.True(sign * (box.center.Y - height) > 0, $"{bone.Name}'s half is centred at {box.center.Y}");
        }
    }

    [Fact]
    public void ACrossedBone_KeepsItsBodyOnBothSkeletons_EvenWhenAChildWithoutColliderLiesOnOneSide()
    {
        var slicer = Standing(Host);
        // Through the tops of the forearms' capsules: each forearm and its hand (no collider) lie below.
        Assert.True(Cut(Host, slicer, Vec3.UnitY, new Vec3(0f, 1.16f, 0f)));
        Host.Step();
        var split = slicer.Skeleton;
        Assert.Contains(split.sectionsBones, b => b.Name == "LowerArm.L");
        foreach (var bone in split.sectionsBones)
            foreach (var copy in new[] { bone, split.DuplicateOf(bone) })
                if (copy.Alive()) Assert.NotNull(copy!.GetComponent<RigidBody>());
    }

    [Fact]
    public void Restart_LeavesNoParkedPartsAndNoStrayBodies()
    {
        var level = new GameObject("Level");
        var slicer = Standing(Host, parent: level.Transform);
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        Host.Step();
        Assert.NotNull(Host.Scene.Find(SkeletonMeshSlicer.CutOffPartsName));

        // The level is the parent of both the character and the parts object, so destroying it has
        // to take both.
        EngineObject.Destroy(level);
        Host.Step();
        Assert.Null(Host.Scene.Find(SkeletonMeshSlicer.CutOffPartsName));
        // Inactive objects are searched too, so a body that was merely switched off still counts
        // as left behind.
        Assert.Empty(Host.Scene.FindAll<RigidBody>(includeInactive: true));
        Assert.Empty(Host.Scene.FindAll<Collider>(includeInactive: true));
    }

    [Fact]
    public void ParkedParts_OfACharacterAtTheSceneRoot_GoWithTheCharacter()
    {
        var slicer = Standing(Host);
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        // Here no common parent removes the parts, and they are not children of the character, so
        // the character's own destruction has to clean them up.
        EngineObject.Destroy(slicer.GameObject);
        Host.Step();
        Assert.Null(Host.Scene.Find(SkeletonMeshSlicer.CutOffPartsName));
        Assert.Empty(Host.Scene.FindAll<RigidBody>(includeInactive: true));
    }

    [Fact]
    public void Caps_CloseBothSides_FaceOutOfTheirPieces_WithUnitSquareTextureCoordinates()
    {
        var slicer = Standing(Host);
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        var data = slicer.sliceTargets[0]._sMDataBase;
        foreach (var (points, triangles) in new[] { (data.posPoints, data.posTriangles), (data.negPoints, data.negTriangles) })
        {
            // Touching shells of the body fold edges when welded; what counts here is that the cut left no hole.
            var report = MeshChecks.Check(data.GeneratePartialMesh(points, triangles));
            // Each side is checked as a mesh of its own, since a hole in one could not be seen in
            // the combined mesh.
            Assert.True(report is { NonFiniteValues: 0, LargestHole: < 2e-5 }, $"a side is not closed: {report}");
        }

        var posCap = data.SubMeshes[^2];
        var negCap = data.SubMeshes[^1];
        Assert.Equal(posCap.Count, negCap.Count);
        Assert.NotEmpty(posCap);
        // Facing is measured on world positions because the plane is given in world space, while
        // the vertices are stored in the unposed mesh.
        var world = data.VerticesWorldPos;
        var v = data.Vertices;
        float posFacing = 0f, negFacing = 0f;
        for (int t = 0; t < posCap.Count; t += 3)
        {
            // The same triangle on the other copies, wound the other way.
            Assert.Equal(v[posCap[t]], v[negCap[t]]);
            Assert.Equal(v[posCap[t + 1]], v[negCap[t + 2]]);
            Assert.Equal(v[posCap[t + 2]], v[negCap[t + 1]]);
            posFacing += Vec3.Cross(world[posCap[t + 1]] - world[posCap[t]], world[posCap[t + 2]] - world[posCap[t]]).Y;
            negFacing += Vec3.Cross(world[negCap[t + 1]] - world[negCap[t]], world[negCap[t + 2]] - world[negCap[t]]).Y;
        }
        // The upper piece's cap looks down and the lower piece's looks up. Only the sums are
        // tested, so a sliver of almost no area cannot decide the result.
        Assert.True(posFacing < 0 && negFacing > 0, $"caps face {posFacing} and {negFacing} along the plane normal");

        foreach (var (cap, outward) in new[] { (posCap, -Vec3.UnitY), (negCap, Vec3.UnitY) })
            foreach (int i in cap)
            {
                var uv = data.UV![i];
                Assert.InRange(uv.X, -1e-5f, 1 + 1e-5f);
                Assert.InRange(uv.Y, -1e-5f, 1 + 1e-5f);
                // The stored normal is brought into the pose by its own vertex's matrix first. A
                // dot product of 0.999 allows about 2.6 degrees of deviation.
                var posed = Vec3.Normalize(Vec3.TransformNormal(data.Normals![i], data.GetVerticeWorldMatrix(i)));
                Assert.True(Vec3.Dot(posed, outward) > 0.999f, $"cap normal {posed}");
            }
        var capUVs = posCap.Select(i => data.UV![i]).ToList();
        // Only the longer side of the texture area has to reach 1; the shorter one may stay below
        // it.
        float extent = MathF.Max(capUVs.Max(u => u.X) - capUVs.Min(u => u.X), capUVs.Max(u => u.Y) - capUVs.Min(u => u.Y));
        Assert.Equal(1f, extent, 3);
    }

    [Fact]
    public void SkinSwitching_IsBlockedOnceASkeletonCutStarts()
    {
        var slicer = Standing(Host);
        var switcher = slicer.GetComponent<SkinSwitcher>()!;
        // With the chance at 100, a skin that stays the same is due to the lock and not to luck.
        switcher.randomSkinChance = 100f;
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        switcher.SelectSkin(2);
        Assert.True(switcher.skins[0]!.ActiveSelf);
        Assert.False(switcher.skins[2]!.ActiveSelf);
    }

    [Fact]
    public void TheTwoSlicers_NeverCutOneCharacterAtOnce()
    {
        var skeleton = (ManualSkeletonSlicer)Standing(Host, manual: true);
        var objectSlicer = skeleton.GetComponent<CuttableCharacter>()!;
        skeleton.SliceByMeshPlane(Vec3.UnitY, Waist, null);
        bool objectCut = false;
        // Working synchronously, an accepted cut would have called back before Slice returned, so
        // the flag can be checked at once.
        objectSlicer.asynchronously = false;
        objectSlicer.Slice(CharacterFixture.Plane(Vec3.UnitY, Waist), 7, _ => objectCut = true);
        Assert.False(objectCut);
        skeleton.RunQueued();
        Host.Step();

        var other = (ManualSkeletonSlicer)Standing(Host, manual: true);
        var otherObjectSlicer = other.GetComponent<CuttableCharacter>()!;
        otherObjectSlicer.asynchronously = true;
        otherObjectSlicer.Slice(CharacterFixture.Plane(Vec3.UnitY, Waist), 8, null);
        // Makes sure the object slicer really is busy before the skeleton slicer is asked.
        Assert.Equal(1, otherObjectSlicer.PendingTries);
        using var log = Log.Capture();
        other.SliceByMeshPlane(Vec3.UnitY, Waist, null);
        Assert.False(other.canSliceFinish);
        Assert.True(log.Contains("the object slicer is cutting it"));
        // Lets the pending work end, so that it does not run on after the scene is disposed.
        Host.StepUntil(() => otherObjectSlicer.PendingTries == 0, 600);
    }

    [Fact]
    public void AMeshReplacedSinceTheLastCut_IsReadAgainBeforeTheNextOne()
    {
        var slicer = Standing(Host);
        Assert.True(Cut(Host, slicer, -Vec3.UnitX, new Vec3(-0.3f, 1.3f, 0f))); // the left arm
        var renderer = Skin(slicer);
        var replaced = renderer.SharedMesh!.Clone();
        var moved = replaced.Vertices.ToArray();
        // A shift of 0.01 marks the replacement. If the slicer went on with the data of its first
        // cut, vertex 0 would return to its old place.
        moved[0] += new Vec3(0f, 0f, 0.01f);
        replaced.SetVertices(moved);
        renderer.SharedMesh = replaced;

        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        Assert.Equal(moved[0], renderer.SharedMesh!.Vertices[0]);
        // The replacement already contains the first cut's caps, so the second adds two to its
        // count and not to the original body's.
        Assert.Equal(replaced.SubMeshCount + 2, renderer.SharedMesh.SubMeshCount);
    }

    [Fact]
    public void RenderersSharingOneSkeleton_DuplicateItOnce_AndKeepEveryBoneTheyUse()
    {
        var character = CharacterFactory.Create(Vec3.Zero, Quat.Identity);
        var slicer = character.GetComponent<SkeletonMeshSlicer>()!;
        slicer.Asynchronously = false;
        // Turns on a second skin, so two renderers are cut together on the same bones.
        character.GetComponent<SkinSwitcher>()!.skins[1]!.SetActive(true);
        Host.Step(3);
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        Host.Step();

        Assert.Equal(2, slicer.sliceTargets.Length);
        // One original and one duplicate; a copy for each renderer would give three.
        Assert.Equal(2, Host.Scene.FindAll<Transform>().Count(t => t.Name == "Hips"));
        foreach (var target in slicer.sliceTargets)
        {
            var bones = target._sMRender.Bones;
            foreach (var w in target._sMRender.SharedMesh!.BoneWeights)
                for (int slot = 0; slot < 4; slot++)
                    if (w.GetWeight(slot) > 0) Assert.True(bones[w.GetBoneIndex(slot)].Alive(), $"{target._sMRender.Name} uses a removed bone");
        }
    }

    [Fact]
    public void ASecondCut_DividesTheCutOffPartsToo()
    {
        var slicer = Standing(Host);
        Assert.True(Cut(Host, slicer, Vec3.UnitY, Waist));
        Assert.True(Cut(Host, slicer, Vec3.UnitY, new Vec3(0f, 0.5f, 0f))); // through both thighs, on the parked legs
        Host.Step();
        var mesh = Skin(slicer).SharedMesh!;
        // Two cuts with two cap submeshes each make four; the first pair must be kept when the
        // second is added.
        Assert.Equal(CharacterLooks.Body.SubMeshCount + 4, mesh.SubMeshCount);
        Assert.True(slicer.Skeleton.allRootBones.Count >= 3);
        Assert.All(Skin(slicer).Bones, b => Assert.True(b == null || b.Alive()));
    }
}
