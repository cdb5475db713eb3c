using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Sandbox;

/// <summary>
/// The slicing sandbox: a lit yard with a dozen props of different kinds on a ground. Drag the pointer across
/// anything to cut it, as the stroke passes, with the plane of the stroke and the line of sight; the pieces fall and
/// can be cut again. R puts everything back; E plays every effect.
/// </summary>
internal static class SandboxScene
{
    private static readonly Material Grass = new("Grass", new Color4f(0.45f, 0.64f, 0.35f));
    private static readonly Material Wood = new("Wood", new Color4f(0.74f, 0.5f, 0.28f));
    private static readonly Material WoodCut = new("Wood cut", new Color4f(0.95f, 0.82f, 0.6f));
    private static readonly Material Stone = new("Stone", new Color4f(0.6f, 0.62f, 0.68f));
    private static readonly Material StoneCut = new("Stone cut", new Color4f(0.82f, 0.83f, 0.86f));
    private static readonly Material Fruit = new("Melon", new Color4f(0.25f, 0.55f, 0.2f));
    private static readonly Material FruitCut = new("Melon flesh", new Color4f(0.95f, 0.3f, 0.32f));
    private static readonly Material Plastic = new("Plastic", new Color4f(0.25f, 0.45f, 0.9f));
    private static readonly Material PlasticCut = new("Plastic cut", new Color4f(0.95f, 0.95f, 0.98f));
    private static readonly Material Gold = new("Gold", new Color4f(1f, 0.78f, 0.25f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.25f, 0.17f, 0f) };
    private static readonly Material Rope = new("Rope", new Color4f(0.55f, 0.45f, 0.3f));
    private static readonly Material GoldCut = new("Gold cut", new Color4f(1f, 0.9f, 0.55f));

    /// <summary>What the sandbox builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public Mesh? _highPolySphere;
    }

    /// <param name="demo">Also cut a few props and characters by script (for screenshots).</param>
    public static void Build(bool demo = false)
    {
        GameLayers.Register();
        Stage.Daylight(new Vec3(0f, 5.2f, -8.8f), new Vec3(0f, 1.2f, 3.2f), 20f, 80f, new Vec3(-0.4f, -0.8f, 0.45f));

        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(120f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = Grass;
        var groundCollider = ground.AddComponent<BoxCollider>();
        groundCollider.Size = new Vec3(120f, 1f, 120f);
        groundCollider.Center = new Vec3(0f, -0.5f, 0f);

        // Front row: everyday shapes.
        Prop("Crate", Cube.Create(Vec3.One, Vec3.Zero), Wood, WoodCut, new Vec3(-1.9f, 0.5f, -0.4f), Box(Vec3.One), 8f);
        Prop("Post", Cube.Create(new Vec3(0.5f, 2f, 0.5f), Vec3.Zero), Stone, StoneCut, new Vec3(-0.7f, 1f, 0.6f), Box(new Vec3(0.5f, 2f, 0.5f)), 20f);
        Prop("Melon", PrimitiveMeshes.Sphere(0.55f), Fruit, FruitCut, new Vec3(0.6f, 0.55f, -0.6f), Sphere(0.55f), 4f);
        Prop("Capsule", Smooth(Capsule.Create(0.35f, 1.6f, 1, Vec3.Zero, 24, 8)), Plastic, PlasticCut, new Vec3(1.9f, 0.8f, 0.4f), CapsuleShape(0.35f, 1.6f), 3f);

        // Middle row: a ring, a stack of crates, a gold bar.
        Prop("Ring", Torus(0.55f, 0.2f, 40, 18), Gold, GoldCut, new Vec3(-2f, 0.2f, 3f), ConvexMesh, 5f, MathX.Euler(90f, 0f, 0f));
        for (int i = 0; i < 3; i++)
            Prop($"Stacked crate {i}", Cube.Create(new Vec3(0.8f, 0.8f, 0.8f), Vec3.Zero), Wood, WoodCut,
                new Vec3(-0.4f + (i == 2 ? 0.4f : i * 0.85f), 0.4f + (i == 2 ? 0.8f : 0f), 3.2f), Box(new Vec3(0.8f, 0.8f, 0.8f)), 6f);
        Prop("Gold bar", Cube.Create(new Vec3(1.1f, 0.3f, 0.45f), Vec3.Zero), Gold, GoldCut, new Vec3(2f, 0.15f, 2.6f), Box(new Vec3(1.1f, 0.3f, 0.45f)), 12f);

        // Back row: a plank hanging by a rope from a gallows, a fine sphere of about 300,000 triangles.
        var hook = new Vec3(-2.8f, 3.2f, 6.5f);
        Gallows(hook);
        var plank = Prop("Hanging plank", Cube.Create(new Vec3(3.2f, 0.16f, 0.4f), Vec3.Zero), Wood, WoodCut, hook + new Vec3(1.6f, 0f, 0f),
            Box(new Vec3(3.2f, 0.16f, 0.4f)), 6f);
        var hinge = plank.AddComponent<CharacterJoint>();
        hinge.anchor = new Vec3(-1.6f, 0f, 0f);
        hinge.swing1Limit = new JointLimit(120f);
        hinge.swing2Limit = new JointLimit(120f);
        plank.AddComponent<DeleteSecondJoint>();
        var built = SceneAssets.Of<Built>();
        built._highPolySphere ??= PrimitiveMeshes.Sphere(1.2f, 548, 274);
        Prop("Fine sphere", built._highPolySphere, Stone, StoneCut, new Vec3(1.8f, 1.2f, 7f), Sphere(1.2f), 40f);

        // Characters between the rows, facing the camera: two gunmen aiming, one with a machete in a fighting stance.
        Character("Gunman", new Vec3(-1.2f, 0f, -2.4f), 0, CharacterWeapon.Pistol, aim: true, yaw: 215f);
        Character("Rifleman", new Vec3(0.3f, 0f, -1.9f), 1, CharacterWeapon.Rifle, aim: true, yaw: 160f);
        Character("Brawler", new Vec3(1.7f, 0f, -2.6f), 2, CharacterWeapon.Machete, aim: false, yaw: 200f);

        EffectsSetup.AddTo(new GameObject("Effects"));
        var blade = new GameObject("Sandbox blade").AddComponent<SandboxBlade>();
        blade.GameObject.AddComponent<SandboxEffects>();
        blade.GameObject.AddComponent<SandboxPause>();
        if (demo) blade.GameObject.AddComponent<SandboxDemo>();
    }

    private static GameObject Prop(string name, Mesh mesh, Material surface, Material cut, Vec3 position, Action<GameObject> collider,
        float mass, Quat? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = surface;
        collider(go);
        go.AddComponent<RigidBody>().mass = mass;
        var size = mesh.Bounds.Size;
        go.AddComponent<ContactShadow>().radius = 0.55f * MathF.Max(size.X, size.Z);
        CuttableProp.Add(go, cut, CutMaterial.Wood).delayBetweenSlices = 0.15f;
        return go;
    }

    private static void Character(string name, Vec3 position, int skin, CharacterWeapon weapon, bool aim, float yaw)
    {
        var character = CharacterFactory.Create(position, MathX.Euler(0f, yaw, 0f), skin, weapon, name: name);
        character.GetComponent<Animator>()!.SetBool(EnemyCharacter.HasGunParameter, aim);
        character.AddComponent<BladeContactAdder>();
        character.AddComponent<SandboxCharacterCut>();
    }

    /// <summary>
    /// What the plank hangs from: a post beside it, a beam over the hinge and a short rope down to it, so that a piece
    /// left on the hinge is seen to hang. Solid, not cuttable.
    /// </summary>
    private static void Gallows(Vec3 hook)
    {
        const float beamHeight = 0.9f;
        var top = hook + new Vec3(0f, beamHeight, 0f);
        var post = new Vec3(hook.X - 0.6f, top.Y * 0.5f, hook.Z);
        Fixture("Gallows post", new Vec3(0.22f, top.Y + 0.11f, 0.22f), post + new Vec3(0f, 0.055f, 0f), Wood, solid: true);
        Fixture("Gallows beam", new Vec3(0.95f, 0.2f, 0.2f), new Vec3(hook.X - 0.2f, top.Y, hook.Z), Wood, solid: true);
        // The rope is drawn only: a collider at the hinge would push the plank against its joint.
        Fixture("Rope", new Vec3(0.05f, beamHeight - 0.15f, 0.05f), hook + new Vec3(0f, beamHeight * 0.5f + 0.025f, 0f), Rope, solid: false);
    }

    /// <summary>A fixed box that nothing cuts; a solid one has a static collider of its size.</summary>
    private static void Fixture(string name, Vec3 size, Vec3 position, Material material, bool solid)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = Cube.Create(size, Vec3.Zero);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (solid) go.AddComponent<BoxCollider>().Size = size;
    }

    private static Action<GameObject> Box(Vec3 size) => go => go.AddComponent<BoxCollider>().Size = size;

    private static Action<GameObject> Sphere(float radius) => go => go.AddComponent<SphereCollider>().Radius = radius;

    private static Action<GameObject> CapsuleShape(float radius, float height) => go =>
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
    };

    private static void ConvexMesh(GameObject go)
    {
        var c = go.AddComponent<MeshCollider>();
        c.Convex = true;
        c.Mesh = go.GetComponent<MeshFilter>()!.SharedMesh;
    }

    private static Mesh Smooth(Mesh mesh)
    {
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A ring around the y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> the tube's radius.</summary>
    internal static Mesh Torus(float radius, float tube, int around, int sides)
    {
        var vertices = new Vec3[around * sides];
        var normals = new Vec3[vertices.Length];
        var uv = new Vec2[vertices.Length];
        for (int i = 0; i < around; i++)
        {
            float a = 2f * MathF.PI * i / around;
            var centre = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
            for (int j = 0; j < sides; j++)
            {
                float b = 2f * MathF.PI * j / sides;
                var n = new Vec3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b), MathF.Sin(a) * MathF.Cos(b));
                vertices[i * sides + j] = centre + n * tube;
                normals[i * sides + j] = n;
                uv[i * sides + j] = new Vec2((float)i / around, (float)j / sides);
            }
        }
        var triangles = new List<int>(around * sides * 6);
        for (int i = 0; i < around; i++)
            for (int j = 0; j < sides; j++)
            {
                int p = i * sides + j, q = (i + 1) % around * sides + j;
                int p1 = i * sides + (j + 1) % sides, q1 = (i + 1) % around * sides + (j + 1) % sides;
                triangles.AddRange([p, p1, q1, p, q1, q]);
            }
        var mesh = new Mesh("Ring");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }
}
