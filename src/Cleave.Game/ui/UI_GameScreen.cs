namespace Cleave.Game.UI;

/// <summary>The screen during a run: the level's progress bar under the level number.</summary>
public sealed class UI_GameScreen : UIScreen
{
    public UI_LevelProgressBar? levelProgressBar;

    /// <summary>Progress along the level's path, 0..1 (clamped).</summary>
    public void UpdateLevelProgress(float value) => levelProgressBar?.UpdateLevelProgress(value);
}
