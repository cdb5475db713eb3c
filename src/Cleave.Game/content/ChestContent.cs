using Cleave.Game.Rewards;
using Cleave.Game.World;
using Cleave.Game.Effects;

namespace Cleave.Game.Content;

/// <summary>
/// The chest at a level's finish (templates outside every scene):
/// <code>
/// Chest          Case, at the chest's opening (so its burst, pick-ups and blast start there); the wooden body
///                with gold bands and a heap of gold inside below it, a static box collider
///   Lid          CaseUnlock; hinged at the back edge, closed at a local x angle of 90°, open (upright) at 0°
///   Golden bar   GoldenBar, CuttableObject, blade contact, kinematic body, on "Destructible"; inactive, at zero
///                size in the chest
///     Glow       a soft gold halo and sparkles, put out by the first cut
///   Bar blast    the fountain of gold that releases the bar
/// </code>
/// The bar's object rises <see cref="GoldenBar.RiseHeight"/> units from the chest's opening, but its ingot (mesh,
/// collider and glow) hangs <see cref="BarHang"/> below the object, growing with it: so the bar comes up out of the
/// chest and floats above it at <see cref="BarHeight"/>, where the swordsman's blade reaches it. From his pivot 3 m
/// up the attack pose strikes ahead and downward, as at a fighter's belly 8 units off; with the chest 5.6 units
/// beyond the finish waypoint (some 7.5 from where he stops) the blade meets a bar up to about 1.8 m high.
/// <para>Seen from the camera, high behind the swordsman, the risen bar stands clear above the open chest: the chest
/// is low and shallow (front to back), so its upright lid is short and stays below the line of sight under the
/// bar, and the ingot is large.</para> Main thread.
/// </summary>
public static class ChestContent
{
    /// <summary>The chest's size: its object's scale (the model below is built at 1).</summary>
    public const float Size = 1.1f;

    /// <summary>Height of the chest's opening above its feet, in the model's units: where its object sits.</summary>
    public const float RimHeight = 0.5f;

    /// <summary>Half the chest's depth (front to back), in the model's units; the lid is as long, so it stands as high when open.</summary>
    private const float HalfDepth = 0.22f;

    /// <summary>Half the chest's width, in the model's units.</summary>
    private const float HalfWidth = 0.75f;

    /// <summary>Height of the risen bar's centre above the chest's feet, world units.</summary>
    public const float BarHeight = 1.8f;

    /// <summary>How far the ingot hangs below the bar's object, in the model's units.</summary>
    public const float BarHang = (RimHeight * Size + GoldenBar.RiseHeight - BarHeight) / Size;

    private static readonly Material BarGold = new("Gold bar", new Color4f(0.95f, 0.62f, 0.08f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.3f, 0.16f, 0f) };
    private static readonly Material BarCut = new("Gold bar cut", new Color4f(1f, 0.9f, 0.5f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.7f, 0.55f, 0.2f) };
    private static readonly Material Hoard = new("Gold hoard", new Color4f(1f, 0.75f, 0.2f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.6f, 0.4f, 0.05f) };
    /// <summary>What this builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public Mesh? _body, _lid, _bar;
    }

    private static Built Assets => SceneAssets.Of<Built>();

    /// <summary>A chest under <paramref name="parent"/> with its feet at a local position, facing <paramref name="facing"/> degrees about y.</summary>
    public static Case Create(Transform parent, Vec3 position, float facing)
    {
        var chest = GameObject.CreateTemplate("Chest", parent);
        chest.Transform.LocalPosition = position + new Vec3(0f, RimHeight * Size, 0f);
        chest.Transform.LocalScale = new Vec3(Size);
        chest.Transform.LocalRotation = MathX.Euler(0f, facing, 0f);
        AddMesh(chest, Assets._body ??= Body(), LevelLook.ChestWood, LevelLook.ChestGold, Hoard);
        chest.AddComponent<ContactShadow>().radius = 1.1f * Size;
        var collider = chest.AddComponent<BoxCollider>();
        collider.Size = new Vec3(2f * HalfWidth, RimHeight, 2f * HalfDepth);
        collider.Center = new Vec3(0f, -0.5f * RimHeight, 0f);

        var lid = GameObject.CreateTemplate("Lid", chest.Transform);
        lid.Transform.LocalPosition = new Vec3(0f, 0f, -HalfDepth);
        lid.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        AddMesh(lid, Assets._lid ??= Lid(), LevelLook.ChestWood, LevelLook.ChestGold);
        var unlock = lid.AddComponent<CaseUnlock>();
        unlock._caseTop = lid.Transform;

        var box = chest.AddComponent<Case>();
        box._caseUnlock = unlock;
        box.goldenBar = Bar(chest.Transform);
        box.goldenBarBlast = Blast(chest.Transform);
        return box;
    }

    private static GoldenBar Bar(Transform chest)
    {
        var go = GameObject.CreateTemplate("Golden bar", chest);
        // A loose object like the props: the spin its first cut gives loose objects nearby tumbles its own pieces too.
        go.Layer = GameLayers.Destructible;
        go.Transform.LocalScale = Vec3.Zero;
        var mesh = Assets._bar ??= Ingot(new Vec2(1.8f, 0.7f), new Vec2(1.4f, 0.5f), 0.55f, -BarHang);
        AddMesh(go, mesh, BarGold);
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = mesh.Bounds.Size;
        collider.Center = mesh.Bounds.center;
        collider.Enabled = false; // the bar is cut only once it has risen
        var body = go.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.mass = 4f;
        var sliceable = CuttableProp.Add(go, BarCut, CutMaterial.Gold);

        var bar = go.AddComponent<GoldenBar>();
        bar._objectSlicer = sliceable;
        bar._collider = collider;
        bar._glow = Glow(go.Transform);
        go.SetActive(false);
        return bar;
    }

    /// <summary>A bright halo behind the ingot, pale so that the gold bar stands out on it against the gold chest, and slow sparkles rising off it.</summary>
    private static GameObject Glow(Transform bar)
    {
        var glow = GameObject.CreateTemplate("Glow", bar);
        glow.Transform.LocalPosition = new Vec3(0f, -BarHang, 0f);
        var halo = glow.AddComponent<Billboard>();
        halo.color = new Color4f(1f, 0.93f, 0.7f, 0.95f);
        halo.size = new Vec2(3.4f, 3.4f);
        halo.blend = ParticleBlend.Additive;
        var sparkles = glow.AddComponent<ParticleSystem>();
        sparkles.loop = true;
        sparkles.duration = 1f;
        sparkles.deactivateWhenDone = false;
        sparkles.rateOverTime = 14f;
        sparkles.startLifetimeMin = 0.6f; sparkles.startLifetimeMax = 1.1f;
        sparkles.startSpeedMin = 0.2f; sparkles.startSpeedMax = 0.7f;
        sparkles.startSizeMin = 0.08f; sparkles.startSizeMax = 0.16f; sparkles.endSizeScale = 0.2f;
        sparkles.gravityModifier = -0.05f; sparkles.drag = 0.5f; sparkles.emitRadius = 0.8f;
        sparkles.colorOverLifetime = new Gradient((0f, new Color4f(1f, 0.95f, 0.7f, 0f)), (0.3f, new Color4f(1f, 0.9f, 0.5f, 1f)), (1f, new Color4f(1f, 0.7f, 0.2f, 0f)));
        sparkles.maxParticles = 24;
        return glow;
    }

    /// <summary>A fountain of gold flakes thrown up out of the chest; played by the chest, not on activation.</summary>
    private static ParticleSystem Blast(Transform chest)
    {
        var go = GameObject.CreateTemplate("Bar blast", chest);
        go.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f); // the cone of emission (+z) points up
        var p = go.AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        p.deactivateWhenDone = false;
        p.duration = 0.1f;
        p.bursts = [new ParticleBurst(0f, 60)];
        p.maxParticles = 60;
        p.blend = ParticleBlend.Alpha;
        p.coneAngle = 28f;
        p.startLifetimeMin = 0.7f; p.startLifetimeMax = 1.2f;
        p.startSpeedMin = 5f; p.startSpeedMax = 10f;
        p.startSizeMin = 0.12f; p.startSizeMax = 0.24f; p.endSizeScale = 0.5f;
        p.gravityModifier = 1f; p.drag = 1.2f; p.emitRadius = 0.4f; p.velocityStretch = 0.02f;
        var gold = new Color4f(1f, 0.78f, 0.15f, 1f);
        p.colorOverLifetime = new Gradient((0f, new Color4f(1f, 0.95f, 0.6f, 1f)), (0.3f, gold), (1f, new Color4f(0.9f, 0.55f, 0.05f, 0f)));
        return p;
    }

    private static void AddMesh(GameObject go, Mesh mesh, params Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = materials;
    }

    /// <summary>The body: wood, gold bands round it and down its corners, a lock plate, and gold heaped inside (seen once the lid is up).</summary>
    private static Mesh Body()
    {
        var b = new PrimitiveMeshes.Builder("Chest");
        const float w = HalfWidth, d = HalfDepth, h = RimHeight * 0.5f;
        b.AddBox(new Vec3(0f, -h, 0f), new Vec3(w, h, d), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, -h, 0f), new Vec3(w + 0.03f, 0.05f, d + 0.03f), Quat.Identity, 1);
        b.AddBox(new Vec3(0f, -0.04f, 0f), new Vec3(w + 0.03f, 0.04f, d + 0.03f), Quat.Identity, 1);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                b.AddBox(new Vec3(sx * (w - 0.01f), -h, sz * (d - 0.01f)), new Vec3(0.05f, h, 0.05f), Quat.Identity, 1);
        b.AddBox(new Vec3(0f, -0.15f, d + 0.02f), new Vec3(0.11f, 0.11f, 0.04f), Quat.Identity, 1);
        b.AddEllipsoid(Vec3.Zero, new Vec3(w - 0.09f, 0.08f, d - 0.08f), Quat.Identity, 16, 6, 2);
        return b.Build();
    }

    /// <summary>The lid as it stands open: upright above its hinge (the back edge), its outside facing the back (−z).</summary>
    private static Mesh Lid()
    {
        var b = new PrimitiveMeshes.Builder("Chest lid");
        const float w = HalfWidth, d = HalfDepth;
        b.AddBox(new Vec3(0f, d, -0.12f), new Vec3(w + 0.02f, d + 0.02f, 0.12f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, d, -0.12f), new Vec3(w + 0.05f, d + 0.05f, 0.04f), Quat.Identity, 1);
        for (int s = -1; s <= 1; s += 2)
            b.AddBox(new Vec3(s * 0.5f, d, -0.12f), new Vec3(0.06f, d + 0.04f, 0.14f), Quat.Identity, 1);
        return b.Build();
    }

    /// <summary>
    /// A closed ingot centred at <paramref name="centreY"/> on the y axis: a <paramref name="bottom"/> rectangle (x by
    /// z) below a smaller <paramref name="top"/> one, <paramref name="height"/> apart; flat faces, each with its own
    /// normals and UVs.
    /// </summary>
    public static Mesh Ingot(Vec2 bottom, Vec2 top, float height, float centreY)
    {
        float h = height * 0.5f;
        Vec3 B(float sx, float sz) => new(sx * bottom.X * 0.5f, centreY - h, sz * bottom.Y * 0.5f);
        Vec3 T(float sx, float sz) => new(sx * top.X * 0.5f, centreY + h, sz * top.Y * 0.5f);
        Vec3[][] faces =
        [
            [B(-1, -1), B(1, -1), B(1, 1), B(-1, 1)],
            [T(-1, -1), T(-1, 1), T(1, 1), T(1, -1)],
            [B(-1, 1), B(1, 1), T(1, 1), T(-1, 1)],
            [B(1, -1), B(-1, -1), T(-1, -1), T(1, -1)],
            [B(1, 1), B(1, -1), T(1, -1), T(1, 1)],
            [B(-1, -1), B(-1, 1), T(-1, 1), T(-1, -1)],
        ];
        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var uvs = new List<Vec2>();
        var triangles = new List<int>();
        Vec2[] corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        foreach (var face in faces)
        {
            var centre = (face[0] + face[1] + face[2] + face[3]) * 0.25f;
            var normal = Vec3.Normalize(Vec3.Cross(face[1] - face[0], face[2] - face[0]));
            // Wind each face so that it faces away from the ingot's centre: (b − a) × (c − a) points outward.
            bool outward = Vec3.Dot(normal, centre - new Vec3(0f, centreY, 0f)) > 0f;
            int first = positions.Count;
            for (int i = 0; i < 4; i++)
            {
                positions.Add(face[i]);
                normals.Add(outward ? normal : -normal);
                uvs.Add(corners[i]);
            }
            triangles.AddRange(outward ? [first, first + 1, first + 2, first, first + 2, first + 3] : [first, first + 2, first + 1, first, first + 3, first + 2]);
        }
        var mesh = new Mesh("Gold bar");
        mesh.SetVertices([.. positions]);
        mesh.SetNormals([.. normals]);
        mesh.SetUVs(0, [.. uvs]);
        mesh.SetTriangles([.. triangles], 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
