namespace Cleave.Engine.Storage;

/// <summary>
/// Resources loaded by path ("Levels/Level_3"). Code registers a factory per path that makes the resource in steps;
/// the first load builds the resource (usually a template object), at once or a step at a time
/// (<see cref="LoadInSteps"/>), and later loads return the same one. Data files ship under content/ beside
/// the program and are read with <see cref="ReadContentText"/>. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<IEnumerable<object?>>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> Loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers how the resource at a path is made: the factory's sequence gives null after each step but the last,
    /// then the resource. Replaces an earlier factory and forgets what it made.
    /// </summary>
    public static void Register(string path, Func<IEnumerable<object?>> factory)
    {
        Factories[path] = factory;
        Loaded.Remove(path);
    }

    /// <summary>The resource at a path, or null when no factory is registered for it or it is of another type.</summary>
    public static T? Load<T>(string path) where T : class => Load(path) as T;

    public static object? Load(string path)
    {
        foreach (var _ in LoadInSteps(path)) { }
        return Cached(path, out var made) ? made : null;
    }

    /// <summary>
    /// Makes the resource at a path one step per item (for a coroutine that waits a frame between items), unless it
    /// is made already; <see cref="Load"/> then returns it at once. A sequence left off makes nothing.
    /// </summary>
    public static IEnumerable<bool> LoadInSteps(string path)
    {
        if (Cached(path, out _) || !Factories.TryGetValue(path, out var factory)) yield break;
        object? made = null;
        foreach (var step in factory())
        {
            made = step;
            if (step == null) yield return true;
        }
        Loaded[path] = made;
    }

    private static bool Cached(string path, out object? made) =>
        Loaded.TryGetValue(path, out made) && (made is not EngineObject eo || eo.Exists);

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
