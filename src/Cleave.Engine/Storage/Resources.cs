namespace Cleave.Engine.Storage;

/// <summary>
/// Resources loaded by path ("Levels/Level_3"). Code registers a factory per path; the first load builds the
/// resource (usually a template object) and later loads return the same one. Data files ship under content/ beside
/// the program and are read with <see cref="ReadContentText"/>. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object?>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> Loaded = new(StringComparer.Ordinal);

    /// <summary>Registers how the resource at a path is made; replaces an earlier factory and forgets what it made.</summary>
    public static void Register(string path, Func<object?> factory)
    {
        Factories[path] = factory;
        Loaded.Remove(path);
    }

    /// <summary>The resource at a path, or null when no factory is registered for it or it is of another type.</summary>
    public static T? Load<T>(string path) where T : class => Load(path) as T;

    public static object? Load(string path)
    {
        if (Loaded.TryGetValue(path, out var cached) && (cached is not EngineObject eo || eo.Exists)) return cached;
        if (!Factories.TryGetValue(path, out var factory)) return null;
        var made = factory();
        Loaded[path] = made;
        return made;
    }

    public static bool IsRegistered(string path) => Factories.ContainsKey(path);

    /// <summary>Forgets every factory and resource (tests start from a clean registry).</summary>
    public static void Clear()
    {
        Factories.Clear();
        Loaded.Clear();
    }

    /// <summary>Folder of the content data files shipped with the program.</summary>
    public static string ContentFolder { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Text of a data file under the content folder (a regular file of a few MB, see <see cref="TextFiles.Read"/>); the path must stay inside it.</summary>
    public static string ReadContentText(string relativePath)
    {
        var root = System.IO.Path.GetFullPath(ContentFolder);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relativePath));
        if (!full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' is outside the content folder.");
        return TextFiles.Read(full);
    }
}
