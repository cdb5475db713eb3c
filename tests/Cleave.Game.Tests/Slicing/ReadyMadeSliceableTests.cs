/*
 * Checks the sliceables meant for direct use, and the component that hands out blade contacts.
 * CuttableObject puts a filter in front of the cut: a swing id is served once per object, and
 * requests with id 0 are limited by time. A refused request never reaches its callback, so the
 * tests count calls to see what was accepted. The character test runs the skinned pipeline on the
 * smallest skeleton that a plane can divide.
 */
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;

namespace Cleave.Game.Tests.Slicing;

public sealed class ReadyMadeSliceableTests : SceneTest
{
    [Fact]
    public void ObjectSlicer_ServesEachSwingOnce_AndThrottlesRequestsWithoutId()
    {
        var box = Props.Box<CuttableObject>("box", new Vec3(4, 1, 1), Vec3.Zero);
        int calls = 0, deaths = 0;
        var positions = new List<Vec3>();
        box.OnDeath = () => deaths++;
        box.OnSliced = positions.Add;

        box.Slice(Props.PlaneX(-1), 7, _ => calls++);
        // This plane would cut the box as well; the request is dropped only because swing 7 has
        // been served.
        box.Slice(Props.PlaneX(1), 7, _ => calls++);
        Assert.Equal(1, calls);
        Assert.True(box.IsDead);
        Assert.Equal("Dead", box.GameObject.Tag);

        box.Slice(Props.PlaneX(-1.5f), 0, _ => calls++); // within a second of the last accepted request
        Assert.Equal(1, calls);
        Host.StepSeconds(1.1f);
        // The box is now the piece from -2 to -1, so this plane still meets it. Its acceptance
        // restarts the one-second wait, which is why the next request is refused and the count
        // stops at 2.
        box.Slice(Props.PlaneX(-1.5f), 0, _ => calls++);
        box.Slice(Props.PlaneX(-1.2f), 0, _ => calls++);
        Assert.Equal(2, calls);
        // Death is reported for the first cut only, while OnSliced is called for each accepted
        // one.
        Assert.Equal(1, deaths);
        Assert.Equal(2, positions.Count);

        // The pieces report to the same listener.
        var piece = Host.Scene.Find("box_pos")!.GetComponent<CuttableObject>()!;
        piece.Slice(Props.PlaneX(0.5f), 9, null);
        Assert.Equal(3, positions.Count);
    }

    [Fact]
    public void ObjectSlicer_BothPiecesAreDead_AndHoldTheSwingThatCutThem()
    {
        var box = Props.Box<CuttableObject>("box", new Vec3(4, 1, 1), Vec3.Zero);
        box.Slice(Props.PlaneX(0), 7, null);
        var pos = Host.Scene.Find("box_pos")!.GetComponent<CuttableObject>()!;
        Assert.True(pos.IsDead);
        Assert.Equal("Dead", pos.GameObject.Tag);

        int calls = 0;
        // The copy takes over the record of swing 7, so one swing cannot cut the object and then
        // its new piece; swing 8 is new to it and passes.
        pos.Slice(Props.PlaneX(1), 7, _ => calls++);
        Assert.Equal(0, calls);
        pos.Slice(Props.PlaneX(1), 8, _ => calls++);
        Assert.Equal(1, calls);
    }

    /// <summary>A character sliceable with nothing added.</summary>
    private sealed class BareCharacter : SliceableCharacterBase;

    [Fact]
    public void CharacterPipeline_CutsAOneTriangleCharacter_IntoTwoPieces_WithoutErrors()
    {
        // Three objects, one triangle across y = 0 skinned to two bones with identity bind poses.
        var a = new GameObject("character");
        var b = new GameObject("B", a.Transform);
        var c = new GameObject("C", b.Transform);
        var mesh = new Mesh("triangle");
        mesh.SetVertices([new(-1, -1, 0), new(0, 1, 0), new(1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2], 0);
        // Both lower corners follow bone 0 and the tip follows bone 1, so the plane y = 0 passes
        // between the parts held by different bones.
        mesh.SetBoneWeights([new BoneWeight4(0, 1), new BoneWeight4(1, 1), new BoneWeight4(0, 1)]);
        mesh.SetBindposes([Mat4x4.Identity, Mat4x4.Identity]);
        var renderer = a.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.RootBone = b.Transform;
        renderer.Bones = [b.Transform, c.Transform];
        a.AddComponent<Animator>().updateMode = AnimatorUpdateMode.AnimatePhysics;
        // Kinematic bodies are not moved by gravity or contacts, so the skeleton keeps its pose.
        foreach (var go in (ReadOnlySpan<GameObject>)[a, b, c]) go.AddComponent<RigidBody>().isKinematic = true;
        a.AddComponent<BoxCollider>();
        var sliceable = a.AddComponent<BareCharacter>();
        sliceable.asynchronously = false;
        sliceable.defaultSliceMaterial = new Material("Standard", Color4f.White);

        using var log = Log.Capture();
        SliceTryResult? cut = null;
        sliceable.Slice(new Plane3(Vec3.UnitY, 0f), result => cut = result);
        Host.Step(2);

        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.True(cut is { sliced: true });
        Assert.True(cut!.outObjectNeg.Alive() && cut.outObjectPos.Alive());
        Assert.NotSame(cut.outObjectNeg, cut.outObjectPos);
    }

    [Fact]
    public void Adder_GivesEachRigidBodyChildOneBladeContact()
    {
        var root = new GameObject("root");
        root.AddComponent<RigidBody>();
        for (int i = 0; i < 3; i++) new GameObject("c" + i, root.Transform).AddComponent<RigidBody>();
        // One child already has a contact, and the adder must not give it a second.
        root.Transform.GetChild(1).GameObject.AddComponent<BladeContact>();
        root.AddComponent<BladeContactAdder>();
        Host.Step();
        // The root has a rigid body too but gets no contact, since only its children are served.
        Assert.Null(root.GetComponent<BladeContact>());
        Assert.All(root.Transform.Children, c => Assert.Single(c.GameObject.GetComponents<BladeContact>()));
    }
}
