using Cleave.Game.Content;
using Cleave.Game.Pieces;
using Cleave.Game.Player;
using Cleave.Game.Slicing;
using Cleave.Game.Tests.Slicing;

namespace Cleave.Game.Tests.Player;

/// <summary>A portrait screen, a camera behind and above the player, and the player's swordsman at the origin facing +z.</summary>
internal static class SwordFixture
{
    public static readonly Vec3 CameraPosition = new(0f, 5f, -6f);

    public static PlayerCharacter Swordsman(HeadlessHost host)
    {
        Screen.Width = 1080;
        Screen.Height = 1920;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = 55f;
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(new Vec3(0f, 1f, 8f));
        var player = PlayerRig.Create(new GameObject("Player").Transform);
        player.EnableControls = true;
        host.Step();
        return player;
    }

    public static SwordBlade Blade(PlayerCharacter player) => player.GetComponentInChildren<SwordBlade>()!;

    public static Vec2 Screen2(Vec3 p) => new(p.X, p.Y);

    /// <summary>
    /// A kinematic crate that the blade can cut at once (no worker): mesh, box collider, body, a recorder of what its
    /// sliceable is asked, the sliceable, and the blade contact.
    /// </summary>
    public static PlaneRecorder Crate(Vec3 position, float size = 1f, string name = "Crate")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        Props.AddBoxRenderer(go, new Vec3(size));
        go.AddComponent<BoxCollider>().Size = new Vec3(size);
        go.AddComponent<RigidBody>().isKinematic = true;
        var recorder = go.AddComponent<PlaneRecorder>();
        var sample = go.AddComponent<CuttableObject>();
        sample.defaultSliceMaterial = Props.Cap;
        sample.asynchronously = false;
        recorder.target = sample;
        go.AddComponent<BladeContact>();
        return recorder;
    }
}

/// <summary>
/// A sliceable placed in front of the real one on its object: it records each request (plane and swing id) and
/// passes it on, or drops it without a report when told to.
/// </summary>
public sealed class PlaneRecorder : Behaviour, ISliceableNoRepeat
{
    public CuttableObject? target;
    [NonSerialized] public bool drop;
    [NonSerialized] public readonly List<(Plane3 plane, int sliceId)> Requests = [];
    [NonSerialized] public readonly List<SliceTryResult?> Reports = [];

    public void Slice(Plane3 plane, int sliceId, Action<SliceTryResult?>? callBack)
    {
        Requests.Add((plane, sliceId));
        if (drop) return;
        target?.Slice(plane, sliceId, result =>
        {
            Reports.Add(result);
            callBack?.Invoke(result);
        });
    }
}
