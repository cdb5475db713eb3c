namespace Cleave.TestSupport;

/// <summary>
/// Closed meshes that are hard to cap, for fuzzing the slicer at any size: CAD-like solids (flat-shaded, bevelled,
/// walls split into long strips, so cuts run along straight lines through many collinear points, and fan caps of long
/// thin triangles), a noisy blob (many small faces at all angles) and a thin shell (every cut gives outlines with
/// holes a few hundredths of the size apart). Every triangle faces outwards; the size scales the whole.
/// </summary>
public static class HardMeshes
{
    /// <summary>The sizes each mesh is tried at: a small prop, a unit, a building.</summary>
    public static readonly float[] Sizes = [0.05f, 1f, 100f];

    public static readonly string[] Names = ["bevelled block", "cross prism", "noisy blob", "thin shell", "small cross prism"];

    /// <summary>The kinds of plane the fuzz run and the property tests cut with (see <see cref="Cut"/>).</summary>
    public static readonly string[] PlaneKinds = ["random", "vertex", "face", "axis"];

    public static Mesh Create(string name, float size) => name switch
    {
        "bevelled block" => BevelledBlock(size),
        "cross prism" => CrossPrism(size),
        "small cross prism" => SmallCrossPrism(size),
        "noisy blob" => NoisyBlob(size),
        "thin shell" => ThinShell(size),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// A seeded cut of the mesh. Half the cuts take a random direction through a random point of the central part of
    /// the bounds; the other half pass exactly through a vertex, along an axis (as a cut along a CAD model's faces and
    /// edges) or in a random direction, so that vertices lie on the plane.
    /// </summary>
    public static Plane3 RandomCut(Random random, Mesh mesh)
    {
        if (random.Next(2) == 0)
        {
            var bounds = mesh.Bounds;
            var normal = RandomDirection(random);
            var point = bounds.center + bounds.extents * 0.9f * new Vec3(Signed(random), Signed(random), Signed(random));
            return new Plane3(normal, -Vec3.Dot(normal, point));
        }
        var vertex = mesh.Vertices[random.Next(mesh.VertexCount)];
        var direction = random.Next(2) == 0 ? RandomDirection(random) : random.Next(3) switch { 0 => Vec3.UnitX, 1 => Vec3.UnitY, _ => Vec3.UnitZ };
        return new Plane3(direction, -Vec3.Dot(direction, vertex));
    }

    /// <summary>
    /// A seeded cut of the given kind: "random" (a random direction through a random point of the central part of the
    /// bounds), "vertex" (a random direction exactly through a vertex), "face" (the plane of a triangle, from its corners,
    /// either way round: the face and the corners that round off it lie on the plane up to rounding) or "axis" (along an
    /// axis through a vertex: the heights of a CAD model's faces and edge loops).
    /// </summary>
    public static Plane3 Cut(string kind, Random random, Mesh mesh)
    {
        switch (kind)
        {
            case "random":
            {
                var bounds = mesh.Bounds;
                var normal = RandomDirection(random);
                var point = bounds.center + bounds.extents * 0.9f * new Vec3(Signed(random), Signed(random), Signed(random));
                return new Plane3(normal, -Vec3.Dot(normal, point));
            }
            case "vertex":
            {
                var vertex = mesh.Vertices[random.Next(mesh.VertexCount)];
                var direction = RandomDirection(random);
                return new Plane3(direction, -Vec3.Dot(direction, vertex));
            }
            case "face":
            {
                var triangles = mesh.GetTriangles(0);
                while (true)
                {
                    int t = random.Next(triangles.Length / 3);
                    var a = mesh.Vertices[triangles[3 * t]];
                    var b = mesh.Vertices[triangles[3 * t + 1]];
                    var c = mesh.Vertices[triangles[3 * t + 2]];
                    var normal = Vec3.Normalize(Vec3.Cross(b - a, c - a));
                    if (!float.IsFinite(normal.X + normal.Y + normal.Z))
                        continue;
                    if (random.Next(2) == 0)
                        normal = -normal;
                    var corner = random.Next(3) switch { 0 => a, 1 => b, _ => c };
                    return new Plane3(normal, -Vec3.Dot(normal, corner));
                }
            }
            case "axis":
            {
                var vertex = mesh.Vertices[random.Next(mesh.VertexCount)];
                var axis = random.Next(3) switch { 0 => Vec3.UnitX, 1 => Vec3.UnitY, _ => Vec3.UnitZ };
                if (random.Next(2) == 0)
                    axis = -axis;
                return new Plane3(axis, -Vec3.Dot(axis, vertex));
            }
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>A number in [-1, 1).</summary>
    public static float Signed(Random random) => (float)(random.NextDouble() * 2 - 1);

    /// <summary>A unit direction, uniform over the sphere.</summary>
    public static Vec3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vec3(Signed(random), Signed(random), Signed(random));
            float length = v.Length();
            if (length > 0.1f && length <= 1)
                return v / length;
        }
    }

    /// <summary>A block whose profile is a rectangle with cut corners, bevelled at top and bottom.</summary>
    public static Mesh BevelledBlock(float size)
    {
        Vec2[] profile = [new(1, -0.4f), new(1, 0.4f), new(0.8f, 0.6f), new(-0.8f, 0.6f), new(-1, 0.4f), new(-1, -0.4f), new(-0.8f, -0.6f), new(0.8f, -0.6f)];
        return Prism("bevelled block", profile, [(0.9f, -0.5f), (1, -0.4f), (1, 0.4f), (0.9f, 0.5f)], size, strips: 12, rows: 6);
    }

    /// <summary>A plus-shaped (concave) prism without bevels, its caps fans from the centre.</summary>
    public static Mesh CrossPrism(float size)
    {
        Vec2[] profile =
        [
            new(1, -0.3f), new(1, 0.3f), new(0.3f, 0.3f), new(0.3f, 1), new(-0.3f, 1), new(-0.3f, 0.3f),
            new(-1, 0.3f), new(-1, -0.3f), new(-0.3f, -0.3f), new(-0.3f, -1), new(0.3f, -1), new(0.3f, -0.3f),
        ];
        return Prism("cross prism", profile, [(1, -0.35f), (1, 0.35f)], size, strips: 9, rows: 10);
    }

    /// <summary>The cross prism with fewer strips and rows: 480 triangles, the size of a small prop.</summary>
    public static Mesh SmallCrossPrism(float size)
    {
        Vec2[] profile =
        [
            new(1, -0.3f), new(1, 0.3f), new(0.3f, 0.3f), new(0.3f, 1), new(-0.3f, 1), new(-0.3f, 0.3f),
            new(-1, 0.3f), new(-1, -0.3f), new(-0.3f, -0.3f), new(-0.3f, -1), new(0.3f, -1), new(0.3f, -0.3f),
        ];
        return Prism("small cross prism", profile, [(1, -0.35f), (1, 0.35f)], size, strips: 4, rows: 4);
    }

    /// <summary>An icosphere pushed in and out by smooth waves and a little seeded noise (2,560 triangles).</summary>
    public static Mesh NoisyBlob(float size, int seed = 7)
    {
        var sphere = TestMeshes.Icosphere(4);
        var random = new Random(seed);
        var points = sphere.Vertices.ToArray();
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            float r = 1 + 0.18f * MathF.Sin(3 * p.X + 1) * MathF.Sin(2 * p.Y) + 0.1f * MathF.Cos(5 * p.Z) + 0.02f * (float)random.NextDouble();
            points[i] = p * r * size;
        }
        return Make("noisy blob", points, sphere.GetTriangles(0).ToArray());
    }

    /// <summary>A hollow wavy sphere: an outer surface and, 3 % of the size inside it, an inner one facing inwards.</summary>
    public static Mesh ThinShell(float size)
    {
        var sphere = TestMeshes.Icosphere(3);
        var outer = sphere.Vertices.ToArray();
        for (int i = 0; i < outer.Length; i++)
            outer[i] *= (1 + 0.1f * MathF.Sin(4 * outer[i].X) * MathF.Cos(3 * outer[i].Z)) * size;
        var triangles = sphere.GetTriangles(0).ToArray();
        int n = outer.Length;
        var points = new Vec3[2 * n];
        outer.CopyTo(points, 0);
        for (int i = 0; i < n; i++)
            points[n + i] = outer[i] * 0.97f;
        var all = new int[2 * triangles.Length];
        triangles.CopyTo(all, 0);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            // The inner surface faces into the hollow: the same triangles, turned.
            all[triangles.Length + t] = n + triangles[t];
            all[triangles.Length + t + 1] = n + triangles[t + 2];
            all[triangles.Length + t + 2] = n + triangles[t + 1];
        }
        return Make("thin shell", points, all);
    }

    /// <summary>
    /// A flat-shaded prism along y from a profile that is star-shaped about the origin (counter-clockwise in x, z):
    /// each side of the profile is split into <paramref name="strips"/> and each band between two layers into
    /// <paramref name="rows"/>, and the two caps are fans from the centre. A layer is (scale of the profile, height).
    /// </summary>
    private static Mesh Prism(string name, Vec2[] profile, (float scale, float y)[] layers, float size, int strips, int rows)
    {
        var points = new List<Vec3>();
        var triangles = new List<int>();
        Vec3 At(Vec2 p, (float scale, float y) layer) => new Vec3(p.X * layer.scale, layer.y, p.Y * layer.scale) * size;

        void Triangle(int a, int b, int c, Vec3 outward)
        {
            var face = Vec3.Cross(points[b] - points[a], points[c] - points[a]);
            if (Vec3.Dot(face, outward) < 0)
                (b, c) = (c, b);
            triangles.AddRange([a, b, c]);
        }

        // Walls: one grid of vertices per profile side and band, so every face edge is a seam.
        for (int side = 0; side < profile.Length; side++)
        {
            var from = profile[side];
            var to = profile[(side + 1) % profile.Length];
            for (int band = 0; band + 1 < layers.Length; band++)
            {
                int first = points.Count;
                for (int row = 0; row <= rows; row++)
                {
                    float v = (float)row / rows;
                    var layer = row == rows ? layers[band + 1] : (float.Lerp(layers[band].scale, layers[band + 1].scale, v), float.Lerp(layers[band].y, layers[band + 1].y, v));
                    for (int strip = 0; strip <= strips; strip++)
                        points.Add(At(strip == strips ? to : Vec2.Lerp(from, to, (float)strip / strips), layer));
                }
                for (int row = 0; row < rows; row++)
                    for (int strip = 0; strip < strips; strip++)
                    {
                        int a = first + row * (strips + 1) + strip, b = a + 1, c = a + strips + 1, d = c + 1;
                        var outward = points[a] + points[d] - new Vec3(0, points[a].Y + points[d].Y, 0);
                        Triangle(a, b, d, outward);
                        Triangle(a, d, c, outward);
                    }
            }
        }

        // Caps: a fan from the centre over the split sides, long thin triangles along each side.
        foreach (var (layer, outward) in new[] { (layers[0], -Vec3.UnitY), (layers[^1], Vec3.UnitY) })
        {
            int centre = points.Count;
            points.Add(new Vec3(0, layer.y, 0) * size);
            int first = points.Count;
            for (int side = 0; side < profile.Length; side++)
                for (int strip = 0; strip < strips; strip++)
                    points.Add(At(Vec2.Lerp(profile[side], profile[(side + 1) % profile.Length], (float)strip / strips), layer));
            int count = points.Count - first;
            for (int i = 0; i < count; i++)
                Triangle(centre, first + i, first + (i + 1) % count, outward);
        }
        return Make(name, [.. points], [.. triangles]);
    }

    /// <summary>A mesh with face-averaged normals, texture coordinates from x and z, and tangents.</summary>
    private static Mesh Make(string name, Vec3[] points, int[] triangles)
    {
        var normals = new Vec3[points.Length];
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var face = Vec3.Cross(points[triangles[t + 1]] - points[triangles[t]], points[triangles[t + 2]] - points[triangles[t]]);
            normals[triangles[t]] += face;
            normals[triangles[t + 1]] += face;
            normals[triangles[t + 2]] += face;
        }
        var uvs = new Vec2[points.Length];
        var tangents = new Vec4[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            normals[i] = Vec3.Normalize(normals[i]);
            uvs[i] = new Vec2(points[i].X, points[i].Z);
            var tangent = Vec3.Cross(MathF.Abs(normals[i].Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, normals[i]);
            tangents[i] = new Vec4(Vec3.Normalize(tangent), 1);
        }
        var mesh = new Mesh(name);
        if (points.Length > 65535)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(points);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SetTangents(tangents);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
