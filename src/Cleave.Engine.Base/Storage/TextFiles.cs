using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Cleave.Engine.Storage;

/// <summary>
/// Whole-file reads and writes that a hostile or broken folder cannot turn against the game: reads take only
/// regular files (never a link, a named pipe or a device) of at most <see cref="MaxReadBytes"/>; writes replace a
/// file in one rename from a temporary file with an unpredictable name that is created new, so they never write
/// through a link and never leave a half-written file. Safe on any thread.
/// </summary>
public static class TextFiles
{
    /// <summary>The largest file read: records, level files and kept cuts are far smaller.</summary>
    public const int MaxReadBytes = 4 << 20;

    /// <summary>Temporary files made by <see cref="WriteAtomic(string, byte[])"/> are named ".NAME.RANDOM" + this.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Whether an exception is the disk refusing (permissions, I/O, no space) rather than a fault of the code.</summary>
    public static bool IsDiskFailure(Exception ex) => ex is IOException or UnauthorizedAccessException;

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>
    /// The text of a regular file of at most <see cref="MaxReadBytes"/>. Anything else (a link, a named pipe, a
    /// device, a folder, a larger file) raises an <see cref="IOException"/> that says what it is, without waiting on
    /// it; a missing file raises <see cref="FileNotFoundException"/>.
    /// </summary>
    public static string Read(string path)
    {
        var bytes = ReadBytes(path, MaxReadBytes);
        return new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/>; anything else raises as <see cref="Read"/> does.</summary>
    public static byte[] ReadBytes(string path, int maxBytes)
    {
        using var stream = OpenRegular(path);
        var buffer = new byte[Math.Min(stream.Length, maxBytes) + 1];
        int total = 0, read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        if (total > maxBytes)
            throw new IOException(maxBytes % (1 << 20) == 0 ? $"{path} is larger than {maxBytes / (1 << 20)} MB: it is not read."
                : $"{path} is larger than {maxBytes} bytes: it is not read.");
        return buffer[..total];
    }

    /// <summary>Adds text to the end of a file, making the file and its folder when missing.</summary>
    public static void Append(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.AppendAllText(path, text);
    }

    public static void WriteAtomic(string path, string text) => WriteAtomic(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Replaces a file's content so that a crash or a full disk never leaves a half-written file: the bytes go to a
    /// temporary file in the same folder (a random name, created new, so a link planted there is never followed), are
    /// flushed to disk, and then take the old file's place in one rename (which replaces a link at the path itself,
    /// never the file it points to).
    /// </summary>
    public static void WriteAtomic(string path, byte[] content)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}{TemporarySuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes interrupted by a crash left in a folder (the caller holds the folder's
    /// lock, so no write of another game is under way). Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "." + "*" + TemporarySuffix))
        {
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (IsDiskFailure(ex)) { }
        }
        return removed;
    }

    /// <summary>Opens a file for reading only when it is a regular one; never blocks on a pipe or a device.</summary>
    private static FileStream OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw Directory.Exists(path) ? new IOException($"{path} is a folder, not a file.") : new FileNotFoundException($"{path} does not exist.", path);
            if (info.LinkTarget != null) throw new IOException($"{path} is a link, not a regular file: it is not read.");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        // The kind is checked without following a link, then again on what was opened (in case the path was
        // swapped in between); the open itself does not wait for a writer of a named pipe.
        CheckRegular(Linux.Kind(path, followLink: false, out int error), error, path);
        int fd = Linux.open(path, Linux.O_RDONLY | Linux.O_NONBLOCK | Linux.O_CLOEXEC);
        if (fd < 0) throw Linux.Failure(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            CheckRegular(Linux.Kind(handle, out error), error, path);
            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static void CheckRegular(int kind, int error, string path)
    {
        if (kind < 0) throw Linux.Failure(error, path);
        string? what = kind switch
        {
            Linux.S_IFREG => null,
            Linux.S_IFLNK => "a link",
            Linux.S_IFIFO => "a named pipe",
            Linux.S_IFCHR or Linux.S_IFBLK => "a device",
            Linux.S_IFDIR => "a folder",
            Linux.S_IFSOCK => "a socket",
            _ => "not a regular file",
        };
        if (what != null) throw new IOException($"{path} is {what}, not a regular file: it is not read.");
    }

    /// <summary>The few system calls that tell a file's kind without following a link or opening a pipe.</summary>
    private static unsafe class Linux
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFLNK = 0xA000, S_IFIFO = 0x1000, S_IFCHR = 0x2000,
            S_IFBLK = 0x6000, S_IFDIR = 0x4000, S_IFSOCK = 0xC000;
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 1;
        private const int StatxSize = 256, ModeOffset = 28;
        private const int ENOENT = 2;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        /// <summary>The file type bits (S_IF…) of a path, or −1 with the error number.</summary>
        public static int Kind(string path, bool followLink, out int error) =>
            Stat(AT_FDCWD, path, followLink ? 0 : AT_SYMLINK_NOFOLLOW, out error);

        public static int Kind(SafeFileHandle handle, out int error) =>
            Stat((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, out error);

        private static int Stat(int dirfd, string path, int flags, out int error)
        {
            byte* buffer = stackalloc byte[StatxSize];
            if (statx(dirfd, path, flags, STATX_TYPE, buffer) != 0)
            {
                error = Marshal.GetLastPInvokeError();
                return -1;
            }
            error = 0;
            return *(ushort*)(buffer + ModeOffset) & S_IFMT;
        }

        public static IOException Failure(int error, string path) => error == ENOENT
            ? new FileNotFoundException($"{path} does not exist.", path)
            : new IOException($"{path} cannot be read ({Marshal.GetPInvokeErrorMessage(error)}).");
    }
}
