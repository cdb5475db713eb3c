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
