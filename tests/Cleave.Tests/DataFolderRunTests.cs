/*
 * Runs the game as a separate process and judges it by what remains: exit code, printed lines, and
 * files in the data folder. Each test builds its folders under a temporary root that Dispose
 * deletes, so the child processes must have exited by then. Tests that need a live game start one,
 * poll with WaitFor until its lock or record file shows it is up, then send it a signal; the
 * others run it to its end. The folder is given by --data, CLEAVE_DATA_DIR, TMPDIR or HOME,
 * depending on the case.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Cleave.Tests;

/// <summary>The real program and its data folder: one game per folder, --data, and folders of its own that never stay behind.</summary>
public sealed class DataFolderRunTests : IDisposable
{
    /// <summary>
    /// The shared-folder test compares the file with this text character for character, so even a
    /// rewrite that only changed the layout would fail it.
    /// </summary>
    private const string Stored =
        "{\"dataVersion\":0,\"level\":2,\"questionIndex\":0,\"questionIndexObstacle\":0,\"zone\":1,\"bestScore\":0," +
        "\"attempt\":3,\"money\":12345,\"sound\":false,\"vibration\":true,\"countShown\":1}";

    private readonly string _dir = Directory.CreateTempSubdirectory("cleave-run").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Record(string folder) => Path.Combine(folder, "data", "USER_DATA.json");

    /// <summary>Whether some process holds the lock of a data folder.</summary>
    private static bool IsLocked(string folder)
    {
        // The folder itself must exist: a missing .lock means unlocked, but a missing folder
        // raises another IOException and would count as locked. FileNotFoundException derives from
        // IOException, so its catch has to come first.
        try
        {
            using var probe = new FileStream(Path.Combine(folder, ".lock"), FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Waits (polling, at most a minute) for a condition that another process brings about.</summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        // Callers put HasExited into the condition, so a child that dies early ends the wait at
        // once instead of using up the minute.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), $"{what} did not happen within a minute");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public async Task ASecondGameOnTheSameFolder_ExitsWithOneLine_AndTheFirstsRecordKeepsItsMoneyAndSettings()
    {
        var folder = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Record(folder), Stored);
        // The huge frame count keeps this game running, and so holding the lock, until the signal
        // below.
        using var first = ProgramProcess.Start(["--headless", "--frames", "10000000", "--data", folder]);
        try
        {
            WaitFor(() => IsLocked(folder) || first.HasExited, "the first game's start");
            if (first.HasExited) Assert.Fail(await first.StandardError.ReadToEndAsync());

            // The second game gets the folder through the environment and the first through
            // --data, so both ways must lead to the same lock.
            var second = await ProgramProcess.RunAsync(["--headless", "--frames", "5"], ("CLEAVE_DATA_DIR", folder));

            Assert.Equal(1, second.ExitCode);
            Assert.Equal("", second.Stdout);
            Assert.Equal($"Another game is using the data folder {folder}: close it, or start this one with --data DIR to use another folder.",
                second.Stderr.TrimEnd('\n'));
        }
        finally
        {
            // Disposing a Process does not end it, so a failed assertion above must still pass
            // through here. Waiting for the exit also makes the record and lock checks below
            // final.
            ProgramProcess.Signal(first, "TERM");
            await first.WaitForExitAsync();
        }
        Assert.Equal(Stored, File.ReadAllText(Record(folder)));
        Assert.False(IsLocked(folder));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task TheBuiltInPlayersOwnFolder_IsRemoved_WhenTheRunIsStoppedBySignal(string signal)
    {
        var temp = Path.Combine(_dir, "tmp");
        Directory.CreateDirectory(temp);
        // Removing CLEAVE_DATA_DIR makes the player create its own folder, and TMPDIR puts that
        // folder where the test can list it.
        using var run = ProgramProcess.Start(["--headless", "--autoplay", "--levels", "1-15"], ("TMPDIR", temp), ("CLEAVE_DATA_DIR", null));
        var stderr = run.StandardError.ReadToEndAsync();
        // The record file appearing inside the folder shows there is something to clean up before
        // the signal is sent.
        WaitFor(() => run.HasExited || Directory.GetDirectories(temp, "cleave-autoplay-*").Any(d => File.Exists(Record(d))), "the player's start");
        if (run.HasExited) Assert.Fail(await stderr);

        ProgramProcess.Signal(run, signal);
        await run.WaitForExitAsync();

        Assert.Empty(Directory.GetFileSystemEntries(temp, "cleave-autoplay-*")); // (the runtime keeps its own pipes there)
        // A run ended by a signal reports 128 plus the signal's number: 143 for TERM (15) and 130
        // for INT (2).
        Assert.Equal(128 + (signal == "TERM" ? 15 : 2), run.ExitCode);
    }

    [Fact]
    public async Task TheBuiltInPlayer_RemovesTheFoldersOfRunsKilledOutright_AndNothingElse()
    {
        var temp = Path.Combine(_dir, "tmp");
        var killed = Path.Combine(temp, "cleave-autoplay-killed");
        var fresh = Path.Combine(temp, "cleave-autoplay-fresh");
        var unlocked = Path.Combine(temp, "cleave-autoplay-4242");
        foreach (var folder in new[] { killed, fresh, unlocked }) Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Record(killed), Stored);
        File.WriteAllText(Path.Combine(killed, ".lock"), "");
        // Both lock files are empty and held by nobody; only this age of five minutes tells the
        // killed run from the fresh one. The third folder has no lock file at all and must stay
        // too.
        File.SetLastWriteTimeUtc(Path.Combine(killed, ".lock"), DateTime.UtcNow.AddMinutes(-5));
        File.WriteAllText(Path.Combine(fresh, ".lock"), ""); // a run just starting: not yet holding it

        var run = await ProgramProcess.RunAsync(["--headless", "--autoplay", "--levels", "1-1"], ("TMPDIR", temp));

        Assert.Equal(0, run.ExitCode);
        // Listing every directory also proves that the run removed its own. In ordinal order
        // digits come before letters, so 4242 precedes fresh.
        Assert.Equal([unlocked, fresh], Directory.GetDirectories(temp).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task TheBuiltInPlayerWithData_LeavesTheRecordAtTheNextLevel_WithTheMoneyTheLevelsPaid()
    {
        var folder = Path.Combine(_dir, "played");
        var unused = Path.Combine(_dir, "unused");
        var run = await ProgramProcess.RunAsync(["--headless", "--autoplay", "--levels", "1-3", "--seed", "5", "--data", folder],
            ("CLEAVE_DATA_DIR", unused));

        Assert.Equal(0, run.ExitCode);
        // A level may print several lines, so the last one counts; the text after its final space
        // is the amount compared with the record's money.
        var lastRun = run.Stdout.Split('\n').Last(l => l.StartsWith("level ", StringComparison.Ordinal));
        Assert.StartsWith("level 3: win", lastRun);
        int paid = int.Parse(lastRun[(lastRun.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(paid > 0);
        using var record = JsonDocument.Parse(File.ReadAllText(Record(folder)));
        Assert.Equal(4, record.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(paid, record.RootElement.GetProperty("money").GetInt32());
        Assert.False(Directory.Exists(unused)); // --data is taken over CLEAVE_DATA_DIR
    }

    [Theory]
    [InlineData("relative/home", "HOME is not an absolute path ('relative/home')")]
    [InlineData(null, "HOME is not set")]
    public async Task ARelativeOrMissingHome_IsOneLineAndExitCode1(string? home, string says)
    {
        // With the two other variables removed, HOME is what remains to derive a folder from.
        var run = await ProgramProcess.RunAsync(["--headless", "--frames", "5"],
            ("HOME", home), ("CLEAVE_DATA_DIR", null), ("XDG_DATA_HOME", null));
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        Assert.Contains("--data DIR", line);
        // The child's working directory is this base directory, so a relative HOME taken literally
        // would have created its folder here.
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "relative")));
    }
}
