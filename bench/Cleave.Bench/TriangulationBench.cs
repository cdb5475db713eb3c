using BenchmarkDotNet.Attributes;
using Cleave.Game.Slicing;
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
            yield return CapInput.NoisyCircle(points);
            yield return CapInput.SquareWithSquareHole(points);
        }
    }

    /// <summary>A cut face: loops of vertex indices into a mesh lying in the plane z = 0, cut with normal (0, 0, -1).</summary>
    public sealed class CapInput
    {
        private static readonly PlaneAdapter Adapter = new();
        private readonly string _name;
        private readonly MeshData _mesh = new(new Mesh(), null) { Vertices = [] };
        private readonly List<LinkedLoop<int>> _loops = [];

        private CapInput(string name) => _name = name;

        /// <summary>A circle whose radii vary by 10 %, clockwise.</summary>
        public static CapInput NoisyCircle(int points)
        {
            var input = new CapInput($"circle {points}");
            var random = new Random(points);
            input.AddLoop(Enumerable.Range(0, points).Select(i =>
            {
                float angle = -MathF.Tau * i / points;
                return new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * (1 + 0.1f * (random.NextSingle() - 0.5f));
            }));
            return input;
        }

        /// <summary>
        /// A square of side 4 with a square hole of side 1 at its centre, half the points on each, every point moved by
        /// up to a thousandth of the side so that no three are collinear (as in a cleaned cut outline).
        /// </summary>
        public static CapInput SquareWithSquareHole(int points)
        {
            var input = new CapInput($"square+hole {points}");
            var random = new Random(points);
            input.AddLoop(Square(4, points / 8, random));
            input.AddLoop(Square(1, points / 8, random).Reverse());
            return input;
        }

        private static IEnumerable<Vec2> Square(float side, int perSide, Random random)
        {
            var corners = new[] { new Vec2(-1, 1), new Vec2(1, 1), new Vec2(1, -1), new Vec2(-1, -1) };
            for (int s = 0; s < 4; s++)
                for (int i = 0; i < perSide; i++)
                {
                    var jitter = new Vec2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * side * 1e-3f;
                    yield return Vec2.Lerp(corners[s], corners[(s + 1) % 4], (float)i / perSide) * side / 2 + jitter;
                }
        }

        private void AddLoop(IEnumerable<Vec2> points)
        {
            var loop = new LinkedLoop<int>();
            foreach (var p in points)
            {
                loop.AddLast(_mesh.Vertices.Count);
                _mesh.Vertices.Add(new Vec3(p, 0));
            }
            _loops.Add(loop);
        }

        /// <summary>What the cap code does per cut face: loops, one polygon per outline, its mesh.</summary>
        internal PolyMeshData Triangulate(TriangulationMode mode)
        {
            var normal = new Vec3(0, 0, -1);
            PolyLoop? outer = null;
            var inners = new List<PolyLoop>();
            foreach (var edgeLoop in _loops)
            {
                var loop = new PolyLoop(_mesh, edgeLoop, normal, Adapter, mode);
                if (loop.OuterLoop)
                    outer = loop;
                else
                    inners.Add(loop);
            }
            return new Poly(outer!, inners.ToArray(), mode).GetMeshData();
        }

        public override string ToString() => _name;
    }

    private sealed class PlaneAdapter : ISliceAdapter
    {
        public Vec3 GetWorldPos(int index) => throw new NotSupportedException();
        public Vec3 GetLocalPos(MeshData meshData, int index) => meshData.Vertices[index];
        public Vec3 GetWorldPos(MeshData meshData, int index) => meshData.Vertices[index];
        public Vec3 InverseTransformDirection(Vec3 p) => p;
        public bool Check(MeshData meshData) => true;
        public void RebuildMesh(Mesh mesh, Material[]? materials, object renderer) => throw new NotSupportedException();
        public Vec3 GetObjectCenterInWorldSpace() => Vec3.Zero;
    }
}
