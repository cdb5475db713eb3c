namespace Cleave.Game.UI;

/// <summary>The level's progress bar on the game screen: a <see cref="UIProgressBar"/> with its defaults.</summary>
public sealed class UI_LevelProgressBar : UIProgressBar
{
}
