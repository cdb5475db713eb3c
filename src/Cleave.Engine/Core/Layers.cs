namespace Cleave.Engine.Core;

/// <summary>
/// The registry of named layers. A layer is a number 0..31; masks have one bit per layer. Only
/// <see cref="Default"/> is named by the engine; a game registers its own names at start-up. The names are the
/// process's, shared by every scene: any thread may register (scenes of tests running at the same time register the
/// same names) and look up.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Every layer.</summary>
    public const int AllMask = ~0;

    private static readonly string?[] Names = NewNames();

    /// <summary>
    /// Names <paramref name="layer"/>. Registering the same name for the same layer again does nothing; a layer outside
    /// 0..31, an empty name, a layer that already has another name or a name already given to another layer throws.
    /// </summary>
    public static void Register(string name, int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is not 0..31.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Names)
        {
            if (Names[layer] == name) return;
            if (Names[layer] != null)
                throw new InvalidOperationException($"Layer {layer} is already named '{Names[layer]}', not '{name}'.");
            int other = NameToLayer(name);
            if (other >= 0) throw new InvalidOperationException($"'{name}' already names layer {other}.");
            Names[layer] = name;
        }
    }

    /// <summary>The layer of a name, or -1 for a name that is not a layer.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>The name of a layer, or the empty string.</summary>
    public static string LayerToName(int layer) => (uint)layer <= 31 ? Names[layer] ?? "" : "";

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

    private static string?[] NewNames()
    {
        var names = new string?[32];
        names[Default] = "Default";
        return names;
    }
}
