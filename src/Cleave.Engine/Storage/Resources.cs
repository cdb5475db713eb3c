namespace Cleave.Engine.Storage;

/// <summary>
/// Resources loaded by path ("Levels/Level_3") in the active scene. Code registers a factory per path that makes the
/// resource in steps; the first load builds the resource (usually a template object), at once or a step at a time
/// (<see cref="LoadInSteps"/>), and later loads return the same one. Factories and what they made belong to the scene
/// (see <see cref="SceneResources"/>), so scenes running side by side never see each other's. Data files ship under
/// the scene's <see cref="Scene.ContentFolder"/> and are read with <see cref="ReadContentText"/>. Main thread only.
/// </summary>
public static class Resources
{
    /// <summary>Folder of the content data files shipped with the program, which a scene reads unless told otherwise.</summary>
    public static readonly string ShippedContentFolder = System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    private static SceneResources R(string member) => Scene.ActiveFor(nameof(Resources), member).GetSystem<SceneResources>();

    /// <summary>
    /// Registers how the resource at a path is made: the factory's sequence gives null after each step but the last,
    /// then the resource. Replaces an earlier factory and forgets what it made.
    /// </summary>
    public static void Register(string path, Func<IEnumerable<object?>> factory) => R(nameof(Register)).Register(path, factory);

    /// <summary>The resource at a path, or null when no factory is registered for it or it is of another type.</summary>
    public static T? Load<T>(string path) where T : class => Load(path) as T;

    public static object? Load(string path) => R(nameof(Load)).Load(path);

    /// <summary>
    /// Makes the resource at a path one step per item (for a coroutine that waits a frame between items), unless it
    /// is made already; <see cref="Load"/> then returns it at once. A sequence left off makes nothing.
    /// </summary>
    public static IEnumerable<bool> LoadInSteps(string path) => R(nameof(LoadInSteps)).LoadInSteps(path);

    public static bool IsRegistered(string path) => R(nameof(IsRegistered)).IsRegistered(path);

    /// <summary>Folder of the content data files the active scene reads.</summary>
    public static string ContentFolder => Scene.ActiveFor(nameof(Resources), nameof(ContentFolder)).ContentFolder;

    /// <summary>Text of a data file under the active scene's content folder (a regular file of a few MB, see <see cref="TextFiles.Read"/>); the path must stay inside it.</summary>
    public static string ReadContentText(string relativePath)
    {
        var root = System.IO.Path.GetFullPath(ContentFolder);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relativePath));
        if (!full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' is outside the content folder.");
        return TextFiles.Read(full);
    }
}

/// <summary>The factories of one scene's <see cref="Resources"/> and what they made. Main thread only.</summary>
public sealed class SceneResources : SceneSystem
{
    private readonly Dictionary<string, Func<IEnumerable<object?>>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);

    internal void Register(string path, Func<IEnumerable<object?>> factory)
    {
        _factories[path] = factory;
        _loaded.Remove(path);
    }

    internal object? Load(string path)
    {
        foreach (var _ in LoadInSteps(path)) { }
        return Cached(path, out var made) ? made : null;
    }

    internal IEnumerable<bool> LoadInSteps(string path)
    {
        if (Cached(path, out _) || !_factories.TryGetValue(path, out var factory)) yield break;
        object? made = null;
        foreach (var step in factory())
        {
            made = step;
            if (step == null) yield return true;
        }
        _loaded[path] = made;
    }

    private bool Cached(string path, out object? made) =>
        _loaded.TryGetValue(path, out made) && (made is not EngineObject eo || eo.Exists);

    internal bool IsRegistered(string path) => _factories.ContainsKey(path);
}
