/*
 * Checks file access through the engine against real temporary folders. One test reads content
 * through the active scene's content folder; the other gives two scenes a store each, writes
 * through both and compares the outcomes. Each test deletes its folder in a finally block, so a
 * failed assertion leaves nothing behind.
 */
namespace Cleave.Engine.Tests.Storage;

public sealed class StorageTests
{
    [Fact]
    public void ContentFiles_CannotBeReadOutsideTheContentFolder()
    {
        var root = Directory.CreateTempSubdirectory("cleave-content").FullName;
        try
        {
            Scene.Active = new Scene("content") { ContentFolder = root };
            File.WriteAllText(Path.Combine(root, "a.txt"), "inside");
            Assert.Equal("inside", Resources.ReadContentText("a.txt"));
            Assert.Throws<ArgumentException>(() => Resources.ReadContentText("../outside.txt"));
        }
        finally
        {
            Scene.Active = null;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void AnInjectedFault_FailsTheFilesOfItsOwnScenesStoreOnly()
    {
        var dir = Directory.CreateTempSubdirectory("cleave-fault").FullName;
        try
        {
            var failing = new Scene("failing").GetSystem<DataStore>();
            var other = new Scene("other").GetSystem<DataStore>();
            // The fault is set before the write is queued, so that write is the one that meets it.
            failing.Fault = (_, _) => throw new IOException("refused");
            Exception? heard = null;
            failing.Writer.Replace(Path.Combine(dir, "a.txt"), "here", failure => heard = failure);
            other.Writer.Replace(Path.Combine(dir, "b.txt"), "elsewhere");
            // Both stores are flushed first, since the assertions below need the queued writes to
            // be finished.
            failing.Flush();
            other.Flush();

            Assert.Equal("refused", heard?.Message);
            Assert.False(File.Exists(Path.Combine(dir, "a.txt")));
            Assert.Equal("elsewhere", File.ReadAllText(Path.Combine(dir, "b.txt")));
            // b.txt exists by now, so the exception can only come from the fault, which covers
            // reads as well as writes.
            Assert.Throws<IOException>(() => failing.Read(Path.Combine(dir, "b.txt")));
            Assert.Equal("elsewhere", other.Read(Path.Combine(dir, "b.txt")));
            failing.Writer.Close();
            other.Writer.Close();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
