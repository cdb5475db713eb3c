/*
 * Runs the full start-up over records that are intact, missing, linked elsewhere or out of range,
 * and watches or blocks the record's writes through Store.Fault. A test prepares the file, calls
 * StartUp, changes GameData and calls Flush before it compares the file. The fault callback can
 * run on another thread than the game, so what it shares with the test goes through Interlocked
 * and Volatile.
 */
using Cleave.Game.Game;
using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Game;

/// <summary>
/// The stored record across crashes, hostile files and values out of range. A crash is simulated at the storage
/// seam: from the chosen write of the record on, every write fails, as if the process had died at that rename.
/// </summary>
public sealed class UserDataRecordTests : GameSceneTest
{
    private const string Stored =
        "{\"dataVersion\":0,\"level\":5,\"questionIndex\":0,\"questionIndexObstacle\":0,\"zone\":1,\"bestScore\":0," +
        "\"attempt\":3,\"money\":12345,\"sound\":false,\"vibration\":true,\"countShown\":1}";

    private string RecordFolder => Path.Combine(DataDir, "data");
    private string RecordPath => Path.Combine(RecordFolder, "USER_DATA.json");
    private DataStore Store => Host.Scene.GetSystem<DataStore>();

    /// <summary>
    /// StartUp needs a level file to reach its waiting state: 5 for the stored record, 1 for the
    /// defaults and for a level clamped to 1.
    /// </summary>
    public UserDataRecordTests()
    {
        WriteLevel(1, ShortLevel);
        WriteLevel(5, ShortLevel);
        Directory.CreateDirectory(RecordFolder);
    }

    /// <summary>
    /// The fault goes first because its callback can hold objects of the finished test, such as the
    /// event that the stuck-disk test has disposed by now.
    /// </summary>
    public override void Dispose()
    {
        Store.Fault = null;
        base.Dispose();
    }

    /// <summary>Builds the game's scene as the program does and runs its start-up until the level waits to be played.</summary>
    private GameData StartUp()
    {
        // The run ends in Waiting, after the load, so a save made by any part of the start-up has
        // had its chance to happen.
        var core = GameScene.Build();
        Assert.True(Host.StepUntil(() => core.State == RunState.Waiting, 120), "the start-up did not end");
        return Scene.Active.GameSystem<GameData>()!;
    }

    /// <summary>
    /// The number is the record write at which the process dies. Start-up makes no such write, so
    /// all six cases must end alike; a start-up that saved would be caught at whichever save came
    /// first.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void KilledAtAnyOfItsFirstRenames_TheStartUpLeavesTheStoredRecordAsItWas(int killedAt)
    {
        File.WriteAllText(RecordPath, Stored);
        int recordWrites = 0;
        bool dead = false;
        Store.Fault = (path, access) =>
        {
            if (access != FileAccess.Write) return;
            // Once dead, writes to other paths fail as well, as they would without a process.
            if (Volatile.Read(ref dead)) throw new IOException("the process is gone");
            // With killedAt 2 the first record write passes and the second throws. The count is
            // atomic because writes may come from a worker.
            if (path == RecordPath && Interlocked.Increment(ref recordWrites) >= killedAt)
            {
                Volatile.Write(ref dead, true);
                throw new IOException("the process is gone");
            }
        };
        var data = StartUp();
        data.Flush();

        Assert.Equal(Stored, File.ReadAllText(RecordPath));
        Assert.Equal(0, recordWrites); // loading saves nothing at all
        Assert.Equal((5, 3, 12345, false), (data.Level, data.Attempt, data.Money, data.Sound));

        // The first change after it is one save of the whole record.
        Store.Fault = (path, access) => { if (access == FileAccess.Write && path == RecordPath) Interlocked.Increment(ref recordWrites); };
        // The count is still 0 here, so the expected 1 belongs to this change alone: 12345 + 10 =
        // 12355.
        data.AddMoney(10);
        data.Flush();
        Assert.Equal(1, recordWrites);
        Assert.Equal(Stored.Replace("12345", "12355"), File.ReadAllText(RecordPath));
    }

    /// <summary>
    /// The record's write is held in the fault callback while the game makes five changes.
    /// </summary>
    [Fact]
    public void WhileTheDiskIsStuck_TheGamePlaysOn_AndTheNewestRecordIsWrittenOnceItIsFree()
    {
        File.WriteAllText(RecordPath, Stored);
        using var stuck = new ManualResetEventSlim();
        bool timedOut = false;
        int recordWrites = 0;
        // Start-up runs before the fault is set, so only the later changes can meet the blocked
        // write.
        var data = StartUp();
        Store.Fault = (path, access) =>
        {
            if (access != FileAccess.Write || path != RecordPath) return;
            Interlocked.Increment(ref recordWrites);
            // The limit keeps a game that waits for the disk from hanging the test: the wait would
            // run out after 30 seconds and set timedOut, which fails the assertion below.
            if (!stuck.Wait(TimeSpan.FromSeconds(30))) Volatile.Write(ref timedOut, true);
        };

        for (int i = 0; i < 5; i++)
        {
            data.AddMoney(10);
            Host.Step(10); // would stand still behind the stuck write if the game waited for the disk
        }
        Assert.False(Volatile.Read(ref timedOut));
        // The file is still whole and old while the write is held.
        Assert.Equal(Stored, File.ReadAllText(RecordPath));
        stuck.Set();
        // The event must be set before Flush, which waits for the held write. The result has all
        // five additions: 12345 + 50 = 12395.
        data.Flush();

        Assert.Equal(Stored.Replace("12345", "12395"), File.ReadAllText(RecordPath));
        Assert.InRange(recordWrites, 1, 2); // the first change, then all that waited behind it, written together
    }

    /// <summary>
    /// Unlike a stored record, a missing one causes a save during start-up, with no change made by
    /// the player.
    /// </summary>
    [Fact]
    public void ANewRecord_IsSavedOnce_WithTheDefaults()
    {
        int recordWrites = 0;
        Store.Fault = (path, access) => { if (access == FileAccess.Write && path == RecordPath) Interlocked.Increment(ref recordWrites); };
        var data = StartUp();
        data.Flush();
        Assert.Equal(1, recordWrites);
        Assert.Contains("\"level\":1,", File.ReadAllText(RecordPath));
    }

    /// <summary>
    /// The first text selects the setup in the test, where the named pipe takes the default branch;
    /// the second must appear in the warning.
    /// </summary>
    public static TheoryData<string, string> NotRegularRecords => new()
    {
        { "link to a file outside", "is a link" },
        { "named pipe", "is a named pipe" },
        { "link to /dev/urandom", "is a link" },
    };

    [Theory]
    [MemberData(nameof(NotRegularRecords))]
    public void ARecordThatIsNoRegularFile_IsNeitherReadNorWrittenThrough_AndSaidOnce(string kind, string says)
    {
        // The target holds a valid record, so a save that followed the link would show as changed
        // text here.
        var outside = Path.Combine(DataDir, "outside.json");
        File.WriteAllText(outside, Stored);
        switch (kind)
        {
            case "link to a file outside": File.CreateSymbolicLink(RecordPath, outside); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(RecordPath, "/dev/urandom"); break;
            default:
                // The pipe is made by the mkfifo command, and it must exist before StartUp.
                // Opening a pipe with no writer for reading blocks, so a start-up that tried would
                // hang.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [RecordPath])) mkfifo.WaitForExit();
                break;
        }
        using var log = Log.Capture();
        var data = StartUp();
        // Two changes and a flush follow the load, and together they may add no second warning.
        data.AddMoney(10);
        data.Sound = false;
        data.Flush();

        Assert.Equal(Stored, File.ReadAllText(outside));
        var line = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(says, line.Message);
        Assert.Contains(RecordPath, line.Message);
        // The pipe must still be there and not be a link. For the two links the condition must be
        // false, which a regular file put in their place would break.
        Assert.Equal(kind == "named pipe", File.Exists(RecordPath) && new FileInfo(RecordPath).LinkTarget == null);
    }

    /// <summary>
    /// The warning gives the value after the int conversion: -1e30 first becomes -2147483648 and is
    /// then read as 0. The minimum is 1 for the level and 0 for the others.
    /// </summary>
    [Theory]
    [InlineData("\"level\":0", "level 0 (read as 1)")]
    [InlineData("\"level\":-7", "level -7 (read as 1)")]
    [InlineData("\"attempt\":-3", "attempt -3 (read as 0)")]
    [InlineData("\"money\":-1", "money -1 (read as 0)")]
    [InlineData("\"money\":-1e30", "money -2147483648 (read as 0)")]
    public void StoredValuesOutOfRange_AreClamped_WithOneWarningLine(string field, string says)
    {
        // Takes the name between the first two quotes, so "level":0 gives level, and the pattern
        // then replaces "level":5 in the stored text.
        string name = field[1..field.IndexOf('"', 1)];
        var text = System.Text.RegularExpressions.Regex.Replace(Stored, $"\"{name}\":-?\\d+", field);
        File.WriteAllText(RecordPath, text);
        using var log = Log.Capture();
        var data = StartUp();

        Assert.True(data.Level >= 1 && data.Attempt >= 0 && data.Money >= 0);
        var line = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(says, line.Message);
    }

    [Fact]
    public void ANumberBeyondTheIntRange_ReadsAsTheLargestInt_WithoutLosingTheRecord()
    {
        // The twenty-digit number becomes 2147483647 and the other fields stay as stored; the
        // record is not treated as damaged.
        File.WriteAllText(RecordPath, Stored.Replace("12345", "99999999999999999999"));
        var data = StartUp();
        Assert.Equal((5, 3, int.MaxValue, false), (data.Level, data.Attempt, data.Money, data.Sound));
    }

    [Fact]
    public void MoneyAndAttempts_Saturate_InsteadOfWrapping()
    {
        // Money starts at the largest int and the attempt one below it. The first AddAttempt
        // reaches 2147483647 and the second must stay there.
        File.WriteAllText(RecordPath, Stored.Replace("12345", "2147483647").Replace("\"attempt\":3", "\"attempt\":2147483646"));
        var data = StartUp();
        data.AddMoney(10);
        data.AddAttempt();
        data.AddAttempt();
        data.Flush();
        Assert.Equal((int.MaxValue, int.MaxValue), (data.Money, data.Attempt));
        Assert.Contains("\"attempt\":2147483647,\"money\":2147483647,", File.ReadAllText(RecordPath));
    }
}
