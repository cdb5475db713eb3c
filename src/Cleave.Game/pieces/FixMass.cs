using System.Collections;
using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>One frame after a cut, shares the mass by the pieces' bounding-box volumes; centre of mass at the mean vertex.</summary>
public sealed class FixMass : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos) => StartTask(NextFrame(resultNeg, resultPos));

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
