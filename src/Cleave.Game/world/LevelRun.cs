namespace Cleave.Game.World;

/// <summary>
/// The level being played, as the systems below the game's composition see it: where the level's objects go, and
/// what happened in it that the run's rules decide on. A system reports what happened (the player was hit, the level
/// was completed, the chest burst, coins were earned, the player reached the finish); the run (the game's core, which listens) decides
/// what it means: a lost or won run, money to scatter, a chest to open. One per scene
/// (<c>Scene.GetSystem&lt;LevelRun&gt;()</c>); main thread.
/// </summary>
public sealed class LevelRun : SceneSystem
{
    /// <summary>The placed level's root, which holds what the level spawns (bullets, blood); null between levels.</summary>
    public Transform? LevelRoot { get; set; }

    /// <summary>Always 1: enemies take skin <c>LevelType − 1</c>.</summary>
    public int LevelType { get; set; } = 1;

    /// <summary>A shot reached the player.</summary>
    public event Action? PlayerHit;

    /// <summary>The level's goal is reached (the golden bar was cut and its delay is over, or content ended the level).</summary>
    public event Action? Completed;

    /// <summary>The chest burst open at a world position.</summary>
    public event Action<Vec3>? ChestBurst;

    /// <summary>Coins were earned at a world position (a cut of the golden bar): that many pick-ups, the count.</summary>
    public event Action<Vec3, int>? CoinsEarned;

    /// <summary>The player ran to the end of the path.</summary>
    public event Action? FinishReached;

    public void ReportPlayerHit() => PlayerHit?.Invoke();

    public void ReportCompleted() => Completed?.Invoke();

    public void ReportChestBurst(Vec3 position) => ChestBurst?.Invoke(position);

    public void ReportCoinsEarned(Vec3 position, int count) => CoinsEarned?.Invoke(position, count);

    public void ReportFinishReached() => FinishReached?.Invoke();
}
