namespace Cleave.Engine.Tweens;

/// <summary>
/// Runs a scene's tweens before the frame's callbacks (see <see cref="Scene.RunFrame"/>), each by the scaled or real frame time
/// it asked for. New tweens join the active scene's runner. Main thread only.
/// </summary>
public sealed class TweenRunner : SceneSystem
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _adding = [];

    /// <summary>Tweens running (sequences count once).</summary>
    public int Count => _tweens.Count(t => t.IsActive) + _adding.Count(t => t.IsActive);

    internal static T Add<T>(T tween) where T : Tween
    {
        var scene = Scene.Active ?? throw new InvalidOperationException("Cannot start a tween: no scene is active.");
        scene.GetSystem<TweenRunner>()._adding.Add(tween);
        return tween;
    }

    /// <summary>A tween moved into a sequence is driven by it, not by the runner.</summary>
    internal static void Detach(Tween tween)
    {
        var runner = Scene.Active?.FindSystem<TweenRunner>();
        if (runner == null) return;
        runner._adding.Remove(tween);
        runner._tweens.Remove(tween);
    }

    /// <summary>Advances every tween by this frame's time.</summary>
    internal void Advance()
    {
        _tweens.AddRange(_adding);
        _adding.Clear();
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            try { t.Step(t.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.FrameDeltaTime); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Tween");
                t.Kill();
            }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTweensOf(EngineObject target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.Concat(_adding).ToArray())
            if (t.IsActive && t.Target == target)
            {
                t.Kill(complete);
                n++;
            }
        return n;
    }

    protected internal override void Shutdown()
    {
        _tweens.Clear();
        _adding.Clear();
    }
}
