using System.Collections;

namespace Cleave.Game.Game;

/// <summary>
/// The input activation point the game core switches on at start-up. Its task reads the pointer every frame and
/// does nothing with it: the sword control reads the pointer by itself.
/// </summary>
public sealed class GameInput : Behaviour
{
    private static readonly SingletonCache<GameInput> Cache = new();

    private FrameTask? _input;

    public static GameInput? Instance => Cache.Get();

    public void ActivateController()
    {
        _input?.Stop();
        _input = StartTask(TouchHandle());
    }

    public void DeactivateController() => _input?.Stop();

    public IEnumerator TouchHandle()
    {
        yield return null;
        while (true)
        {
            _ = (Input.PointerDown, Input.PointerHeld, Input.PointerUp);
            yield return null;
        }
    }
}
