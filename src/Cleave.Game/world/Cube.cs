namespace Cleave.Game.World;

/// <summary>Box mesh for cutting box colliders: 24 vertices (four per face, each face with its own normal) and 12 triangles.</summary>
public static class Cube
{
    private static readonly int[] Triangles =
    [
        3, 1, 0, 3, 2, 1, 7, 5, 4, 7, 6, 5, 11, 9, 8, 11, 10, 9,
        15, 13, 12, 15, 14, 13, 19, 17, 16, 19, 18, 17, 23, 21, 20, 23, 22, 21,
    ];

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>, in the collider's local space. Main thread.</summary>
    public static Mesh Create(Vec3 size, Vec3 center)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f, hz = size.Z * 0.5f;
        Vec3[] positions =
        [
            new(-hx, -hy, +hz), new(+hx, -hy, +hz), new(+hx, -hy, -hz), new(-hx, -hy, -hz), // bottom
            new(-hx, +hy, -hz), new(-hx, +hy, +hz), new(-hx, -hy, +hz), new(-hx, -hy, -hz), // left
            new(-hx, +hy, +hz), new(+hx, +hy, +hz), new(+hx, -hy, +hz), new(-hx, -hy, +hz), // front
            new(+hx, +hy, -hz), new(-hx, +hy, -hz), new(-hx, -hy, -hz), new(+hx, -hy, -hz), // back
            new(+hx, +hy, +hz), new(+hx, +hy, -hz), new(+hx, -hy, -hz), new(+hx, -hy, +hz), // right
            new(-hx, +hy, -hz), new(+hx, +hy, -hz), new(+hx, +hy, +hz), new(-hx, +hy, +hz), // top
        ];
        Vec3[] faceNormals = [-Vec3.UnitY, -Vec3.UnitX, Vec3.UnitZ, -Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY];
        Vec2[] faceUv = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)];

        var normals = new Vec3[24];
        var uv = new Vec2[24];
        for (int i = 0; i < 24; i++)
        {
            normals[i] = faceNormals[i / 4];
            uv[i] = faceUv[i % 4];
        }
        PrimitiveMesh.Offset(positions, center);

        var mesh = new Mesh("Cube");
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(Triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
