using Cleave.Game.Player;
using Cleave.Game.Services;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Content;

/// <summary>The root of a level's content: hands the level's path to the player when the level is placed.</summary>
public sealed class LevelController : Behaviour
{
    public WaypointController? _waypointController;

    /// <summary>The path of this level.</summary>
    public WaypointController? WaypointController => _waypointController;

    /// <summary>Called right after the level is placed.</summary>
    public void Init(PlayerController? player) => player?.SetWaypointController(_waypointController);

    /// <summary>Pays the level bonus of 100 and reports the level completed (for content that ends a level by itself).</summary>
    public void OnLevelFinish()
    {
        if (this.GameSystem<GameData>() is not { } data) return;
        int money = data.Money;
        data.AddMoney(100);
        this.GameSystem<GameUI>()?.UpdateMoney(money, true);
        GameObject.Scene?.GetSystem<LevelRun>().ReportCompleted();
    }
}
