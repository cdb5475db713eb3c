namespace Cleave.Slicing;

/// <summary>
/// One cut kept as data: the uncut mesh's world positions and triangles, and the world plane. A cut that left an
/// unsound piece is written as one of these (see <see cref="DissectionCheck"/>) so that a test can replay it.
/// Plain data: any thread.
/// </summary>
public sealed class SliceCase
{
    /// <summary>What was wrong with the pieces when the case was kept.</summary>
    public string Fault = "";

    /// <summary>The plane's normal and distance: n · p + d = 0.</summary>
    public float[] Plane = [];

    /// <summary>World positions, three floats per vertex.</summary>
    public float[] Positions = [];

    /// <summary>One triangle list per submesh.</summary>
    public int[][] SubMeshes = [];

    /// <summary>The case of cutting <paramref name="subMeshes"/> over <paramref name="positions"/> by <paramref name="plane"/>.</summary>
    public static SliceCase Of(ReadOnlySpan<Vec3> positions, int[][] subMeshes, Plane3 plane, string fault)
    {
        var flat = new float[positions.Length * 3];
        for (int i = 0; i < positions.Length; i++)
            (flat[3 * i], flat[3 * i + 1], flat[3 * i + 2]) = (positions[i].X, positions[i].Y, positions[i].Z);
        return new SliceCase
        {
            Fault = fault,
            Plane = [plane.Normal.X, plane.Normal.Y, plane.Normal.Z, plane.D],
            Positions = flat,
            SubMeshes = subMeshes,
        };
    }

    /// <summary>The plane as the dissector takes it.</summary>
    public Plane3 ToPlane() => new(Plane[0], Plane[1], Plane[2], Plane[3]);

    /// <summary>A mesh of the case's positions (world space) and triangles.</summary>
    public Mesh ToMesh()
    {
        var positions = new Vec3[Positions.Length / 3];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = new Vec3(Positions[3 * i], Positions[3 * i + 1], Positions[3 * i + 2]);
        var mesh = new Mesh("slice case") { IndexFormat = positions.Length > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.SetVertices(positions);
        mesh.SubMeshCount = SubMeshes.Length;
        for (int s = 0; s < SubMeshes.Length; s++)
            mesh.SetTriangles(SubMeshes[s], s);
        return mesh;
    }

    /// <summary>A short name from the kind of fault and a hash of the case: the same cut gets the same name.</summary>
    public string Name()
    {
        uint hash = 2166136261;
        void Mix(int value) => hash = (hash ^ (uint)value) * 16777619;
        foreach (float f in Plane) Mix(BitConverter.SingleToInt32Bits(f));
        foreach (float f in Positions) Mix(BitConverter.SingleToInt32Bits(f));
        foreach (var list in SubMeshes)
            foreach (int i in list) Mix(i);
        string kind = Fault.Contains("not finite") ? "non-finite" : Fault.Contains("twice") ? "folded" : "hole";
        return $"{kind}-{Positions.Length / 3}v-{hash:x8}";
    }

    public string ToJson() => JsonRecords.ToJson(this);

    /// <exception cref="System.Text.Json.JsonException">The text is not a slice case.</exception>
    public static SliceCase FromJson(string json) => JsonRecords.FromJson<SliceCase>(json);
}
