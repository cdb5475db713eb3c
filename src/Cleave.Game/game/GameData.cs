using Cleave.Game.Services;

namespace Cleave.Game.Game;

/// <summary>
/// Holds the player's record in the scene: loads it when enabled and saves the whole record on every change of a
/// stored property. Main thread only.
/// </summary>
public sealed class GameData : Behaviour
{
    private static readonly SingletonCache<GameData> Cache = new();

    public const int USER_DATA_VERSION = 0;

    [NonSerialized] public UserData userData = new();

    public static GameData? Instance => Cache.Get();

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

    protected override void OnEnable() => Init();

    /// <summary>Starts the publisher services, then loads the record.</summary>
    public void Init()
    {
        Quorel.Init();
        LoadUserData();
    }

    /// <summary>
    /// Reads the stored record (writing the defaults first when there is none) and takes its level, zone, best score,
    /// attempts, switches and money, saving after each. Other fields keep their defaults; any version is accepted.
    /// </summary>
    public void LoadUserData()
    {
        var stored = Quorel.GetUserData<UserData>(UserData.USER_DATA_KEY);
        if (stored == null)
        {
            SaveUserData();
            stored = Quorel.GetUserData<UserData>(UserData.USER_DATA_KEY)
                ?? throw new InvalidOperationException("The user record just written cannot be read back.");
        }
        Level = stored.level;
        Zone = stored.zone;
        BestScore = stored.bestScore;
        Attempt = stored.attempt;
        Sound = stored.sound;
        Vibration = stored.vibration;
        Money = stored.money;
    }

    public void SaveUserData()
    {
        userData.dataVersion = USER_DATA_VERSION;
        Quorel.SaveUserData(UserData.USER_DATA_KEY, userData);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        var social = Quorel.Services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(social.ActivateApp, Quorel.OnHideGame);
    }
}
