using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>The lose screen: the Restart button plays the same level again.</summary>
public sealed class UI_LoseScreen : UIScreen
{
    public void OnRestart() => this.GameSystem<IScreenActions>()?.RestartLevel();
}
