using Cleave.Slicing.Triangulation;
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests.Triangulation;

/// <summary>
/// The incremental clipping and bridge search that the game runs must give exactly the triangles, in exactly the
/// order, of the plain scans, on every kind of outline and after the input is moved and turned.
/// </summary>
public class FastMatchesReferenceTests
{
    public static TheoryData<string, int> Cases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var shape in Shapes.Keys)
            for (int seed = 1; seed <= 6; seed++)
                cases.Add(shape, seed);
        return cases;
    }

    private static readonly Dictionary<string, Action<CapFixture, Random>> Shapes = new()
    {
        ["noisy circle"] = (f, r) => f.AddLoop(Outlines.NoisyCircle(r.Next(8, 300), r.Next(), noise: 0.3f * r.NextSingle())),
        ["star"] = (f, r) => f.AddLoop(Outlines.Star(r.Next(3, 80), r.Next(), inner: 0.1f + 0.8f * r.NextSingle())),
        ["square with square hole"] = (f, r) =>
        {
            f.AddLoop(Outlines.Square(4, r.Next(1, 40)));
            f.AddLoop(Outlines.Reversed(Outlines.Square(1, r.Next(1, 40))));
        },
        ["noisy square with square hole"] = (f, r) =>
        {
            f.AddLoop(Outlines.Square(4, r.Next(1, 40), noise: 0.05f, seed: r.Next()));
            f.AddLoop(Outlines.Reversed(Outlines.Moved(Outlines.Square(1, r.Next(1, 40), noise: 0.02f, seed: r.Next()), new Vec2(0.3f, -0.2f))));
        },
        ["several holes"] = (f, r) =>
        {
            f.AddLoop(Outlines.NoisyCircle(r.Next(20, 200), r.Next(), radius: 4));
            var centres = new[] { new Vec2(-2, 0), new Vec2(2, 0.3f), new Vec2(0, 2), new Vec2(0.2f, -2), new Vec2(0, 0), new Vec2(6, 0) };
            foreach (var c in centres.Take(r.Next(2, centres.Length + 1)))
                f.AddLoop(Outlines.Reversed(Outlines.Moved(Outlines.NoisyCircle(r.Next(3, 60), r.Next()), c, 0.6f + 0.3f * r.NextSingle())));
        },
        ["hole behind hole"] = (f, r) =>
        {
            f.AddLoop(Outlines.Square(8, r.Next(1, 10)));
            f.AddLoop(Outlines.Reversed(Outlines.Moved(Outlines.Square(1, r.Next(1, 10)), new Vec2(0, 0))));
            f.AddLoop(Outlines.Reversed(Outlines.Moved(Outlines.Square(0.5f, r.Next(1, 10)), new Vec2(0, 1.5f + r.NextSingle()))));
            f.AddLoop(Outlines.Reversed(Outlines.Moved(Outlines.Square(0.3f, r.Next(1, 10)), new Vec2(-1.5f, -1))));
        },
        ["collinear runs"] = (f, r) =>
        {
            // An L of long straight sides cut into many equal steps, and a run of repeated points.
            int k = r.Next(2, 30);
            var points = new List<Vec2>();
            void Run(Vec2 from, Vec2 to)
            {
                for (int i = 0; i < k; i++)
                    points.Add(Vec2.Lerp(from, to, (float)i / k));
            }
            Run(new(0, 2), new(1, 2));
            Run(new(1, 2), new(1, 1));
            Run(new(1, 1), new(2, 1));
            Run(new(2, 1), new(2, 0));
            Run(new(2, 0), new(0, 0));
            points.Add(new(0, 0));
            Run(new(0, 0), new(0, 2));
            f.AddLoop(points);
        },
        ["slivers"] = (f, r) =>
        {
            // A thin lens along the x axis and a spike almost as thin as rounding.
            int k = r.Next(3, 60);
            var points = new List<Vec2>();
            for (int i = 0; i <= k; i++)
                points.Add(new Vec2((float)i / k, 1e-4f * MathF.Sin(MathF.PI * i / k) + 1e-7f * (r.NextSingle() - 0.5f)));
            for (int i = k - 1; i > 0; i--)
                points.Add(new Vec2((float)i / k, -1e-4f * MathF.Sin(MathF.PI * i / k) + 1e-7f * (r.NextSingle() - 0.5f)));
            f.AddLoop(points);
            f.AddLoop([new(0, 3), new(3, 3 + 1e-6f * r.NextSingle()), new(0.001f, 2.999f), new(3, 2.99f), new(0, 2)]);
        },
        ["points on diagonals"] = (f, r) =>
        {
            // A regular polygon with extra points on, or within rounding of, the diagonals of its ears: containment
            // tests right at the edge, where the float formulas decide.
            int n = r.Next(5, 60);
            var corners = Outlines.NoisyCircle(n, r.Next(), noise: 0);
            var points = new List<Vec2>();
            for (int i = 0; i < n; i++)
            {
                points.Add(corners[i]);
                if (r.Next(3) != 0)
                    continue;
                int j = r.Next(n);
                var a = corners[j];
                var c = corners[(j + 2) % n];
                var across = new Vec2(a.Y - c.Y, c.X - a.X) * 1e-7f * (r.Next(3) - 1) * r.NextSingle();
                points.Add(Vec2.Lerp(a, c, r.NextSingle()) + across);
            }
            f.AddLoop(points);
        },
        ["scribble"] = (f, r) => f.AddLoop(Outlines.Scribble(r.Next(3, 120), r.Next())),
    };

    private static CapFixture Build(string shape, int seed, Mat4x4? transform = null, bool snapped = false)
    {
        var fixture = new CapFixture(transform, snapped ? 1f / 4096 : 0);
        Shapes[shape](fixture, new Random(seed * 7919 + shape.Length));
        return fixture;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void SameTrianglesAsThePlainScans(string shape, int seed)
    {
        AssertFastMatchesReference(Build(shape, seed));
        AssertFastMatchesReference(Build(shape, seed, CapFixture.RigidTransform(seed)));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TurningAndMovingTheInputKeepsTheTriangles(string shape, int seed)
    {
        // Quarter turns about the cut normal and whole-number moves of points on a 1/4096 grid change no rounding, so
        // every decision, near ties included, must come out the same; the clipping's grid and bridge tree then sit on
        // other cells and boxes.
        var plain = Triangulate(Build(shape, seed, snapped: true));
        for (int quarterTurns = 0; quarterTurns < 4; quarterTurns++)
            Assert.Equal(plain, Triangulate(Build(shape, seed, QuarterTurn(quarterTurns, new Vec3(8 * quarterTurns + 3, -16, 5)), snapped: true)));
    }

    /// <summary>Turns by quarter turns about z, then moves; exact in floats.</summary>
    private static Mat4x4 QuarterTurn(int count, Vec3 offset)
    {
        var m = Mat4x4.Identity;
        for (int i = 0; i < count; i++)
            m *= new Mat4x4(0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        m.Translation = offset;
        return m;
    }

    private static void AssertFastMatchesReference(CapFixture fixture)
    {
        var fastLoops = fixture.MakeLoops(TriangulationMode.Fast);
        var referenceLoops = fixture.MakeLoops(TriangulationMode.Reference);
        foreach (var (fast, reference) in fastLoops.Outers.Concat(fastLoops.Inners).Zip(referenceLoops.Outers.Concat(referenceLoops.Inners)))
        {
            Assert.Equal(reference.triangles, fast.triangles);
            Assert.Equal(reference.OuterLoop, fast.OuterLoop);
            Assert.Equal(reference.MakeMeshReference(!reference.OuterLoop), fast.MakeMesh(!fast.OuterLoop));
        }
        Assert.Equal(referenceLoops.Outers.Count, fastLoops.Outers.Count);
        Assert.Equal(referenceLoops.Inners.Count, fastLoops.Inners.Count);

        for (int i = 0; i < fastLoops.Outers.Count; i++)
        {
            var fast = new Poly(fastLoops.Outers[i], fastLoops.Inners.ToArray(), TriangulationMode.Fast);
            var reference = new Poly(referenceLoops.Outers[i], referenceLoops.Inners.ToArray(), TriangulationMode.Reference);
            Assert.Equal(reference.LoopPoints.Select(p => p.VertexIndex), fast.LoopPoints.Select(p => p.VertexIndex));
            Assert.Equal(reference.Triangles, fast.Triangles);
        }
    }

    /// <summary>Every cap's triangles as mesh vertex indices.</summary>
    private static List<int[]> Triangulate(CapFixture fixture) =>
        fixture.MakePolys().Where(p => p.Created).Select(p =>
        {
            var points = p.LoopPoints.Select(q => q.VertexIndex).ToArray();
            return p.Triangles.Select(t => points[t]).ToArray();
        }).ToList();
}
