namespace Cleave.Game.Content;

/// <summary>
/// Builds the humanoid's skinned mesh: one closed shell per body part (tapered, rounded tubes and ellipsoids) that
/// overlap at the joints, with smooth normals, cylindrical texture coordinates and up to three bone weights per
/// vertex, blended half-and-half at each joint so limbs bend smoothly. Submeshes by material slot: skin, shirt, pants,
/// boots, eyes. The mesh lives in the character root's space; bind poses undo each bone's bind position.
/// </summary>
public static class HumanoidMesh
{
    public const int SkinSlot = 0, ShirtSlot = 1, PantsSlot = 2, BootsSlot = 3, EyesSlot = 4;
    public const int SlotCount = 5;

    private const int Around = 12;

    /// <summary>
    /// One body part: a tube from <paramref name="From"/> to <paramref name="To"/> with elliptical cross-sections
    /// (x and z radii at each end), closed by rounded caps whose length is the radius times <paramref name="CapScale"/>.
    /// Weights go to <paramref name="Bone"/>, blended toward <paramref name="BlendFrom"/> at the start and
    /// <paramref name="BlendTo"/> at the end (-1: no blend).
    /// </summary>
    private sealed record Shell(Vec3 From, Vec3 To, Vec2 RadiusFrom, Vec2 RadiusTo, int Bone, int BlendFrom, int BlendTo, int Slot,
        float CapScale = 1f, float BlendLength = 0.35f);

    public static Mesh Build()
    {
        var bind = HumanoidRig.BindPositions();
        var shells = Shells(bind);

        var vertices = new List<Vec3>();
        var weights = new List<BoneWeight4>();
        var uvs = new List<Vec2>();
        var triangles = new List<int>[SlotCount];
        for (int s = 0; s < SlotCount; s++) triangles[s] = [];
        foreach (var shell in shells) AddShell(shell, vertices, weights, uvs, triangles[shell.Slot]);

        var mesh = new Mesh("Humanoid");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetUVs(0, uvs.ToArray());
        mesh.SetBoneWeights(weights.ToArray());
        mesh.SubMeshCount = SlotCount;
        for (int s = 0; s < SlotCount; s++) mesh.SetTriangles(triangles[s].ToArray(), s);
        mesh.RecalculateNormals();
        var bindposes = new Mat4x4[bind.Length];
        for (int b = 0; b < bind.Length; b++) bindposes[b] = Mat4x4.CreateTranslation(-bind[b]);
        mesh.SetBindposes(bindposes);
        return mesh;
    }

    private static List<Shell> Shells(Vec3[] p)
    {
        var up = Vec3.UnitY;
        var shells = new List<Shell>
        {
            new(p[HumanoidRig.Hips] - up * 0.07f, p[HumanoidRig.Hips] + up * 0.05f, new(0.155f, 0.115f), new(0.15f, 0.11f),
                HumanoidRig.Hips, -1, HumanoidRig.Spine, PantsSlot, 0.7f),
            new(p[HumanoidRig.Hips] + up * 0.03f, p[HumanoidRig.Chest] - up * 0.02f, new(0.14f, 0.1f), new(0.16f, 0.105f),
                HumanoidRig.Spine, HumanoidRig.Hips, HumanoidRig.Chest, ShirtSlot, 0.6f, 0.5f),
            new(p[HumanoidRig.Chest], p[HumanoidRig.Chest] + up * 0.15f, new(0.175f, 0.11f), new(0.2f, 0.115f),
                HumanoidRig.Chest, HumanoidRig.Spine, -1, ShirtSlot, 0.55f),
            new(p[HumanoidRig.Neck] - up * 0.04f, p[HumanoidRig.Head] + up * 0.02f, new(0.05f, 0.05f), new(0.047f, 0.047f),
                HumanoidRig.Neck, HumanoidRig.Chest, HumanoidRig.Head, SkinSlot),
            new(p[HumanoidRig.Head] + up * 0.07f, p[HumanoidRig.Head] + up * 0.14f, new(0.1f, 0.11f), new(0.1f, 0.11f),
                HumanoidRig.Head, -1, -1, SkinSlot, 1.05f),
        };
        // Eyes: two small dark ellipsoids on the front of the head.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = p[HumanoidRig.Head] + new Vec3(0.038f * side, 0.115f, 0.098f);
            shells.Add(new(eye - Vec3.UnitZ * 0.004f, eye + Vec3.UnitZ * 0.004f, new(0.016f, 0.02f), new(0.016f, 0.02f),
                HumanoidRig.Head, -1, -1, EyesSlot, 0.8f));
        }
        AddLimbs(shells, p, HumanoidRig.UpperArmL, HumanoidRig.LowerArmL, HumanoidRig.HandL, -1f);
        AddLimbs(shells, p, HumanoidRig.UpperArmR, HumanoidRig.LowerArmR, HumanoidRig.HandR, 1f);
        AddLegs(shells, p, HumanoidRig.UpperLegL, HumanoidRig.LowerLegL, HumanoidRig.FootL);
        AddLegs(shells, p, HumanoidRig.UpperLegR, HumanoidRig.LowerLegR, HumanoidRig.FootR);
        return shells;
    }

    private static void AddLimbs(List<Shell> shells, Vec3[] p, int upper, int lower, int hand, float side)
    {
        var shoulder = p[upper];
        shells.Add(new(shoulder + Vec3.UnitY * 0.02f, p[lower], new(0.06f, 0.06f), new(0.046f, 0.048f),
            upper, HumanoidRig.Chest, lower, ShirtSlot, 0.9f, 0.25f));
        shells.Add(new(p[lower], p[hand], new(0.046f, 0.048f), new(0.036f, 0.038f), lower, upper, hand, ShirtSlot, 1f, 0.3f));
        shells.Add(new(p[hand], p[hand] + new Vec3(0.01f * side, -0.09f, 0.005f), new(0.042f, 0.024f), new(0.038f, 0.02f),
            hand, lower, -1, SkinSlot, 1f, 0.3f));
    }

    private static void AddLegs(List<Shell> shells, Vec3[] p, int upper, int lower, int foot)
    {
        shells.Add(new(p[upper] + Vec3.UnitY * 0.02f, p[lower], new(0.088f, 0.09f), new(0.062f, 0.066f),
            upper, HumanoidRig.Hips, lower, PantsSlot, 0.8f, 0.25f));
        shells.Add(new(p[lower], p[foot], new(0.062f, 0.066f), new(0.046f, 0.05f), lower, upper, foot, PantsSlot, 1f, 0.3f));
        shells.Add(new(p[foot] + new Vec3(0, -0.035f, -0.04f), p[foot] + new Vec3(0, -0.05f, 0.13f), new(0.05f, 0.045f), new(0.048f, 0.035f),
            foot, lower, -1, BootsSlot, 1f, 0.25f));
    }

    /// <summary>Appends one closed shell: a pole, cap rings, tube rings, cap rings, a pole.</summary>
    private static void AddShell(Shell s, List<Vec3> vertices, List<BoneWeight4> weights, List<Vec2> uvs, List<int> triangles)
    {
        var axis = s.To - s.From;
        float length = axis.Length();
        var w = length > 1e-6f ? axis / length : Vec3.UnitY;
        // A frame around the axis: u and v span the cross-section (u toward +x where possible, v toward +z).
        var u = Vec3.Normalize(Vec3.Cross(MathF.Abs(w.Z) < 0.9f ? Vec3.UnitZ : Vec3.UnitY, w));
        var v = Vec3.Cross(w, u);
        if (u.X < 0) { u = -u; v = -v; }

        const int capRings = 3;
        int tubeRings = Math.Max(1, (int)MathF.Ceiling(length / 0.07f));
        var rings = new List<(Vec3 center, Vec2 radius)>();
        for (int k = 1; k <= capRings; k++)
        {
            float phi = MathF.PI / 2f * k / capRings;
            float axial = MathF.Cos(phi) * MathF.Max(s.RadiusFrom.X, s.RadiusFrom.Y) * s.CapScale;
            rings.Add((s.From - w * axial, s.RadiusFrom * MathF.Sin(phi)));
        }
        for (int k = 1; k <= tubeRings; k++)
        {
            float t = (float)k / tubeRings;
            rings.Add((Vec3.Lerp(s.From, s.To, t), Vec2.Lerp(s.RadiusFrom, s.RadiusTo, t)));
        }
        for (int k = capRings - 1; k >= 1; k--)
        {
            float phi = MathF.PI / 2f * k / capRings;
            float axial = MathF.Cos(phi) * MathF.Max(s.RadiusTo.X, s.RadiusTo.Y) * s.CapScale;
            rings.Add((s.To + w * axial, s.RadiusTo * MathF.Sin(phi)));
        }
        float startCap = MathF.Max(s.RadiusFrom.X, s.RadiusFrom.Y) * s.CapScale;
        float endCap = MathF.Max(s.RadiusTo.X, s.RadiusTo.Y) * s.CapScale;
        float total = startCap + length + endCap;

        void Add(Vec3 pos, float ringU)
        {
            vertices.Add(pos);
            float along = Vec3.Dot(pos - s.From, w);
            uvs.Add(new Vec2(ringU, (along + startCap) / total));
            weights.Add(Weight(s, along, length));
        }

        int first = vertices.Count;
        Add(s.From - w * startCap, 0f);
        foreach (var (center, radius) in rings)
            for (int a = 0; a < Around; a++)
            {
                float angle = 2f * MathF.PI * a / Around;
                Add(center + u * (MathF.Cos(angle) * radius.X) + v * (MathF.Sin(angle) * radius.Y), (float)a / Around);
            }
        Add(s.To + w * endCap, 0.5f);

        int ringStart(int r) => first + 1 + r * Around;
        int last = vertices.Count - 1;
        // u × v = w, so going around a → a+1 turns from u to v; the windings below face outward.
        for (int a = 0; a < Around; a++)
        {
            int b = (a + 1) % Around;
            triangles.AddRange([first, ringStart(0) + b, ringStart(0) + a]);
        }
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int a = 0; a < Around; a++)
            {
                int b = (a + 1) % Around;
                int p0 = ringStart(r) + a, p1 = ringStart(r) + b, q0 = ringStart(r + 1) + a, q1 = ringStart(r + 1) + b;
                triangles.AddRange([p0, q1, q0, p0, p1, q1]);
            }
        int lastRing = ringStart(rings.Count - 1);
        for (int a = 0; a < Around; a++)
        {
            int b = (a + 1) % Around;
            triangles.AddRange([last, lastRing + a, lastRing + b]);
        }
    }

    /// <summary>Weights of a vertex <paramref name="along"/> metres down a shell: half-and-half at the joints, fading into the own bone.</summary>
    private static BoneWeight4 Weight(Shell s, float along, float length)
    {
        float blend = MathF.Max(length * s.BlendLength, 0.01f);
        float fromShare = s.BlendFrom < 0 ? 0f : 0.5f * (1f - SmoothStep(Math.Clamp(along / blend, 0f, 1f)));
        float toShare = s.BlendTo < 0 ? 0f : 0.5f * SmoothStep(Math.Clamp((along - (length - blend)) / blend, 0f, 1f));
        float own = 1f - fromShare - toShare;
        var weight = new BoneWeight4(s.Bone, own);
        int slot = 1;
        if (fromShare > 0f) weight.Set(slot++, s.BlendFrom, fromShare);
        if (toShare > 0f) weight.Set(slot, s.BlendTo, toShare);
        return weight;
    }

    private static float SmoothStep(float t) => t * t * (3f - 2f * t);
}
