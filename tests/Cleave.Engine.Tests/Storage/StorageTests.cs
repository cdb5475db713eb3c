namespace Cleave.Engine.Tests.Storage;

public sealed class StorageTests
{
    [Fact]
    public void ContentFiles_CannotBeReadOutsideTheContentFolder()
    {
        var root = Directory.CreateTempSubdirectory("cleave-content").FullName;
        var before = Resources.ContentFolder;
        try
        {
            Resources.ContentFolder = root;
            File.WriteAllText(Path.Combine(root, "a.txt"), "inside");
            Assert.Equal("inside", Resources.ReadContentText("a.txt"));
            Assert.Throws<ArgumentException>(() => Resources.ReadContentText("../outside.txt"));
        }
        finally
        {
            Resources.ContentFolder = before;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task AnInjectedFault_FailsTheFilesOfItsOwnFlowOnly()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("cleave-fault").FullName, "f.txt");
        try
        {
            TextFiles.Fault = (_, _) => throw new IOException("refused");
            Assert.Throws<IOException>(() => TextFiles.WriteAtomic(path, "here"));
            Task elsewhere;
            using (ExecutionContext.SuppressFlow())
                elsewhere = Task.Run(() => TextFiles.WriteAtomic(path, "elsewhere"));
            await elsewhere;
            Assert.Equal("elsewhere", File.ReadAllText(path));
        }
        finally
        {
            TextFiles.Fault = null;
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void AtomicWrite_ReplacesWholeFile()
    {
        var dir = Directory.CreateTempSubdirectory("cleave-write").FullName;
        var path = Path.Combine(dir, "f.json");
        TextFiles.WriteAtomic(path, "first, longer text");
        TextFiles.WriteAtomic(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir));
        Directory.Delete(dir, true);
    }
}
