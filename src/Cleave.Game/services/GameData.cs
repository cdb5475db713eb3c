using System.Text.Json;
using Cleave.Game.World;

namespace Cleave.Game.Services;

/// <summary>
/// Holds the player's record in the scene: loads it when enabled and saves the whole record on every change of a
/// stored property. Main thread only.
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

    protected override void OnEnable() => Init();

    /// <summary>Starts the publisher services, then loads the record. A failing service never stops the load.</summary>
    public void Init()
    {
        Quorel.Init();
        LoadUserData();
    }

    /// <summary>
    /// Reads the stored record (writing the defaults first when there is none) and takes its level, zone, best score,
    /// attempts, switches and money, saving after each. Other fields keep their defaults; any version is accepted.
    /// <para>A record whose text is damaged has been set aside by the store: the defaults stand and the next save
    /// starts a new record. A record that exists but cannot be read (permissions, I/O) is protected: the game goes on
    /// with the values in memory, says so once, and every later save tries to read it again instead of writing.</para>
    /// </summary>
    public void LoadUserData()
    {
        UserData? stored;
        try
        {
            stored = Quorel.GetUserData<UserData>(UserData.USER_DATA_KEY);
            if (stored == null)
            {
                _recordTaken = true; // there is none: the defaults become the record
                SaveUserData();
                stored = Quorel.GetUserData<UserData>(UserData.USER_DATA_KEY) ?? userData; // null: not writable, go on in memory
            }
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
        Level = stored.level;
        Zone = stored.zone;
        BestScore = stored.bestScore;
        Attempt = stored.attempt;
        Sound = stored.sound;
        Vibration = stored.vibration;
        Money = stored.money;
    }

    /// <summary>
    /// Writes the whole record. When the disk refuses, the record stays in memory, one line says so, and the next save
    /// tries again. Before the stored record has been taken, a save reads it instead (the stored record wins).
    /// </summary>
    public void SaveUserData()
    {
        userData.dataVersion = USER_DATA_VERSION;
        if (!_recordTaken)
        {
            LoadUserData();
            return;
        }
        try
        {
            Quorel.SaveUserData(UserData.USER_DATA_KEY, userData);
            if (_saveFailing) Log.Info($"The record is saved to {RecordPath} again.");
            _saveFailing = false;
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            if (!_saveFailing)
                Log.Warning($"The record could not be saved to {RecordPath} ({ex.Message}); the game goes on in memory " +
                            "and tries again at the next change.");
            _saveFailing = true;
        }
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
