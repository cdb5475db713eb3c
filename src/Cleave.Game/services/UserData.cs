namespace Cleave.Game.Services;

/// <summary>Base of stored records: the version stamp written with each record.</summary>
public abstract class SecureData
{
    public int dataVersion;
}

/// <summary>
/// The player's stored record. Stored as one compact JSON object, base-class field first, in declaration order.
/// </summary>
public sealed class UserData : SecureData
{
    public const string USER_DATA_KEY = "USER_DATA";

    public int level = 1;
    public int questionIndex;
    public int questionIndexObstacle;
    public int zone = 1;
    public int bestScore;
    public int attempt;
    public int money;
    public bool sound = true;
    public bool vibration = true;
    public int countShown = 1;
}
