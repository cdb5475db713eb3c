using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>The start screen: the title and "Click to start" (a click anywhere starts the run), and the settings gear.</summary>
public sealed class UI_StartScreen : UIScreen
{
    public void OnStart() => this.GameSystem<IScreenActions>()?.StartLevel();

    /// <summary>The gear: opens the settings over the start screen.</summary>
    public void OnSettings() => this.GameSystem<GameUI>()?.ShowSettings(true);
}
