namespace Cleave.Slicing.Triangulation;

/// <summary>
/// Finds the bridge of <see cref="Poly.GetShortestConnection"/> without scanning every pair: outline–hole pairs are
/// taken in order of squared distance (then outline order, then hole order) from a bounding tree of the hole, and the
/// first pair that passes both bridge tests is the answer. That is the pair the full scan ends with, because the scan
/// keeps a pair only when it is strictly closer than the last one kept and the tests do not depend on what was kept.
/// </summary>
internal static class BridgeFinder
{
    public static (LoopNode<LoopIndex> Outer, LoopNode<LoopIndex> Inner)? Find(
        LinkedLoop<LoopIndex> outer, LinkedLoop<LoopIndex> hole, PolyLoop[] allLoops)
    {
        if (outer.size == 0 || hole.size == 0)
            return null;
        var outerNodes = Nodes(outer);
        var holeNodes = Nodes(hole);
        var holePoints = new Vec2[holeNodes.Length];
        for (int i = 0; i < holePoints.Length; i++)
            holePoints[i] = holeNodes[i].value.vector2d;
        var tree = new SequenceTree(holePoints);

        float nearest = float.PositiveInfinity;
        foreach (var o in outerNodes)
            tree.Nearest(o.value.vector2d, ref nearest);
        if (!(nearest < float.MaxValue))
            return null;

        // Widen the distance band until a pair passes; the last band takes every remaining pair.
        double farthest = tree.FarthestSquared(outerNodes);
        float lower = float.NegativeInfinity;
        float upper = nearest;
        float step = (float)Math.Max(Math.Max(nearest * 1e-3, farthest * 1e-9), float.Epsilon);
        var pairs = new List<Pair>();
        while (true)
        {
            pairs.Clear();
            for (int o = 0; o < outerNodes.Length; o++)
                tree.Collect(outerNodes[o].value.vector2d, o, lower, upper, pairs);
            pairs.Sort();
            foreach (var pair in pairs)
            {
                var o = outerNodes[pair.Outer];
                var h = holeNodes[pair.Hole];
                if (Poly.LeavesInward(o, h.value.vector2d) && !Poly.HaveLineSegmentsIntersection(allLoops, o.value, h.value))
                    return (o, h);
            }
            if (upper == float.MaxValue)
                return null;
            lower = upper;
            upper = upper + step >= farthest * (1 + 1e-5) ? float.MaxValue : upper + step;
            step *= 4;
        }
    }

    private static LoopNode<LoopIndex>[] Nodes(LinkedLoop<LoopIndex> loop)
    {
        var nodes = new LoopNode<LoopIndex>[loop.size];
        var node = loop.first;
        for (int i = 0; i < nodes.Length; i++, node = node!.next)
            nodes[i] = node!;
        return nodes;
    }

    /// <summary>One outline–hole pair with its squared distance; sorts by distance, then outline, then hole order.</summary>
    internal readonly record struct Pair(float Distance, int Outer, int Hole) : IComparable<Pair>
    {
        public int CompareTo(Pair other)
        {
            int byDistance = Distance.CompareTo(other.Distance);
            if (byDistance != 0)
                return byDistance;
            int byOuter = Outer.CompareTo(other.Outer);
            return byOuter != 0 ? byOuter : Hole.CompareTo(other.Hole);
        }
    }

    /// <summary>
    /// A bounding-box tree over a loop's points in loop order: leaves hold runs of consecutive points, which lie close
    /// together on an outline, so no sorting is needed. Box tests are widened so that no pair the float distance would
    /// admit is pruned.
    /// </summary>
    private sealed class SequenceTree
    {
        private const int LeafSize = 8;

        // Relative and absolute slack over the float rounding of a squared distance.
        private const double Slack = 1e-5;
        private const double TinySlack = 1e-30;

        private readonly Vec2[] _points;
        private readonly int _leafStart;
        private readonly double[] _minX, _minY, _maxX, _maxY;

        public SequenceTree(Vec2[] points)
        {
            _points = points;
            int leaves = (points.Length + LeafSize - 1) / LeafSize;
            _leafStart = 1;
            while (_leafStart < leaves)
                _leafStart <<= 1;
            int nodes = 2 * _leafStart;
            _minX = new double[nodes];
            _minY = new double[nodes];
            _maxX = new double[nodes];
            _maxY = new double[nodes];
            Array.Fill(_minX, double.PositiveInfinity);
            Array.Fill(_minY, double.PositiveInfinity);
            Array.Fill(_maxX, double.NegativeInfinity);
            Array.Fill(_maxY, double.NegativeInfinity);
            for (int i = 0; i < points.Length; i++)
            {
                int leaf = _leafStart + i / LeafSize;
                _minX[leaf] = Math.Min(_minX[leaf], points[i].X);
                _minY[leaf] = Math.Min(_minY[leaf], points[i].Y);
                _maxX[leaf] = Math.Max(_maxX[leaf], points[i].X);
                _maxY[leaf] = Math.Max(_maxY[leaf], points[i].Y);
            }
            for (int k = _leafStart - 1; k >= 1; k--)
            {
                _minX[k] = Math.Min(_minX[2 * k], _minX[2 * k + 1]);
                _minY[k] = Math.Min(_minY[2 * k], _minY[2 * k + 1]);
                _maxX[k] = Math.Max(_maxX[2 * k], _maxX[2 * k + 1]);
                _maxY[k] = Math.Max(_maxY[2 * k], _maxY[2 * k + 1]);
            }
        }

        /// <summary>Lowers <paramref name="best"/> to the smallest squared distance from <paramref name="q"/> to a point.</summary>
        public void Nearest(Vec2 q, ref float best) => Nearest(1, q, ref best);

        private void Nearest(int k, Vec2 q, ref float best)
        {
            if (MayHoldWithin(k, q, best) == false)
                return;
            if (k >= _leafStart)
            {
                int end = Math.Min(_points.Length, (k - _leafStart + 1) * LeafSize);
                for (int i = (k - _leafStart) * LeafSize; i < end; i++)
                {
                    float d = PlanarMath.SquaredDistance(q, _points[i]);
                    if (d < best)
                        best = d;
                }
                return;
            }
            // Nearer child first, so that the other is more often pruned.
            int first = 2 * k, second = 2 * k + 1;
            if (BoxDistanceSquared(second, q) < BoxDistanceSquared(first, q))
                (first, second) = (second, first);
            Nearest(first, q, ref best);
            Nearest(second, q, ref best);
        }

        /// <summary>Adds every pair (q, point) whose squared distance d has lower &lt; d ≤ upper and d &lt; float.MaxValue.</summary>
        public void Collect(Vec2 q, int outer, float lower, float upper, List<Pair> pairs) => Collect(1, q, outer, lower, upper, pairs);

        private void Collect(int k, Vec2 q, int outer, float lower, float upper, List<Pair> pairs)
        {
            if (!MayHoldWithin(k, q, upper))
                return;
            if (k < _leafStart)
            {
                Collect(2 * k, q, outer, lower, upper, pairs);
                Collect(2 * k + 1, q, outer, lower, upper, pairs);
                return;
            }
            int end = Math.Min(_points.Length, (k - _leafStart + 1) * LeafSize);
            for (int i = (k - _leafStart) * LeafSize; i < end; i++)
            {
                float d = PlanarMath.SquaredDistance(q, _points[i]);
                if (d > lower && d <= upper && d < float.MaxValue)
                    pairs.Add(new Pair(d, outer, i));
            }
        }

        /// <summary>An upper bound of every squared distance between the given outline points and this tree's points.</summary>
        public double FarthestSquared(LoopNode<LoopIndex>[] outer)
        {
            double farthest = 0;
            foreach (var node in outer)
            {
                var q = node.value.vector2d;
                double dx = Math.Max(Math.Abs(q.X - _minX[1]), Math.Abs(q.X - _maxX[1]));
                double dy = Math.Max(Math.Abs(q.Y - _minY[1]), Math.Abs(q.Y - _maxY[1]));
                farthest = Math.Max(farthest, dx * dx + dy * dy);
            }
            return farthest;
        }

        /// <summary>False only when no point of node k can have a float squared distance to q of at most <paramref name="bound"/>.</summary>
        private bool MayHoldWithin(int k, Vec2 q, float bound) => !(BoxDistanceSquared(k, q) > bound * (1 + Slack) + TinySlack);

        private double BoxDistanceSquared(int k, Vec2 q)
        {
            double dx = Math.Max(Math.Max(_minX[k] - q.X, q.X - _maxX[k]), 0);
            double dy = Math.Max(Math.Max(_minY[k] - q.Y, q.Y - _maxY[k]), 0);
            return dx * dx + dy * dy;
        }
    }
}
