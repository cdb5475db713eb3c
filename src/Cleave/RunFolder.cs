namespace Cleave;

/// <summary>
/// The data folder one run of the program plays in, held for the whole run: a new temporary one for a replay or a
/// level file from elsewhere, else the folder <c>--data</c> names, else a new temporary one for the built-in player
/// (so that the player's own record stays as it is), else the usual one
/// (see <see cref="DataFolder"/>). A game takes the folder's lock, so a second game on the same folder is refused; a
/// temporary folder is removed when the run ends, however it ends short of being killed outright.
/// </summary>
internal sealed class RunFolder : IDisposable
{
    /// <summary>Subfolders of the data folder that hold files written by replacement.</summary>
    private static readonly string[] WrittenSubfolders = ["data", WindowPlay.Folder];

    private readonly DataFolderLock? _lock;
    private readonly bool _temporary;
    private int _released;

    private RunFolder(string path, DataFolderLock? folderLock, bool temporary)
    {
        Path = path;
        _lock = folderLock;
        _temporary = temporary;
    }

    /// <summary>The absolute data folder.</summary>
    public string Path { get; }

    /// <summary>The prefixes of the temporary folders: the built-in player's, a replay's and a level file's.</summary>
    private const string AutoplayPrefix = "cleave-autoplay-", ReplayPrefix = "cleave-replay-", LevelFilePrefix = "cleave-level-";

    /// <summary>How old a temporary folder must be before a run that holds no lock on it counts as gone (one just made has no lock yet).</summary>
    private static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(1);

    /// <summary>The run's folder, made and locked; null with one line saying why it cannot be used.</summary>
    public static RunFolder? Open(CommandLine options, out string? problem)
    {
        string? given = options.Data;
        // A replay and a level from elsewhere never touch a record: they play in a folder of their own whatever is given.
        string? prefix = options.Replay != null ? ReplayPrefix : options.LevelFile != null ? LevelFilePrefix
            : given == null && options.Autoplay ? AutoplayPrefix : null;
        bool temporary = prefix != null;
        if (temporary)
        {
            RemoveAbandoned();
            given = Directory.CreateTempSubdirectory(prefix!).FullName;
        }
        var folder = DataFolder.Resolve(given, out problem);
        if (folder != null) problem = DataFolder.Check(folder);
        DataFolderLock? folderLock = null;
        if (folder != null && problem == null && !options.Sandbox)
            folderLock = DataFolderLock.Take(folder, out problem, WrittenSubfolders);
        if (problem == null) return new RunFolder(folder!, folderLock, temporary);
        if (temporary) RemoveTemporary(given!);
        return null;
    }

    /// <summary>Lets the folder go: the lock is released and a temporary folder removed. Safe from any thread, once.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        _lock?.Dispose();
        if (_temporary) RemoveTemporary(Path);
    }

    /// <summary>
    /// Removes the temporary folders of earlier runs that were killed outright (so nothing of theirs could remove
    /// them): those that carry a lock file which no process holds any more. A folder without one is left alone.
    /// </summary>
    private static void RemoveAbandoned()
    {
        foreach (var folder in new[] { AutoplayPrefix, ReplayPrefix, LevelFilePrefix }.SelectMany(p => Directory.EnumerateDirectories(System.IO.Path.GetTempPath(), p + "*")))
        {
            try
            {
                var lockFile = System.IO.Path.Combine(folder, DataFolderLock.FileName);
                if (!File.Exists(lockFile) || DateTime.UtcNow - File.GetLastWriteTimeUtc(lockFile) < AbandonedAfter) continue;
                using (var abandoned = DataFolderLock.Take(folder, out _))
                    if (abandoned == null) continue;
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (TextFiles.IsDiskFailure(ex)) { } // another user's, or going away: not ours to mind
        }
    }

    private static void RemoveTemporary(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            Console.Error.WriteLine($"The temporary data folder {folder} could not be removed ({ex.Message}).");
        }
    }
}
