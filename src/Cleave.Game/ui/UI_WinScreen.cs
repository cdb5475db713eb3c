using System.Collections;
using Cleave.Game.Effects;
using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>The win screen: "LEVEL COMPLETE" with the Next button; fireworks go off as it shows (real time).</summary>
public sealed class UI_WinScreen : UIScreen
{
    /// <summary>Real seconds after the screen shows at which a firework goes off.</summary>
    private static readonly float[] FireworkTimes = [0.25f, 0.7f, 1.3f];

    public void OnNext() => this.GameSystem<IScreenActions>()?.NextLevel();

    protected override void OnEnable() => StartTask(Fireworks());

    private IEnumerator Fireworks()
    {
        float last = 0f;
        foreach (float at in FireworkTimes)
        {
            yield return Wait.RealSeconds(at - last);
            last = at;
            this.GameSystem<AudioManager>()?.Fireworks();
        }
    }
}
