/*
 * Checks that a stored record outlives failing reads, failing writes, damaged text and publisher
 * services that throw. The constructor puts the record on disk, each test then sets up its failure
 * and starts the log capture, and only after that does StartGame build the scene, so start-up
 * complaints are counted too. Changes go through GameData, and Flush comes before the file is
 * compared, because a save may still be pending until then. The log is checked as closely as the
 * file: a lasting failure may give one line, not one for each attempt.
 */
using Cleave.Game.Game;
using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Game;

/// <summary>
/// The player's record when the disk or a publisher service fails. Disk failures are injected at the storage seam
/// (<see cref="DataStore.Fault"/>), since permissions do not stop a test run as root.
/// </summary>
public sealed class UserDataFaultTests : SceneTest
{
    /// <summary>
    /// The values differ from the defaults in level, zone, bestScore, attempt, money and sound, so
    /// a fall back to defaults shows in the assertions.
    /// </summary>
    private const string Stored =
        "{\"dataVersion\":0,\"level\":5,\"questionIndex\":0,\"questionIndexObstacle\":0,\"zone\":2,\"bestScore\":3," +
        "\"attempt\":4,\"money\":77,\"sound\":false,\"vibration\":true,\"countShown\":1}";

    private string RecordFolder => Path.Combine(DataDir, "data");
    private string RecordPath => Path.Combine(RecordFolder, "USER_DATA.json");

    /// <summary>
    /// The record has to be on disk before StartGame, which loads it while the scene is built.
    /// </summary>
    public UserDataFaultTests()
    {
        Quorel.Services = PublisherServices.Local();
        Directory.CreateDirectory(RecordFolder);
        File.WriteAllText(RecordPath, Stored);
    }

    /// <summary>
    /// The fault is cleared before the base teardown so that it cannot fail file access there.
    /// Quorel.Services is static, so a throwing service left in it would reach the next test.
    /// </summary>
    public override void Dispose()
    {
        Store.Fault = null;
        Quorel.Services = PublisherServices.Local();
        base.Dispose();
    }

    private DataStore Store => Host.Scene.GetSystem<DataStore>();

    /// <summary>Fails every access of the given kind to files whose path contains <paramref name="part"/>.</summary>
    private void FailAccess(string part, FileAccess access, Exception failure) =>
        Store.Fault = (path, a) =>
        {
            // The kind is compared for equality, so a fault on Write lets Read through. Matching
            // part of the path lets a folder's path cover the files in it.
            if (a == access && path.Contains(part, StringComparison.Ordinal)) throw failure;
        };

    /// <summary>
    /// Only builds the scene; callers step the host themselves when frames should pass before their
    /// checks.
    /// </summary>
    private static GameData StartGame()
    {
        GameScene.Build();
        return Scene.Active.GameSystem<GameData>()!;
    }

    /// <summary>
    /// The query is deferred: it reads the log when an assertion enumerates it, so a second call
    /// also sees entries added since the first.
    /// </summary>
    private static IEnumerable<LogEntry> Complaints(LogCapture log) => log.Entries.Where(e => e.Level >= LogLevel.Warning);

    /// <summary>
    /// These names are the switch's cases below. A name without a case would run with no failure at
    /// all and then miss the expected complaint.
    /// </summary>
    public static TheoryData<string> FailingServices => ["analytics file refused", "social start throws", "flurry start throws"];

    [Theory]
    [MemberData(nameof(FailingServices))]
    public void FailingPublisherService_NeverCostsTheStoredRecord(string failure)
    {
        switch (failure)
        {
            case "analytics file refused":
                FailAccess(Path.Combine(DataDir, "analytics"), FileAccess.Write, new UnauthorizedAccessException("Access to the path is denied."));
                break;
            case "social start throws":
                // The with expression replaces one service and keeps the other local ones, so the
                // single complaint expected below can come only from this one.
                Quorel.Services = PublisherServices.Local() with { Social = new ThrowingSocial() };
                break;
            case "flurry start throws":
                Quorel.Services = PublisherServices.Local() with { Flurry = new ThrowingFlurry() };
                break;
        }
        using var log = Log.Capture();
        var data = StartGame();
        Host.Step(30);
        data.Attempt += 2; // what a level start does
        Quorel.FireRoundStartEvent(data.Level, data.Attempt);
        Host.Step(30);
        data.Flush();

        // Level 5 and money 77 must come through untouched, while the attempt goes from 4 to 4 + 2
        // = 6 in the file.
        Assert.Equal((5, 77), (data.Level, data.Money));
        Assert.Contains("\"level\":5,", File.ReadAllText(RecordPath));
        Assert.Contains("\"attempt\":6,\"money\":77,", File.ReadAllText(RecordPath));
        // One line for each service that failed (the three stand-ins share the refused folder), none repeated.
        var complaints = Complaints(log).Select(e => e.Message).ToList();
        Assert.Equal(failure == "analytics file refused" ? 3 : 1, complaints.Count);
        Assert.Equal(complaints.Count, complaints.Distinct().Count());
        Assert.All(complaints, m => Assert.DoesNotContain("\n", m));
    }

    [Fact]
    public void RecordFolderThatRefusesWrites_LoadsTheWholeRecord_RunsOnInMemory_AndSavesOnceItCan()
    {
        FailAccess(RecordFolder, FileAccess.Write, new UnauthorizedAccessException($"Access to the path '{RecordPath}' is denied."));
        using var log = Log.Capture();
        var data = StartGame();
        Host.Step(10);
        data.Attempt += 2;
        data.Money += 10;
        Host.Step(10);
        data.Flush();

        // Everything was loaded despite the refused writes, and the changes live on in memory:
        // attempt 4 + 2 = 6, money 77 + 10 = 87.
        Assert.Equal((5, 2, 3, 6, false, true, 87), (data.Level, data.Zone, data.BestScore, data.Attempt, data.Sound, data.Vibration, data.Money));
        Assert.Equal(Stored, File.ReadAllText(RecordPath));
        // Two changes and a flush met the refusal, yet it is logged once.
        var complaint = Assert.Single(Complaints(log));
        Assert.Contains(RecordPath, complaint.Message);

        Store.Fault = null;
        // One new change is enough to save the whole record, including what was refused earlier:
        // attempt 6 and money 87 + 1 = 88.
        data.Money += 1;
        data.Flush();
        Assert.Contains("\"attempt\":6,\"money\":88,", File.ReadAllText(RecordPath));
        Assert.Single(Complaints(log));
    }

    [Fact]
    public void RecordThatCannotBeRead_IsNeverOverwrittenByDefaults_AndIsTakenOnceReadable()
    {
        // Only reading fails here. Writes would succeed, so a save of the defaults would really
        // replace the stored record.
        FailAccess(RecordPath, FileAccess.Read, new IOException("Input/output error"));
        using var log = Log.Capture();
        var data = StartGame();
        Host.Step(10);
        // These changes are made on the defaults, since nothing could be loaded; they must not
        // reach the file.
        data.Attempt += 2;
        data.Money = 5;

        Assert.Equal(Stored, File.ReadAllText(RecordPath));
        Assert.Equal(1, data.Level);
        var complaint = Assert.Single(Complaints(log));
        Assert.Contains(RecordPath, complaint.Message);

        Store.Fault = null;
        data.Attempt += 2; // the next save reads the record first: the stored one wins over the defaults
        // The attempt is the stored 4, not 6, and the money 77, not 5: changes made before the
        // record was readable are dropped, the triggering one included.
        Assert.Equal((5, 4, 77), (data.Level, data.Attempt, data.Money));
        // From here on changes count again: 4 + 2 = 6 is saved.
        data.Attempt += 2;
        data.Flush();
        Assert.Contains("\"level\":5,", File.ReadAllText(RecordPath));
        Assert.Contains("\"attempt\":6,\"money\":77,", File.ReadAllText(RecordPath));
    }

    /// <summary>
    /// The cases are a broken object, an empty file, and two texts that are valid JSON but no
    /// record. All must end in defaults, one error line and a copy with exactly the damaged text.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 9, broken")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void DamagedRecord_GivesOneLineWithoutATrace_AndIsKeptAside(string text)
    {
        File.WriteAllText(RecordPath, text);
        using var log = Log.Capture();
        var data = StartGame();
        Host.Step(5);

        Assert.Equal(1, data.Level);
        var line = Assert.Single(Complaints(log));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.DoesNotContain("\n", line.Message);
        var aside = Assert.Single(Directory.GetFiles(RecordFolder, "USER_DATA.unreadable-*.json"));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    /// <summary>
    /// Uses real folder permissions instead of the injected fault, which is why it cannot run as
    /// root.
    /// </summary>
    [SkippedAsRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ReadOnlyRecordFolder_OnARealDisk_KeepsTheRecord()
    {
        // Without write permission no file can be created in the folder or renamed into it, while
        // the record stays readable.
        File.SetUnixFileMode(RecordFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var log = Log.Capture();
            var data = StartGame();
            data.Attempt += 2;
            data.Flush();
            Assert.Equal((5, 6, 77), (data.Level, data.Attempt, data.Money));
            Assert.Equal(Stored, File.ReadAllText(RecordPath));
            Assert.Single(Complaints(log));
        }
        finally
        {
            // Files in a folder without write permission cannot be deleted, so the mode is
            // restored even when an assertion fails.
            File.SetUnixFileMode(RecordFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Throws from each method and stays uninitialized, so both the start and any later event meet
    /// the failure.
    /// </summary>
    private sealed class ThrowingSocial : ISocialSdk
    {
        public bool IsInitialized => false;
        public void Init(Action onInitialized, Action<bool> onHideGame) => throw new InvalidOperationException("no social service");
        public void ActivateApp() => throw new InvalidOperationException("no social service");
        public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
            throw new InvalidOperationException("no social service");
    }

    /// <summary>
    /// Start fails with an access exception rather than the social service's invalid operation, so
    /// start-up has to withstand either type.
    /// </summary>
    private sealed class ThrowingFlurry : IFlurrySdk
    {
        public void Start(FlurryStartOptions options) => throw new UnauthorizedAccessException("publisher.json: access denied");
        public void LogStandardEvent(FlurryStandardEvent standardEvent, IReadOnlyDictionary<string, int> parameters) =>
            throw new InvalidOperationException("not started");
        public void LogEvent(string name) => throw new InvalidOperationException("not started");
    }
}
