/*
 * Checks how the data folder is chosen, how it is locked against a second game, and how long
 * values are shortened for messages. DataFolder.Resolve returns either a path or null with a
 * problem text, and takes its environment through a function, so the tests never touch the real
 * variables. The lock tests work in a temporary folder that is deleted afterwards.
 */
namespace Cleave.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cleave-folder").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The rows drop one source after another to show which comes next. A relative XDG_DATA_HOME is
    /// passed over because HOME can still serve, but a relative HOME is refused, as nothing comes
    /// after it. A CLEAVE_DATA_DIR that is set but empty stops the search even when HOME is usable.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> Folders => new()
    {
        // --data, CLEAVE_DATA_DIR, XDG_DATA_HOME, HOME: the folder, or the problem's words
        { "/given", "/setting", "/xdg", "/home/p", "/given" },
        { null, "/setting", "/xdg", "/home/p", "/setting" },
        { null, null, "/xdg", "/home/p", "/xdg/cleave" },
        { null, null, "relative/xdg", "/home/p", "/home/p/.local/share/cleave" },
        { null, null, null, "/home/p", "/home/p/.local/share/cleave" },
        { null, null, null, "relative", "HOME is not an absolute path ('relative')" },
        { null, null, null, null, "HOME is not set" },
        { null, null, null, "", "HOME is not set" },
        { null, "", null, "/home/p", "CLEAVE_DATA_DIR is set but empty" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void TheFolderIsAlwaysAbsolute_TheGivenOneFirst_ARelativeOrMissingHomeIsRefused(
        string? given, string? setting, string? xdg, string? home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["CLEAVE_DATA_DIR"] = setting, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var folder = DataFolder.Resolve(given, out var problem, name => environment.GetValueOrDefault(name));
        // A leading slash marks the expected text as a path; anything else is part of a problem
        // message.
        if (expected.StartsWith('/'))
        {
            Assert.Equal((expected, null), (folder, problem));
            return;
        }
        Assert.Null(folder);
        Assert.Contains(expected, problem);
        Assert.DoesNotContain("\n", problem);
    }

    [Fact]
    public void ARelativeGivenFolder_BecomesAbsolute()
    {
        // The lookup finds no variables, so the result can come only from the given folder and the
        // current directory.
        var folder = DataFolder.Resolve("some/folder", out var problem, _ => null);
        Assert.Null(problem);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some", "folder"), folder);
    }

    [Fact]
    public void TheLock_AdmitsOneHolder_UntilItIsReleased_AndTakingItRemovesStaleTemporaries()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", ".USER_DATA.json.77.tmp"), "left by a crash");
        File.WriteAllText(Path.Combine(_dir, "data", "USER_DATA.json"), "{}");

        using (var first = DataFolderLock.Take(_dir, out var none, "data"))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Equal(["USER_DATA.json"], Directory.GetFiles(Path.Combine(_dir, "data")).Select(Path.GetFileName));
            // The first lock is still held here, so a second attempt is refused even within the
            // same process, with null and a message that tells the player what to do.
            Assert.Null(DataFolderLock.Take(_dir, out var problem));
            Assert.Equal($"Another game is using the data folder {_dir}: close it, or start this one with --data DIR to use another folder.", problem);
        }
        // Leaving the using block released the first lock, so the folder can be taken again.
        using var again = DataFolderLock.Take(_dir, out _);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("short", "'short'")]
    [InlineData(null, "null")]
    public void Excerpt_QuotesShortValuesWhole(string? value, string quoted) => Assert.Equal(quoted, Excerpt.Quote(value));

    [Fact]
    public void Excerpt_CutsALongValueToEightyCharacters_AndSaysHowLongItWas()
    {
        // Only the first 80 characters are kept, so a huge value cannot flood a message, and the
        // full length is given in their place.
        var quoted = Excerpt.Quote(new string('9', 100_000));
        Assert.Equal($"'{new string('9', 80)}… (100000 characters)'", quoted);
    }
}
