using System.Runtime.InteropServices;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Pieces;

/// <summary>One collider of an object being cut: its mesh's dissector and the outcome.</summary>
public sealed class ColliderSliceResult
{
    public Collider OriginalCollider;
    public MeshDataDissector meshDissector;
    public SliceResult SliceResult;

    /// <summary>The collider's world scale when the cut was prepared, for building the halves' hulls off the main thread.</summary>
    public readonly Vec3 scale;

    /// <summary>The hulls of the two halves, built on the worker when the collider was cut.</summary>
    public PreparedHull? hullNeg, hullPos;

    /// <summary>The whole collider's enclosed volume in cubic metres (at <see cref="scale"/>).</summary>
    public readonly float volume;

    /// <summary>Cubic metres of the collider on each side once the outcome is known: the halves when cut, else all on one side.</summary>
    public float volumeNeg, volumePos;

    public ColliderSliceResult(Collider originalCollider, MeshDataDissector meshDissector, SliceResult sliceResult, float volume)
    {
        OriginalCollider = originalCollider;
        this.meshDissector = meshDissector;
        SliceResult = sliceResult;
        scale = originalCollider.Transform.LossyScale;
        this.volume = volume * MathF.Abs(scale.X * scale.Y * scale.Z);
    }

    /// <summary>Any thread: fills <see cref="volumeNeg"/> and <see cref="volumePos"/> from the outcome.</summary>
    public void MeasureSides()
    {
        (volumeNeg, volumePos) = SliceResult switch
        {
            SliceResult.Neg => (volume, 0f),
            SliceResult.Pos => (0f, volume),
            SliceResult.Sliced => (VolumeOf(meshDissector.SliceResultNeg), VolumeOf(meshDissector.SliceResultPos)),
            _ => (0f, 0f),
        };
    }

    private float VolumeOf(MeshData half)
    {
        float sum = 0f;
        foreach (var triangles in half.SubMeshes)
            for (int i = 0; i + 2 < triangles.Length; i += 3)
                sum += FixMassAdvanced.SignedVolumeOfTriangle(half.Vertices[triangles[i]], half.Vertices[triangles[i + 1]], half.Vertices[triangles[i + 2]]);
        return MathF.Abs(sum * scale.X * scale.Y * scale.Z);
    }
}

/// <summary>A mesh and physic material for a replacement convex mesh collider.</summary>
public sealed class MeshColliderConf
{
    public Mesh Mesh;
    public PhysicMaterial? Material;

    /// <summary>The mesh's hull, when it was built ahead.</summary>
    public PreparedHull? Hull;

    public MeshColliderConf(Mesh mesh, PhysicMaterial? material, PreparedHull? hull = null)
    {
        Mesh = mesh;
        Material = material;
        Hull = hull;
    }
}

/// <summary>
/// The component manager of ordinary objects: every collider is turned into a mesh and cut with the render meshes;
/// each piece then gets a convex mesh collider made of its half. Colliders wholly on one side stay on that side.
/// Made and applied on the main thread; <see cref="OnSlicedWorkerThread"/> runs on the slice's worker.
/// </summary>
public class StaticComponentManager : IComponentManager
{
    protected readonly GameObject _originalObject;
    protected readonly Plane3 _plane;
    protected readonly ColliderSliceResult[]? _colliderResults;

    /// <exception cref="NotSupportedException">"Not supported collider type '…'" for a collider that cannot be made a mesh.</exception>
    public StaticComponentManager(GameObject go, Plane3 plane, Collider[] colliders)
    {
        _originalObject = go;
        _plane = plane;
        _colliderResults = SliceColliders(plane, colliders);
    }

    public bool Success => _colliderResults != null;

    /// <summary>Every collider that was prepared for the cut still exists and is not about to go.</summary>
    public bool Unchanged => _colliderResults!.All(e => !e.OriginalCollider.IsBeingDestroyed);

    public void OnSlicedWorkerThread(SliceTryItem?[] items)
    {
        foreach (var entry in _colliderResults!)
        {
            if (entry.SliceResult != SliceResult.Sliced) continue;
            entry.SliceResult = entry.meshDissector.Slice();
            entry.MeasureSides();
            if (entry.SliceResult != SliceResult.Sliced) continue;
            // The halves' hulls and meshes are the costly part of giving the pieces their colliders: build them here.
            entry.hullNeg = PreparedHull.Build(CollectionsMarshal.AsSpan(entry.meshDissector.SliceResultNeg.Vertices), entry.scale);
            entry.hullPos = PreparedHull.Build(CollectionsMarshal.AsSpan(entry.meshDissector.SliceResultPos.Vertices), entry.scale);
            entry.meshDissector.GenerateMeshes();
        }
    }

    public virtual void OnSlicedMainThread(GameObject resultObjNeg, GameObject resultObjPos, Renderer[] renderersNeg, Renderer[] renderersPos) =>
        RepairColliders(resultObjNeg, resultObjPos, [], []);

    /// <summary>
    /// Gives both pieces their colliders. The lists receive each piece's colliders: the halves of cut colliders (the
    /// copies of the whole ones they replace, while a lazy runner holds the replacement back) and the whole colliders
    /// that lie on the piece's side.
    /// </summary>
    public void RepairColliders(GameObject resultNeg, GameObject resultPos, List<Collider> collidersNeg, List<Collider> collidersPos)
    {
        var lazyNeg = resultNeg.GetComponent<LazyActionRunner>();
        var lazyPos = resultPos.GetComponent<LazyActionRunner>();
        foreach (var entry in _colliderResults!)
        {
            var colliderNeg = SlicerHelper.GetSameComponentForDuplicate(entry.OriginalCollider, _originalObject, resultNeg);
            var colliderPos = SlicerHelper.GetSameComponentForDuplicate(entry.OriginalCollider, _originalObject, resultPos);
            var goNeg = colliderNeg?.GameObject;
            var goPos = colliderPos?.GameObject;
            switch (entry.SliceResult)
            {
                case SliceResult.Sliced:
                {
                    var confNeg = new MeshColliderConf(entry.meshDissector.MeshNeg, entry.OriginalCollider.Material, entry.hullNeg);
                    var confPos = new MeshColliderConf(entry.meshDissector.MeshPos, entry.OriginalCollider.Material, entry.hullPos);
                    // Both copies are the whole collider in the same place until the halves replace them.
                    if (colliderNeg != null && colliderPos != null) Physics.IgnoreCollision(colliderNeg, colliderPos);
                    var halfNeg = ReplaceNowOrQueue(lazyNeg, confNeg, goNeg, colliderNeg);
                    var halfPos = ReplaceNowOrQueue(lazyPos, confPos, goPos, colliderPos);
                    if (halfNeg != null) collidersNeg.Add(halfNeg);
                    if (halfPos != null) collidersPos.Add(halfPos);
                    break;
                }
                case SliceResult.Pos:
                    if (colliderPos != null) collidersPos.Add(colliderPos);
                    EngineObject.Destroy(colliderNeg);
                    break;
                case SliceResult.Neg:
                    if (colliderNeg != null) collidersNeg.Add(colliderNeg);
                    EngineObject.Destroy(colliderPos);
                    break;
                case SliceResult.Duplicate:
                    throw new InvalidOperationException();
            }
        }
    }

    /// <summary>
    /// Replaces the whole collider by its half at once and returns the half, or queues the replacement on the runner
    /// and returns the whole collider that stays until then; a whole collider dropped meanwhile gets no half.
    /// </summary>
    private static Collider? ReplaceNowOrQueue(LazyActionRunner? runner, MeshColliderConf conf, GameObject? go, Collider? whole)
    {
        if (runner == null) return AddCollider(conf, go, whole);
        runner.AddLazyAction(() =>
        {
            if (whole == null || (whole.Alive() && !whole.IsBeingDestroyed)) AddCollider(conf, go, whole);
        });
        return whole;
    }

    /// <summary>Replaces <paramref name="originalCollider"/> by a convex mesh collider made from the configuration; returns it (null without an object).</summary>
    public static MeshCollider? AddCollider(MeshColliderConf? colliderConf, GameObject? go, Collider? originalCollider)
    {
        EngineObject.Destroy(originalCollider);
        if (!go.Alive()) return null;
        var collider = go!.AddComponent<MeshCollider>();
        if (colliderConf == null) return collider;
        collider.Material = colliderConf.Material;
        collider.Convex = true;
        collider.SetMesh(colliderConf.Mesh, colliderConf.Hull);
        return collider;
    }

    /// <summary>
    /// Main thread: a mesh and a dissector for every collider, or null when the cut would be pointless (no colliders).
    /// </summary>
    public static ColliderSliceResult[]? SliceColliders(Plane3 plane, Collider[] colliders)
    {
        var results = new ColliderSliceResult[colliders.Length];
        bool negative = false, positive = false;
        for (int i = 0; i < colliders.Length; i++)
        {
            var collider = colliders[i];
            var mesh = collider switch
            {
                BoxCollider box => Cube.Create(box.Size, box.Center),
                SphereCollider sphere => IcoSphere.Create(sphere.Radius, sphere.Center, 1),
                CapsuleCollider capsule => Capsule.Create(capsule.Radius, capsule.Height, capsule.Direction, capsule.Center, 12, 4),
                MeshCollider meshCollider => meshCollider.Mesh?.Clone()
                    ?? throw new InvalidOperationException($"The mesh collider on '{collider.Name}' has no mesh to cut."),
                _ => throw new NotSupportedException($"Not supported collider type '{collider.GetType().Name}'"),
            };
            results[i] = PrepareSliceCollider(collider, mesh, plane);
            negative |= results[i].SliceResult is SliceResult.Neg or SliceResult.Sliced;
            positive |= results[i].SliceResult is SliceResult.Pos or SliceResult.Sliced;
        }
        return negative && positive ? results : null;
    }

    public static ColliderSliceResult PrepareSliceCollider(Collider collider, Mesh mesh, Plane3 plane)
    {
        var adapter = new SliceColliderAdapter(mesh.Vertices.ToArray(), collider.GameObject);
        var dissector = new MeshDataDissector(mesh, plane, null, adapter, SliceConfigurationBehaviour.GetDefault());
        return new ColliderSliceResult(collider, dissector, SliceResult.Sliced, FixMassAdvanced.VolumeOfMesh(mesh, 1f, out _));
    }
}
