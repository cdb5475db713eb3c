/*
 * Checks that text files are read only when they are regular and of limited size, and that a write
 * replaces the whole file without following links. Each test sets up its files, links or pipes in
 * a temporary folder, calls TextFiles, and then examines the exception or what is left on disk.
 */
namespace Cleave.Engine.Tests.Storage;

/// <summary>What a hostile or broken folder can do to reads and writes: links, pipes, devices, huge files.</summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cleave-files").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> NotRegular => new()
    {
        { "link to a file", "is a link" },
        { "link to /dev/urandom", "is a link" },
        { "named pipe", "is a named pipe" },
        { "folder", "is a folder" },
        { "too large", "larger than 4 MB" },
    };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void Read_TakesOnlyRegularFilesOfAFewMegabytes_WithoutWaitingOnAPipe(string kind, string says)
    {
        var path = Path.Combine(_dir, "record.json");
        var outside = Path.Combine(_dir, "outside.json");
        File.WriteAllText(outside, "{}");
        switch (kind)
        {
            case "link to a file": File.CreateSymbolicLink(path, outside); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            // Opening a named pipe for reading normally blocks until something opens it for
            // writing. Nothing does so here, so a plain open would hang the test.
            case "named pipe": MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte over the limit is the smallest size that must be refused; the next test
            // reads a file of exactly the limit.
            case "too large": File.WriteAllBytes(path, new byte[TextFiles.MaxReadBytes + 1]); break;
        }
        var failure = Assert.ThrowsAny<IOException>(() => TextFiles.Read(path));
        Assert.Contains(says, failure.Message);
        Assert.Contains(path, failure.Message);
    }

    [Fact]
    public void Read_GivesTheTextOfARegularFile_AtTheLimit_AndSaysWhenItIsMissing()
    {
        var path = Path.Combine(_dir, "a.txt");
        // The text starts with a byte order mark, which must not reach the caller.
        File.WriteAllText(path, "\uFEFFinside");
        Assert.Equal("inside", TextFiles.Read(path));
        File.WriteAllBytes(path, Enumerable.Repeat((byte)'x', TextFiles.MaxReadBytes).ToArray());
        Assert.Equal(TextFiles.MaxReadBytes, TextFiles.Read(path).Length);
        Assert.Throws<FileNotFoundException>(() => TextFiles.Read(Path.Combine(_dir, "none.txt")));
    }

    [Fact]
    public void AtomicWrite_NeverWritesThroughALink_AtTheOldTemporaryNameOrAtTheFileItself()
    {
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        var victim = Path.Combine(outside, "victim.txt");
        var other = Path.Combine(outside, "other.txt");
        File.WriteAllText(victim, "keep");
        File.WriteAllText(other, "keep too");
        var folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "USER_DATA.json");
        // This temporary name can be worked out beforehand from the process id. Had the write used
        // it and followed the link, it would have overwritten victim.txt.
        File.CreateSymbolicLink(Path.Combine(folder, $".USER_DATA.json.{Environment.ProcessId}.tmp"), victim);
        File.CreateSymbolicLink(path, other);

        TextFiles.WriteAtomic(path, "{\"level\":2}");

        // Both link targets must keep their text, which shows that the write went through neither
        // link.
        Assert.Equal(("keep", "keep too"), (File.ReadAllText(victim), File.ReadAllText(other)));
        Assert.Null(new FileInfo(path).LinkTarget); // the link itself was replaced by the record
        Assert.Equal("{\"level\":2}", File.ReadAllText(path));
    }

    [Fact]
    public void AtomicWrite_ReplacesWholeFile_UnderARandomTemporaryName_AndStaleTemporariesAreRemoved()
    {
        var path = Path.Combine(_dir, "f.json");
        File.WriteAllText(Path.Combine(_dir, ".f.json.1234.tmp"), "left by a crash");
        TextFiles.WriteAtomic(path, "first, longer text");
        // The second text is shorter than the first, so writing over the old file in place would
        // leave the end of the first text behind.
        TextFiles.WriteAtomic(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        // The count of 1 is the planted leftover alone, so the two writes above left no temporary
        // files of their own.
        Assert.Equal(1, TextFiles.RemoveStaleTemporaries(_dir));
        Assert.Equal(["f.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    private static void MakeFifo(string path)
    {
        // This relies on the mkfifo command being installed. The exit code is checked so that a
        // pipe that was not made fails here and not later in a confusing way.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
