using Cleave.Game.Game;

namespace Cleave.Game.UI;

/// <summary>The lose screen: the Restart button plays the same level again.</summary>
public sealed class UI_LoseScreen : UIScreen
{
    public void OnRestart() => GameCore.Instance?.RestartLevel();
}
