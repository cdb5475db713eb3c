namespace Cleave.Slicing;

/// <summary>One node of a <see cref="LinkedLoop{T}"/>; a stable handle.</summary>
public sealed class LoopNode<T>
{
    public LinkedLoop<T>? list;
    public T value;
    public LoopNode<T>? previous;
    public LoopNode<T>? next;

    public LoopNode(LinkedLoop<T>? list, T value)
    {
        this.list = list;
        this.value = value;
    }

    /// <summary>
    /// Unlinks the node from its loop. A node removed from a loop that still has others keeps its
    /// <c>value</c>, <c>previous</c>, <c>next</c> and <c>list</c>, so a walk can go on from it.
    /// </summary>
    public void Remove()
    {
        var loop = list!;
        loop.size--;
        if (loop.size == 0)
        {
            loop.first = null;
            loop.last = null;
            list = null;
            previous = null;
            next = null;
            return;
        }
        if (loop.first == this)
            loop.first = next;
        if (loop.last == this)
            loop.last = previous;
        previous!.next = next;
        next!.previous = previous;
    }
}
