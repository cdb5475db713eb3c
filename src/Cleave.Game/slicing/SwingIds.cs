namespace Cleave.Game.Slicing;

/// <summary>Hands out the ids of a scene's sword swings: 1, 2, 3... over the scene's life. Main thread only.</summary>
public sealed class SwingIds : SceneSystem
{
    private int _last;

    public int Next() => ++_last;
}
