/*
 * Fills the scene from code through a single call to Build, which keeps nothing in fields, so each
 * call makes a whole new set of objects. The world comes first, with MeshObject making its meshes;
 * these are drawn only, since no collider or rigid body is added to them here. The gunman's
 * animator and the particle system are then handed to BuildOverlay, whose button drives both from
 * its click handler. After Build returns, the components and tweens it started carry all the
 * motion.
 */
using Cleave.Game.Content;
using Cleave.Game.Game;

namespace Cleave;

/// <summary>
/// The scene the program shows until the game's own start-up takes over: ground, sky and fog, lit meshes with two
/// materials, an aiming gunman (a skinned character) with a contact shadow, a particle burst, a trail, overlay texts and a
/// button that makes the gunman fire.
/// </summary>
internal static class TestScene
{
    public static void Build()
    {
        GameLayers.Register();
        Stage.Daylight(new Vec3(0f, 4.2f, -8.5f), new Vec3(0f, 1.3f, 3f), 18f, 70f, new Vec3(-0.45f, -0.75f, 0.5f));

        var grass = new Material("Ground", new Color4f(0.47f, 0.66f, 0.36f));
        var path = new Material("Path", new Color4f(0.86f, 0.78f, 0.60f));
        var wood = new Material("Crate", new Color4f(0.78f, 0.52f, 0.30f));
        var cap = new Material("Cut", new Color4f(0.90f, 0.22f, 0.25f));
        var stone = new Material("Stone", new Color4f(0.62f, 0.64f, 0.70f));
        var glow = new Material("Orb", new Color4f(0.3f, 0.8f, 1f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.2f, 0.7f, 1f) };

        MeshObject("Ground", PrimitiveMeshes.Plane(240f), grass, Vec3.Zero);
        // Centred at y 0.02 with a height of 0.04, the slab rests on the ground and its top lies
        // 0.04 above it, so the two surfaces do not flicker through each other. Along z it runs
        // from -10 to 110, starting behind the camera at -8.5.
        MeshObject("Path", PrimitiveMeshes.Box(new Vec3(3f, 0.04f, 120f)), path, new Vec3(0f, 0.02f, 50f));

        // A crate with a cut face: the body and the cap are two submeshes with their own materials.
        var crate = new PrimitiveMeshes.Builder("Crate");
        crate.AddBox(Vec3.Zero, new Vec3(0.5f), Quat.Identity, 0);
        // The slab is centred on the body's top face, so part of it stands above the wood and the
        // two surfaces do not share a plane.
        crate.AddBox(new Vec3(0f, 0.5f, 0f), new Vec3(0.42f, 0.02f, 0.42f), Quat.Identity, 1);
        var crateMesh = crate.Build();
        for (int i = 0; i < 3; i++)
        {
            var c = MeshObject($"Crate {i}", crateMesh, wood, new Vec3(-2.4f + i * 0.3f, 0.5f, 4f + i * 3.5f), cap);
            c.Transform.Rotation = MathX.Euler(0f, 20f + i * 25f, 0f);
            // The first crate gets a fresh mesh every few frames, as a cut piece does.
            if (i == 0) c.AddComponent<MeshReplacer>();
        }
        // Even numbers stand on the left and odd ones on the right, 6 further away each time (z 6
        // to 36). The mesh is centred at y 1.5 for a height of 3, which puts the object's origin
        // at the pillar's foot. All but the first lie beyond the fog's start at 18 from the
        // camera, so the row shows the fog deepening.
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var p = MeshObject($"Pillar {i}", PrimitiveMeshes.Box(new Vec3(0.7f, 3f, 0.7f), new Vec3(0f, 1.5f, 0f)), stone, new Vec3(side * 4.2f, 0f, 6f + i * 6f));
            p.Transform.Rotation = MathX.Euler(0f, i * 17f, 0f);
        }
        var orb = MeshObject("Orb", PrimitiveMeshes.Sphere(0.45f), glow, new Vec3(2.3f, 1.4f, 4f));
        orb.AddComponent<Bob>();

        var burst = new GameObject("Burst");
        burst.Transform.Position = new Vec3(2.3f, 1.4f, 4f);
        var fx = burst.AddComponent<ParticleSystem>();
        fx.loop = true;
        fx.duration = 1.6f;
        // All 70 particles leave at time 0 of each 1.6 second loop, so the effect repeats as
        // separate puffs and not as a steady stream.
        fx.bursts.Add(new ParticleBurst(0f, 70));
        fx.startSpeedMin = 1.5f;
        fx.startSpeedMax = 4f;
        fx.gravityModifier = 0.35f;
        fx.startSizeMin = 0.12f;
        fx.startSizeMax = 0.3f;
        // Alpha reaches 0 at the end of a particle's life, so it fades out instead of vanishing at
        // once.
        fx.colorOverLifetime = new Gradient((0f, new Color4f(1f, 0.95f, 0.6f)), (0.4f, new Color4f(1f, 0.55f, 0.2f, 0.9f)), (1f, new Color4f(0.9f, 0.2f, 0.1f, 0f)));

        var spark = new GameObject("Spark");
        spark.AddComponent<Orbit>();
        var trail = spark.AddComponent<TrailRenderer>();
        trail.time = 0.45f;
        trail.startWidth = 0.22f;
        trail.colorGradient = Gradient.FromTo(new Color4f(1f, 1f, 1f, 0.9f), new Color4f(0.4f, 0.8f, 1f, 0f));
        spark.AddComponent<Billboard>().size = new Vec2(0.35f, 0.35f);

        // A gunman on the path, turned toward the camera, aiming.
        var figure = CharacterFactory.Create(new Vec3(0f, 0f, 2.5f), MathX.Euler(0f, 200f, 0f), skin: 2, weapon: CharacterWeapon.Pistol)
            .GetComponent<Animator>()!;
        figure.SetBool(HumanoidClips.HasGun, true);
        // Comes last because the button's handler captures both the animator and the particle
        // system.
        BuildOverlay(figure, fx);
    }

    private static GameObject MeshObject(string name, Mesh mesh, Material material, Vec3 position, Material? second = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // The order of the materials follows the submesh numbers: the first covers submesh 0, the
        // second submesh 1. Pass a second one only for a mesh built with two submeshes, as the
        // crate is.
        go.AddComponent<MeshRenderer>().SharedMaterials = second == null ? [material] : [material, second];
        return go;
    }

    private static void BuildOverlay(Animator figure, ParticleSystem burst)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var group = canvasGo.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.FadeTo(1f, 0.6f);

        var title = Element("Title", canvasGo, new Vec2(0.5f, 1f), new Vec2(0f, -260f), new Vec2(1000f, 220f));
        var t = title.AddComponent<Text>();
        t.text = "CLEAVE";
        t.fontSize = 190f;
        t.color = Color4f.White;
        t.shadowColor = new Color4f(0.1f, 0.15f, 0.3f, 0.45f);
        // The pop starts only after 0.1 s, so without the zero scale the title would show at full
        // size first and then jump. It ends at 0.55 s, just inside the group's 0.6 s fade, and
        // OutBack carries it a little past full size before it settles.
        title.Transform.LocalScale = Vec3.Zero;
        var pop = Tweens.Sequence();
        pop.Insert(0.1f, title.Transform.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack));

        var sub = Element("Subtitle", canvasGo, new Vec2(0.5f, 1f), new Vec2(0f, -420f), new Vec2(1000f, 80f));
        var st = sub.AddComponent<Text>();
        st.text = "Steer the blade with the pointer";
        st.fontSize = 52f;
        st.color = new Color4f(1f, 1f, 1f, 0.92f);
        st.shadowColor = new Color4f(0.1f, 0.15f, 0.3f, 0.4f);

        var button = Element("Play Button", canvasGo, new Vec2(0.5f, 0f), new Vec2(0f, 300f), new Vec2(560f, 170f));
        var bg = button.AddComponent<Image>();
        bg.color = new Color4f(1f, 0.62f, 0.16f);
        // Half the button's height of 170, which makes both ends full half circles; change the two
        // together.
        bg.cornerRadius = 85f;
        var label = Element("Label", button, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(560f, 170f));
        var lt = label.AddComponent<Text>();
        lt.text = "PLAY";
        lt.fontSize = 84f;
        lt.color = Color4f.White;
        lt.shadowColor = new Color4f(0.55f, 0.25f, 0f, 0.5f);
        var b = button.AddComponent<Button>();
        b.OnClick = () =>
        {
            figure.SetTrigger(HumanoidClips.Shoot);
            burst.Play();
            Audio.PlayClipAtPoint(GeneratedSounds.Tap, Vec3.Zero, 1f);
            Haptics.Play(HapticPulse.MediumImpact);
        };
        // Endless loops there and back, 0.8 s each way between scale 1 and 1.05. The label is a
        // child of the button and so swells with it.
        var breathe = button.Transform.ScaleTo(1.05f, 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        _ = breathe;
    }

    /// <summary>
    /// The position is an offset from the anchor point in the parent, with y upwards: anchor (0.5,
    /// 1) with y -260 lies below the top edge, and (0.5, 0) with y 300 lies above the bottom edge.
    /// </summary>
    private static GameObject Element(string name, GameObject parent, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchor(anchor);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }
}
