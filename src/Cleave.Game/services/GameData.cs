using System.Text.Json;
using Cleave.Game.World;

namespace Cleave.Game.Services;

/// <summary>
/// Holds the player's record in the scene. When enabled it reads the stored record once, whole, and takes its
/// values; each later change of a stored property hands the whole record to the data folder's background writer at
/// once, so the game thread never waits for the disk and the file only ever holds a whole record. Nothing is saved
/// while loading: a crash at start-up leaves the stored record as it was. Main thread only.
/// </summary>
public sealed class GameData : Behaviour
{
    public const int USER_DATA_VERSION = 0;

    [NonSerialized] public UserData userData = new();

    private bool _recordTaken;  // the stored record was read, or there was none or it was set aside: saves may write
    private bool _readFailing;  // the stored record exists but could not be read; said once
    private bool _saveFailing;  // the last save was refused; said once, and the next save tries again

    public int Level
    {
        get => userData.level;
        set { userData.level = value; SaveUserData(); }
    }

    public int Zone
    {
        get => userData.zone;
        set { userData.zone = value; SaveUserData(); }
    }

    public int BestScore
    {
        get => userData.bestScore;
        set { userData.bestScore = value; SaveUserData(); }
    }

    /// <summary>Kept in memory only.</summary>
    public int Score { get; set; }

    public int Attempt
    {
        get => userData.attempt;
        set { userData.attempt = value; SaveUserData(); }
    }

    public bool Sound
    {
        get => userData.sound;
        set { userData.sound = value; SaveUserData(); }
    }

    public bool Vibration
    {
        get => userData.vibration;
        set { userData.vibration = value; SaveUserData(); }
    }

    public int Money
    {
        get => userData.money;
        set { userData.money = value; SaveUserData(); }
    }

    protected override void Awake() => this.RegisterGameSystem();

    protected override void OnDestroy() => this.UnregisterGameSystem();

    /// <summary>Counts one attempt; the count stops at the largest int instead of wrapping.</summary>
    public void AddAttempt() => Attempt = SaturatingAdd(Attempt, 1);

    /// <summary>Pays <paramref name="amount"/>; the balance stops at the largest int instead of wrapping.</summary>
    public void AddMoney(int amount) => Money = SaturatingAdd(Money, amount);

    private static int SaturatingAdd(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    protected override void OnEnable() => Init();

    /// <summary>Starts the publisher services, then loads the record. A failing service never stops the load.</summary>
    public void Init()
    {
        Quorel.Init();
        LoadUserData();
    }

    /// <summary>
    /// Reads the stored record and takes its level, zone, best score, attempts, switches and money, all at once and
    /// without saving. Other fields keep their defaults; any version is accepted. A level below 1, or attempts or
    /// money below 0, are brought into range with one warning line. When there is no record yet, the defaults are
    /// saved as the new one.
    /// <para>A record whose text is damaged has been set aside by the store: the defaults stand and the next save
    /// starts a new record. A record that exists but cannot be read (permissions, I/O, not a regular file) is
    /// protected: the game goes on with the values in memory, says so once, and every later save tries to read it
    /// again instead of writing.</para>
    /// </summary>
    public void LoadUserData()
    {
        UserData? stored;
        try
        {
            stored = Quorel.GetUserData(UserData.USER_DATA_KEY, UserDataJson.Default.UserData);
        }
        catch (JsonException)
        {
            _recordTaken = true;
            return;
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            if (!_recordTaken && !_readFailing)
                Log.Warning($"The stored record {RecordPath} could not be read ({ex.Message}); the game goes on in memory " +
                            "and will not save over it until it can be read.");
            _readFailing = true;
            return;
        }
        _recordTaken = true;
        _readFailing = false;
        if (stored == null)
        {
            SaveUserData(); // there is none: the defaults become the record
            return;
        }
        userData.level = stored.level;
        userData.zone = stored.zone;
        userData.bestScore = stored.bestScore;
        userData.attempt = stored.attempt;
        userData.sound = stored.sound;
        userData.vibration = stored.vibration;
        userData.money = stored.money;
        BringIntoRange();
    }

    /// <summary>Clamps the stored values the game counts with; one line names what was out of range.</summary>
    private void BringIntoRange()
    {
        var clamped = new List<string>();
        if (userData.level < 1) { clamped.Add($"level {userData.level} (read as 1)"); userData.level = 1; }
        if (userData.attempt < 0) { clamped.Add($"attempt {userData.attempt} (read as 0)"); userData.attempt = 0; }
        if (userData.money < 0) { clamped.Add($"money {userData.money} (read as 0)"); userData.money = 0; }
        if (clamped.Count > 0)
            Log.Warning($"The stored record {RecordPath} holds values out of range: {string.Join(", ", clamped)}.");
    }

    /// <summary>
    /// Hands the whole record to the background writer. When the disk refuses, the record stays in memory, one line
    /// says so, and the next save tries again. Before the stored record has been taken, a save reads it instead (the
    /// stored record wins).
    /// </summary>
    public void SaveUserData()
    {
        userData.dataVersion = USER_DATA_VERSION;
        if (!_recordTaken)
        {
            LoadUserData();
            return;
        }
        Quorel.SaveUserData(UserData.USER_DATA_KEY, userData, UserDataJson.Default.UserData, Saved);
    }

    /// <summary>Blocks until the saves handed over so far are written, and reports how they went.</summary>
    public void Flush() => DataStore.Current.Flush();

    /// <summary>Reports the background writes that have ended (this record's and the other files of the data folder).</summary>
    protected override void Update() => DataStore.Current.Writer.DeliverOutcomes();

    private void Saved(Exception? failure)
    {
        if (failure == null)
        {
            if (_saveFailing) Log.Info($"The record is saved to {RecordPath} again.");
            _saveFailing = false;
            return;
        }
        if (!_saveFailing)
        {
            string why = TextFiles.IsDiskFailure(failure) ? failure.Message : $"{failure.GetType().Name}: {failure.Message}";
            Log.Warning($"The record could not be saved to {RecordPath} ({why}); the game goes on in memory " +
                        "and tries again at the next change.");
        }
        _saveFailing = true;
    }

    private static string RecordPath => SettingsUtils.FilePath(UserData.USER_DATA_KEY);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        var social = Quorel.Services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(social.ActivateApp, Quorel.OnHideGame);
    }
}
