namespace Cleave.Slicing;

/// <summary>
/// A circular doubly linked list whose nodes are stable handles that callers keep and pass back.
/// Whenever the loop is non-empty, <c>first.previous</c> is <c>last</c> and <c>last.next</c> is <c>first</c>.
/// Not thread-safe: one loop belongs to one slice on one thread.
/// </summary>
public sealed class LinkedLoop<T>
{
    public int size;
    public LoopNode<T>? first;
    public LoopNode<T>? last;

    public LinkedLoop()
    {
    }

    /// <summary>A loop of the given values in order, as by <see cref="AddLast(T)"/>.</summary>
    public LinkedLoop(IEnumerable<T> values)
    {
        foreach (var value in values)
            AddLast(value);
    }

    public LoopNode<T> AddLast(T value) => AddLast(new LoopNode<T>(this, value));

    /// <summary>Links <paramref name="node"/> in between <see cref="last"/> and <see cref="first"/>; its <c>list</c> is left as it is.</summary>
    public LoopNode<T> AddLast(LoopNode<T> node)
    {
        Append(node);
        last = node;
        return node;
    }

    public LoopNode<T> AddFirst(T value)
    {
        var node = new LoopNode<T>(this, value);
        Append(node);
        first = node;
        return node;
    }

    /// <summary>Inserts a new node holding <paramref name="value"/> directly after <paramref name="node"/>.</summary>
    public LoopNode<T> InsertAfter(LoopNode<T> node, T value)
    {
        var added = new LoopNode<T>(this, value);
        var next = node.next!;
        added.previous = node;
        added.next = next;
        node.next = added;
        next.previous = added;
        size++;
        if (node == last)
            last = added;
        return added;
    }

    /// <summary>
    /// Moves the run from <paramref name="nodeFrom"/> to <paramref name="nodeTo"/> (following <c>next</c>, both ends
    /// included) out of its loop and into this one, directly after <paramref name="position"/>.
    /// Only a whole loop can be moved.
    /// </summary>
    /// <exception cref="InvalidOperationException">The run is not closed within its loop, or it is not the whole loop.</exception>
    public void InsertAfter(LoopNode<T> position, LoopNode<T> nodeFrom, LoopNode<T> nodeTo)
    {
        var source = nodeFrom.list!;
        int count = 1;
        for (var node = nodeFrom; node != nodeTo; node = node.next!)
        {
            count++;
            if (count > source.size)
                throw new InvalidOperationException();
        }

        size += count;
        source.size -= count;
        if (source.size != 0)
            throw new InvalidOperationException("Not full utilization is not supportet now.");
        source.first = null;
        source.last = null;

        if (position == last)
            last = nodeTo;

        var after = position.next!;
        nodeTo.next = after;
        after.previous = nodeTo;
        position.next = nodeFrom;
        nodeFrom.previous = position;

        for (var node = nodeFrom; ; node = node.next!)
        {
            node.list = this;
            if (node == nodeTo)
                break;
        }
    }

    private void Append(LoopNode<T> node)
    {
        size++;
        if (first == null)
        {
            node.previous = node;
            node.next = node;
            first = node;
            last = node;
            return;
        }
        var tail = last!;
        node.previous = tail;
        node.next = first;
        tail.next = node;
        first.previous = node;
    }

    public override string ToString() => "Size: " + size;
}

/// <summary>Operations on pairs of loops.</summary>
public static class LinkedLoop
{
    /// <summary>
    /// Joins two loops into a new one (A's nodes, then B's) and empties both inputs. When either input is empty
    /// the other is returned as it is.
    /// </summary>
    public static LinkedLoop<T> ConcatList<T>(LinkedLoop<T> listA, LinkedLoop<T> listB)
    {
        if (listA.size == 0)
            return listB;
        if (listB.size == 0)
            return listA;

        var joined = new LinkedLoop<T>
        {
            size = listA.size + listB.size,
            first = listA.first,
            last = listB.last,
        };
        listA.last!.next = listB.first;
        listB.first!.previous = listA.last;
        listB.last!.next = listA.first;
        listA.first!.previous = listB.last;

        var node = joined.first!;
        for (int i = 0; i < joined.size; i++, node = node.next!)
            node.list = joined;

        listA.size = 0;
        listA.first = null;
        listA.last = null;
        listB.size = 0;
        listB.first = null;
        listB.last = null;
        return joined;
    }
}
