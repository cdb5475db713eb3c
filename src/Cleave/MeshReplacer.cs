using Cleave.Game.Content;

namespace Cleave;

/// <summary>Gives its object a new copy of its mesh every few frames, the way cuts replace meshes.</summary>
internal sealed class MeshReplacer : Behaviour
{
    public int everyFrames = 5;

    protected override void Update()
    {
        if (Time.FrameCount % everyFrames != 0) return;
        var filter = GetComponent<MeshFilter>()!;
        var old = filter.SharedMesh!;
        var copy = new Mesh(old.Name);
        copy.SetVertices(old.Vertices);
        copy.SetNormals(old.Normals);
        copy.SetUVs(0, old.UV);
        copy.SubMeshCount = old.SubMeshCount;
        for (int s = 0; s < old.SubMeshCount; s++) copy.SetTriangles(old.GetTriangles(s), s);
        filter.SharedMesh = copy;
    }
}
