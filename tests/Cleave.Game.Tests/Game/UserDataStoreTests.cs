/*
 * Exercises GameData by itself, on a bare object without the game's scene, and compares the record
 * file with exact text. A test may place a file first, then calls StartGameData, changes
 * properties and calls Flush so that pending saves are on disk. The last test does the same for
 * the preferences, which share the store but have their own file.
 */
using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Game;

public sealed class UserDataStoreTests : SceneTest
{
    /// <summary>
    /// Level, zone and countShown start at 1, the other numbers at 0 and both switches on. Fields
    /// are in the order in which they are written.
    /// </summary>
    private const string Defaults =
        "{\"dataVersion\":0,\"level\":1,\"questionIndex\":0,\"questionIndexObstacle\":0,\"zone\":1,\"bestScore\":0," +
        "\"attempt\":0,\"money\":0,\"sound\":true,\"vibration\":true,\"countShown\":1}";

    private string RecordPath => Path.Combine(DataDir, "data", "USER_DATA.json");

    /// <summary>
    /// The record is loaded by the time AddComponent returns, so callers read it without stepping
    /// the host.
    /// </summary>
    private static GameData StartGameData() => new GameObject("GameData").AddComponent<GameData>();

    [Fact]
    public void FirstStart_WritesDefaultsInFieldOrder_AndLoadsThem()
    {
        var data = StartGameData();
        data.Flush();
        Assert.Equal(Defaults, File.ReadAllText(RecordPath));
        Assert.Equal(1, data.Level);
        Assert.True(data.Sound);
        // The component makes itself available as the scene's game system; no other code here
        // registers it.
        Assert.Same(data, Scene.Active.GameSystem<GameData>());
    }

    [Fact]
    public void StoredRecord_IsTakenWholeWithoutASave_KeepsPlayedFields_ResetsUnusedOnesAtTheNextSave_AcceptsAnyVersion()
    {
        // Each value differs from its default, so a field that is not loaded, or not reset, cannot
        // go unnoticed.
        const string stored =
            "{\"dataVersion\":7,\"level\":4,\"questionIndex\":5,\"questionIndexObstacle\":2,\"zone\":3,\"bestScore\":8," +
            "\"attempt\":6,\"money\":250,\"sound\":false,\"vibration\":false,\"countShown\":9}";
        Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
        File.WriteAllText(RecordPath, stored);
        var data = StartGameData();
        data.Flush();

        Assert.Equal((4, 3, 8, 6, 250, false, false), (data.Level, data.Zone, data.BestScore, data.Attempt, data.Money, data.Sound, data.Vibration));
        // The unused fields are reset in memory at load, 5 to 0 and 9 to 1, while the file keeps
        // them until a save.
        Assert.Equal(0, data.userData.questionIndex);
        Assert.Equal(1, data.userData.countShown);
        Assert.Equal(stored, File.ReadAllText(RecordPath)); // loading saves nothing
        // Assigning the same value still asks for a save, which also brings dataVersion from 7 to
        // 0.
        data.Money = data.Money;
        data.Flush();
        Assert.Equal(
            "{\"dataVersion\":0,\"level\":4,\"questionIndex\":0,\"questionIndexObstacle\":0,\"zone\":3,\"bestScore\":8," +
            "\"attempt\":6,\"money\":250,\"sound\":false,\"vibration\":false,\"countShown\":1}",
            File.ReadAllText(RecordPath));
    }

    [Fact]
    public void MoneyWriteRewritesEvenWhenUnchanged_ScoreNeverTouchesTheFile()
    {
        var data = StartGameData();
        data.Flush();
        // The marker replaces the record behind the game's back, so any save would be seen to
        // overwrite it.
        File.WriteAllText(RecordPath, "marker");
        data.Score = 99;
        Assert.Equal("marker", File.ReadAllText(RecordPath));
        // The second look, after Flush, rules out a save that was only pending at the first.
        data.Flush();
        Assert.Equal("marker", File.ReadAllText(RecordPath));
        data.Money = data.Money;
        data.Flush();
        Assert.Equal(Defaults, File.ReadAllText(RecordPath));
    }

    /// <summary>
    /// The damaged text must survive unchanged under another name, and the error line must name
    /// both paths so that it can be found.
    /// </summary>
    [Fact]
    public void CorruptRecord_IsKeptAside_DefaultsAreUsed_NextSaveReplacesIt()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
        File.WriteAllText(RecordPath, "{\"level\": 9, broken");
        using var log = Log.Capture();
        var data = StartGameData();

        Assert.Equal(1, data.Level);
        var aside = Directory.GetFiles(Path.Combine(DataDir, "data"), "USER_DATA.unreadable-*.json");
        Assert.Single(aside);
        Assert.Equal("{\"level\": 9, broken", File.ReadAllText(aside[0]));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(RecordPath) && m.Contains(aside[0]));

        data.Money = 5;
        data.Flush();
        Assert.Contains("\"money\":5", File.ReadAllText(RecordPath));
        // Saving over the damaged record makes no second copy.
        Assert.Single(Directory.GetFiles(Path.Combine(DataDir, "data"), "USER_DATA.unreadable-*.json"));
    }

    [Fact]
    public void Save_LeavesNoTemporaryFiles()
    {
        var data = StartGameData();
        // Five changes of 2 give attempt 10, with several saves possible; afterwards the folder
        // may hold the record alone.
        for (int i = 0; i < 5; i++) data.Attempt += 2;
        data.Flush();
        Assert.Equal(["USER_DATA.json"], Directory.GetFiles(Path.Combine(DataDir, "data")).Select(Path.GetFileName));
        Assert.Contains("\"attempt\":10", File.ReadAllText(RecordPath));
    }

    [Fact]
    public void Preferences_StoreStringsAndInts_AbsentKeysGiveEmptyAndZero()
    {
        // The string and the int are saved through different classes but end in the same file.
        SettingsUtils.SaveToPref("name", "blade");
        Quorel.SavePrefData("coins", 12);
        Assert.Equal("blade", Quorel.GetPrefStringData("name"));
        Assert.Equal(12, Quorel.GetPrefIntData("coins"));
        Assert.Equal("", Quorel.GetPrefStringData("missing"));
        Assert.Equal(0, Quorel.GetPrefIntData("missing"));
        DataStore.Current.Flush();
        // Keys stand in the order they were saved, the int as a number, and asking for the missing
        // key has added nothing.
        Assert.Equal("{\"name\":\"blade\",\"coins\":12}", File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
    }
}
