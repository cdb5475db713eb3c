using System.Collections;

namespace Cleave.Game.Slicing;

/// <summary>Hands out the ids of sword swings: 1, 2, 3... over the whole run. Main thread only.</summary>
public static class SliceIdProvider
{
    private static int _sliceId;

    public static int GetNewSliceId() => ++_sliceId;
}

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

public static class SlicerHelper
{
    /// <summary>
    /// The component of <paramref name="duplicate"/> that matches <paramref name="c"/> of <paramref name="original"/>:
    /// the same path of sibling positions from the root, and the same position among the components of its type.
    /// </summary>
    public static M? GetSameComponentForDuplicate<M>(M? c, GameObject original, GameObject duplicate) where M : Component
    {
        var path = new Stack<int>();
        if (c.Alive())
            for (var t = c!.Transform; t != null && t.GameObject != original; t = t.Parent)
                path.Push(t.SiblingIndex);

        var target = duplicate.Transform;
        while (path.Count > 0)
        {
            int index = path.Pop();
            if (index >= target.ChildCount) return null;
            target = target.GetChild(index);
        }

        int position = c.Alive() ? c!.GameObject.GetComponents<M>().IndexOf(c) : 0;
        var candidates = target.GameObject.GetComponents<M>();
        return position >= 0 && position < candidates.Count ? candidates[position] : null;
    }
}
