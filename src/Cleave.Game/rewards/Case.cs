using System.Collections;
using Cleave.Game.Game;
using Cleave.Game.UI;

namespace Cleave.Game.Rewards;

/// <summary>
/// The level's chest at the end of the path. It registers itself with the game core when it starts. Opening it
/// swings the lid back and bursts it: a cyan flash, the money pick-ups flying to the counter, and the level is won
/// 3.5 s of game time later (the time the golden bar would take). Opening twice does nothing more. Main thread.
/// </summary>
public sealed class Case : Behaviour
{
    /// <summary>Seconds of game time from the burst to the win.</summary>
    public const float WinDelay = 3.5f;

    /// <summary>The lid, which turns about its back edge.</summary>
    public Transform? _caseTop;

    /// <summary>Raised when the chest bursts.</summary>
    public Action? OnDeath;

    public bool IsOpen { get; private set; }

    protected override void Start()
    {
        if (GameCore.Instance is { } core) core.LevelCase = this;
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        StartTask(Burst());
    }

    private IEnumerator Burst()
    {
        const float lidTime = 0.3f;
        for (float t = 0f; t < lidTime && _caseTop.Alive(); t += Time.DeltaTime)
        {
            _caseTop!.LocalRotation = MathX.Euler(-110f * t / lidTime, 0f, 0f);
            yield return null;
        }
        OnDeath?.Invoke();
        var mouth = Transform.Position + new Vec3(0f, 1f, 0f);
        VFXManager.PlayVFX(VFXType.explosion_bullet_cyan, mouth);
        AudioManager.Instance?.Fireworks();
        GameCore.Instance?.SpawnMoney(mouth);
        yield return Wait.Seconds(WinDelay);
        GameCore.Instance?.LevelWin();
    }
}
