using Cleave.Game.Effects;

namespace Cleave.Game.Content;

/// <summary>
/// The effect templates and their table, in the order of <see cref="VFXType"/>. Each template is one object whose
/// particle layers burst when it is activated; the longest-lived layer deactivates the object when it is done, so a
/// pool can reuse it. Additive layers are light (flashes, hot sparks, the fire's core); alpha layers carry the
/// colour that must read over a bright day too (coloured sparks, flames, gold, smoke, air).
/// </summary>
public static class EffectsContent
{
    /// <summary>A fresh table with new templates (templates live outside every scene). Main thread.</summary>
    public static VFXData CreateTable() => new()
    {
        Entries =
        [
            Entry(VFXType.explosion_bullet_red, Burst(new Color4f(0.95f, 0.12f, 0.08f, 1f), new Color4f(1f, 0.6f, 0.45f, 1f))),
            Entry(VFXType.explosion_bullet_cyan, Burst(new Color4f(0.05f, 0.75f, 1f, 1f), new Color4f(0.6f, 0.95f, 1f, 1f))),
            Entry(VFXType.explosion_bullet_fire, Fire()),
            Entry(VFXType.hit_sword, SwordSparks()),
            Entry(VFXType.explosion_gold, GoldBlast(), poolSize: 3),
            Entry(VFXType.wind_streaks, WindStreaks(), poolSize: 3),
        ],
    };

    /// <summary>The entry of a type; the template takes the type's name, and so do its copies in the scene.</summary>
    private static VFXDBEntry Entry(VFXType type, GameObject prefab, int poolSize = 6)
    {
        prefab.Name = type.ToString();
        return new() { Name = type.ToString(), Prefab = prefab, PoolSize = poolSize };
    }

    /// <summary>A bullet's end: a short flash, a ring of sparks in the given colour and a few white-hot ones.</summary>
    private static GameObject Burst(Color4f color, Color4f core)
    {
        var go = Template();
        Flash(go, core, 1.1f, 0.1f);
        Layer(go, 30, life: (0.25f, 0.5f), speed: (3f, 7f), size: (0.12f, 0.22f), p =>
        {
            p.blend = ParticleBlend.Alpha;
            p.gravityModifier = 0.6f; p.drag = 3f; p.velocityStretch = 0.03f;
            p.colorOverLifetime = Gradient.FromTo(color, Transparent(color));
        });
        Sparks(go, 16, core, color, 5f, 9f);
        return Done(go);
    }

    /// <summary>
    /// A rocket's end: a big white-hot flash, a shock ring racing out, a rising ball of flame with a bright core,
    /// embers, dark debris thrown up and falling, and grey smoke.
    /// </summary>
    private static GameObject Fire()
    {
        var go = Template();
        // Smoke first, so that the flames are drawn over it: a clean grey, lighter than the ground it hangs over.
        var smoke = new Color4f(0.42f, 0.42f, 0.45f, 0.6f);
        Layer(go, 14, life: (1f, 1.4f), speed: (0.5f, 1.8f), size: (0.5f, 0.8f), p =>
        {
            p.blend = ParticleBlend.Alpha;
            p.endSizeScale = 1.8f;
            p.gravityModifier = -0.15f; p.drag = 1.5f; p.emitRadius = 0.3f;
            p.colorOverLifetime = new Gradient((0f, Transparent(smoke)), (0.3f, smoke), (1f, Transparent(smoke)));
        });
        Flash(go, new Color4f(1f, 0.75f, 0.35f, 1f), 3.2f, 0.3f);
        Flash(go, Color4f.White, 4.5f, 0.12f);
        // The shock ring: a shell of bright streaks that races out and stops.
        Layer(go, 56, life: (0.3f, 0.36f), speed: (15f, 16f), size: (0.16f, 0.2f), p =>
        {
            p.endSizeScale = 0.6f;
            p.gravityModifier = 0f; p.drag = 5f; p.emitRadius = 0.3f; p.velocityStretch = 0.03f;
            p.colorOverLifetime = new Gradient((0f, Color4f.White), (0.5f, new Color4f(1f, 0.9f, 0.7f, 0.7f)), (1f, new Color4f(1f, 0.8f, 0.5f, 0f)));
        });
        var debris = new Color4f(0.16f, 0.13f, 0.11f, 1f);
        Layer(go, 18, life: (0.8f, 1.2f), speed: (5f, 11f), size: (0.12f, 0.22f), p =>
        {
            p.blend = ParticleBlend.Alpha;
            p.endSizeScale = 0.9f;
            p.gravityModifier = 2.2f; p.drag = 0.6f; p.emitRadius = 0.2f;
            p.colorOverLifetime = new Gradient((0f, debris), (0.85f, debris), (1f, Transparent(debris)));
        });
        Layer(go, 40, life: (0.3f, 0.6f), speed: (1f, 3.5f), size: (0.45f, 0.8f), p =>
        {
            p.blend = ParticleBlend.Alpha;
            p.endSizeScale = 1.4f;
            p.gravityModifier = -0.25f; p.drag = 3f; p.emitRadius = 0.25f;
            p.colorOverLifetime = new Gradient((0f, new Color4f(1f, 0.55f, 0.1f, 1f)), (0.5f, new Color4f(0.9f, 0.25f, 0.05f, 0.9f)),
                (1f, new Color4f(0.35f, 0.1f, 0.05f, 0f)));
        });
        Layer(go, 24, life: (0.25f, 0.45f), speed: (0.5f, 2f), size: (0.4f, 0.7f), p =>
        {
            p.endSizeScale = 1.1f;
            p.gravityModifier = -0.2f; p.drag = 3f; p.emitRadius = 0.15f;
            p.colorOverLifetime = Gradient.FromTo(new Color4f(1f, 0.85f, 0.4f, 1f), new Color4f(1f, 0.45f, 0.1f, 0f));
        });
        Sparks(go, 20, new Color4f(1f, 0.85f, 0.4f, 1f), new Color4f(1f, 0.42f, 0.08f, 1f), 5f, 10f, lifetime: 0.9f);
        return Done(go);
    }

    /// <summary>A bullet sent back by the blade: a white pinpoint flash, white-hot streaks and orange ones.</summary>
    private static GameObject SwordSparks()
    {
        var go = Template();
        Flash(go, Color4f.White, 0.6f, 0.07f);
        var orange = new Color4f(1f, 0.55f, 0.1f, 1f);
        Sparks(go, 22, Color4f.White, new Color4f(1f, 0.85f, 0.4f, 1f), 7f, 13f, lifetime: 0.35f);
        Layer(go, 12, life: (0.15f, 0.3f), speed: (5f, 10f), size: (0.05f, 0.08f), p =>
        {
            p.blend = ParticleBlend.Alpha;
            p.gravityModifier = 1.5f; p.drag = 2f; p.velocityStretch = 0.035f;
            p.colorOverLifetime = Gradient.FromTo(orange, Transparent(orange));
        });
        return Done(go);
    }

    /// <summary>The golden bar cut: a golden flash, a fountain of gold flakes and glitter that lingers.</summary>
    private static GameObject GoldBlast()
    {
        var go = Template();
        var gold = new Color4f(1f, 0.74f, 0.1f, 1f);
        Flash(go, new Color4f(1f, 0.85f, 0.35f, 1f), 2f, 0.15f);
        Layer(go, 48, life: (0.6f, 1f), speed: (4f, 8f), size: (0.16f, 0.28f), p =>
        {
            p.blend = ParticleBlend.Alpha;
            p.endSizeScale = 0.6f;
            p.gravityModifier = 1.2f; p.drag = 1.5f; p.velocityStretch = 0.015f;
            p.colorOverLifetime = new Gradient((0f, gold), (0.7f, new Color4f(0.95f, 0.6f, 0.05f, 1f)), (1f, new Color4f(0.8f, 0.5f, 0.05f, 0f)));
        });
        Layer(go, 30, life: (1.2f, 1.6f), speed: (1f, 3f), size: (0.07f, 0.13f), p =>
        {
            p.endSizeScale = 0.5f;
            p.gravityModifier = 0.1f; p.drag = 1f; p.emitRadius = 0.5f;
            p.colorOverLifetime = new Gradient((0f, new Color4f(1f, 0.95f, 0.6f, 1f)), (0.5f, gold), (1f, Transparent(gold)));
        });
        return Done(go);
    }

    /// <summary>
    /// A rush of air: faint white streaks thrown along −z of the object for half a second (turn the object with the
    /// runner, and the streaks fly past from its front to its back).
    /// </summary>
    private static GameObject WindStreaks()
    {
        var go = Template();
        var air = new Color4f(0.95f, 0.97f, 1f, 0.7f);
        // Negative speeds throw the streaks out of the back of the cone around the object's forward.
        Layer(go, 0, life: (0.2f, 0.35f), speed: (-18f, -12f), size: (0.04f, 0.07f), p =>
        {
            p.blend = ParticleBlend.Alpha;
            p.duration = 0.5f; p.rateOverTime = 110f;
            p.endSizeScale = 1f;
            p.gravityModifier = 0f; p.drag = 0f; p.emitRadius = 1.6f; p.coneAngle = 4f; p.velocityStretch = 0.06f;
            p.colorOverLifetime = new Gradient((0f, Transparent(air)), (0.3f, air), (1f, Transparent(air)));
        });
        return Done(go);
    }

    /// <summary>Fast additive streaks, hot at birth and cooling to <paramref name="cool"/>.</summary>
    private static void Sparks(GameObject go, int count, Color4f hot, Color4f cool, float speedMin, float speedMax, float lifetime = 0.45f) =>
        Layer(go, count, life: (lifetime * 0.4f, lifetime), speed: (speedMin, speedMax), size: (0.05f, 0.09f), p =>
        {
            p.gravityModifier = 1.2f; p.drag = 2f; p.velocityStretch = 0.04f;
            p.colorOverLifetime = new Gradient((0f, hot), (0.35f, cool), (1f, Transparent(cool)));
        });

    private static GameObject Template()
    {
        var go = GameObject.CreateTemplate("Effect");
        go.SetActive(false);
        return go;
    }

    /// <summary>One particle that fills the spot with light for a moment.</summary>
    private static void Flash(GameObject go, Color4f color, float size, float seconds) =>
        Layer(go, 1, life: (seconds, seconds), speed: (0f, 0f), size: (size, size), p =>
        {
            p.endSizeScale = 1.4f;
            p.gravityModifier = 0f; p.emitRadius = 0f;
            p.colorOverLifetime = Gradient.FromTo(color, Transparent(color));
        });

    /// <summary>
    /// A particle layer bursting <paramref name="count"/> at its start, each particle living <paramref name="life"/>
    /// seconds, starting at <paramref name="speed"/> units a second and <paramref name="size"/> units (each a random
    /// pick in its range); the rest is tuned by <paramref name="tune"/>.
    /// </summary>
    private static ParticleSystem Layer(GameObject go, int count, (float min, float max) life, (float min, float max) speed,
        (float min, float max) size, Action<ParticleSystem> tune)
    {
        var p = go.AddComponent<ParticleSystem>();
        p.duration = 0.1f;
        p.deactivateWhenDone = false;
        p.bursts = count > 0 ? [new ParticleBurst(0f, count)] : [];
        p.maxParticles = Math.Max(count, 1);
        (p.startLifetimeMin, p.startLifetimeMax) = life;
        (p.startSpeedMin, p.startSpeedMax) = speed;
        (p.startSizeMin, p.startSizeMax) = size;
        tune(p);
        if (p.rateOverTime > 0f) p.maxParticles = count + (int)MathF.Ceiling(p.rateOverTime * p.startLifetimeMax) + 1;
        return p;
    }

    /// <summary>The layer that lasts longest puts the object away; the others end with it.</summary>
    private static GameObject Done(GameObject go)
    {
        var layers = go.GetComponents<ParticleSystem>();
        layers.MaxBy(p => p.duration + p.startLifetimeMax)!.deactivateWhenDone = true;
        return go;
    }

    private static Color4f Transparent(Color4f c) => new(c.r, c.g, c.b, 0f);
}
