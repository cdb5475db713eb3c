/*
 * Builds a capsule from pole to pole: one pole vertex, nbLat rings for each hemisphere, then the
 * other pole. Create lays the points out along y with Ring, joins neighbouring rings by index, and
 * only then turns the axis and moves the centre. The index arithmetic depends on that vertex
 * order, so positions and triangles must change together.
 */
namespace Cleave.Game.World;

/// <summary>Capsule mesh for cutting capsule colliders: two hemispheres joined by a straight part, positions and triangles only.</summary>
public static class Capsule
{
    /// <summary>
    /// A capsule of <paramref name="radius"/> and total <paramref name="height"/> along axis <paramref name="direction"/>
    /// (0 x, 1 y, 2 z; others keep y), with <paramref name="nbLong"/> segments around and <paramref name="nbLat"/> rings per
    /// hemisphere, around <paramref name="center"/>. Main thread.
    /// </summary>
    public static Mesh Create(float radius, float height, int direction, Vec3 center, int nbLong, int nbLat)
    {
        float r = radius;
        // Half the straight part: height 2 and radius 0.5 give 0.5. A height below twice the
        // radius gives 0, which leaves a sphere of the full radius, taller than asked.
        float h = MathF.Max(height / 2f - r, 0f);
        int vertexCount = 2 * nbLong * nbLat + 2;
        var v = new Vec3[vertexCount];

        v[0] = new Vec3(0, h + r, 0);
        for (int lat = 1; lat <= nbLat; lat++)
        {
            float theta = MathF.PI * lat / nbLat / 2f;
            for (int lon = 0; lon < nbLong; lon++)
                v[1 + (lat - 1) * nbLong + lon] = Ring(r, theta, lon, nbLong, h);
        }
        // Starts at the equator again, so there are two equator rings, at +h and -h, and the band
        // between them is the straight side.
        for (int lat = 0; lat < nbLat; lat++)
        {
            float theta = MathF.PI * lat / nbLat / 2f + MathF.PI / 2f;
            for (int lon = 0; lon < nbLong; lon++)
                v[nbLong * nbLat + 1 + lat * nbLong + lon] = Ring(r, theta, lon, nbLong, -h);
        }
        v[vertexCount - 1] = new Vec3(0, -h - r, 0);

        var tris = new List<int>(4 * nbLong * nbLat * 3);
        for (int lon = 0; lon < nbLong - 1; lon++) tris.AddRange([lon + 2, lon + 1, 0]);
        tris.AddRange([1, nbLong, 0]);
        for (int band = 0; band <= 2 * nbLat - 2; band++)
        {
            for (int lon = 0; lon < nbLong - 1; lon++)
            {
                int cur = band * nbLong + lon + 1;
                int nxt = cur + nbLong;
                tris.AddRange([cur, cur + 1, nxt + 1, cur, nxt + 1, nxt]);
            }
            // The seam, where a ring wraps to its first vertex: with nbLong 8, band 0 joins 8 and
            // 1 to 9 and 16.
            int last = (band + 1) * nbLong;
            tris.AddRange([last, band * nbLong + 1, last + 1, last, last + 1, (band + 2) * nbLong]);
        }
        int V = vertexCount;
        for (int k = 0; k < nbLong - 1; k++) tris.AddRange([V - 1, V - 3 - k, V - 2 - k]);
        tris.AddRange([V - 1, V - 2, V - 1 - nbLong]);

        // Both turns are cyclic swaps of the axes, not mirrors, so the triangles keep their
        // winding.
        for (int i = 0; i < v.Length; i++)
            v[i] = direction switch
            {
                0 => new Vec3(v[i].Y, v[i].Z, v[i].X),
                2 => new Vec3(v[i].Z, v[i].X, v[i].Y),
                _ => v[i],
            };
        PrimitiveMesh.Offset(v, center);

        var mesh = new Mesh("Capsule");
        mesh.SetVertices(v);
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vec3 Ring(float r, float theta, int lon, int nbLong, float yOffset)
    {
        float phi = 2f * MathF.PI * lon / nbLong;
        return new Vec3(r * MathF.Sin(theta) * MathF.Cos(phi), yOffset + r * MathF.Cos(theta), r * MathF.Sin(theta) * MathF.Sin(phi));
    }
}
