namespace Cleave.Game.Game;

/// <summary>Sets the frame rate when the scene is created: 60 frames per second, without waiting for the display.</summary>
public sealed class MainCore : Behaviour
{
    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        Time.VSyncCount = 0;
    }
}
