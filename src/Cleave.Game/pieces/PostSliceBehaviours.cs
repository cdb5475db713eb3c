using System.Collections;
using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>One frame after a cut, shares the mass by the pieces' bounding-box volumes; centre of mass at the mean vertex.</summary>
public sealed class FixMass : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resutlNeg, GameObject resultPos) => StartTask(NextFrame(resutlNeg, resultPos));

    public IEnumerator NextFrame(GameObject resultNeg, GameObject resultPos)
    {
        yield return null;
        var meshNeg = resultNeg.GetComponent<MeshFilter>()?.SharedMesh;
        var meshPos = resultPos.GetComponent<MeshFilter>()?.SharedMesh;
        var bodyNeg = resultNeg.GetComponent<RigidBody>();
        var bodyPos = resultPos.GetComponent<RigidBody>();
        if (meshNeg == null || meshPos == null || bodyNeg == null || bodyPos == null) yield break;
        var sN = meshNeg.Bounds.Size;
        var sP = meshPos.Bounds.Size;
        float a = Share(sN.X * sN.Y * sN.Z, sP.X * sP.Y * sP.Z);
        bodyNeg.mass = a * bodyNeg.mass;
        bodyPos.mass = (1f - a) * bodyPos.mass;
        bodyNeg.CenterOfMass = CalculateCenterOfMass(meshNeg) * resultNeg.Transform.LocalScale;
        bodyPos.CenterOfMass = CalculateCenterOfMass(meshPos) * resultPos.Transform.LocalScale;
    }

    /// <summary>The mean of the mesh's vertex positions (mesh space); zero without vertices.</summary>
    public static Vec3 CalculateCenterOfMass(Mesh mesh)
    {
        var v = mesh.Vertices;
        if (v.Length == 0) return Vec3.Zero;
        var sum = Vec3.Zero;
        foreach (var p in v) sum += p;
        return sum / v.Length;
    }

    /// <summary>The negative piece's share of two volumes; an even split when both are empty.</summary>
    internal static float Share(float volumeNeg, float volumePos)
    {
        float total = volumeNeg + volumePos;
        return total > 0f && float.IsFinite(total) ? volumeNeg / total : 0.5f;
    }
}

/// <summary>One frame after a cut, shares the mass by the pieces' enclosed mesh volumes; centre of mass at the volume centroid.</summary>
public sealed class FixMassAdvanced : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resutlNeg, GameObject resultPos) => StartTask(NextFrame(original, resutlNeg, resultPos));

    public IEnumerator NextFrame(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        yield return null;
        var bodyOriginal = original.GetComponent<RigidBody>();
        var bodyNeg = resultNeg.GetComponent<RigidBody>();
        var bodyPos = resultPos.GetComponent<RigidBody>();
        if (bodyOriginal == null || bodyNeg == null || bodyPos == null) yield break;
        float m = bodyOriginal.mass;
        float vN = VolumeOfMesh(resultNeg, out var cN);
        float vP = VolumeOfMesh(resultPos, out var cP);
        float a = FixMass.Share(vN, vP);
        bodyNeg.mass = m * a;
        bodyPos.mass = m * (1f - a);
        var s = original.Transform.LossyScale;
        bodyNeg.CenterOfMass = cN * s;
        bodyPos.CenterOfMass = cP * s;
    }

    /// <summary>Summed volume of the object's mesh filters (world scale) and their mean centroid in the object's space.</summary>
    public static float VolumeOfMesh(GameObject go, out Vec3 center)
    {
        center = Vec3.Zero;
        int count = 0;
        float sum = 0f;
        foreach (var filter in go.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh == null) continue;
            var ls = filter.Transform.LossyScale;
            float v = VolumeOfMesh(filter.SharedMesh, ls.X * ls.Y * ls.Z, out var local);
            center += go.Transform.InverseTransformPoint(filter.Transform.TransformPoint(local));
            count++;
            sum += v;
        }
        if (count > 0) center /= count;
        return sum;
    }

    /// <summary>
    /// Enclosed volume by signed tetrahedra against the mesh origin (times <paramref name="scale"/>), and the volume
    /// centroid in mesh space. A mesh without volume gives 0 and its origin as the centre.
    /// </summary>
    public static float VolumeOfMesh(Mesh mesh, float scale, out Vec3 center)
    {
        var v = mesh.Vertices;
        var t = mesh.GetAllTriangles();
        center = Vec3.Zero;
        float volume = 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var p1 = v[t[i]];
            var p2 = v[t[i + 1]];
            var p3 = v[t[i + 2]];
            float g = SignedVolumeOfTriangle(p1, p2, p3) * scale;
            center += GetTetrahedronCenter(p1, p2, p3) * g;
            volume += g;
        }
        center = volume != 0f ? center / volume : Vec3.Zero;
        return MathF.Abs(volume);
    }

    /// <summary>p1 · (p2 × p3) / 6: the signed volume of the tetrahedron with the origin; its sign follows the winding.</summary>
    public static float SignedVolumeOfTriangle(Vec3 p1, Vec3 p2, Vec3 p3) => Vec3.Dot(p1, Vec3.Cross(p2, p3)) * 0.16666667f;

    public static Vec3 GetTetrahedronCenter(Vec3 v1, Vec3 v2, Vec3 v3) => (v1 + v2 + v3) * 0.25f;
}

/// <summary>One frame after a cut, gives both pieces the motion the object had before it.</summary>
public sealed class ReaplyForce : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resutlNeg, GameObject resultPos) => StartTask(NextFrame(original, resutlNeg, resultPos));

    public IEnumerator NextFrame(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        yield return null;
        var body = original.GetComponent<RigidBody>();
        if (body == null) yield break;
        var bodyNeg = resultNeg.GetComponent<RigidBody>();
        var bodyPos = resultPos.GetComponent<RigidBody>();
        var angular = body.AngularVelocity;
        var linear = body.Velocity;
        if (bodyNeg != null) bodyNeg.AngularVelocity = angular;
        if (bodyPos != null) bodyPos.AngularVelocity = angular;
        if (bodyNeg != null) bodyNeg.Velocity = linear;
        if (bodyPos != null) bodyPos.Velocity = linear;
    }
}

/// <summary>Lets the fresh pieces push apart gently: depenetration capped at 0.1 for one second of game time.</summary>
public sealed class SmoothSeparation : Behaviour, IObjectSlicedEvent
{
    public const float GentleDepenetration = 0.1f;

    public void ObjectSliced(GameObject original, GameObject resutlNeg, GameObject resultPos)
    {
        StartTask(SmoothDepenetration(resutlNeg));
        StartTask(SmoothDepenetration(resultPos));
    }

    public static IEnumerator SmoothDepenetration(GameObject go)
    {
        var bodies = go.GetComponentsInChildren<RigidBody>();
        var saved = new float[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            saved[i] = bodies[i].maxDepenetrationVelocity;
            bodies[i].maxDepenetrationVelocity = GentleDepenetration;
        }
        yield return Wait.Seconds(1f);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Alive()) bodies[i].maxDepenetrationVelocity = saved[i];
    }
}

/// <summary>At a cut, keeps the object's joint only on the piece nearer to the joint's anchor.</summary>
public sealed class DeleteSecondJoint : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resutlNeg, GameObject resultPos)
    {
        var joint = original.GetComponent<CharacterJoint>();
        if (joint == null) return;
        var meshNeg = resutlNeg.GetComponent<MeshFilter>()?.SharedMesh;
        var meshPos = resultPos.GetComponent<MeshFilter>()?.SharedMesh;
        if (meshNeg == null || meshPos == null) return;
        var anchor = joint.anchor;
        float dN = Vec3.Distance(anchor, meshNeg.Bounds.center);
        float dP = Vec3.Distance(anchor, meshPos.Bounds.center);
        Destroy(dN > dP ? joint : resultPos.GetComponent<CharacterJoint>());
    }
}
