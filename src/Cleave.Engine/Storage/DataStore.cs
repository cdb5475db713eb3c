namespace Cleave.Engine.Storage;

/// <summary>
/// The persistent data of one scene's run: its data folder (the scene's <see cref="Scene.DataFolderOverride"/>,
/// else the usual one, see <see cref="DataFolder"/>), the writer that saves its files off the game thread, and its
/// preference store. Reads are made here on the caller's thread; writes are handed to <see cref="Writer"/>. When
/// the scene is torn down, what was handed over is written before the writer stops.
/// </summary>
public sealed class DataStore : SceneSystem
{
    private string? _folder;
    private Preferences? _preferences;

    /// <summary>The store of the active scene.</summary>
    /// <exception cref="InvalidOperationException">No scene is active.</exception>
    public static DataStore Current => Scene.ActiveFor(nameof(DataStore), nameof(Current)).GetSystem<DataStore>();

    /// <summary>The absolute data folder (not made here: the writer makes the folders it writes into).</summary>
    public string Folder => _folder ??= DataFolder.Resolve(Scene.DataFolderOverride, out var problem)
        ?? throw new InvalidOperationException(problem);

    public BackgroundWriter Writer { get; } = new();

    public Preferences Preferences => _preferences ??= new Preferences(this);

    /// <summary>
    /// Failure injection for tests: called with the path and the kind of access before every read made here and
    /// every write of <see cref="Writer"/>; an exception it throws is that operation's failure.
    /// </summary>
    public Action<string, FileAccess>? Fault
    {
        get => Writer.Fault;
        set => Writer.Fault = value;
    }

    /// <summary>The text of a regular file of at most <see cref="TextFiles.MaxReadBytes"/> (see <see cref="TextFiles.Read"/>).</summary>
    public string Read(string path)
    {
        Fault?.Invoke(path, FileAccess.Read);
        return TextFiles.Read(path);
    }

    /// <summary>Blocks until every write handed over so far is made, then reports how they went (main thread).</summary>
    public void Flush()
    {
        Writer.Flush();
        Writer.DeliverOutcomes();
    }

    protected internal override void Shutdown()
    {
        Writer.Close();
        Writer.DeliverOutcomes();
    }
}
