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
}
