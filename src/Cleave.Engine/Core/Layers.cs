namespace Cleave.Engine.Core;

/// <summary>
/// The named layers of the scene. A layer is a number 0..31; masks have one bit per layer.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int PlayerController = 8;
    public const int Player = 9;
    public const int Enemy = 10;
    public const int Slicer = 11;
    public const int Ground = 12;
    public const int RagdollBody = 13;
    public const int Destructable = 14;

    /// <summary>Every layer.</summary>
    public const int AllMask = ~0;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["PlayerController"] = PlayerController,
        ["Player"] = Player,
        ["Enemy"] = Enemy,
        ["Slicer"] = Slicer,
        ["Ground"] = Ground,
        ["RagdollBody"] = RagdollBody,
        ["Destructable"] = Destructable,
    };

    /// <summary>The layer of a name, or -1 for a name that is not a layer.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out int layer) ? layer : -1;

    /// <summary>The name of a layer, or the empty string.</summary>
    public static string LayerToName(int layer)
    {
        foreach (var (name, value) in ByName)
            if (value == layer) return name;
        return "";
    }

    /// <summary>A mask of the named layers; unknown names are left out.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
