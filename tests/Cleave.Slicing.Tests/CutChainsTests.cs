namespace Cleave.Slicing.Tests;

/// <summary>
/// The cut optimizer runs several rounds over one piece's chains: each round unlinks the points it takes off, and the
/// next starts again from the chains as built.
/// </summary>
public class CutChainsTests
{
    // A closed run 2 → 3 → 0 → 1 → 2 (it starts at the first edge listed) and an open run 10 → 11 → 12 → 13 → 14, listed
    // out of order.
    private static readonly List<IndexVector> Edges =
    [
        new(2, 3), new(10, 11), new(0, 1), new(12, 13), new(3, 0), new(11, 12), new(1, 2), new(13, 14),
    ];

    private static List<int[]> Runs(CutChains chains)
    {
        var runs = new List<int[]>();
        for (int chain = 0; chain < chains.Count; chain++)
        {
            var (first, size) = chains[chain];
            var values = new int[size];
            for (int i = 0, node = first; i < size; i++, node = chains.Next(node))
                values[i] = chains.Value(node);
            runs.Add(values);
        }
        return runs;
    }

    [Fact]
    public void RestartLinksEveryRemovedPointAgain_AsAFreshBuild()
    {
        var fresh = CutChains.Rent(Edges);
        var expected = Runs(fresh);
        fresh.Release();

        var chains = CutChains.Rent(Edges);
        // Take off a run's first node and an inner one of each run, as a round of the optimizer may.
        for (int chain = 0; chain < chains.Count; chain++)
        {
            var (first, _) = chains[chain];
            chains.Remove(chain, chains.Next(first));
            chains.Remove(chain, chains[chain].First);
        }
        Assert.All(Enumerable.Range(0, chains.Count), c => Assert.Equal(expected[c].Length - 2, chains[c].Size));

        chains.Restart();
        Assert.Equal(expected, Runs(chains));
        chains.Release();
    }

    [Fact]
    public void TwoPiecesRentChainsOfTheirOwn()
    {
        var negative = CutChains.Rent(Edges);
        var positive = CutChains.Rent([new(5, 6), new(6, 7), new(7, 5)]);
        Assert.NotSame(negative, positive);
        Assert.Equal([[2, 3, 0, 1], [10, 11, 12, 13, 14]], Runs(negative));
        Assert.Equal([[5, 6, 7]], Runs(positive));
        positive.Release();
        negative.Release();
    }
}
