namespace Cleave.Game.Slicing;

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
