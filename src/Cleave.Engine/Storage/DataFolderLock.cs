namespace Cleave.Engine.Storage;

/// <summary>
/// One game per data folder: a lock on a file in the folder (an operating-system file lock, so it ends with the
/// process however the process ends). Taking it also removes what writes interrupted by an earlier crash left behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The file in the data folder that carries the lock.</summary>
    public const string FileName = ".lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the lock of an existing folder, then removes stale temporary files in it and its <paramref name="subfolders"/>;
    /// null with one line saying why when the folder is another game's (or the lock cannot be taken).
    /// </summary>
    public static DataFolderLock? Take(string folder, out string? problem, params string[] subfolders)
    {
        var path = Path.Combine(folder, FileName);
        problem = null;
        try
        {
            if (new FileInfo(path).LinkTarget != null)
            {
                problem = $"{path} is a link: remove it and start again.";
                return null;
            }
            FileStream? stream;
            try
            {
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (UnauthorizedAccessException) when (!File.Exists(path))
            {
                // A folder that cannot be written cannot be saved to by any game: play goes on in memory, unlocked.
                stream = null;
            }
            catch (UnauthorizedAccessException)
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            TextFiles.RemoveStaleTemporaries(folder);
            foreach (var sub in subfolders) TextFiles.RemoveStaleTemporaries(Path.Combine(folder, sub));
            return new DataFolderLock(stream);
        }
        catch (IOException ex) when (ex.HResult is SharingViolation or WouldBlockLinux or WouldBlockMac)
        {
            problem = $"Another game is using the data folder {folder}: close it, or start this one with --data DIR to use another folder.";
            return null;
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            problem = $"The data folder {folder} cannot be locked ({ex.Message}): name another with --data DIR.";
            return null;
        }
    }

    /// <summary>What the runtime reports when another process holds the file's lock: a sharing violation on Windows, the lock call's "would block" elsewhere.</summary>
    private const int SharingViolation = unchecked((int)0x80070020), WouldBlockLinux = 11, WouldBlockMac = 35;

    public void Dispose() => _stream?.Dispose();
}
