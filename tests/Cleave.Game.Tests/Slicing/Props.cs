using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Slicing;

/// <summary>Small sliceable props for the pipeline tests.</summary>
internal static class Props
{
    public static readonly Material Wood = new("Wood", new Color4f(0.6f, 0.4f, 0.2f));
    public static readonly Material Cap = new("Cap", new Color4f(0.9f, 0.2f, 0.2f));
    public static readonly PhysicMaterial Rubber = new("Rubber", 0.9f, 0.5f);

    /// <summary>A box prop: mesh, renderer, box collider with a physic material, rigid body and sliceable.</summary>
    public static T Box<T>(string name, Vec3 size, Vec3 position, bool withBody = true) where T : SliceableBase, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        AddBoxRenderer(go, size);
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Material = Rubber;
        if (withBody) go.AddComponent<RigidBody>().mass = 10f;
        var sliceable = go.AddComponent<T>();
        sliceable.defaultSliceMaterial = Cap;
        return sliceable;
    }

    public static MeshRenderer AddBoxRenderer(GameObject go, Vec3 size)
    {
        go.AddComponent<MeshFilter>().SharedMesh = Cube.Create(size, Vec3.Zero);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Wood;
        return renderer;
    }

    /// <summary>The plane x = <paramref name="x"/>, positive side toward +x.</summary>
    public static Plane3 PlaneX(float x) => new(Vec3.UnitX, -x);

    public static Plane3 PlaneZ(float z) => new(Vec3.UnitZ, -z);
}
