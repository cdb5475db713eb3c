/*
 * Pins down how a Mesh checks and derives its data, using a small two-triangle quad and meshes
 * sized at the index format limit. Each test sets the vertices first, since channels and triangle
 * indices are checked against their count.
 */
namespace Cleave.Engine.Tests.Assets;

public sealed class MeshTests
{
    /// <summary>
    /// The fifth vertex, (9, 9, 9), belongs to no triangle, so bounds that took in every vertex
    /// would fail the test.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh("quad");
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(9, 9, 9)]);
        m.SubMeshCount = 2;
        m.SetTriangles([0, 2, 1], 0);
        m.SetTriangles([0, 3, 2], 1);
        return m;
    }

    [Fact]
    public void Bounds_FollowTheTriangles_NotUnusedVertices()
    {
        var m = Quad();
        Assert.Equal(new Vec3(0.5f, 0.5f, 0), m.Bounds.center);
        Assert.Equal(new Vec3(1, 1, 0), m.Bounds.Size);
        Assert.Equal(2, m.TriangleCount);
        Assert.Equal([0, 2, 1, 0, 3, 2], m.GetAllTriangles());
    }

    [Fact]
    public void Channels_MustMatchVertexCount_AndChangesBumpTheVersion()
    {
        var m = Quad();
        int v = m.Version;
        // Three normals for five vertices, an index past the last vertex (4), and an index count
        // that is no multiple of three.
        Assert.Throws<ArgumentException>(() => m.SetNormals(new Vec3[3]));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 7], 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));
        m.SetUVs(1, new Vec2[5]);
        Assert.Equal(5, m.UV2.Length);
        Assert.True(m.UV.IsEmpty);
        Assert.True(m.Version > v);

        m.SetVertices(new Vec3[4]); // a channel of the old length no longer fits and is dropped
        Assert.True(m.UV2.IsEmpty);
    }

    /// <summary>
    /// The vertex count picks the format, and narrowing it by hand afterwards throws.
    /// </summary>
    [Theory]
    [InlineData(65535, IndexFormat.UInt16)]
    [InlineData(65536, IndexFormat.UInt32)]
    public void IndexFormat_SwitchesTo32BitAboveFFFF(int vertices, IndexFormat expected)
    {
        var m = new Mesh();
        m.SetVertices(new Vec3[vertices]);
        Assert.Equal(expected, m.IndexFormat);
        if (expected == IndexFormat.UInt32) Assert.Throws<InvalidOperationException>(() => m.IndexFormat = IndexFormat.UInt16);
    }
}
