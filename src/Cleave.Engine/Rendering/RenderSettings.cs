namespace Cleave.Engine.Rendering;

/// <summary>
/// A sky: a vertical gradient from <see cref="Top"/> through <see cref="Horizon"/> to <see cref="Bottom"/>, seen
/// behind everything. Three ready-made skies cover the game's looks; make your own for others. A shared asset.
/// </summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color4f top, Color4f horizon, Color4f bottom)
    {
        Name = name;
        Top = top;
        Horizon = horizon;
        Bottom = bottom;
    }

    public string Name { get; }
    public Color4f Top { get; set; }
    public Color4f Horizon { get; set; }
    public Color4f Bottom { get; set; }

    /// <summary>Clear blue day.</summary>
    public static readonly SkyMaterial Day = new("Day", new(0.29f, 0.56f, 0.89f), new(0.78f, 0.88f, 0.96f), new(0.62f, 0.70f, 0.78f));

    /// <summary>Warm evening.</summary>
    public static readonly SkyMaterial Sunset = new("Sunset", new(0.33f, 0.30f, 0.62f), new(0.98f, 0.66f, 0.45f), new(0.55f, 0.40f, 0.42f));

    /// <summary>Dark blue night.</summary>
    public static readonly SkyMaterial Night = new("Night", new(0.04f, 0.06f, 0.16f), new(0.20f, 0.24f, 0.40f), new(0.10f, 0.11f, 0.18f));
}

/// <summary>
/// Scene-wide look: sky, ambient light and fog. The sun is the enabled <see cref="Light"/>; without one a default sun
/// shines from the upper left. Values are display colours (0..1). Main thread only.
/// </summary>
public static class RenderSettings
{
    public static SkyMaterial Sky { get; set; } = SkyMaterial.Day;

    /// <summary>Light from the sky on surfaces facing up; surfaces facing down get <see cref="GroundAmbientColor"/>.</summary>
    public static Color4f AmbientColor { get; set; } = new(0.46f, 0.50f, 0.58f);
    public static Color4f GroundAmbientColor { get; set; } = new(0.30f, 0.28f, 0.26f);

    public static bool Fog { get; set; } = true;
    public static Color4f FogColor { get; set; } = new(0.78f, 0.88f, 0.96f);

    /// <summary>Distances from the camera (world units) where fog starts and where it hides everything.</summary>
    public static float FogStart { get; set; } = 25f;
    public static float FogEnd { get; set; } = 120f;

    /// <summary>Puts every setting back to its default.</summary>
    public static void Reset()
    {
        Sky = SkyMaterial.Day;
        AmbientColor = new(0.46f, 0.50f, 0.58f);
        GroundAmbientColor = new(0.30f, 0.28f, 0.26f);
        Fog = true;
        FogColor = new(0.78f, 0.88f, 0.96f);
        FogStart = 25f;
        FogEnd = 120f;
    }
}

/// <summary>The sun: a directional light shining along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    public Color4f color = new(1f, 0.96f, 0.88f);
    public float intensity = 0.8f;

    private static readonly List<Light> Active = [];

    /// <summary>The first enabled light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in Active)
                if (l.Exists) return l;
            return null;
        }
    }

    /// <summary>Direction the light travels, world space, unit length.</summary>
    public Vec3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
