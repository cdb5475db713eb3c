using Cleave.Game.UI;

namespace Cleave.Game.Content;

/// <summary>
/// The effect templates and their table, in the order of <see cref="VFXType"/>. Each template is one object whose
/// particle layers burst when it is activated; the longest-lived layer deactivates the object when it is done, so a
/// pool can reuse it. Additive layers are light (flashes, sparks, fire); alpha layers are matter (smoke).
/// </summary>
public static class EffectsContent
{
    /// <summary>A fresh table with new templates (templates live outside every scene). Main thread.</summary>
    public static VFXData CreateTable() => new()
    {
        Entries =
        [
            Entry(VFXType.explosion_bullet_red, Burst("RedBurst", new Color4f(1f, 0.25f, 0.15f, 1f), new Color4f(1f, 0.85f, 0.7f, 1f))),
            Entry(VFXType.explosion_bullet_cyan, Burst("CyanBurst", new Color4f(0.2f, 0.85f, 1f, 1f), new Color4f(0.85f, 1f, 1f, 1f))),
            Entry(VFXType.explosion_bullet_fire, Fire()),
            Entry(VFXType.hit_sword, SwordSparks()),
            Entry(VFXType.explosion_gold, GoldBlast(), poolSize: 3),
            Entry(VFXType.wind_streaks, WindStreaks(), poolSize: 3),
        ],
    };

    private static VFXDBEntry Entry(VFXType type, GameObject prefab, int poolSize = 6) =>
        new() { Name = type.ToString(), Prefab = prefab, PoolSize = poolSize };

    /// <summary>A bullet's end: a short flash and a ring of sparks in the given colour.</summary>
    private static GameObject Burst(string name, Color4f color, Color4f core)
    {
        var go = Template(name);
        Flash(go, core, 1.1f, 0.12f);
        Layer(go, 36, p =>
        {
            p.startLifetimeMin = 0.25f; p.startLifetimeMax = 0.5f;
            p.startSpeedMin = 3f; p.startSpeedMax = 7f;
            p.startSizeMin = 0.12f; p.startSizeMax = 0.26f;
            p.gravityModifier = 0.6f; p.drag = 3f;
            p.colorOverLifetime = new Gradient((0f, core), (0.25f, color), (1f, Transparent(color)));
        });
        return Done(go);
    }

    /// <summary>A rocket's end: a white-hot flash, a rising ball of flame, embers and dark smoke.</summary>
    private static GameObject Fire()
    {
        var go = Template("FireBurst");
        Flash(go, new Color4f(1f, 0.95f, 0.8f, 1f), 2.4f, 0.15f);
        var flame = new Color4f(1f, 0.45f, 0.08f, 1f);
        Layer(go, 40, p =>
        {
            p.startLifetimeMin = 0.35f; p.startLifetimeMax = 0.7f;
            p.startSpeedMin = 1f; p.startSpeedMax = 4.5f;
            p.startSizeMin = 0.5f; p.startSizeMax = 1f; p.endSizeScale = 1.6f;
            p.gravityModifier = -0.25f; p.drag = 3f; p.emitRadius = 0.3f;
            p.colorOverLifetime = new Gradient((0f, new Color4f(1f, 0.9f, 0.5f, 1f)), (0.35f, flame), (1f, Transparent(flame)));
        });
        Layer(go, 24, p =>
        {
            p.startLifetimeMin = 0.5f; p.startLifetimeMax = 1f;
            p.startSpeedMin = 5f; p.startSpeedMax = 10f;
            p.startSizeMin = 0.06f; p.startSizeMax = 0.12f;
            p.gravityModifier = 1f; p.drag = 1.5f;
            p.colorOverLifetime = Gradient.FromTo(new Color4f(1f, 0.8f, 0.3f, 1f), Transparent(flame));
        });
        var smoke = new Color4f(0.18f, 0.16f, 0.15f, 0.7f);
        Layer(go, 16, p =>
        {
            p.blend = ParticleBlend.Alpha;
            p.startLifetimeMin = 1.1f; p.startLifetimeMax = 1.6f;
            p.startSpeedMin = 0.5f; p.startSpeedMax = 2f;
            p.startSizeMin = 0.7f; p.startSizeMax = 1.2f; p.endSizeScale = 2.2f;
            p.gravityModifier = -0.15f; p.drag = 1.5f; p.emitRadius = 0.4f;
            p.colorOverLifetime = new Gradient((0f, Transparent(smoke)), (0.2f, smoke), (1f, Transparent(smoke)));
        });
        return Done(go);
    }

    /// <summary>A bullet sent back by the blade: a white pinpoint flash and fast yellow-white sparks.</summary>
    private static GameObject SwordSparks()
    {
        var go = Template("SwordSparks");
        Flash(go, Color4f.White, 0.7f, 0.08f);
        var spark = new Color4f(1f, 0.8f, 0.35f, 1f);
        Layer(go, 28, p =>
        {
            p.startLifetimeMin = 0.15f; p.startLifetimeMax = 0.4f;
            p.startSpeedMin = 6f; p.startSpeedMax = 12f;
            p.startSizeMin = 0.05f; p.startSizeMax = 0.11f;
            p.gravityModifier = 1.5f; p.drag = 2f;
            p.colorOverLifetime = new Gradient((0f, Color4f.White), (0.3f, spark), (1f, Transparent(spark)));
        });
        return Done(go);
    }

    /// <summary>The golden bar cut: a large golden flash, a fountain of gold and glitter that lingers.</summary>
    private static GameObject GoldBlast()
    {
        var go = Template("GoldBlast");
        var gold = new Color4f(1f, 0.78f, 0.2f, 1f);
        Flash(go, new Color4f(1f, 0.95f, 0.6f, 1f), 2.2f, 0.18f);
        Layer(go, 60, p =>
        {
            p.startLifetimeMin = 0.5f; p.startLifetimeMax = 0.9f;
            p.startSpeedMin = 4f; p.startSpeedMax = 9f;
            p.startSizeMin = 0.15f; p.startSizeMax = 0.3f;
            p.gravityModifier = 1f; p.drag = 2f;
            p.colorOverLifetime = new Gradient((0f, new Color4f(1f, 1f, 0.8f, 1f)), (0.3f, gold), (1f, Transparent(gold)));
        });
        Layer(go, 30, p =>
        {
            p.startLifetimeMin = 1.2f; p.startLifetimeMax = 1.6f;
            p.startSpeedMin = 1f; p.startSpeedMax = 3f;
            p.startSizeMin = 0.06f; p.startSizeMax = 0.12f; p.endSizeScale = 0.5f;
            p.gravityModifier = 0.1f; p.drag = 1f; p.emitRadius = 0.5f;
            p.colorOverLifetime = new Gradient((0f, gold), (0.5f, new Color4f(1f, 0.95f, 0.7f, 0.9f)), (1f, Transparent(gold)));
        });
        return Done(go);
    }

    /// <summary>A rush of air: faint white streaks thrown backward (along −z of the object) for half a second.</summary>
    private static GameObject WindStreaks()
    {
        var go = Template("WindStreaks");
        var air = new Color4f(0.9f, 0.95f, 1f, 0.45f);
        Layer(go, 0, p =>
        {
            p.duration = 0.5f; p.rateOverTime = 90f;
            p.startLifetimeMin = 0.2f; p.startLifetimeMax = 0.35f;
            p.startSpeedMin = 12f; p.startSpeedMax = 18f;
            p.startSizeMin = 0.04f; p.startSizeMax = 0.08f; p.endSizeScale = 1f;
            p.gravityModifier = 0f; p.drag = 0f; p.emitRadius = 1.4f; p.coneAngle = 6f;
            p.colorOverLifetime = new Gradient((0f, Transparent(air)), (0.3f, air), (1f, Transparent(air)));
        });
        go.Transform.LocalRotation = MathX.Euler(new Vec3(0f, 180f, 0f));
        return Done(go);
    }

    private static GameObject Template(string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>One particle that fills the spot with light for a moment.</summary>
    private static void Flash(GameObject go, Color4f color, float size, float seconds) => Layer(go, 1, p =>
    {
        p.startLifetimeMin = p.startLifetimeMax = seconds;
        p.startSpeedMin = p.startSpeedMax = 0f;
        p.startSizeMin = p.startSizeMax = size; p.endSizeScale = 1.4f;
        p.gravityModifier = 0f; p.emitRadius = 0f;
        p.colorOverLifetime = Gradient.FromTo(color, Transparent(color));
    });

    /// <summary>A particle layer bursting <paramref name="count"/> at its start, tuned by <paramref name="tune"/>.</summary>
    private static ParticleSystem Layer(GameObject go, int count, Action<ParticleSystem> tune)
    {
        var p = go.AddComponent<ParticleSystem>();
        p.duration = 0.1f;
        p.deactivateWhenDone = false;
        p.bursts = count > 0 ? [new ParticleBurst(0f, count)] : [];
        p.maxParticles = Math.Max(count, 1);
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
