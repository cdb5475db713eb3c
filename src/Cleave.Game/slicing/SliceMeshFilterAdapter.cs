using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace Cleave.Game.Slicing;

/// <summary>
/// Adapter for a plain mesh renderer: a snapshot of the renderer object's matrices and of the mesh's positions, taken
/// on the main thread; later movement of the object does not affect it. Offers an XML form of the snapshot.
/// </summary>
public sealed class SliceMeshFilterAdapter : SnapshotAdapter, IXmlSerializable
{
    /// <summary>For the XML serializer.</summary>
    public SliceMeshFilterAdapter() { }

    /// <summary>Main thread: keeps <paramref name="vertices"/> by reference and copies the renderer object's matrices.</summary>
    public SliceMeshFilterAdapter(Vec3[] vertices, MeshRenderer renderer) : base(vertices, renderer.Transform) { }

    /// <summary>Main thread: gives the renderer's mesh filter the new mesh and the renderer the materials.</summary>
    public override void RebuildMesh(Mesh mesh, Material[]? materials, object renderer)
    {
        var meshRenderer = (MeshRenderer)renderer;
        var filter = meshRenderer.GetComponent<MeshFilter>();
        if (filter != null) filter.SharedMesh = mesh;
        meshRenderer.SharedMaterials = materials ?? [];
    }

    public XmlSchema? GetSchema() => null;

    public void ReadXml(XmlReader reader)
    {
        reader.ReadToDescendant("l2w");
        _l2w = XmlElements.Read<Mat4x4>(reader, "l2w");
        _vertices = XmlElements.Read<Vec3[]>(reader, "vertices");
        _w2l = default;
        XmlElements.ReadEnd(reader);
    }

    public void WriteXml(XmlWriter writer)
    {
        XmlElements.Write(writer, "l2w", _l2w);
        XmlElements.Write(writer, "vertices", _vertices);
    }
}
