using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>At a cut, keeps the object's joint only on the piece nearer to the joint's anchor.</summary>
public sealed class DeleteSecondJoint : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        var joint = original.GetComponent<CharacterJoint>();
        if (joint == null) return;
        var meshNeg = resultNeg.GetComponent<MeshFilter>()?.SharedMesh;
        var meshPos = resultPos.GetComponent<MeshFilter>()?.SharedMesh;
        if (meshNeg == null || meshPos == null) return;
        var anchor = joint.anchor;
        float dN = Vec3.Distance(anchor, meshNeg.Bounds.center);
        float dP = Vec3.Distance(anchor, meshPos.Bounds.center);
        Destroy(dN > dP ? joint : resultPos.GetComponent<CharacterJoint>());
    }
}
