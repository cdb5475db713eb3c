using System.Runtime.CompilerServices;

namespace Cleave.Engine.Rendering;

/// <summary>
/// One scene's look: sky, ambient light and fog. The sun is the enabled <see cref="Light"/>; without one a default sun
/// shines from the upper left. Values are display colours (0..1). Main thread only.
/// </summary>
public sealed class SceneLook
{
    public SkyMaterial Sky { get; set; } = SkyMaterial.Day;

    /// <summary>Light from the sky on surfaces facing up; surfaces facing down get <see cref="GroundAmbientColor"/>.</summary>
    public Color4f AmbientColor { get; set; } = new(0.46f, 0.50f, 0.58f);
    public Color4f GroundAmbientColor { get; set; } = new(0.30f, 0.28f, 0.26f);

    public bool Fog { get; set; } = true;
    public Color4f FogColor { get; set; } = new(0.78f, 0.88f, 0.96f);

    /// <summary>Distances from the camera (world units) where fog starts and where it hides everything.</summary>
    public float FogStart { get; set; } = 25f;
    public float FogEnd { get; set; } = 120f;
}

/// <summary>The active scene's <see cref="SceneLook"/>. Main thread only.</summary>
public static class RenderSettings
{
    private static SceneLook L([CallerMemberName] string member = "") => Scene.ActiveFor(nameof(RenderSettings), member).Look;

    /// <inheritdoc cref="SceneLook.Sky"/>
    public static SkyMaterial Sky { get => L().Sky; set => L().Sky = value; }

    /// <inheritdoc cref="SceneLook.AmbientColor"/>
    public static Color4f AmbientColor { get => L().AmbientColor; set => L().AmbientColor = value; }

    /// <inheritdoc cref="SceneLook.GroundAmbientColor"/>
    public static Color4f GroundAmbientColor { get => L().GroundAmbientColor; set => L().GroundAmbientColor = value; }

    /// <inheritdoc cref="SceneLook.Fog"/>
    public static bool Fog { get => L().Fog; set => L().Fog = value; }

    /// <inheritdoc cref="SceneLook.FogColor"/>
    public static Color4f FogColor { get => L().FogColor; set => L().FogColor = value; }

    /// <inheritdoc cref="SceneLook.FogStart"/>
    public static float FogStart { get => L().FogStart; set => L().FogStart = value; }

    /// <inheritdoc cref="SceneLook.FogEnd"/>
    public static float FogEnd { get => L().FogEnd; set => L().FogEnd = value; }
}
