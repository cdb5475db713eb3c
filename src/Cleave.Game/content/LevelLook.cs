/*
 * Groups the surface colours of a level into three fixed sets of six materials, one set per sky,
 * and picks a set from the sky's name. The sets are built once, when the type is initialised, and
 * Of hands out the same instance on each call, so levels under one sky share their materials. The
 * chest, prop, cut-face and pickup materials stand outside the sets and look the same under any
 * sky.
 */
namespace Cleave.Game.Content;

/// <summary>The materials of a level, by the sky it is dressed for; shared assets, never changed in place.</summary>
public sealed record LevelLook(Material Ground, Material Road, Material Kerb, Material Trunk, Material Leaves, Material Stone)
{
    /// <summary>
    /// Declared ahead of the three looks because static initialisers run in textual order: placed
    /// below them, it would still be null when they take it as their trunk.
    /// </summary>
    private static readonly Material Bark = new("Bark", new Color4f(0.42f, 0.28f, 0.18f));

    /// <summary>
    /// The arguments are positional and all of one type, so two swapped materials would still
    /// compile; keep the order ground, road, kerb, trunk, leaves, stone.
    /// </summary>
    public static readonly LevelLook Day = new(
        new Material("Grass", new Color4f(0.47f, 0.68f, 0.34f)), new Material("Road", new Color4f(0.88f, 0.8f, 0.62f)),
        new Material("Kerb", new Color4f(0.95f, 0.95f, 0.93f)), Bark, new Material("Leaves", new Color4f(0.3f, 0.6f, 0.28f)),
        new Material("Stone", new Color4f(0.62f, 0.64f, 0.7f)));

    public static readonly LevelLook Sunset = new(
        new Material("Dry grass", new Color4f(0.55f, 0.45f, 0.24f)), new Material("Dusty road", new Color4f(0.86f, 0.66f, 0.5f)),
        new Material("Red kerb", new Color4f(0.8f, 0.32f, 0.24f)), Bark, new Material("Autumn leaves", new Color4f(0.88f, 0.45f, 0.2f)),
        new Material("Sandstone", new Color4f(0.78f, 0.62f, 0.5f)));

    /// <summary>
    /// The kerb is the one emissive material in the three looks.
    /// </summary>
    public static readonly LevelLook Night = new(
        new Material("Night grass", new Color4f(0.2f, 0.32f, 0.3f)), new Material("Night road", new Color4f(0.44f, 0.46f, 0.55f)),
        new Material("Glow kerb", new Color4f(0.3f, 0.9f, 1f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.15f, 0.6f, 0.8f) },
        Bark, new Material("Pine", new Color4f(0.14f, 0.32f, 0.3f)), new Material("Slate", new Color4f(0.4f, 0.43f, 0.52f)));

    public static readonly Material ChestWood = new("Chest wood", new Color4f(0.55f, 0.3f, 0.14f));
    public static readonly Material ChestGold = new("Chest gold", new Color4f(1f, 0.8f, 0.25f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.3f, 0.2f, 0f) };
    public static readonly Material Crate = new("Crate", new Color4f(0.78f, 0.52f, 0.3f));
    public static readonly Material Barrel = new("Barrel", new Color4f(0.62f, 0.36f, 0.2f));
    public static readonly Material WoodCut = new("Wood cut", new Color4f(0.95f, 0.82f, 0.6f));
    public static readonly Material StoneCut = new("Stone cut", new Color4f(0.85f, 0.85f, 0.88f));
    public static readonly Material Ball = new("Melon", new Color4f(0.25f, 0.55f, 0.2f));
    public static readonly Material BallCut = new("Melon flesh", new Color4f(0.95f, 0.3f, 0.32f));
    public static readonly Material Coin = new("Coin", new Color4f(1f, 0.8f, 0.2f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.45f, 0.3f, 0f) };
    public static readonly Material Gem = new("Gem", new Color4f(0.4f, 0.9f, 1f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.1f, 0.5f, 0.7f) };
    public static readonly Material Orb = new("Orb", new Color4f(1f, 0.4f, 0.8f), MaterialKind.Emissive) { EmissionColor = new Color4f(0.6f, 0.15f, 0.45f) };

    /// <summary>
    /// The match is exact and case-sensitive. "day", null and unknown names such as "Night" fall
    /// through to Day, so a sky newly added to LevelValidator.Skies would show as day until it gets
    /// an arm here.
    /// </summary>
    public static LevelLook Of(string sky) => sky switch
    {
        "sunset" => Sunset,
        "night" => Night,
        _ => Day,
    };
}
