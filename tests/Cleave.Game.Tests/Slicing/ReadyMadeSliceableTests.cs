/*
 * Exercises sliceables and helper components that follow rules of their own. One sliceable accepts
 * each swing id once and limits how often requests without an id are served; it is driven by
 * direct Slice calls whose callbacks are counted. The character initializer and the component
 * adder do their work by themselves, so those tests only create them, step frames and inspect the
 * scene.
 */
using Cleave.Game.Player;
using Cleave.Game.Slicing;

namespace Cleave.Game.Tests.Slicing;

[Collection(SceneCollection.Name)]
public sealed class ReadyMadeSliceableTests : SceneTest
{
    [Fact]
    public void ObjectSlicer_ServesEachSwingOnce_AndThrottlesRequestsWithoutId()
    {
        var box = Props.Box<ObjectSlicerSample>("box", new Vec3(4, 1, 1), Vec3.Zero);
        int calls = 0, deaths = 0;
        var positions = new List<Vec3>();
        box.OnDeath = () => deaths++;
        box.OnSliced = positions.Add;

        box.Slice(Props.PlaneX(-1), 7, _ => calls++);
        // The plane differs but the swing id is the same, so the request is dropped and its
        // callback is not called.
        box.Slice(Props.PlaneX(1), 7, _ => calls++);
        Assert.Equal(1, calls);
        Assert.True(box.IsDead);
        Assert.Equal("Dead", box.GameObject.Tag);

        box.Slice(Props.PlaneX(-1.5f), 0, _ => calls++); // within a second of the last accepted request
        Assert.Equal(1, calls);
        Host.StepSeconds(1.1f);
        box.Slice(Props.PlaneX(-1.5f), 0, _ => calls++);
        box.Slice(Props.PlaneX(-1.2f), 0, _ => calls++);
        // After the pause only the first of two back-to-back requests passes, giving 1 + 1 = 2
        // calls. OnSliced follows each accepted cut, while OnDeath stays at one because the box
        // was already dead.
        Assert.Equal(2, calls);
        Assert.Equal(1, deaths);
        Assert.Equal(2, positions.Count);

        // The pieces report to the same listener.
        var piece = Host.Scene.Find("box_pos")!.GetComponent<ObjectSlicerSample>()!;
        piece.Slice(Props.PlaneX(0.5f), 9, null);
        Assert.Equal(3, positions.Count);
    }

    [Fact]
    public void ObjectSlicer_BothPiecesAreDead_AndHoldTheSwingThatCutThem()
    {
        var box = Props.Box<ObjectSlicerSample>("box", new Vec3(4, 1, 1), Vec3.Zero);
        box.Slice(Props.PlaneX(0), 7, null);
        var pos = Host.Scene.Find("box_pos")!.GetComponent<ObjectSlicerSample>()!;
        Assert.True(pos.IsDead);
        Assert.Equal("Dead", pos.GameObject.Tag);

        int calls = 0;
        // This piece has not been cut itself, yet it refuses swing 7 because it took over that id
        // from the cut that made it.
        pos.Slice(Props.PlaneX(1), 7, _ => calls++);
        Assert.Equal(0, calls);
        pos.Slice(Props.PlaneX(1), 8, _ => calls++);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CharacterInitializer_CutsItsTestCharacterOnce_AndLeavesNothing()
    {
        new GameObject("init").AddComponent<CharacterSlicerInitializer>();
        new GameObject("init2").AddComponent<CharacterSlicerInitializer>();
        using var log = Log.Capture();
        Host.Step(2);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal(["init", "init2"], Host.Scene.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void Adder_GivesEachRigidBodyChildOneKnifeSliceableAsync()
    {
        var root = new GameObject("root");
        root.AddComponent<RigidBody>();
        for (int i = 0; i < 3; i++) new GameObject("c" + i, root.Transform).AddComponent<RigidBody>();
        // One child already has the component, so Assert.Single also shows that the adder does not
        // give it a second one.
        root.Transform.GetChild(1).GameObject.AddComponent<KnifeSliceableAsync>();
        root.AddComponent<AdderSliceableAsync>();
        Host.Step();
        Assert.Null(root.GetComponent<KnifeSliceableAsync>());
        Assert.All(root.Transform.Children, c => Assert.Single(c.GameObject.GetComponents<KnifeSliceableAsync>()));
    }
}
