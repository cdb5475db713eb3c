using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>
/// The developer panel: steps the guard type (1..4) and the level (1..16, stored and loaded at once). It exists
/// only when the program runs with --dev (Tab toggles it), since a level change overwrites the player's record.
/// When it opens, its level is the stored one, so that a step goes to the next or previous level.
/// </summary>
public sealed class UI_Cheat : UIScreen
{
    public const int MaxDefenceType = 4;
    public const int MaxLevel = 16;

    public Text? defenceTypeText, levelText;
    public int typeValue = 1, levelValue = 1;

    protected override void OnEnable()
    {
        if (this.GameSystem<GameData>() is { } data) levelValue = Math.Clamp(data.Level, 1, MaxLevel);
        Show();
    }

    /// <summary>Steps the guard type by <paramref name="value"/>, within 1..4, and hands it to the player.</summary>
    public void OnDefenceTypeChange(int value)
    {
        typeValue = Math.Clamp(typeValue + value, 1, MaxDefenceType);
        Show();
        this.GameSystem<IScreenActions>()?.SetDefenceType(typeValue);
    }

    /// <summary>Steps the level by <paramref name="value"/>, within 1..16, stores it and loads it.</summary>
    public void OnLevelChange(int value)
    {
        levelValue = Math.Clamp(levelValue + value, 1, MaxLevel);
        Show();
        Log.Debug("OnLevelChange = " + levelValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        this.GameSystem<IScreenActions>()?.ChangeLevel(levelValue);
    }

    private void Show()
    {
        if (defenceTypeText.Alive()) defenceTypeText!.text = typeValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelText.Alive()) levelText!.text = levelValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
