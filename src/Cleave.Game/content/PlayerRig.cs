using Cleave.Game.Player;
using Cleave.Game.World;

namespace Cleave.Game.Content;

/// <summary>
/// The player's swordsman and his sword:
/// <code>
/// Swordsman        PlayerCharacter (the tuning below); a capsule on the layer "Player" on a kinematic body
///   Figure         the game's humanoid in the hero's look, running and leaping; nothing cuttable, feet on the ground
///   Blade          BladeLook, SkeletonCutter; floats ahead of him at rest and follows the finger
///     Sword        SwordBlade; a thick trigger box along the blade on a kinematic body, layer "Slicer"
///       Model      grip and guard, the emissive blade (its second material), the bright edges
///       Trail      the trail near the tip, shown while the finger is down
///       Probe      start of the ground probe, pointing along the blade
///   Ground ring    where the blade points at the ground
///   Guard circle   GuardRing: a canvas with a faint ring along the control circle, shown in the guard states
/// </code>
/// The swordsman's pivot (the point the blade's poses are measured from) is above his head, at the height from which
/// the line to a fighter at the end of a leap runs about as steeply as the camera's line of sight halfway between the
/// control centre and the circle's top: there the finger has room to stroke across him.
/// Main thread.
/// </summary>
public static class PlayerRig
{
    /// <summary>Height of the swordsman's pivot above his feet.</summary>
    public const float PivotHeight = 3f;

    /// <summary>Length of the blade, from the guard to the tip.</summary>
    public const float BladeLength = 2.4f;

    /// <summary>
    /// Thickness of the blade's trigger box across the blade: a bullet in slow motion moves less than this between
    /// two physics steps, so it cannot slip past a still guard.
    /// </summary>
    public const float TriggerThickness = 0.7f;

    /// <summary>Seconds the trail takes to fade.</summary>
    public const float TrailSeconds = 0.25f;

    // The sword control's tuning.
    /// <summary>Facing turn toward the target, degrees per second.</summary>
    public const float FacingSpeed = 240f;
    /// <summary>Blade turn while the finger is down, degrees per second.</summary>
    public const float SwingTurnSpeed = 900f;
    /// <summary>Blade speed while the finger is down, units per second.</summary>
    public const float SwingMoveSpeed = 60f;
    /// <summary>
    /// Distance of the attack pose (the blade's base) from the pivot: a fighter at the end of a leap, 8 units ahead,
    /// is struck near the base, and the blade reaches on past him.
    /// </summary>
    public const float SwingRadius = 8f;
    /// <summary>Distance of the guard poses from the pivot: inside the 10 units at which the first bullet starts slow motion.</summary>
    public const float DefenceRadius = 6f;
    /// <summary>The blade's return to rest after a release, units and degrees per second.</summary>
    public const float ReturnSpeed = 120f;
    /// <summary>Guard turn for sideways finger movement, radians per second.</summary>
    public const float GuardTurnSpeed = 5f;
    /// <summary>Tilt of the attack pose with the finger far from the control centre, degrees.</summary>
    public const float AttackTilt = 15f;

    /// <summary>
    /// How far the sword leans from the blade object's up toward its back, degrees. In the attack pose the blade
    /// object's up runs nearly along the line of sight and its back toward the control centre, so the lean shows the
    /// sword reaching from the finger toward the centre instead of end-on; in the guard poses, whose forward is the
    /// line of sight, it leans toward the camera and still reaches toward the centre.
    /// </summary>
    public const float SwordLean = -50f;

    /// <summary>The blade's rest pose in the swordsman's space: ahead of his right hand, pointing forward and up.</summary>
    public static readonly Vec3 BladeRestPosition = new(0.45f, -1.8f, 1.1f);
    public static readonly Quat BladeRestRotation =
        MathX.FromToRotation(Vec3.Transform(Vec3.UnitY, MathX.AngleAxis(SwordLean, Vec3.UnitX)), Vec3.Normalize(new Vec3(0.15f, 0.7f, 1f)));

    public static readonly Color4f AttackTint = new(1f, 0.55f, 0.18f);
    public static readonly Color4f GuardTint = new(0.25f, 0.9f, 1f);

    /// <summary>What this builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public Mesh? _swordMesh, _edgeMesh, _ringMesh;
        public Texture? _ringTexture;
    }

    private static Built Assets => SceneAssets.Of<Built>();

    /// <summary>A live swordsman under <paramref name="parent"/> (feet at its origin), copied from a fresh template.</summary>
    public static PlayerCharacter Create(Transform? parent = null)
    {
        var template = CreateTemplate();
        var swordsman = EngineObject.Instantiate(template, parent);
        EngineObject.Destroy(template);
        return swordsman.GetComponent<PlayerCharacter>()!;
    }

    /// <summary>A template of the swordsman (outside every scene). Each template has its own blade materials, which the tints change.</summary>
    public static GameObject CreateTemplate()
    {
        var root = GameObject.CreateTemplate("Swordsman");
        root.Layer = GameLayers.Player;
        root.Transform.LocalPosition = new Vec3(0f, PivotHeight, 0f);
        var body = root.AddComponent<CapsuleCollider>();
        body.Center = new Vec3(0f, 0.9f - PivotHeight, 0f);
        body.Radius = 0.35f;
        body.Height = 1.8f;
        root.AddComponent<RigidBody>().isKinematic = true;

        var figure = CharacterFactory.CreateFigureTemplate("Figure", CharacterLooks.Hero, HumanoidClips.Runner);
        figure.Transform.SetParent(root.Transform, worldPositionStays: false);
        figure.Transform.LocalPosition = new Vec3(0f, -PivotHeight, 0f);

        var ring = GameObject.CreateTemplate("Ground ring", root.Transform);
        ring.AddComponent<MeshFilter>().SharedMesh = Assets._ringMesh ??= Ring(0.32f, 0.45f, 40);
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground ring", new Color4f(1f, 0.95f, 0.85f), MaterialKind.Unlit);
        ring.SetActive(false);

        var (look, swordBlade) = AddBlade(root.Transform, ring);

        var player = root.AddComponent<PlayerCharacter>();
        player.rotationSpeed = FacingSpeed;
        player.swingRotateSpeed = SwingTurnSpeed;
        player.swingMoveSpeed = SwingMoveSpeed;
        player.swingRadius = SwingRadius;
        player.defenceRadius = DefenceRadius;
        player.normalizeSpeed = ReturnSpeed;
        player.defenceRotationSpeed = GuardTurnSpeed;
        player.ANGLE_OFFSET = AttackTilt;
        player._bladeLook = look;
        player._swordBlade = swordBlade;
        AddGuardCircle(root.Transform, player);
        return root;
    }

    private static (BladeLook, SwordBlade) AddBlade(Transform swordsman, GameObject groundRing)
    {
        var blade = GameObject.CreateTemplate("Blade", swordsman);
        blade.Transform.LocalPosition = BladeRestPosition;
        blade.Transform.LocalRotation = BladeRestRotation;

        var sword = GameObject.CreateTemplate("Sword", blade.Transform);
        sword.Transform.LocalRotation = MathX.AngleAxis(SwordLean, Vec3.UnitX);
        sword.Layer = GameLayers.Slicer;
        var trigger = sword.AddComponent<BoxCollider>();
        trigger.Size = new Vec3(TriggerThickness, BladeLength, TriggerThickness);
        trigger.Center = new Vec3(0f, BladeLength * 0.5f, 0f);
        trigger.IsTrigger = true;
        var swordBody = sword.AddComponent<RigidBody>();
        swordBody.isKinematic = true;
        swordBody.useGravity = false;

        var model = GameObject.CreateTemplate("Model", sword.Transform);
        model.AddComponent<MeshFilter>().SharedMesh = Assets._swordMesh ??= SwordMesh();
        var modelRenderer = model.AddComponent<MeshRenderer>();
        modelRenderer.SharedMaterials =
        [
            new Material("Sword grip", new Color4f(0.2f, 0.18f, 0.17f)),
            new Material("Sword blade", AttackTint, MaterialKind.Emissive) { EmissionColor = AttackTint },
        ];
        var edge = GameObject.CreateTemplate("Edge", model.Transform);
        edge.AddComponent<MeshFilter>().SharedMesh = Assets._edgeMesh ??= EdgeMesh();
        var edgeRenderer = edge.AddComponent<MeshRenderer>();
        edgeRenderer.SharedMaterial = new Material("Sword edge", AttackTint, MaterialKind.Unlit);

        var trail = GameObject.CreateTemplate("Trail", sword.Transform);
        trail.Transform.LocalPosition = new Vec3(0f, BladeLength * 0.8f, 0f);
        var trailRenderer = trail.AddComponent<TrailRenderer>();
        trailRenderer.time = TrailSeconds;
        trailRenderer.startWidth = 0.5f;
        trailRenderer.endWidth = 0.05f;
        trail.SetActive(false);

        var probe = GameObject.CreateTemplate("Probe", sword.Transform);

        var swordBlade = sword.AddComponent<SwordBlade>();
        swordBlade.swordTransform = model.Transform;
        // The cutting plane holds the blade's base and the line of sight: with the base on the line from the pivot
        // along the finger's line of sight, the stroke cuts what shows under the stroke as seen from the pivot.
        swordBlade._origin = Vec3.Zero;
        swordBlade._ground = probe.Transform;
        swordBlade._groundDistance = 12f;
        swordBlade._groundVfx = groundRing;

        var look = blade.AddComponent<BladeLook>();
        look.skeletonCutter = blade.AddComponent<SkeletonCutter>();
        look.trails = trail;
        look._blade = modelRenderer;
        look._bladeGlow = edgeRenderer;
        look._attackModeColor = AttackTint;
        look._defenceModeColor = GuardTint;
        look._guardScale = new Vec3(2.6f, 1f, 2.6f);
        look._attackGradient = TrailGradient(AttackTint);
        look._defenceGradient = TrailGradient(GuardTint);
        look._trailParticles = trailRenderer;
        return (look, swordBlade);
    }

    private static void AddGuardCircle(Transform swordsman, PlayerCharacter player)
    {
        var overlay = GameObject.CreateTemplate("Guard circle", swordsman);
        overlay.AddComponent<Canvas>().sortingOrder = -1; // under the game's screens
        var ringObject = GameObject.CreateTemplate("Ring", overlay.Transform);
        var rect = ringObject.AddComponent<RectTransform>();
        rect.SetAnchor(Vec2.Zero);
        var ring = ringObject.AddComponent<Image>();
        ring.texture = Assets._ringTexture ??= RingTexture(256, 0.035f);
        ring.color = new Color4f(1f, 1f, 1f, 0.3f);
        ringObject.SetActive(false);
        var guard = overlay.AddComponent<GuardRing>();
        guard._player = player;
        guard._ring = ring;
    }

    /// <summary>A white ring of the given width (a share of the size) on a clear square, with soft edges.</summary>
    private static Texture RingTexture(int size, float width)
    {
        var pixels = new Color4b[size * size];
        float half = size * 0.5f, edge = width * size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half));
                float inside = MathX.Clamp01((half - r) / 1.5f) * MathX.Clamp01((r - (half - edge)) / 1.5f);
                pixels[y * size + x] = new Color4b(255, 255, 255, (byte)(255 * inside));
            }
        return new Texture("Guard circle", size, size, pixels);
    }

    /// <summary>The tint, bright and nearly opaque at the blade, fading to nothing.</summary>
    private static Gradient TrailGradient(Color4f tint) =>
        new((0f, new Color4f(1f, 1f, 1f, 0.9f)), (0.15f, new Color4f(tint.r, tint.g, tint.b, 0.75f)), (1f, new Color4f(tint.r, tint.g, tint.b, 0f)));

    /// <summary>Grip and guard (submesh 0) and the blade with its pointed tip (submesh 1), the blade along +y from the guard.</summary>
    private static Mesh SwordMesh()
    {
        const float width = 0.12f, thickness = 0.03f, tip = 0.16f;
        var b = new PrimitiveMeshes.Builder("Sword");
        b.AddBox(new Vec3(0f, -0.16f, 0f), new Vec3(0.025f, 0.16f, 0.025f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, -0.01f, 0f), new Vec3(0.16f, 0.025f, 0.04f), Quat.Identity, 0);
        b.AddBox(new Vec3(0f, (BladeLength - tip) * 0.5f, 0f), new Vec3(width * 0.5f, (BladeLength - tip) * 0.5f, thickness * 0.5f), Quat.Identity, 1);
        // The tip: the blade's end square turned by 45° about the flat's normal, half of it past the end.
        float half = width * 0.5f / MathF.Sqrt(2f) * 2f;
        b.AddBox(new Vec3(0f, BladeLength - tip, 0f), new Vec3(half * 0.5f, half * 0.5f, thickness * 0.5f), MathX.Euler(0f, 0f, 45f), 1);
        return b.Build();
    }

    /// <summary>A bright strip along both cutting edges of the blade.</summary>
    private static Mesh EdgeMesh()
    {
        var b = new PrimitiveMeshes.Builder("Sword edge");
        float length = BladeLength - 0.2f;
        foreach (float x in (ReadOnlySpan<float>)[-0.062f, 0.062f])
            b.AddBox(new Vec3(x, length * 0.5f + 0.02f, 0f), new Vec3(0.012f, length * 0.5f, 0.02f), Quat.Identity, 0);
        return b.Build();
    }

    /// <summary>A flat ring on the xz plane facing up.</summary>
    private static Mesh Ring(float inner, float outer, int segments)
    {
        var vertices = new Vec3[segments * 2];
        var normals = new Vec3[vertices.Length];
        var triangles = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[2 * i] = d * inner;
            vertices[2 * i + 1] = d * outer;
            normals[2 * i] = normals[2 * i + 1] = Vec3.UnitY;
            int j = (i + 1) % segments;
            int[] quad = [2 * i, 2 * j, 2 * j + 1, 2 * i, 2 * j + 1, 2 * i + 1]; // faces up
            quad.CopyTo(triangles, i * 6);
        }
        var mesh = new Mesh("Ground ring");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
