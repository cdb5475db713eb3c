/*
 * Follows a cut from the Slice call through preparation, worker run and application to the two
 * finished pieces. Where asynchronously is left unset, the callback has run by the time Slice
 * returns, so the result is read at once and a Host.Step is needed only for deferred work. Where
 * it is set on a ManualSliceable, the worker run waits in Queued: RunQueued decides when and in
 * which order cuts finish, and a later Host.Step applies them and calls back. The remaining tests
 * cover preparation failures, finding a component's counterpart in a copy, swing ids and the lazy
 * runner.
 */
using Cleave.Game.Slicing;

namespace Cleave.Game.Tests.Slicing;

public sealed class PipelineTests : SceneTest
{
    [Fact]
    public void Slice_WithoutCapMaterial_FailsBeforeAnythingIsPrepared()
    {
        var box = Props.Box<PlainSliceable>("box", Vec3.One, Vec3.Zero);
        // Props.Box fits a cap material, so it is removed again here. The lack of it comes out of
        // Slice as an exception, unlike preparation failures, which Slice reports to the callback.
        box.defaultSliceMaterial = null;
        var ex = Assert.Throws<InvalidOperationException>(() => box.Slice(Props.PlaneX(0), null));
        Assert.Equal("DefaultSliceMaterial == null", ex.Message);
    }

    [Fact]
    public void PlaneMissingTheObject_IsNotSliced_AndMakesNoCopy()
    {
        // The box spans x = -0.5 to 0.5, so the plane at x = 5 leaves it wholly on the negative
        // side.
        var box = Props.Box<PlainSliceable>("box", Vec3.One, Vec3.Zero);
        SliceTryResult? result = null;
        box.Slice(Props.PlaneX(5), r => result = r);
        Assert.False(result!.sliced);
        Assert.Single(Host.Scene.RootObjects);
        // The _neg suffix is given only when a cut is applied, so the bare name shows that the
        // object was left alone.
        Assert.Equal("box", box.Name);
    }

    [Fact]
    public void CutBox_BecomesTwoCappedPieces_WithConvexHalvesOfItsCollider()
    {
        // The box spans x = -1 to 1, and the cut at 0.5 gives widths of 1.5 and 0.5; with unequal
        // halves, swapped sides would fail the checks below.
        var box = Props.Box<PlainSliceable>("box", new Vec3(2, 1, 1), Vec3.Zero);
        // Fetched before the cut, because the box itself becomes the negative piece and loses this
        // collider at the end of the frame.
        var oldCollider = box.GetComponent<BoxCollider>()!;
        SliceTryResult? result = null;
        box.Slice(Props.PlaneX(0.5f), r => result = r);

        Assert.True(result!.sliced);
        var neg = result.outObjectNeg!;
        var pos = result.outObjectPos!;
        // The original object lives on as the negative piece and only the positive one is a copy,
        // so references to the box stay valid after a cut.
        Assert.Same(box.GameObject, neg);
        Assert.Equal(("box_neg", "box_pos"), (neg.Name, pos.Name));

        foreach (var (piece, minX, maxX) in new[] { (neg, -1f, 0.5f), (pos, 0.5f, 1f) })
        {
            var mesh = piece.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal(minX, mesh.Bounds.Min.X, 4);
            Assert.Equal(maxX, mesh.Bounds.Max.X, 4);
            Assert.Equal(2, mesh.SubMeshCount); // the box's faces and the cap
            Assert.Equal([Props.Wood, Props.Cap], piece.GetComponent<MeshRenderer>()!.SharedMaterials);
            var half = Assert.Single(piece.GetComponents<MeshCollider>());
            Assert.True(half.Convex);
            Assert.Same(Props.Rubber, half.Material);
            Assert.Equal(maxX - minX, half.Mesh!.Bounds.Size.X, 4);
        }
        // The old whole-box copies overlap completely until the end of the frame; they must not push each other apart.
        var oldCopy = pos.GetComponent<BoxCollider>()!;
        Assert.True(Physics.GetIgnoreCollision(oldCollider, oldCopy));
        var caps = result.meshItems[0]!;
        Assert.Single(caps.sliceEdgesNeg!);
        // The negative piece lies on the low side of the plane, so its cap must face +x, out of
        // the solid.
        Assert.All(caps.sliceEdgesNeg![0].normals, n => Assert.True(Vec3.Distance(n, Vec3.UnitX) < 1e-4f));

        // Removed components stay findable until the frame ends, so the lookups return null only
        // after a step.
        Host.Step();
        Assert.Null(neg.GetComponent<BoxCollider>());
        Assert.Null(pos.GetComponent<BoxCollider>());
    }

    [Fact]
    public void TwoRenderers_OneCutOneWhollyPositive_EachPieceKeepsWhatIsOnItsSide()
    {
        var box = Props.Box<PlainSliceable>("box", Vec3.One, Vec3.Zero);
        var side = new GameObject("side", box.Transform);
        // The child spans x = 2.5 to 3.5, clear of the plane at 0, while the parent's own box is
        // cut through its middle.
        side.Transform.LocalPosition = new Vec3(3, 0, 0);
        Props.AddBoxRenderer(side, Vec3.One);
        SliceTryResult? result = null;
        box.Slice(Props.PlaneX(0), r => result = r);
        Host.Step();

        Assert.True(result!.sliced);
        Assert.Null(result.outObjectNeg!.Transform.Find("side")!.GameObject.GetComponent<MeshRenderer>());
        Assert.NotNull(result.outObjectPos!.Transform.Find("side")!.GameObject.GetComponent<MeshRenderer>());
        // Each renderer has its slot in meshItems, and the slot stays null for one the plane did
        // not cross; code that reads the items must allow for that.
        Assert.Null(result.meshItems[1]);
        Assert.NotNull(result.meshItems[0]);
    }

    [Fact]
    public void DuplicateConfiguration_KeepsEveryRendererWholeOnBothPieces()
    {
        var box = Props.Box<PlainSliceable>("box", Vec3.One, Vec3.Zero);
        box.GameObject.AddComponent<SliceConfigurationBehaviour>().SliceType = SliceType.Duplicate;
        var mesh = box.GetComponent<MeshFilter>()!.SharedMesh;
        SliceTryResult? result = null;
        box.Slice(Props.PlaneX(0), r => result = r);
        // The try counts as sliced although no mesh was cut: both pieces go on sharing the same
        // mesh instance, as the reference checks show.
        Assert.True(result!.sliced);
        Assert.Same(mesh, result.outObjectNeg!.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(mesh, result.outObjectPos!.GetComponent<MeshFilter>()!.SharedMesh);
    }

    /// <summary>The x extent of every piece of the box named <paramref name="name"/> (its meshes), in order of position.</summary>
    private List<(float min, float max)> PieceExtents(string name) =>
        Host.Scene.RootObjects.Where(r => r.Name.StartsWith(name, StringComparison.Ordinal))
            .Select(r => r.GetComponent<MeshFilter>()!.SharedMesh!.Bounds)
            .Select(b => (b.Min.X + 0f, b.Max.X + 0f)).OrderBy(e => e.Item1).ToList();

    [Fact]
    public void CutWhileAnotherIsInFlight_IsRefused_SoThePiecesSumToTheObject()
    {
        var box = Props.Box<ManualSliceable>("box", new Vec3(4, 1, 1), Vec3.Zero);
        box.asynchronously = true;
        var done = new List<string>();
        box.Slice(Props.PlaneX(-1), r => done.Add($"first {r!.sliced} frame {Host.Frame}"));
        box.Slice(Props.PlaneX(1), r => done.Add($"second {r!.sliced} frame {Host.Frame}"));
        Assert.Equal(["second False frame 0"], done); // refused at once, nothing prepared
        Assert.Single(box.Queued);

        box.RunQueued(0);
        Host.Step();
        Assert.Equal("first True frame 1", done[^1]);
        Assert.False(box.CutInFlight);
        var extents = PieceExtents("box");
        Assert.Equal(2, extents.Count);
        // The pieces are 1 and 3 long, from -2 to -1 and from -1 to 2, and sum to the uncut 4.
        Assert.Equal(4f, extents.Sum(e => e.max - e.min), 4);

        // Once applied, the pieces can be cut again.
        var pos = Host.Scene.Find("box_pos")!.GetComponent<ManualSliceable>()!;
        pos.Slice(Props.PlaneX(1), null);
        // The copy has a queue of its own, so its first cut is at index 0 although the box has
        // queued one before.
        pos.RunQueued(0);
        Host.Step();
        extents = PieceExtents("box");
        Assert.Equal([(-2f, -1f), (-1f, 1f), (1f, 2f)], extents.Select(e => (MathF.Round(e.min, 4), MathF.Round(e.max, 4))));
    }

    [Fact]
    public void TryPreparedFromAnEarlierShape_IsAppliedInTurn_AsNotSliced_WithoutACopy()
    {
        var box = Props.Box<ManualSliceable>("box", new Vec3(4, 1, 1), Vec3.Zero);
        box.asynchronously = true;
        var done = new List<string>();
        // StartUnrefused goes round the check that makes Slice refuse a second cut, so both tries
        // are prepared from the whole box, -2 to 2.
        box.StartUnrefused(Props.PlaneX(-1), r => done.Add($"first {r!.sliced} frame {Host.Frame}"));
        box.StartUnrefused(Props.PlaneX(1), r => done.Add($"second {r!.sliced} frame {Host.Frame}"));

        box.RunQueued(1); // the second finishes first: it waits behind the first
        Host.Step(3);
        Assert.Empty(done);

        box.RunQueued(0);
        // Finished tries are applied one per frame in the order they were started: three steps
        // have passed, so the first lands in frame 4 and the second in frame 5.
        Host.Step();
        Host.Step();
        // The second was cut from the whole box, which no longer exists: it changes nothing.
        Assert.Equal(["first True frame 4", "second False frame 5"], done);
        // A try that changes nothing must still leave the queue and call back.
        Assert.Equal(0, box.PendingTries);
        Assert.Equal([(-2f, -1f), (-1f, 2f)], PieceExtents("box").Select(e => (MathF.Round(e.min, 4), MathF.Round(e.max, 4))));
        Assert.Equal(["box_neg", "box_pos"], Host.Scene.RootObjects.Select(r => r.Name).Order());
    }

    [Fact]
    public void RendererAddedWhileInFlight_LeavesTheTryNotSliced_WithoutAStrayCopy()
    {
        var box = Props.Box<ManualSliceable>("box", new Vec3(4, 1, 1), Vec3.Zero);
        box.asynchronously = true;
        SliceTryResult? result = null;
        box.Slice(Props.PlaneX(0), r => result = r);
        // The try was prepared for one renderer and now meets two, so its data no longer matches
        // the object and is dropped instead of applied.
        Props.AddBoxRenderer(new GameObject("extra", box.Transform), Vec3.One);
        box.RunQueued(0);
        Host.Step();

        Assert.False(result!.sliced);
        // The extra object is a child of the box, so a second root could only be a copy left
        // behind by the dropped try.
        Assert.Equal("box", Assert.Single(Host.Scene.RootObjects).Name);
        Assert.Single(box.GetComponents<BoxCollider>());
    }

    [Fact]
    public void FailedWorker_IsReportedAsNotSliced_AndTheObjectCanBeCutAgain()
    {
        var box = Props.Box<ManualSliceable>("box", new Vec3(4, 1, 1), Vec3.Zero);
        box.asynchronously = true;
        // The counter falls to zero with the first run, so the worker throws once and the second
        // cut goes through.
        box.failNextWorkerRuns = 1;
        var results = new List<bool>();
        using var log = Log.Capture();
        box.Slice(Props.PlaneX(-1), r => results.Add(r!.sliced));
        box.RunQueued(0);
        Host.Step();
        box.Slice(Props.PlaneX(1), r => results.Add(r!.sliced));
        // RunQueued does not take entries off the list, so the second cut sits at index 1.
        box.RunQueued(1);
        Host.Step();

        Assert.Equal([false, true], results);
        Assert.True(log.Contains("Slice worker of 'box'"));
        Assert.True(log.Contains("worker broke"));
        Assert.Equal(2, Host.Scene.RootObjects.Count);
    }

    [Fact]
    public void RealThreadPool_CutsOffTheMainThread_AndAppliesLater()
    {
        var box = Props.Box<PlainSliceable>("box", Vec3.One, Vec3.Zero);
        box.asynchronously = true;
        SliceTryResult? result = null;
        box.Slice(Props.PlaneX(0), r => result = r);
        // Even if the worker has already finished, the callback waits for a step of the host, so
        // the result is still null here.
        Assert.Null(result);
        // How long the pool takes is not fixed, so the host is stepped until the callback has run,
        // with 600 as the limit.
        Assert.True(Host.StepUntil(() => result != null, 600));
        Assert.True(result!.sliced);
    }

    [Fact]
    public void RepeatSlice_ReportsPreparationFailures()
    {
        // A renderer without any collider makes preparation fail. RepeatSlice throws the failure,
        // while Slice turns it into a result that is not sliced.
        var noColliders = new GameObject("bare");
        Props.AddBoxRenderer(noColliders, Vec3.One);
        var sliceable = noColliders.AddComponent<PlainSliceable>();
        sliceable.defaultSliceMaterial = Props.Cap;
        Assert.Equal("ComponentManager failure",
            Assert.Throws<InvalidOperationException>(() => sliceable.RepeatSlice(Props.PlaneX(0), [null])).Message);

        // Starts out as sliced, so the check below can pass only if the callback has replaced it.
        SliceTryResult? result = new(true, null);
        sliceable.Slice(Props.PlaneX(0), r => result = r);
        Assert.False(result!.sliced); // the same failure through Slice is reported to the callback

        var unprepared = Props.Box<UnpreparedSliceable>("unprepared", Vec3.One, new Vec3(5, 0, 0));
        Assert.Equal("PrepareData returned null",
            Assert.Throws<InvalidOperationException>(() => unprepared.RepeatSlice(Props.PlaneX(5), [null])).Message);
        // The callback receives null here, which a captured result could not tell from no call at
        // all, hence the flag.
        bool called = false;
        unprepared.Slice(Props.PlaneX(5), r => { called = true; Assert.Null(r); });
        Assert.True(called);
    }

    [Fact]
    public void SameComponentForDuplicate_FollowsSiblingPathAndComponentPosition()
    {
        var original = new GameObject("o");
        GameObject child = null!;
        // The loop leaves child at c2, the last of three siblings, so the match in the copy is
        // found at child index 2.
        for (int i = 0; i < 3; i++) child = new GameObject("c" + i, original.Transform);
        child.AddComponent<BoxCollider>();
        // Counted among all Colliders the box collider is at position 0 and this one at 1; the
        // lookup goes by that position, not by the concrete type.
        var second = child.AddComponent<SphereCollider>();
        var copy = EngineObject.Instantiate(original);
        var found = SlicerHelper.GetSameComponentForDuplicate<Collider>(second, original, copy);
        Assert.Same(copy.Transform.GetChild(2).GameObject.GetComponents<Collider>()[1], found);
    }

    [Fact]
    public void SliceIds_CountUp_AndLazyActionsRunAtOnceOnANeverEnabledRunner()
    {
        var ids = new Scene("swings").GetSystem<SwingIds>();
        Assert.Equal([1, 2, 3], new[] { ids.Next(), ids.Next(), ids.Next() });
        // The count belongs to the scene, so another scene starts again at 1. The value 0 is never
        // handed out, which leaves it free for requests without an id.
        Assert.Equal(1, new Scene("other swings").GetSystem<SwingIds>().Next());

        var template = GameObject.CreateTemplate("t");
        var runner = template.AddComponent<LazyActionRunner>();
        bool ran = false;
        // On a template no frame update would come to run the action, so it has to run inside the
        // call.
        runner.AddLazyAction(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void LazyRunner_SpreadsColliderRepairOverFrames_ThenRemovesItself()
    {
        var box = Props.Box<PlainSliceable>("box", Vec3.One, Vec3.Zero);
        box.useLazyRunner = true;
        SliceTryResult? result = null;
        box.Slice(Props.PlaneX(0), r => result = r);
        var pos = result!.outObjectPos!;
        // With the lazy runner the new colliders are not yet there when Slice returns; they arrive
        // in the following frames.
        Assert.Empty(pos.GetComponents<MeshCollider>());
        Host.Step(3);
        Assert.Single(pos.GetComponents<MeshCollider>());
        Assert.Null(pos.GetComponent<LazyActionRunner>());
        Assert.Null(result.outObjectNeg!.GetComponent<LazyActionRunner>());
    }
}
