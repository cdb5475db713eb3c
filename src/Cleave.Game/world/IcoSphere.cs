/*
 * Builds a sphere by splitting each triangle of an icosahedron into four, once per level, with the
 * new points pushed out to the radius. Create runs the levels; MiddlePoint supplies the edge
 * midpoints and only appends to the shared position list, so indices already in use stay valid.
 * Level 0 gives 12 vertices and 20 triangles, level 1 gives 42 and 80, level 2 gives 162 and 320.
 */
namespace Cleave.Game.World;

/// <summary>Sphere mesh for cutting sphere colliders: an icosahedron subdivided <c>recursionLevel</c> times.</summary>
public static class IcoSphere
{
    private static readonly int[] BaseFaces =
    [
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    ];

    /// <summary>A sphere of <paramref name="radius"/> around <paramref name="center"/> in the collider's local space. Main thread.</summary>
    public static Mesh Create(float radius, Vec3 center, int recursionLevel)
    {
        // The golden ratio: the corners of three crossed rectangles with sides 2 and 2t are an
        // icosahedron's vertices. BaseFaces indexes them in the order listed here.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var positions = new List<Vec3>();
        foreach (var p in (ReadOnlySpan<Vec3>)
                 [new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
                  new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1)])
            positions.Add(Vec3.Normalize(p) * radius);

        var faces = new List<int>(BaseFaces);
        var middleCache = new Dictionary<long, int>();
        for (int level = 0; level < recursionLevel; level++)
        {
            var next = new List<int>(faces.Count * 4);
            for (int f = 0; f < faces.Count; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = MiddlePoint(a, b, positions, middleCache, radius);
                int bc = MiddlePoint(b, c, positions, middleCache, radius);
                int ca = MiddlePoint(c, a, positions, middleCache, radius);
                // Three corner triangles and the middle one, each wound like its parent, so the
                // facing survives the split.
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            faces = next;
        }

        var vertices = positions.ToArray();
        PrimitiveMesh.Offset(vertices, center);
        var normals = new Vec3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) normals[i] = Vec3.Normalize(vertices[i]);

        var mesh = new Mesh("IcoSphere");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(faces.ToArray(), 0);
        mesh.SetUVs(0, new Vec2[vertices.Length]);
        mesh.SetNormals(normals);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static int MiddlePoint(int p1, int p2, List<Vec3> positions, Dictionary<long, int> cache, float radius)
    {
        // The smaller index goes in the high half, so 3 to 5 and 5 to 3 give one key: the two
        // triangles on an edge share its midpoint instead of adding a duplicate.
        long key = ((long)Math.Min(p1, p2) << 32) + Math.Max(p1, p2);
        if (cache.TryGetValue(key, out int found)) return found;
        var middle = Vec3.Normalize((positions[p1] + positions[p2]) * 0.5f) * radius;
        positions.Add(middle);
        cache[key] = positions.Count - 1;
        return positions.Count - 1;
    }
}
