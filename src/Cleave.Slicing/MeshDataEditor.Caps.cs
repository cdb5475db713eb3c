using Cleave.Slicing.Triangulation;

namespace Cleave.Slicing;

// Capping: the cleaned cut outlines become cap polygons, appended to the piece as one submesh.
public sealed partial class MeshDataEditor
{
    /// <summary>
    /// Caps the cut: each outline becomes a polygon with every hole offered to it, and the caps are appended as one new
    /// last submesh with <paramref name="capMaterial"/> as its material. Returns the caps; when there are none the mesh
    /// is left unchanged. Worker thread.
    /// </summary>
    /// <param name="capMaterial">Material of the cut faces; the slicing pipeline always provides one.</param>
    public List<PolyMeshData> CapSlice(Material? capMaterial)
    {
        var loops = GetEdgeLoops();
        var outers = new List<PolyLoop>();
        var inners = new List<PolyLoop>();
        foreach (var loop in loops)
        {
            var polyLoop = new PolyLoop(_meshData, loop, _plane.Normal, _adapter);
            if (!polyLoop.Created)
                continue;
            (polyLoop.OuterLoop ? outers : inners).Add(polyLoop);
        }

        var caps = new List<PolyMeshData>(outers.Count);
        var holes = inners.ToArray();
        foreach (var outer in outers)
        {
            var poly = new Poly(outer, holes);
            if (poly.Created)
                caps.Add(poly.GetMeshData());
        }
        if (caps.Count == 0)
            return caps;

        AddMeshes(caps);
        if (_meshData.Materials is { } materials)
        {
            var withCap = new Material[materials.Length + 1];
            materials.CopyTo(withCap, 0);
            withCap[^1] = capMaterial!;
            _meshData.Materials = withCap;
        }
        return caps;
    }
}
