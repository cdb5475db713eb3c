namespace Cleave.Game.Slicing;

// Cut outlines: chaining the cut edges into loops by vertex index, joining loops across seams, cleaning them for capping.
public sealed partial class MeshDataEditor
{
    /// <summary>
    /// Chains <see cref="CapEdges"/> by vertex index, in the direction of the edges. A chain built from a closed
    /// outline starts and ends with the same index. Worker thread.
    /// </summary>
    public LinkedList<LinkedLoop<int>> GetEdgeLoopsByIndex()
    {
        var working = new LinkedLoop<IndexVector>(CapEdges);
        var chains = new LinkedList<LinkedLoop<int>>();
        while (working.size != 0)
        {
            var chain = new LinkedLoop<int>();
            chains.AddLast(chain);
            var start = working.first!;
            start.Remove();
            chain.AddLast(start.value.From);
            chain.AddLast(start.value.To);

            // Keep cycling through the remaining edges until one whole pass attaches nothing.
            int counter = working.size;
            var node = working.first;
            while (counter > 0)
            {
                var next = node!.next;
                if (TryAttachEdgeToList(node.value, chain))
                {
                    node.Remove();
                    counter = working.size;
                }
                else
                {
                    counter--;
                }
                node = next;
            }
        }
        return chains;
    }

    /// <summary>Puts the segment in front of the chain when it ends at the chain's first index, else behind it when it starts at the last.</summary>
    public static bool TryAttachEdgeToList(IndexVector segment, LinkedLoop<int> chain)
    {
        if (chain.first!.value == segment.To)
        {
            chain.AddFirst(segment.From);
            return true;
        }
        if (segment.From == chain.last!.value)
        {
            chain.AddLast(segment.To);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Joins chains whose ends meet at the same local position (duplicated vertices along texture seams), in place.
    /// A chain is never joined with itself.
    /// </summary>
    public void EdgeLoops_JoinBySameValue(LinkedList<LinkedLoop<int>> chains)
    {
        var vertices = _meshData.Vertices;
        for (var current = chains.First; current != null; current = current.Next)
        {
            var other = current.Next;
            while (other != null)
            {
                var c = current.Value;
                var o = other.Value;
                LinkedLoop<int> joined;
                if (Vec3.DistanceSquared(vertices[c.last!.value], vertices[o.first!.value]) < MinPointDistanceSqr)
                {
                    o.first.Remove();
                    joined = LinkedLoop.ConcatList(c, o);
                }
                else if (Vec3.DistanceSquared(vertices[c.first!.value], vertices[o.last!.value]) < MinPointDistanceSqr)
                {
                    c.first.Remove();
                    joined = LinkedLoop.ConcatList(o, c);
                }
                else
                {
                    other = other.Next;
                    continue;
                }
                chains.Remove(other);
                current.Value = joined;
                other = current.Next;
            }
        }
    }

    /// <summary>
    /// The cut outlines ready for capping: chained, joined across seams, stripped of repeated and collinear points,
    /// each at least 3 points long. Every outline is treated as closed (its last point is followed by its first).
    /// <para>
    /// With <c>skipIfNotClosed</c> set, an outline whose two ends lie apart (not within <see cref="MinPointDistanceSqr"/>)
    /// is dropped instead of being closed by a straight edge: a mesh with holes along the cut then gets no cap over
    /// the gap rather than a cap that does not match its outline.
    /// </para>
    /// </summary>
    public List<LinkedLoop<int>> GetEdgeLoops()
    {
        var chains = GetEdgeLoopsByIndex();
        EdgeLoops_JoinBySameValue(chains);
        var vertices = _meshData.Vertices;
        var kept = new List<LinkedLoop<int>>(chains.Count);
        foreach (var chain in chains)
        {
            if (_skipIfNotClosed &&
                Vec3.DistanceSquared(vertices[chain.first!.value], vertices[chain.last!.value]) >= MinPointDistanceSqr)
                continue;
            RemoveRepeatedAndCollinearPoints(chain, vertices);
            if (chain.size >= 3)
                kept.Add(chain);
        }
        return kept;
    }

    /// <summary>
    /// One walk around the chain as a closed polygon: a point on top of the one before it goes, and so does a point on
    /// the straight line between its neighbours. Uses the same angle as the triangle optimizer, so that both agree on
    /// which cut points lie on a straight run.
    /// </summary>
    private static void RemoveRepeatedAndCollinearPoints(LinkedLoop<int> chain, List<Vec3> vertices)
    {
        var aNode = chain.last!;
        var a = vertices[aNode.value];
        var b = vertices[aNode.previous!.value];
        var node = chain.first!;
        int steps = chain.size;
        for (int i = 0; i < steps; i++)
        {
            var next = node.next!;
            var p = vertices[node.value];
            if (Vec3.DistanceSquared(a, p) < MinPointDistanceSqr)
            {
                node.Remove();
            }
            else if (MeshTriangleOptimizer.GetAngleRad(a - b, p - a) * (180f / MathF.PI) < MinPointAngle)
            {
                aNode.Remove();
                aNode = node;
                a = p;
            }
            else
            {
                b = a;
                aNode = node;
                a = p;
            }
            if (chain.size == 0)
                break;
            node = next;
        }
    }
}
