using System.Diagnostics;

namespace Cleave.Bench;

/// <summary>
/// The fuzz run (<c>-- fuzz [cuts] [seed]</c>): seeded random cuts of the hard test meshes at every size (see
/// <see cref="HardMeshes.RandomCut"/>), each piece checked with <see cref="MeshChecks"/>. Prints, per size and in all, the exceptions, the pieces with positions that
/// are not finite, the share of pieces closed edge to edge, the pieces that are watertight only up to T-junctions, the
/// pieces with holes (and the largest), and the worst relative volume error of a cut (both pieces against the input).
/// Exits with 1 when a goal is missed: no exception, nothing not finite, at least 99.5 % of pieces closed, no hole,
/// volume kept to 1e-5.
/// </summary>
public static class SliceFuzz
{
    private const double ClosedGoal = 0.995;
    private const double VolumeGoal = 1e-5;

    private static readonly Material[] Materials = [new("surface", Color4f.White)];
    private static readonly Material CapMaterial = new("cap", Color4f.Black);

    /// <summary>What the cuts of one group gave.</summary>
    private sealed class Tally
    {
        public int Cuts, Sliced, Exceptions, Pieces, NonFinite, Closed, TJunctions, Holes;
        public double LargestHole, WorstVolume;
        public string? FirstException;

        public void Add(Tally other)
        {
            Cuts += other.Cuts;
            Sliced += other.Sliced;
            Exceptions += other.Exceptions;
            Pieces += other.Pieces;
            NonFinite += other.NonFinite;
            Closed += other.Closed;
            TJunctions += other.TJunctions;
            Holes += other.Holes;
            LargestHole = Math.Max(LargestHole, other.LargestHole);
            WorstVolume = Math.Max(WorstVolume, other.WorstVolume);
            FirstException ??= other.FirstException;
        }

        public bool MeetsGoals =>
            Exceptions == 0 && NonFinite == 0 && Holes == 0 && WorstVolume <= VolumeGoal
            && (Pieces == 0 || (double)Closed / Pieces >= ClosedGoal);

        public override string ToString() =>
            $"{Cuts} cuts, {Sliced} sliced, {Exceptions} exceptions, {NonFinite} pieces not finite, " +
            $"closed {Closed} of {Pieces} pieces ({Share(Closed, Pieces)}), T-junctions {TJunctions}, " +
            $"holes {Holes} (largest {LargestHole:G3} of the size squared), worst volume error {WorstVolume:E1}";
    }

    /// <returns>The process exit code: 0 when every goal is met.</returns>
    public static int Run(string[] args)
    {
        int cuts = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int seed = args.Length > 1 ? int.Parse(args[1]) : 1;
        var cases = (from name in HardMeshes.Names from size in HardMeshes.Sizes select (name, size)).ToArray();
        var bySize = HardMeshes.Sizes.ToDictionary(s => s, _ => new Tally());
        var all = new Tally();
        var clock = Stopwatch.StartNew();
        for (int c = 0; c < cases.Length; c++)
        {
            var (name, size) = cases[c];
            int count = cuts / cases.Length + (c < cuts % cases.Length ? 1 : 0);
            var tally = CutMany(HardMeshes.Create(name, size), count, new Random(seed * 7919 + c));
            Console.WriteLine($"{name,-15} at {size,5}: {tally}");
            if (tally.FirstException != null)
                Console.WriteLine($"    first exception: {tally.FirstException}");
            bySize[size].Add(tally);
            all.Add(tally);
        }
        Console.WriteLine();
        foreach (var (size, tally) in bySize)
            Console.WriteLine($"size {size,5}: {tally}");
        Console.WriteLine($"all       : {all}");
        Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s; goals (no exception, nothing not finite, >= {ClosedGoal:P1} closed, " +
            $"no hole, volume to {VolumeGoal:E0}) {(bySize.Values.All(t => t.MeetsGoals) ? "met" : "MISSED")} at every size");
        return bySize.Values.All(t => t.MeetsGoals) ? 0 : 1;
    }

    private static Tally CutMany(Mesh mesh, int count, Random random)
    {
        var tally = new Tally();
        var adapter = new TestAdapter(mesh);
        double volume = MeshChecks.Check(mesh).SignedVolume;
        float size = mesh.Bounds.Size.Length();
        for (int k = 0; k < count; k++)
        {
            tally.Cuts++;
            var plane = HardMeshes.RandomCut(random, mesh);
            try
            {
                var dissector = new MeshDataDissector(mesh, plane, Materials, adapter, new SliceConfigurationBehaviour())
                {
                    DefaultSliceMaterial = CapMaterial,
                };
                if (dissector.Slice() != SliceResult.Sliced)
                    continue;
                tally.Sliced++;
                var negative = MeshChecks.Check(dissector.SliceResultNeg);
                var positive = MeshChecks.Check(dissector.SliceResultPos);
                foreach (var piece in (ReadOnlySpan<MeshReport>)[negative, positive])
                {
                    tally.Pieces++;
                    if (piece.NonFiniteValues > 0)
                        tally.NonFinite++;
                    switch (piece.Closure)
                    {
                        case MeshClosure.Closed:
                            tally.Closed++;
                            break;
                        case MeshClosure.ClosedWithTJunctions:
                            tally.TJunctions++;
                            break;
                        default:
                            if (tally.Holes == 0 && Environment.GetEnvironmentVariable("FUZZ_DEBUG") != null)
                                Console.WriteLine($"    hole: plane {plane.Normal.X:R} {plane.Normal.Y:R} {plane.Normal.Z:R} {plane.D:R} {piece}");
                            tally.Holes++;
                            tally.LargestHole = Math.Max(tally.LargestHole, piece.LargestHole / (size * size));
                            break;
                    }
                }
                double error = Math.Abs(negative.SignedVolume + positive.SignedVolume - volume) / volume;
                tally.WorstVolume = Math.Max(tally.WorstVolume, double.IsFinite(error) ? error : double.PositiveInfinity);
            }
            catch (Exception ex)
            {
                tally.Exceptions++;
                tally.FirstException ??= $"{ex.GetType().Name}: {ex.Message}";
            }
        }
        return tally;
    }

    private static string Share(int count, int total) => total == 0 ? "-" : $"{(double)count / total:P2}";
}
