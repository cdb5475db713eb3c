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
/// The log. Any thread may write. Lines go to standard error (from <see cref="ConsoleLevel"/> up) and to the captures
/// open in the writing flow of calls, which tests use to read what was logged. A capture belongs to the code that
/// opened it and what that code calls (a test, its host and its frames): tests running at the same time do not see
/// each other's lines, and work handed to the thread pool without its context (a slicer's worker) writes to the
/// console alone. The system's running commentary is written at <see cref="LogLevel.Debug"/>; the console shows
/// warnings and errors unless the program asks for more at start-up.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture[]?> OpenCaptures = new();
    private static int _consoleLevel = (int)LogLevel.Warning;
    private static int _consoleLevelSet;

    /// <summary>Lines below this level are not printed (they still reach captures). Warning unless the program set it.</summary>
    public static LogLevel ConsoleLevel => (LogLevel)Volatile.Read(ref _consoleLevel);

    /// <summary>
    /// The program's start-up, once: print lines from <paramref name="level"/> up. The level is the one setting of the
    /// log that the whole process shares, so it does not change afterwards; setting the same level again is allowed.
    /// </summary>
    /// <exception cref="InvalidOperationException">A different level was set before.</exception>
    public static void SetConsoleLevel(LogLevel level)
    {
        if (Interlocked.Exchange(ref _consoleLevelSet, 1) == 1)
        {
            if (ConsoleLevel != level)
                throw new InvalidOperationException($"The console shows {ConsoleLevel} and up; it is set once, at start-up.");
            return;
        }
        Volatile.Write(ref _consoleLevel, (int)level);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error, naming where it happened.</summary>
    public static void Exception(Exception ex, string where) => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        if (level < LogLevel.Warning && _hushed > 0) return;
        var captures = OpenCaptures.Value;
        if (captures != null)
        {
            var entry = new LogEntry(level, message);
            foreach (var c in captures) c.Add(entry);
        }
        if (level >= ConsoleLevel)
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

    /// <summary>
    /// Collects every line written from now until the capture is disposed, in this flow of calls and what it calls
    /// (open and dispose it in the same flow: a <c>using</c> in a test).
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        OpenCaptures.Value = [.. OpenCaptures.Value ?? [], capture];
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        var open = OpenCaptures.Value;
        if (open == null || Array.IndexOf(open, capture) < 0) return;
        var rest = Array.FindAll(open, c => c != capture);
        OpenCaptures.Value = rest.Length == 0 ? null : rest;
    }
}

/// <summary>Lines captured from the log; dispose to stop capturing.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private bool _disposed;

    /// <summary>Any thread that writes in the capture's flow (a task started from it, say).</summary>
    internal void Add(LogEntry e)
    {
        lock (_entries)
            if (!_disposed) _entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        lock (_entries) _disposed = true;
        Log.Release(this);
    }
}
