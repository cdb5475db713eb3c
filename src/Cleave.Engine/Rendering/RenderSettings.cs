namespace Cleave.Engine.Rendering;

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
