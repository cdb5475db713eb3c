using BenchmarkDotNet.Attributes;
using Cleave.Slicing.Triangulation;

namespace Cleave.Bench;

/// <summary>
/// The cap triangulation alone: flattening and clipping each loop, bridging the hole, clipping the keyhole polygon and
/// building the cap mesh, for outlines of 16 to 4,096 points in all. The plain-scan reference grows with the cube of the
/// point count and is measured up to 1,024 points.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TriangulationBench
{
    public static IEnumerable<CapInput> FastCases() => Cases(4096);

    public static IEnumerable<CapInput> ReferenceCases() => Cases(1024);

    [Benchmark]
    [ArgumentsSource(nameof(FastCases))]
    public PolyMeshData Fast(CapInput input) => input.Triangulate(TriangulationMode.Fast);

    [Benchmark]
    [ArgumentsSource(nameof(ReferenceCases))]
    public PolyMeshData Reference(CapInput input) => input.Triangulate(TriangulationMode.Reference);

    private static IEnumerable<CapInput> Cases(int maxPoints)
    {
        foreach (int points in new[] { 16, 64, 256, 1024, 4096 })
        {
            if (points > maxPoints)
                yield break;
            yield return new CapInput($"circle {points}", Outlines.NoisyCircle(points, seed: points));
            // Every point moved by up to a thousandth of the side, so that no three are collinear (as in a cleaned cut outline).
            yield return new CapInput($"square+hole {points}",
                Outlines.Square(4, points / 8, noise: 4e-3f, seed: points),
                Outlines.Reversed(Outlines.Square(1, points / 8, noise: 1e-3f, seed: points + 1)));
        }
    }

    /// <summary>A cut face of one outline and its holes, in the plane z = 0.</summary>
    public sealed class CapInput
    {
        private readonly string _name;
        private readonly CapFixture _face = new();

        internal CapInput(string name, params List<Vec2>[] loops)
        {
            _name = name;
            foreach (var loop in loops)
                _face.AddLoop(loop);
        }

        /// <summary>What the cap code does per cut face: loops, one polygon per outline, its mesh.</summary>
        internal PolyMeshData Triangulate(TriangulationMode mode) => _face.MakePolys(mode).Single().GetMeshData();

        public override string ToString() => _name;
    }
}
