using System.Runtime.InteropServices;

namespace Cleave.Engine.Raylib;

/// <summary>
/// Sends what native code writes to standard error to /dev/null while a block runs. The sound system's libraries
/// print dozens of lines there when a machine has no sound card; the program says what matters in one line itself.
/// Main thread only, and only around calls during which the program logs nothing.
/// </summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    /// <summary>Runs <paramref name="action"/> with native standard error silenced (where the platform allows).</summary>
    public static void Silence(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            action();
            return;
        }
        int saved = dup(StderrFd);
        int sink = open("/dev/null", WriteOnly);
        if (saved < 0 || sink < 0 || dup2(sink, StderrFd) < 0)
        {
            if (sink >= 0) close(sink);
            if (saved >= 0) close(saved);
            action();
            return;
        }
        close(sink);
        try
        {
            action();
        }
        finally
        {
            dup2(saved, StderrFd);
            close(saved);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
