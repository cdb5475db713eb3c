namespace Cleave.Engine.Rendering;

/// <summary>
/// One drawable piece of a mesh: a submesh's triangles over at most 65536 vertices of their own, in the flat
/// arrays the GPU takes. A submesh with more vertices, or a mesh with 32-bit indices, becomes several chunks, so
/// every chunk draws with 16-bit indices.
/// </summary>
public sealed class MeshChunk
{
    public required int SubMesh;
    /// <summary>Index of each chunk vertex in the source mesh (skinning writes through it).</summary>
    public required int[] SourceVertex;
    public required float[] Positions;
    public required float[] Normals;
    public required float[] UVs;
    /// <summary>RGBA bytes per vertex, or null when the mesh has no colours.</summary>
    public required byte[]? Colors;
    public required ushort[] Indices;

    public int VertexCount => SourceVertex.Length;

    /// <summary>Drops the vertex arrays once they are on the GPU (static meshes keep nothing on the CPU).</summary>
    public void Release()
    {
        Positions = Normals = UVs = [];
        Colors = null;
        Indices = [];
    }
}

/// <summary>Turns an engine mesh into GPU-ready chunks. Pure managed code: runs, and is measured, without a window.</summary>
public static class MeshPacker
{
    public const int MaxChunkVertices = 65536;

    public static List<MeshChunk> Pack(Mesh mesh, int maxChunkVertices = MaxChunkVertices)
    {
        var chunks = new List<MeshChunk>();
        int n = mesh.VertexCount;
        var normals = mesh.Normals.Length == n ? null : ComputeNormals(mesh);
        var remap = new int[n];
        Array.Fill(remap, -1);
        var local = new List<int>();
        var indices = new List<ushort>();

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int need = 0;
                for (int k = 0; k < 3; k++)
                    if (remap[tris[t + k]] < 0) need++;
                if (local.Count + need > maxChunkVertices) Flush(mesh, s, normals, remap, local, indices, chunks);
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (remap[v] < 0)
                    {
                        remap[v] = local.Count;
                        local.Add(v);
                    }
                    indices.Add((ushort)remap[v]);
                }
            }
            Flush(mesh, s, normals, remap, local, indices, chunks);
        }
        return chunks;
    }

    private static void Flush(Mesh mesh, int subMesh, Vec3[]? computedNormals, int[] remap, List<int> local, List<ushort> indices, List<MeshChunk> chunks)
    {
        int n = mesh.VertexCount;
        var positions = mesh.Vertices;
        var normals = computedNormals ?? mesh.Normals;
        var uvs = mesh.UV;
        var colors = mesh.Colors;
        var colors32 = mesh.Colors32;
        if (indices.Count > 0)
        {
            int count = local.Count;
            var chunk = new MeshChunk
            {
                SubMesh = subMesh,
                SourceVertex = [.. local],
                Positions = new float[count * 3],
                Normals = new float[count * 3],
                UVs = new float[count * 2],
                Colors = colors.Length == n || colors32.Length == n ? new byte[count * 4] : null,
                Indices = [.. indices],
            };
            for (int i = 0; i < count; i++)
            {
                int v = local[i];
                Put3(chunk.Positions, i, positions[v]);
                Put3(chunk.Normals, i, normals[v]);
                if (uvs.Length == n)
                {
                    chunk.UVs[i * 2] = uvs[v].X;
                    chunk.UVs[i * 2 + 1] = uvs[v].Y;
                }
                if (chunk.Colors != null)
                {
                    var c = colors32.Length == n ? colors32[v] : colors[v].ToBytes();
                    chunk.Colors[i * 4] = c.r;
                    chunk.Colors[i * 4 + 1] = c.g;
                    chunk.Colors[i * 4 + 2] = c.b;
                    chunk.Colors[i * 4 + 3] = c.a;
                }
            }
            chunks.Add(chunk);
        }
        foreach (int v in local) remap[v] = -1;
        local.Clear();
        indices.Clear();
    }

    /// <summary>Copies skinned positions and normals (indexed like the source mesh) into a chunk's arrays.</summary>
    public static void Gather(MeshChunk chunk, ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals)
    {
        var map = chunk.SourceVertex;
        for (int i = 0; i < map.Length; i++)
        {
            Put3(chunk.Positions, i, positions[map[i]]);
            if (!normals.IsEmpty) Put3(chunk.Normals, i, normals[map[i]]);
        }
    }

    private static void Put3(float[] a, int i, Vec3 v)
    {
        a[i * 3] = v.X;
        a[i * 3 + 1] = v.Y;
        a[i * 3 + 2] = v.Z;
    }

    private static Vec3[] ComputeNormals(Mesh mesh)
    {
        // Without the caller's normals: flat enough from the triangles, and the mesh itself stays untouched.
        var v = mesh.Vertices;
        var normals = new Vec3[v.Length];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = v[tris[t]];
                var nrm = Vec3.Cross(v[tris[t + 1]] - a, v[tris[t + 2]] - a);
                normals[tris[t]] += nrm;
                normals[tris[t + 1]] += nrm;
                normals[tris[t + 2]] += nrm;
            }
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = MathX.SafeNormalize(normals[i], Vec3.UnitY);
        return normals;
    }
}
