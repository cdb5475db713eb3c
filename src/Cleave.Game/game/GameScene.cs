using Cleave.Game.Services;

namespace Cleave.Game.Game;

/// <summary>Builds the game's scene: the objects every run starts with.</summary>
public static class GameScene
{
    /// <summary>Fills the active scene. Main thread.</summary>
    public static void Build()
    {
        GameLayers.Register();
        new GameObject("Quorel").AddComponent<Quorel>();
        new GameObject("GameData").AddComponent<GameData>();
    }
}
