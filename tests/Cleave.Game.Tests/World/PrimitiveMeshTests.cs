/*
 * Checks the cube, icosphere and capsule builders for vertex and triangle counts, closed surfaces,
 * outward faces, sizes and vertex layout. Shapes holds the expected numbers and Make builds the
 * mesh for each name, so the sizes in the two must be changed together. The remaining tests call
 * the builders directly to pin down single layouts and edge cases.
 */
using Cleave.Game.World;

namespace Cleave.Game.Tests.World;

public sealed class PrimitiveMeshTests
{
    /// <summary>
    /// One subdivision of an icosahedron gives 20 × 4 = 80 triangles and 12 + 30 = 42 vertices. The
    /// capsule has 2 poles and 8 rings of 12, so 98 vertices; its straight part is 6 − 2 × 2 = 2
    /// long.
    /// </summary>
    public static TheoryData<string, int, int, float> Shapes => new()
    {
        // name, vertices, triangles, expected volume (approximate for the curved ones)
        { "cube", 24, 12, 2 * 3 * 4 },
        { "icosphere", 42, 80, 4f / 3f * MathF.PI * 8 },
        { "capsule", 98, 192, MathF.PI * 4 * 2 + 4f / 3f * MathF.PI * 8 },
    };

    /// <summary>
    /// The last arm takes every other name, so a misspelt one builds a capsule.
    /// </summary>
    private static Mesh Make(string name, Vec3 center) => name switch
    {
        "cube" => Cube.Create(new Vec3(2, 3, 4), center),
        "icosphere" => IcoSphere.Create(2, center, 1),
        _ => Capsule.Create(2, 6, 1, center, 12, 4),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_AreClosed_FaceOutward_AndHaveTheirSizes(string name, int vertices, int triangles, float volume)
    {
        var m = Make(name, Vec3.Zero);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
        var report = MeshChecks.Check(m);
        Assert.True(report is { Closure: MeshClosure.Closed, MisusedEdges: 0, Shells: 1 }, $"{name}: {report}");
        // Flat facets cut inside a curved surface, so less volume is accepted. An inside-out mesh
        // has a negative volume and fails.
        Assert.InRange(report.SignedVolume, volume * 0.75f, volume * 1.001f);

        var moved = Make(name, new Vec3(5, -1, 2));
        Assert.Equal(m.Bounds.center + new Vec3(5, -1, 2), moved.Bounds.center);
        Assert.InRange(MeshChecks.Check(moved).SignedVolume, report.SignedVolume * 0.999f, report.SignedVolume * 1.001f);
    }

    [Fact]
    public void Cube_FaceLayoutAndTextureCoordinates()
    {
        var m = Cube.Create(new Vec3(2, 2, 2), Vec3.Zero);
        Assert.Equal(new Vec3(-1, -1, 1), m.Vertices[0]);
        // Each face has four vertices of its own, so index 20 begins the sixth face.
        Assert.Equal(Vec3.UnitY, m.Normals[20]);
        Assert.Equal([new Vec2(1, 1), new Vec2(0, 1), new Vec2(0, 0), new Vec2(1, 0)], m.UV[..4].ToArray());
        Assert.Equal([3, 1, 0, 3, 2, 1], m.GetTriangles(0)[..6].ToArray());
    }

    [Fact]
    public void ShortCapsule_IsASphereWithCoincidingEquators()
    {
        // The height of 1.2 is less than twice the radius, so no straight part is left and every
        // vertex lies at distance 1 from the centre.
        var m = Capsule.Create(1, 1.2f, 1, Vec3.Zero, 12, 4);
        foreach (var p in m.Vertices) Assert.InRange(p.Length(), 0.9999f, 1.0001f);
        // The last ring of the upper half and the first ring of the lower half lie on each other.
        Assert.Equal(m.Vertices[1 + 3 * 12], m.Vertices[12 * 4 + 1]);
        Assert.Empty(m.Normals.ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Capsule_DirectionPicksTheLongAxis(int direction)
    {
        var size = Capsule.Create(0.5f, 4, direction, Vec3.Zero, 12, 4).Bounds.Size;
        float along = direction == 0 ? size.X : size.Z;
        Assert.Equal(4f, along, 3);
        Assert.Equal(1f, size.Y, 3);
    }

    [Fact]
    public void IcoSphere_NormalsArePositionsDirections_AfterTheCentreMoved()
    {
        var m = IcoSphere.Create(1, new Vec3(0, 3, 0), 0);
        // With no subdivision the 12 corners of the icosahedron remain.
        Assert.Equal(12, m.VertexCount);
        Assert.Equal(Vec3.Normalize(m.Vertices[0]), m.Normals[0]);
        Assert.All(m.UV.ToArray(), uv => Assert.Equal(Vec2.Zero, uv));
    }
}
