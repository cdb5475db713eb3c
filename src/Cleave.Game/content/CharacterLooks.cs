using Cleave.Game.World;

namespace Cleave.Game.Content;

/// <summary>The weapon variants a character can carry in its right hand.</summary>
public enum CharacterWeapon
{
    None = -1,
    Pistol = 0,
    Rifle = 1,
    RocketLauncher = 2,
    Machete = 3,
}

/// <summary>
/// The characters' shared assets: the body mesh, the skins (one material per slot of <see cref="HumanoidMesh"/>),
/// the flesh material of cut faces, the blood effect template and the weapon meshes. Made once on first use; shared
/// by every character and its pieces, so never change them in place. Main thread.
/// </summary>
public static class CharacterLooks
{
    /// <summary>Names of the skin schemes, index for index with <see cref="Skin"/>.</summary>
    public static readonly string[] SkinNames = ["Red", "Hazard", "Navy"];

    /// <summary>Names of the weapon objects under the right hand, index for index with <see cref="CharacterWeapon"/>.</summary>
    public static readonly string[] WeaponNames = ["Pistol", "Rifle", "Rocket launcher", "Machete"];

    private static readonly (Color4f skin, Color4f shirt, Color4f pants, Color4f boots)[] Schemes =
    [
        (new(0.94f, 0.74f, 0.6f), new(0.82f, 0.2f, 0.17f), new(0.2f, 0.23f, 0.3f), new(0.16f, 0.12f, 0.1f)),
        (new(0.78f, 0.56f, 0.4f), new(0.96f, 0.74f, 0.14f), new(0.29f, 0.33f, 0.2f), new(0.12f, 0.12f, 0.12f)),
        (new(0.52f, 0.35f, 0.25f), new(0.2f, 0.33f, 0.68f), new(0.13f, 0.14f, 0.18f), new(0.32f, 0.2f, 0.12f)),
    ];

    /// <summary>What this builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public Mesh? _body;
        public Material[][]? _skins;
        public Material? _flesh;
        public GameObject? _blood;
        public Mesh[]? _weaponMeshes;
        public Material[]? _weaponMaterials;
        public Material[]? _hero;
    }

    private static Built Assets => SceneAssets.Of<Built>();

    /// <summary>The humanoid's skinned mesh.</summary>
    public static Mesh Body => Assets._body ??= HumanoidMesh.Build();

    /// <summary>The materials of skin <paramref name="index"/> (0..<see cref="SkinNames"/>.Length-1), one per submesh.</summary>
    public static Material[] Skin(int index)
    {
        var assets = Assets;
        assets._skins ??= [.. Schemes.Select((s, i) => new Material[]
        {
            new($"{SkinNames[i]} skin", s.skin),
            new($"{SkinNames[i]} shirt", s.shirt),
            new($"{SkinNames[i]} pants", s.pants),
            new($"{SkinNames[i]} boots", s.boots),
            Eyes,
        })];
        return (Material[])assets._skins[index].Clone();
    }

    /// <summary>The player's swordsman: white shirt, dark blue trousers, brown boots (not one of the enemies' skins).</summary>
    public static Material[] Hero => (Material[])(Assets._hero ??=
    [
        new Material("Hero skin", new Color4f(0.93f, 0.76f, 0.62f)),
        new Material("Hero shirt", new Color4f(0.95f, 0.95f, 0.92f)),
        new Material("Hero trousers", new Color4f(0.14f, 0.2f, 0.38f)),
        new Material("Hero boots", new Color4f(0.36f, 0.22f, 0.12f)),
        Eyes,
    ]).Clone();

    private static readonly Material Eyes = new("Eyes", new Color4f(0.06f, 0.05f, 0.05f), MaterialKind.Unlit);

    /// <summary>Cut faces: red flesh, darker toward the rim where the skin was.</summary>
    public static Material Flesh => Assets._flesh ??= new Material("Flesh", Color4f.White) { Texture = FleshTexture(128) };

    /// <summary>
    /// The blood effect placed on each cut face: a dark red spurt along its +z axis, then a short trickle, and a dark
    /// splash on the ground below once the first drops are down; it switches itself off when the last drop has fallen.
    /// A template outside every scene.
    /// </summary>
    public static GameObject Blood => Assets._blood ??= BuildBlood();

    /// <summary>The axis of <see cref="Blood"/> that points out of the cut.</summary>
    public static readonly Vec3 BloodDirection = Vec3.UnitZ;

    /// <summary>A weapon's mesh: grip at the origin, barrel (or blade) along +z, top along +y; submeshes metal, then trim.</summary>
    public static Mesh Weapon(CharacterWeapon weapon) => (Assets._weaponMeshes ??= [Pistol(), Rifle(), RocketLauncher(), Machete()])[(int)weapon];

    /// <summary>Metal and trim materials of the weapons.</summary>
    public static Material[] WeaponMaterials => (Material[])(Assets._weaponMaterials ??=
    [
        new Material("Gun metal", new Color4f(0.17f, 0.18f, 0.2f)),
        new Material("Gun trim", new Color4f(0.42f, 0.3f, 0.18f)),
    ]).Clone();

    private static Texture FleshTexture(int size)
    {
        var pixels = new Color4b[size * size];
        var centre = new Color4f(0.86f, 0.22f, 0.2f);
        var inner = new Color4f(0.7f, 0.1f, 0.1f);
        var rim = new Color4f(0.36f, 0.03f, 0.04f);
        var random = new Random(7); // the same speckles on every run
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2f; // 0 at the centre, 1 at the middle of an edge
                var c = r < 0.45f ? Color4f.Lerp(centre, inner, r / 0.45f) : Color4f.Lerp(inner, rim, MathX.Clamp01((r - 0.45f) / 0.4f));
                float speckle = 0.88f + 0.24f * (float)random.NextDouble();
                pixels[y * size + x] = new Color4f(c.r * speckle, c.g * speckle, c.b * speckle, 1f).ToBytes();
            }
        return new Texture("Flesh", size, size, pixels);
    }

    private static GameObject BuildBlood()
    {
        var blood = GameObject.CreateTemplate("Blood");
        var particles = blood.AddComponent<ParticleSystem>();
        particles.duration = 0.7f;
        particles.bursts = [new ParticleBurst(0f, 16)];
        particles.rateOverTime = 22f;
        particles.startLifetimeMin = 0.45f;
        particles.startLifetimeMax = 0.9f;
        particles.startSpeedMin = 1.2f;
        particles.startSpeedMax = 3.4f;
        particles.startSizeMin = 0.07f;
        particles.startSizeMax = 0.13f;
        particles.endSizeScale = 0.5f;
        particles.gravityModifier = 1f;
        particles.drag = 0.4f;
        particles.coneAngle = 28f;
        particles.emitRadius = 0.03f;
        particles.blend = ParticleBlend.Alpha;
        particles.colorOverLifetime = new Gradient(
            (0f, new Color4f(0.42f, 0f, 0.02f, 1f)),
            (0.7f, new Color4f(0.3f, 0f, 0.01f, 1f)),
            (1f, new Color4f(0.22f, 0f, 0f, 0f)));
        particles.maxParticles = 120;
        blood.AddComponent<Effects.BloodSplash>();
        return blood;
    }

    private static Mesh Pistol()
    {
        var b = new PrimitiveMeshes.Builder("Pistol");
        b.AddBox(new Vec3(0f, 0.035f, 0.05f), new Vec3(0.016f, 0.02f, 0.1f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, -0.035f, -0.01f), new Vec3(0.014f, 0.05f, 0.022f), MathX.Euler(-12f, 0f, 0f), 1);
        b.AddBox(new Vec3(0f, 0.005f, 0.05f), new Vec3(0.006f, 0.012f, 0.025f), Quat.Identity, 0);
        return b.Build();
    }

    private static Mesh Rifle()
    {
        var b = new PrimitiveMeshes.Builder("Rifle");
        b.AddBox(new Vec3(0f, 0.035f, 0.1f), new Vec3(0.024f, 0.035f, 0.18f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, 0.045f, 0.45f), new Vec3(0.011f, 0.011f, 0.18f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, -0.045f, 0.14f), new Vec3(0.016f, 0.06f, 0.024f), MathX.Euler(12f, 0f, 0f), 0);
        b.AddBox(new Vec3(0f, -0.03f, -0.01f), new Vec3(0.014f, 0.045f, 0.02f), MathX.Euler(-15f, 0f, 0f), 1);
        b.AddBox(new Vec3(0f, 0.01f, -0.2f), new Vec3(0.02f, 0.045f, 0.13f), MathX.Euler(-6f, 0f, 0f), 1);
        b.AddBox(new Vec3(0f, 0.045f, 0.3f), new Vec3(0.022f, 0.024f, 0.08f), Quat.Identity, 1);
        return b.Build();
    }

    private static Mesh RocketLauncher()
    {
        var b = new PrimitiveMeshes.Builder("Rocket launcher");
        b.AddEllipsoid(new Vec3(0f, 0.09f, 0.12f), new Vec3(0.065f, 0.065f, 0.55f), Quat.Identity, 14, 10, 1);
        b.AddBox(new Vec3(0f, 0.09f, 0.64f), new Vec3(0.075f, 0.075f, 0.05f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, 0.09f, -0.4f), new Vec3(0.07f, 0.07f, 0.04f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, -0.02f, 0f), new Vec3(0.014f, 0.05f, 0.022f), MathX.Euler(-10f, 0f, 0f), 0);
        b.AddBox(new Vec3(-0.075f, 0.16f, 0.2f), new Vec3(0.012f, 0.03f, 0.06f), Quat.Identity, 0);
        return b.Build();
    }

    private static Mesh Machete()
    {
        var b = new PrimitiveMeshes.Builder("Machete");
        b.AddBox(new Vec3(0f, 0f, 0.0f), new Vec3(0.016f, 0.02f, 0.07f), Quat.Identity, 1);
        b.AddBox(new Vec3(0f, 0f, 0.075f), new Vec3(0.02f, 0.035f, 0.008f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, 0.012f, 0.3f), new Vec3(0.004f, 0.04f, 0.22f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, 0.022f, 0.52f), new Vec3(0.004f, 0.03f, 0.02f), MathX.Euler(-30f, 0f, 0f), 0);
        return b.Build();
    }
}
