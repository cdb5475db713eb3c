using System.Diagnostics;

namespace Cleave.Bench;

/// <summary>
/// The fuzz run (<c>-- fuzz [cuts] [seed]</c>): seeded cuts of the hard test meshes at every size, on every kind of
/// plane (<see cref="HardMeshes.PlaneKinds"/>: random planes, planes through a vertex, planes lying in a face, axis
/// planes at the heights of faces and edge loops), the given number of cuts per kind, each piece checked with
/// <see cref="MeshChecks"/>. Prints, per kind, per size and in all, the exceptions, the pieces with positions that are
/// not finite, the share of pieces closed edge to edge (and sound: no edge used twice one way), the pieces with an edge
/// used twice one way (folded), the pieces that are watertight only up to T-junctions, the
/// pieces with holes (and the largest), the cuts with a piece without a cap, the cuts with a cap that folds over itself
/// (its triangles' areas add up to more than the area it faces out with), the worst relative difference of the two
/// caps' areas and the worst relative volume error of a cut (both pieces against the input).
/// Exits with 1 when a goal is missed: no exception, nothing not finite, at least 99.9 % of pieces closed with no
/// T-junction on each kind of plane, no hole, no cap missing, caps equal in area to 1e-5, volume kept to 1e-5.
/// <para>With <c>CLEAVE_SLICE_CASES</c> set (see <see cref="DissectionCheck"/>), every cut that leaves a piece not
/// closed edge to edge is kept in the regression folder.</para>
/// </summary>
public static class SliceFuzz
{
    private const double ClosedGoal = 0.999;
    private const double VolumeGoal = 1e-5;
    private const double CapAreaGoal = 1e-5;

    private static readonly Material[] Materials = [new("surface", Color4f.White)];
    private static readonly Material CapMaterial = new("cap", Color4f.Black);

    /// <summary>What the cuts of one group gave.</summary>
    private sealed class Tally
    {
        public int Cuts, Sliced, Exceptions, Pieces, NonFinite, Closed, TJunctions, Holes, CapsMissing, Folded, FoldedCaps, Kept;
        public double LargestHole, WorstVolume, WorstCapArea;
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
            CapsMissing += other.CapsMissing;
            Folded += other.Folded;
            FoldedCaps += other.FoldedCaps;
            Kept += other.Kept;
            LargestHole = Math.Max(LargestHole, other.LargestHole);
            WorstVolume = Math.Max(WorstVolume, other.WorstVolume);
            WorstCapArea = Math.Max(WorstCapArea, other.WorstCapArea);
            FirstException ??= other.FirstException;
        }

        public bool MeetsGoals =>
            Exceptions == 0 && NonFinite == 0 && Holes == 0 && CapsMissing == 0 && WorstVolume <= VolumeGoal && WorstCapArea <= CapAreaGoal
            && (Pieces == 0 || (double)Closed / Pieces >= ClosedGoal);

        public override string ToString() =>
            $"{Cuts} cuts, {Sliced} sliced, {Exceptions} exceptions, {NonFinite} not finite, " +
            $"closed {Closed} of {Pieces} ({Share(Closed, Pieces)}), T-junctions {TJunctions}, " +
            $"holes {Holes} (largest {LargestHole:G3}), folded {Folded}, caps missing {CapsMissing}, caps folded {FoldedCaps}, cap areas apart {WorstCapArea:E1}, " +
            $"volume error {WorstVolume:E1}" + (Kept > 0 ? $", {Kept} kept" : "");
    }

    /// <returns>The process exit code: 0 when every goal is met.</returns>
    public static int Run(string[] args)
    {
        int cuts = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int seed = args.Length > 1 ? int.Parse(args[1]) : 1;
        string[] kinds = args.Length > 2 ? args[2].Split(',') : HardMeshes.PlaneKinds;
        var cases = (from name in HardMeshes.Names from size in HardMeshes.Sizes select (name, size)).ToArray();
        var bySize = HardMeshes.Sizes.ToDictionary(s => s, _ => new Tally());
        var byKind = kinds.ToDictionary(k => k, _ => new Tally());
        var all = new Tally();
        var clock = Stopwatch.StartNew();
        for (int k = 0; k < kinds.Length; k++)
        {
            string kind = kinds[k];
            for (int c = 0; c < cases.Length; c++)
            {
                var (name, size) = cases[c];
                int count = cuts / cases.Length + (c < cuts % cases.Length ? 1 : 0);
                int kindSeed = Array.IndexOf(HardMeshes.PlaneKinds, kind);
                var tally = CutMany(HardMeshes.Create(name, size), kind, count, new Random(seed * 7919 + c + 104729 * kindSeed));
                Console.WriteLine($"{kind,-6} {name,-17} at {size,5}: {tally}");
                if (tally.FirstException != null)
                    Console.WriteLine($"    first exception: {tally.FirstException}");
                bySize[size].Add(tally);
                byKind[kind].Add(tally);
                all.Add(tally);
            }
        }
        Console.WriteLine();
        foreach (var (kind, tally) in byKind)
            Console.WriteLine($"kind {kind,-6}: {tally}");
        foreach (var (size, tally) in bySize)
            Console.WriteLine($"size {size,6}: {tally}");
        Console.WriteLine($"all        : {all}");
        var missed = byKind.Where(p => !p.Value.MeetsGoals).Select(p => "kind " + p.Key)
            .Concat(bySize.Where(p => !p.Value.MeetsGoals).Select(p => "size " + p.Key)).ToList();
        bool met = missed.Count == 0;
        Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s; goals (no exception, nothing not finite, >= {ClosedGoal:P1} closed without " +
            $"T-junctions or folds, no hole, no cap missing, cap areas to {CapAreaGoal:E0}, volume to {VolumeGoal:E0}) " +
            (met ? "met on every kind and size" : "MISSED on " + string.Join(", ", missed)));
        return met ? 0 : 1;
    }

    private static Tally CutMany(Mesh mesh, string kind, int count, Random random)
    {
        var tally = new Tally();
        var adapter = new TestAdapter(mesh);
        double volume = MeshChecks.Check(mesh).SignedVolume;
        float size = mesh.Bounds.Size.Length();
        bool keep = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DissectionCheck.CasesVariable));
        for (int k = 0; k < count; k++)
        {
            tally.Cuts++;
            var plane = HardMeshes.Cut(kind, random, mesh);
            try
            {
                var dissector = new MeshDataDissector(mesh, plane, Materials, adapter, new SliceConfiguration())
                {
                    DefaultSliceMaterial = CapMaterial,
                };
                if (dissector.Slice() != SliceResult.Sliced)
                    continue;
                tally.Sliced++;
                var negative = MeshChecks.Check(dissector.SliceResultNeg);
                var positive = MeshChecks.Check(dissector.SliceResultPos);
                string? fault = null;
                foreach (var piece in (ReadOnlySpan<MeshReport>)[negative, positive])
                {
                    tally.Pieces++;
                    if (piece.NonFiniteValues > 0)
                        tally.NonFinite++;
                    if (piece.MisusedEdges > 0)
                    {
                        // Closed by count, but an edge used twice one way: a fold or a doubled face.
                        tally.Folded++;
                        fault ??= "misused edges: " + piece;
                        continue;
                    }
                    switch (piece.Closure)
                    {
                        case MeshClosure.Closed:
                            tally.Closed++;
                            break;
                        case MeshClosure.ClosedWithTJunctions:
                            tally.TJunctions++;
                            fault ??= "T-junctions: " + piece;
                            break;
                        default:
                            if (tally.Holes == 0 && Environment.GetEnvironmentVariable("FUZZ_DEBUG") != null)
                                Console.WriteLine($"    hole: plane {plane.Normal.X:R} {plane.Normal.Y:R} {plane.Normal.Z:R} {plane.D:R} {piece}");
                            tally.Holes++;
                            tally.LargestHole = Math.Max(tally.LargestHole, piece.LargestHole / (size * size));
                            fault ??= "a hole: " + piece;
                            break;
                    }
                }
                double error = Math.Abs(negative.SignedVolume + positive.SignedVolume - volume) / volume;
                tally.WorstVolume = Math.Max(tally.WorstVolume, double.IsFinite(error) ? error : double.PositiveInfinity);

                double negativeCap = CapArea(dissector.SliceResultNeg, dissector.CapsNeg, plane.Normal);
                double positiveCap = CapArea(dissector.SliceResultPos, dissector.CapsPos, -plane.Normal);
                if (negativeCap == 0 || positiveCap == 0)
                {
                    tally.CapsMissing++;
                    fault ??= "a cap missing";
                }
                if (CapArea(dissector.SliceResultNeg, dissector.CapsNeg, null) > negativeCap * (1 + CapAreaGoal)
                    || CapArea(dissector.SliceResultPos, dissector.CapsPos, null) > positiveCap * (1 + CapAreaGoal))
                    tally.FoldedCaps++;
                double apart = Math.Abs(negativeCap - positiveCap) / Math.Max(negativeCap, positiveCap);
                tally.WorstCapArea = Math.Max(tally.WorstCapArea, double.IsFinite(apart) ? apart : 0);
                if (apart > CapAreaGoal)
                    fault ??= $"caps apart by {apart:E1}";

                if (fault != null && Environment.GetEnvironmentVariable("FUZZ_DEBUG") != null)
                    Console.WriteLine($"    {kind} {mesh.Name}: plane {plane.Normal.X:R} {plane.Normal.Y:R} {plane.Normal.Z:R} {plane.D:R}: {fault}");
                if (fault != null && keep && DissectionCheck.Keep(SliceCase.Of(mesh.Vertices, [mesh.GetTriangles(0).ToArray()], plane, fault)) != null)
                    tally.Kept++;
            }
            catch (Exception ex)
            {
                tally.Exceptions++;
                tally.FirstException ??= $"{ex.GetType().Name}: {ex.Message}";
            }
        }
        return tally;
    }

    /// <summary>
    /// The area of a piece's cap submesh (its last) as it faces out of the piece (along <paramref name="outward"/>, the
    /// plane's normal in the mesh's space: the test adapter's is the identity), or 0 when it got no cap.
    /// </summary>
    /// <para>Without a direction, the sum of the triangles' own areas: more than the facing area when the cap folds over itself.</para>
    private static double CapArea(MeshData piece, List<PolyMeshData>? caps, Vec3? outward)
    {
        if (caps == null || caps.Count == 0)
            return 0;
        var triangles = piece.SubMeshes[^1];
        var v = piece.Vertices;
        double area = 0;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var cross = Vec3.Cross(v[triangles[t + 1]] - v[triangles[t]], v[triangles[t + 2]] - v[triangles[t]]);
            area += (outward is { } o ? Vec3.Dot(cross, o) : cross.Length()) / 2;
        }
        return area;
    }

    private static string Share(int count, int total) => total == 0 ? "-" : $"{(double)count / total:P2}";
}
