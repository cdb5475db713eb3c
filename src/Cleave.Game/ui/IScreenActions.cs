namespace Cleave.Game.UI;

/// <summary>
/// What the screens' buttons ask of the run: the screens say which button was pressed, and the run (registered on
/// the scene as this interface) decides what it means. Main thread.
/// </summary>
public interface IScreenActions
{
    /// <summary>The start screen was clicked.</summary>
    void StartLevel();

    /// <summary>The win screen's Next.</summary>
    void NextLevel();

    /// <summary>The lose screen's Restart.</summary>
    void RestartLevel();

    /// <summary>The developer panel picked a level to store and load.</summary>
    void ChangeLevel(int value);

    /// <summary>The developer panel picked the player's guard type (1..4).</summary>
    void SetDefenceType(int type);
}
