using System.Runtime.InteropServices;

namespace Cleave.Slicing;

/// <summary>
/// An editable copy of an engine mesh: per-vertex attribute lists, one triangle list per submesh, and the materials.
/// <para>
/// Layout and invariants: <see cref="Vertices"/> is always present; every other attribute list is either absent
/// (null, never an empty list) or has exactly one entry per vertex; every index in <see cref="SubMeshes"/> is a valid
/// position in <see cref="Vertices"/>, three per triangle in winding order; <see cref="Materials"/>, when present, has one
/// entry per submesh. <see cref="CheckInvariants"/> tests all of that and that every value is finite.
/// Positions, normals and tangents are in the mesh's own (local) space.
/// </para>
/// <para>
/// Threads: built from a snapshot of the engine mesh (<see cref="Mesh.Clone"/>) by the worker thread that runs its
/// slice, edited only by it, and read again on the main thread after the slice has been handed over. Nothing is locked.
/// </para>
/// </summary>
public sealed class MeshData
{
    public List<Vec3> Vertices { get; set; }
    public List<Vec3>? Normals { get; set; }
    public List<Color4f>? Colors { get; set; }
    public List<Color4b>? Colors32 { get; set; }
    public List<Vec2>? UV { get; set; }
    public List<Vec2>? UV2 { get; set; }
    public List<Vec2>? UV3 { get; set; }
    public List<Vec2>? UV4 { get; set; }

    /// <summary>Per-vertex tangents, w = handedness.</summary>
    public List<Vec4>? Tangents { get; set; }
    public List<BoneWeight4>? BoneWeights { get; set; }

    /// <summary>The skin's bind poses, passed through unchanged.</summary>
    public Mat4x4[]? Bindposes { get; set; }

    /// <summary>Entry s is the triangle list of submesh s. A fresh copy leaves every entry unset (null) until a slice writes it.</summary>
    public int[][] SubMeshes { get; set; }

    /// <summary>One per submesh, in submesh order; shared by reference between the results of one slice until an edit replaces it.</summary>
    public Material[]? Materials { get; set; }

    public bool NormalsExists => Normals != null;
    public bool ColorsExists => Colors != null;
    public bool Colors32Exists => Colors32 != null;
    public bool UVExists => UV != null;
    public bool UV2Exists => UV2 != null;
    public bool UV3Exists => UV3 != null;
    public bool UV4Exists => UV4 != null;
    public bool TangentsExists => Tangents != null;
    public bool BoneWeightsExists => BoneWeights != null;
    public bool MaterialsExists => Materials != null;

    /// <summary>
    /// Copies every vertex channel of <paramref name="mesh"/> (on a worker: of a snapshot no other thread changes, see
    /// <see cref="Mesh.Clone"/>). Triangles are not copied; the submesh slots
    /// are left unset for the dissector to fill. <paramref name="materials"/> is kept by reference.
    /// </summary>
    public MeshData(Mesh mesh, Material[]? materials)
    {
        Materials = materials;
        Bindposes = mesh.Bindposes.Length == 0 ? null : mesh.Bindposes.ToArray();

        // Room for the cut vertices a slice appends, so that the copy is not regrown mid-slice.
        int count = mesh.VertexCount;
        // Room for a cut: its vertices and caps grow with the square root of the triangle count (a plane crosses about
        // that many triangles), with margin; large meshes get an eighth more.
        int triangles = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            triangles += mesh.GetTriangles(s).Length / 3;
        int capacity = count + Math.Max(count / 8, 8 * (int)Math.Sqrt(triangles) + 64);
        Vertices = Copy(mesh.Vertices, capacity)!;
        Normals = Copy(mesh.Normals, capacity);
        Colors = Copy(mesh.Colors, capacity);
        Colors32 = Copy(mesh.Colors32, capacity);
        UV = Copy(mesh.UV, capacity);
        UV2 = Copy(mesh.UV2, capacity);
        UV3 = Copy(mesh.UV3, capacity);
        UV4 = Copy(mesh.UV4, capacity);
        Tangents = Copy(mesh.Tangents, capacity);
        BoneWeights = Copy(mesh.BoneWeights, capacity);
        Vertices ??= [];

        SubMeshes = new int[mesh.SubMeshCount][];
    }

    /// <summary>
    /// A new engine mesh built from this record (32-bit indices from 65536 vertices on), by the thread that edits the
    /// record; the mesh is that thread's until it hands it over. Materials are not
    /// part of a mesh; they go with the renderer. The record is not changed.
    /// </summary>
    /// <exception cref="InvalidOperationException">A submesh slot was never filled.</exception>
    public Mesh GenerateMesh()
    {
        var mesh = new Mesh();
        if (Vertices.Count > 65535)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertexChannels(Vertices, Normals, Colors, Colors32, UV, UV2, UV3, UV4, Tangents, BoneWeights);
        if (BoneWeights != null)
            mesh.SetBindposes(Bindposes);

        mesh.SubMeshCount = SubMeshes.Length;
        for (int s = 0; s < SubMeshes.Length; s++)
        {
            var triangles = SubMeshes[s] ?? throw new InvalidOperationException($"Submesh {s} of the mesh data was never filled.");
            mesh.SetTriangles(triangles, s);
        }
        return mesh;
    }

    /// <summary>
    /// The first broken invariant, or null when the record is sound: every present list as long as
    /// <see cref="Vertices"/>, every submesh filled with whole triangles of in-range indices, one material per submesh,
    /// every float finite.
    /// </summary>
    public string? FindInvariantViolation()
    {
        int n = Vertices.Count;
        string? problem =
            Length(Normals, n, nameof(Normals)) ?? Length(Colors, n, nameof(Colors)) ?? Length(Colors32, n, nameof(Colors32)) ??
            Length(UV, n, nameof(UV)) ?? Length(UV2, n, nameof(UV2)) ?? Length(UV3, n, nameof(UV3)) ?? Length(UV4, n, nameof(UV4)) ??
            Length(Tangents, n, nameof(Tangents)) ?? Length(BoneWeights, n, nameof(BoneWeights));
        if (problem != null)
            return problem;

        if (Materials != null && Materials.Length != SubMeshes.Length)
            return $"{Materials.Length} materials for {SubMeshes.Length} submeshes";
        for (int s = 0; s < SubMeshes.Length; s++)
        {
            var triangles = SubMeshes[s];
            if (triangles == null)
                return $"submesh {s} is unset";
            if (triangles.Length % 3 != 0)
                return $"submesh {s} has {triangles.Length} indices, not whole triangles";
            for (int i = 0; i < triangles.Length; i++)
                if ((uint)triangles[i] >= (uint)n)
                    return $"submesh {s} index {triangles[i]} at {i} is out of range for {n} vertices";
        }

        foreach (var v in CollectionsMarshal.AsSpan(Vertices))
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                return "a vertex position is not finite";
        if (Normals != null)
            foreach (var v in CollectionsMarshal.AsSpan(Normals))
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                    return "a normal is not finite";
        if (Tangents != null)
            foreach (var v in CollectionsMarshal.AsSpan(Tangents))
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || !float.IsFinite(v.W))
                    return "a tangent is not finite";
        if (Colors != null)
            foreach (var c in CollectionsMarshal.AsSpan(Colors))
                if (!float.IsFinite(c.r) || !float.IsFinite(c.g) || !float.IsFinite(c.b) || !float.IsFinite(c.a))
                    return "a colour is not finite";
        foreach (var uvs in (ReadOnlySpan<List<Vec2>?>)[UV, UV2, UV3, UV4])
            if (uvs != null)
                foreach (var v in CollectionsMarshal.AsSpan(uvs))
                    if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
                        return "a texture coordinate is not finite";
        if (BoneWeights != null)
            foreach (var w in CollectionsMarshal.AsSpan(BoneWeights))
                if (!float.IsFinite(w.weight0) || !float.IsFinite(w.weight1) || !float.IsFinite(w.weight2) || !float.IsFinite(w.weight3))
                    return "a bone weight is not finite";
        if (Bindposes != null)
            foreach (var m in Bindposes)
                if (!float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 +
                                    m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44))
                    return "a bind pose is not finite";
        return null;
    }

    /// <summary>Throws with the first broken invariant (see <see cref="FindInvariantViolation"/>).</summary>
    /// <exception cref="InvalidOperationException">An invariant is broken.</exception>
    public void CheckInvariants()
    {
        var problem = FindInvariantViolation();
        if (problem != null)
            throw new InvalidOperationException("Mesh data is invalid: " + problem + ".");
    }

    private static string? Length<T>(List<T>? list, int count, string name) =>
        list == null || list.Count == count ? null : $"{name} has {list.Count} entries for {count} vertices";

    /// <summary>A list holding <paramref name="source"/>, or null for an absent (empty) channel.</summary>
    private static List<T>? Copy<T>(ReadOnlySpan<T> source, int capacity)
    {
        if (source.Length == 0)
            return null;
        var list = new List<T>(capacity);
        list.AddRange(source);
        return list;
    }
}
