using Cleave.Slicing.Triangulation;

namespace Cleave.Game.SkeletonSlicer;

// Capping: each qualifying outline gets a flat cap on both pieces, the same triangles with opposite windings on two
// vertex copies. Slice thread.
public sealed partial class SliceTarget
{
    /// <summary>
    /// Caps the outlines: a copy of the outline vertices for each piece, the positive piece's cap then the negative
    /// one's as two new submeshes (empty when no outline qualified), normals from the plane and texture coordinates
    /// fitted into the unit square, the same for both copies.
    /// </summary>
    private void AddCaps(SkinnedMeshData data, List<List<int>> outlines)
    {
        var posLoops = data.DuplicateVerticesData(outlines).Copies;
        var posCapTriangles = new List<List<int>>();
        var negCapTriangles = new List<List<int>>();
        var capUVs = CreateAllCaps(posLoops, posCapTriangles, negCapTriangles, data);
        var (negLoops, count) = data.DuplicateVerticesData(posLoops);
        SkinnedMeshData.DuplicateTriangles(negCapTriangles, count);
        data.AddNewSubmeshes(posCapTriangles, _capMaterial);
        data.AddNewSubmeshes(negCapTriangles, _capMaterial);
        var posCapNormals = new List<List<Vec3>>();
        var negCapNormals = new List<List<Vec3>>();
        CalculateCapNormals(posLoops, posCapNormals, negCapNormals, data);
        data.SetVerticesNormalsAndUVs(posLoops, posCapNormals, capUVs);
        data.SetVerticesNormalsAndUVs(negLoops, negCapNormals, capUVs);
        foreach (var loop in posLoops) data.posPoints.AddRange(loop);
        foreach (var loop in negLoops) data.negPoints.AddRange(loop);
        foreach (var tris in posCapTriangles) data.posTriangles.AddRange(tris);
        foreach (var tris in negCapTriangles) data.negTriangles.AddRange(tris);
    }

    /// <summary>
    /// Fills every outline (given as the positive cap's vertex copies): one triangle list per outline for the
    /// positive cap, facing out of the positive piece, and the same triangles reversed for the negative cap (still
    /// on the positive copies). Returns each outline's texture coordinates.
    /// </summary>
    public List<Vec2[]> CreateAllCaps(List<List<int>> posOrderedCapEdges, List<List<int>> posCapsTriangles, List<List<int>> negCapsTriangles,
        SkinnedMeshData nowDataBase)
    {
        var uvs = new List<Vec2[]>(posOrderedCapEdges.Count);
        foreach (var outline in posOrderedCapEdges)
        {
            var pts = ConvertModalV3ToPlaneV2(outline, nowDataBase);
            posCapsTriangles.Add(FillCapByTriangles(outline, pts, nowDataBase));
            uvs.Add(OutlineFill.TextureCoordinates(pts));
        }
        foreach (var tris in posCapsTriangles)
        {
            var reversed = new List<int>(tris.Count);
            for (int t = 0; t + 2 < tris.Count; t += 3)
            {
                reversed.Add(tris[t]);
                reversed.Add(tris[t + 2]);
                reversed.Add(tris[t + 1]);
            }
            negCapsTriangles.Add(reversed);
        }
        return uvs;
    }

    /// <summary>The outline's posed world positions turned so that the plane normal points along +z; x and y kept.</summary>
    public Vec2[] ConvertModalV3ToPlaneV2(List<int> pointsIndexes, SkinnedMeshData nowDataBase)
    {
        var rotation = MathX.FromToRotation(_plane.Normal, Vec3.UnitZ);
        var points = new Vec2[pointsIndexes.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = Vec3.Transform(nowDataBase.VerticesWorldPos[pointsIndexes[i]], rotation);
            points[i] = new Vec2(p.X, p.Y);
        }
        return points;
    }

    /// <summary>
    /// Triangles filling one outline, as vertex indices, facing −n (out of the positive piece). The outline is clipped
    /// with the object slicer's ear clipping in both turning senses and the fuller result is kept, so concave
    /// outlines fill without overlaps; the repeated end point of a closed outline is left out.
    /// </summary>
    public List<int> FillCapByTriangles(List<int> capEdge, Vec2[] capVertices2D, SkinnedMeshData nowDataBase)
    {
        int n = capEdge.Count;
        var v = nowDataBase.Vertices;
        if (n > 3 && Vec3.DistanceSquared(v[capEdge[0]], v[capEdge[n - 1]]) <= nowDataBase.samePointDistanceSqr) n--;
        if (n < 3) return [];
        var points = capVertices2D[..n];
        var fill = OutlineFill.Triangulate(points);

        // In the turned plane +z is the plane normal: a cap turning counter-clockwise there faces +n and is reversed.
        double turn = 0;
        for (int t = 0; t + 2 < fill.Count; t += 3)
        {
            Vec2 a = points[fill[t]], b = points[fill[t + 1]], c = points[fill[t + 2]];
            turn += (double)(b.X - a.X) * (c.Y - a.Y) - (double)(b.Y - a.Y) * (c.X - a.X);
        }
        bool reverse = turn > 0;
        var triangles = new List<int>(fill.Count);
        for (int t = 0; t + 2 < fill.Count; t += 3)
        {
            triangles.Add(capEdge[fill[t]]);
            triangles.Add(capEdge[fill[reverse ? t + 2 : t + 1]]);
            triangles.Add(capEdge[fill[reverse ? t + 1 : t + 2]]);
        }
        return triangles;
    }

    /// <summary>
    /// The cap normals, per cap and vertex: the plane's normal (−n on the positive piece's cap, +n on the negative
    /// one's) carried back into the mesh's bind space through the vertex's own skin matrix, so that the posed cap
    /// faces straight out of its piece. A vertex whose matrix cannot be inverted gets zero and keeps its normal.
    /// </summary>
    public void CalculateCapNormals(List<List<int>> posOrderedCapEdges, List<List<Vec3>> posCapNormals, List<List<Vec3>> negCapNormals,
        SkinnedMeshData nowDataBase)
    {
        foreach (var cap in posOrderedCapEdges)
        {
            var pos = new List<Vec3>(cap.Count);
            var neg = new List<Vec3>(cap.Count);
            foreach (int vertex in cap)
            {
                var normal = Mat4x4.Invert(nowDataBase.GetVerticeWorldMatrix(vertex), out var toBind)
                    ? MathX.SafeNormalize(Vec3.TransformNormal(-_plane.Normal, toBind), Vec3.Zero)
                    : Vec3.Zero;
                pos.Add(normal);
                neg.Add(-normal);
            }
            posCapNormals.Add(pos);
            negCapNormals.Add(neg);
        }
    }
}
