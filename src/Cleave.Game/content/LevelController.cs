using Cleave.Game.Player;
using Cleave.Game.UI;

namespace Cleave.Game.Game;

/// <summary>The root of a level's content: hands the level's path to the player when the level is placed.</summary>
public sealed class LevelController : Behaviour
{
    public WaypointController? _waypointController;

    /// <summary>The path of this level.</summary>
    public WaypointController? WaypointController => _waypointController;

    /// <summary>Called right after the level is placed.</summary>
    public void Init() => GameCore.Instance?.PlayerController?.SetWaypointController(_waypointController);

    /// <summary>Pays the level bonus of 100 and wins the level (for content that ends a level by itself).</summary>
    public void OnLevelFinish()
    {
        if (GameData.Instance is not { } data) return;
        int money = data.Money;
        data.Money = money + 100;
        GameUI.Instance?.UpdateMoney(money, true);
        GameCore.Instance?.LevelWin();
    }
}
