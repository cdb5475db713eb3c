using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace Cleave.Game.Slicing;

/// <summary>
/// Adapter for a skinned renderer: a snapshot of the pose at the moment of the cut. One matrix per bone carries a
/// bind-pose vertex straight to the world (bind pose, then the bone's placement), so a vertex query costs at most
/// four matrix-point products and never touches the scene.
/// </summary>
public sealed class SliceSkinnedMeshAdapter : ISliceAdapter, IXmlSerializable
{
    private Vec3 _position;
    private Mat4x4 _w2l;
    private Mat4x4 _l2w;
    private Vec3[] _vertices = [];
    private Mat4x4[] _charToW = [];
    private BoneWeight4[] _boneWeights = [];

    /// <summary>For the XML serializer.</summary>
    public SliceSkinnedMeshAdapter() { }

    /// <summary>
    /// Main thread: snapshots the renderer's pose. A destroyed bone gets the all-zero matrix, so its vertices' share
    /// lands at the origin. The mesh needs a bind pose for every bone.
    /// </summary>
    public SliceSkinnedMeshAdapter(SkinnedMeshRenderer renderer)
    {
        var mesh = renderer.SharedMesh ?? throw new InvalidOperationException($"'{renderer.Name}' has no mesh to cut.");
        _position = renderer.Transform.Position;
        _vertices = mesh.Vertices.ToArray();
        _w2l = renderer.Transform.WorldToLocalMatrix;
        _l2w = renderer.Transform.LocalToWorldMatrix;
        var bones = renderer.Bones;
        var bindposes = mesh.Bindposes;
        if (bindposes.Length < bones.Length)
            throw new IndexOutOfRangeException($"'{renderer.Name}' has {bones.Length} bones but {bindposes.Length} bind poses.");
        _charToW = new Mat4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            if (bones[i].Alive()) _charToW[i] = bindposes[i] * bones[i].LocalToWorldMatrix;
        _boneWeights = mesh.BoneWeights.ToArray();
    }

    public Vec3 GetWorldPos(int index) => AdapterMath.Skin(_vertices[index], _boneWeights[index], _charToW);

    public Vec3 GetWorldPos(MeshData meshData, int index)
    {
        var weights = meshData.BoneWeights ?? throw new IndexOutOfRangeException("The cut skinned mesh has no bone weights.");
        return AdapterMath.Skin(meshData.Vertices[index], weights[index], _charToW);
    }

    /// <summary>The posed position in the renderer object's space, so caps are laid out in the pose of the cut.</summary>
    public Vec3 GetLocalPos(MeshData meshData, int index) => Vec3.Transform(GetWorldPos(meshData, index), _w2l);

    public Vec3 InverseTransformDirection(Vec3 p) => AdapterMath.InverseTransformDirection(_w2l, _l2w, p);

    public bool Check(MeshData meshData) => true;

    /// <summary>Main thread: gives the skinned renderer the new mesh and materials.</summary>
    public void RebuildMesh(Mesh mesh, Material[]? materials, object renderer)
    {
        var skinned = (SkinnedMeshRenderer)renderer;
        skinned.SharedMesh = mesh;
        skinned.SharedMaterials = materials ?? [];
    }

    public Vec3 GetObjectCenterInWorldSpace() => _position;

    public XmlSchema? GetSchema() => null;

    public void ReadXml(XmlReader reader)
    {
        reader.ReadToDescendant("position");
        _position = XmlElements.Read<Vec3>(reader, "position");
        _vertices = XmlElements.Read<Vec3[]>(reader, "vertices");
        _charToW = XmlElements.Read<Mat4x4[]>(reader, "charToW");
        _boneWeights = XmlElements.Read<BoneWeight4[]>(reader, "boneWeights");
        _w2l = default;
        _l2w = default;
        XmlElements.ReadEnd(reader);
    }

    public void WriteXml(XmlWriter writer)
    {
        XmlElements.Write(writer, "position", _position);
        XmlElements.Write(writer, "vertices", _vertices);
        XmlElements.Write(writer, "charToW", _charToW);
        XmlElements.Write(writer, "boneWeights", _boneWeights);
    }
}
