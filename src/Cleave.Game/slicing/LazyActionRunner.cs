using System.Collections;

namespace Cleave.Game.Slicing;

/// <summary>
/// Spreads the completion of a fresh cut over frames: queued actions run one per frame, starting the frame after
/// <see cref="RunLazyActions"/>; then the runner removes itself. Main thread only.
/// </summary>
public sealed class LazyActionRunner : Behaviour
{
    [NonSerialized] private List<Action>? _postponeActions;

    protected override void OnEnable() => _postponeActions = [];

    /// <summary>Queues the action, or runs it at once when the runner was never enabled.</summary>
    public void AddLazyAction(Action action)
    {
        if (_postponeActions != null) _postponeActions.Add(action);
        else action();
    }

    public void RunLazyActions()
    {
        if (_postponeActions != null) StartTask(Run(_postponeActions));
    }

    private IEnumerator Run(List<Action> actions)
    {
        yield return null;
        for (int i = 0; i < actions.Count;)
        {
            actions[i]();
            i++;
            if (i < actions.Count) yield return null;
        }
        Destroy(this);
    }
}
