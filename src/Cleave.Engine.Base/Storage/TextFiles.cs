namespace Cleave.Engine.Storage;

/// <summary>Whole-file text reads and writes. Main thread only.</summary>
public static class TextFiles
{
    private static readonly AsyncLocal<Action<string, FileAccess>?> FaultInFlow = new();

    /// <summary>
    /// Failure injection for tests: when set, it is called with the path and the kind of access before every read
    /// and write made here, and an exception it throws is that operation's failure. File permissions cannot make a
    /// disk fail for a test that runs as root; this can. It holds for the flow of calls that set it (a test and what
    /// it calls), so tests running at the same time do not fail each other's files.
    /// </summary>
    public static Action<string, FileAccess>? Fault
    {
        get => FaultInFlow.Value;
        set => FaultInFlow.Value = value;
    }

    /// <summary>Whether an exception is the disk refusing (permissions, I/O, no space) rather than a fault of the code.</summary>
    public static bool IsDiskFailure(Exception ex) => ex is IOException or UnauthorizedAccessException;

    public static bool Exists(string path) => File.Exists(path);

    public static string Read(string path)
    {
        Fault?.Invoke(path, FileAccess.Read);
        return File.ReadAllText(path);
    }

    /// <summary>Adds text to the end of a file, making the file and its folder when missing.</summary>
    public static void Append(string path, string text)
    {
        Fault?.Invoke(path, FileAccess.Write);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        File.AppendAllText(path, text);
    }

    /// <summary>
    /// Replaces a file's text so that a crash or a full disk never leaves a half-written file: the text goes to a
    /// temporary file in the same folder, is flushed to disk, and then takes the old file's place in one rename.
    /// </summary>
    public static void WriteAtomic(string path, string text)
    {
        Fault?.Invoke(path, FileAccess.Write);
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}
