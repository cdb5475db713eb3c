namespace Cleave.Engine.Core;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The log. Any thread may write. Lines go to standard error (from <see cref="MinimumConsoleLevel"/> up) and to
/// every open capture, which tests use to read what was logged. The system's running commentary is written at
/// <see cref="LogLevel.Debug"/>; the console shows warnings and errors unless the program asks for more.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = [];

    /// <summary>Lines below this level are not printed (they still reach captures).</summary>
    public static LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Warning;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error, naming where it happened.</summary>
    public static void Exception(Exception ex, string where) => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        if (level < LogLevel.Warning && _hushed > 0) return;
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            foreach (var c in Captures) c.Add(entry);
        }
        if (level >= MinimumConsoleLevel)
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }

    [ThreadStatic] private static int _hushed;

    /// <summary>
    /// Drops the debug and info lines this thread writes until the returned scope is disposed (warnings and errors
    /// still pass): for work whose commentary is not the program's, such as a rehearsal in a hidden scene.
    /// </summary>
    public static Hush Quiet()
    {
        _hushed++;
        return new Hush();
    }

    /// <summary>The scope of <see cref="Quiet"/>.</summary>
    public readonly struct Hush : IDisposable
    {
        public void Dispose() => _hushed--;
    }

    /// <summary>Collects every line written from now until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate) Captures.Add(capture);
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (Gate) Captures.Remove(capture);
    }
}

/// <summary>Lines captured from the log; dispose to stop capturing.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    internal void Add(LogEntry e)
    {
        lock (_entries) _entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.Release(this);
}
