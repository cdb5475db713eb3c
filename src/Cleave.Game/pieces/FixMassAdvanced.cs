using System.Collections;
using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>One frame after a cut, shares the mass by the pieces' enclosed mesh volumes; centre of mass at the volume centroid.</summary>
public sealed class FixMassAdvanced : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos) => StartTask(NextFrame(original, resultNeg, resultPos));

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
    /// centroid in mesh space. A mesh without volume gives 0 and its origin as the centre; one with next to none (a
    /// sliver whose volume is mostly rounding), whose centroid falls outside the mesh, gives its bounds' centre.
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
        if (volume != 0f && !mesh.Bounds.Contains(center)) center = mesh.Bounds.center;
        return MathF.Abs(volume);
    }

    /// <summary>p1 · (p2 × p3) / 6: the signed volume of the tetrahedron with the origin; its sign follows the winding.</summary>
    public static float SignedVolumeOfTriangle(Vec3 p1, Vec3 p2, Vec3 p3) => Vec3.Dot(p1, Vec3.Cross(p2, p3)) * 0.16666667f;

    public static Vec3 GetTetrahedronCenter(Vec3 v1, Vec3 v2, Vec3 v3) => (v1 + v2 + v3) * 0.25f;
}
