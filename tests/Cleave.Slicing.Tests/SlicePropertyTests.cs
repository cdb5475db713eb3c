using Cleave.TestSupport;
using Xunit.Abstractions;

namespace Cleave.Slicing.Tests;

/// <summary>
/// Closed meshes cut by a few hundred seeded random planes through their bounds: every cut must finish, give sound
/// mesh data, and (when sliced) give two closed pieces whose volumes add up to the input's and whose caps face out.
/// </summary>
public class SlicePropertyTests(ITestOutputHelper output)
{
    private const int PlanesPerMesh = 300;

    /// <summary>Share of sliced cuts whose pieces may be left open by degenerate cut outlines.</summary>
    private const double AllowedOpenShare = 0.02;

    /// <summary>
    /// Share of sliced cuts allowed a cap vertex normal off the plane normal: a vertex whose only cap triangle is a sliver
    /// of nearly collinear outline points gets the sliver's normal, which is rounding noise.
    /// </summary>
    private const double AllowedBentNormalShare = 0.10;

    private static readonly Material Surface = new("surface", Color4f.White);
    private static readonly Material CapMaterial = new("cap", Color4f.Black);

    public static TheoryData<string> MeshNames => new() { "box", "icosphere", "capsule", "torus", "uvsphere", "lprism", "shells", "box turned", "torus turned" };

    private static (Mesh mesh, Mat4x4 localToWorld) Case(string name) => name switch
    {
        "box" => (TestMeshes.Box(new Vec3(1.2f, 0.8f, 1.0f)), Mat4x4.Identity),
        "icosphere" => (TestMeshes.Icosphere(3), Mat4x4.Identity),
        "capsule" => (TestMeshes.Capsule(0.5f, 2, 16, 6), Mat4x4.Identity),
        "torus" => (TestMeshes.Torus(1, 0.35f, 32, 16), Mat4x4.Identity),
        "uvsphere" => (TestMeshes.UvSphere(24, 12), Mat4x4.Identity),
        "lprism" => (TestMeshes.LPrism(), Mat4x4.Identity),
        "shells" => (TestMeshes.Shells(), Mat4x4.Identity),
        "box turned" => (TestMeshes.Box(new Vec3(1.2f, 0.8f, 1.0f)), Turned),
        "torus turned" => (TestMeshes.Torus(1, 0.35f, 32, 16), Turned),
        _ => throw new ArgumentException(name),
    };

    private static readonly Mat4x4 Turned =
        Mat4x4.CreateScale(1.5f, 0.7f, 1.2f) * Mat4x4.CreateFromYawPitchRoll(0.4f, -0.7f, 0.25f) * Mat4x4.CreateTranslation(3, -1, 2);

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void RandomPlanes_GiveSoundClosedPieces(string name)
    {
        var (mesh, localToWorld) = Case(name);
        var input = MeshChecks.Check(mesh);
        Assert.Equal(MeshClosure.Closed, input.Closure);
        double volume = input.SignedVolume;
        Assert.True(volume > 0, "the test mesh must face outwards");

        var random = new Random(Seed(name));
        var bounds = mesh.Bounds;
        int sliced = 0, tJunctions = 0, open = 0, bentNormals = 0;
        for (int k = 0; k < PlanesPerMesh; k++)
        {
            // A random direction and a point inside the central part of the bounds, both taken to the world.
            var normalLocal = HardMeshes.RandomDirection(random);
            var pointLocal = bounds.center + bounds.extents * 0.8f * new Vec3(HardMeshes.Signed(random), HardMeshes.Signed(random), HardMeshes.Signed(random));
            var point = Vec3.Transform(pointLocal, localToWorld);
            var normal = Vec3.Normalize(Vec3.TransformNormal(normalLocal, localToWorld));
            var plane = new Plane3(normal, -Vec3.Dot(normal, point));

            var dissector = new MeshDataDissector(mesh, plane, [Surface], new TestAdapter(mesh, localToWorld), new SliceConfiguration())
            {
                DefaultSliceMaterial = CapMaterial,
            };
            var result = dissector.Slice();
            var negative = dissector.SliceResultNeg;
            var positive = dissector.SliceResultPos;
            Assert.Null(negative.FindInvariantViolation());
            Assert.Null(positive.FindInvariantViolation());
            if (result != SliceResult.Sliced)
                continue;
            sliced++;

            var outward = LocalNormal(plane.Normal, localToWorld);
            int bent = CapsFacing(negative, dissector.CapsNeg!, outward, name, k) + CapsFacing(positive, dissector.CapsPos!, -outward, name, k);
            if (bent > 0)
                bentNormals++;

            var (negativeReport, positiveReport) = (MeshChecks.Check(negative), MeshChecks.Check(positive));
            Assert.True(negativeReport.MisusedEdges + positiveReport.MisusedEdges == 0, $"{name} plane {k}: {negativeReport} / {positiveReport}");
            var closure = (MeshClosure)Math.Max((int)negativeReport.Closure, (int)positiveReport.Closure);
            if (closure == MeshClosure.Open)
            {
                open++;
                continue;
            }
            if (closure == MeshClosure.ClosedWithTJunctions)
                tJunctions++;
            double sum = negativeReport.SignedVolume + positiveReport.SignedVolume;
            Assert.True(Math.Abs(sum - volume) <= 1e-4 * volume, $"{name} plane {k}: volumes {negativeReport.SignedVolume} + {positiveReport.SignedVolume} = {sum}, input {volume}");
        }

        output.WriteLine($"{name}: {sliced} of {PlanesPerMesh} planes sliced; pieces not closed by shared edges {tJunctions + open} " +
            $"({Share(tJunctions + open, sliced)}), of which watertight with T-junctions {tJunctions}, open {open} ({Share(open, sliced)}); " +
            $"cuts with a cap normal off the plane normal {bentNormals} ({Share(bentNormals, sliced)})");
        Assert.True(sliced > PlanesPerMesh / 3, $"{name}: only {sliced} planes sliced the mesh");
        Assert.True((double)open / sliced <= AllowedOpenShare, $"{name}: {open} of {sliced} sliced cuts left a piece open");
        Assert.True((double)bentNormals / sliced <= AllowedBentNormalShare, $"{name}: {bentNormals} of {sliced} sliced cuts have bent cap normals");
    }

    public static TheoryData<string, float> HardCases()
    {
        var cases = new TheoryData<string, float>();
        foreach (var name in HardMeshes.Names)
            foreach (float size in HardMeshes.Sizes)
                cases.Add(name, size);
        return cases;
    }

    /// <summary>
    /// The hard meshes at every size, cut by seeded planes (half of them through a vertex): every sliced cut gives two
    /// pieces without a hole (a rare piece is watertight only up to T-junctions: two cut points a rounding apart that
    /// the checks weld only on pieces large enough) whose volumes add up to the input's.
    /// </summary>
    [Theory]
    [MemberData(nameof(HardCases))]
    public void HardMeshes_AtAnySize_GiveClosedPieces(string name, float size)
    {
        var mesh = HardMeshes.Create(name, size);
        var input = MeshChecks.Check(mesh);
        Assert.Equal(MeshClosure.Closed, input.Closure);
        double volume = input.SignedVolume;

        var random = new Random(Seed(name) + (int)(size * 100));
        int sliced = 0, tJunctions = 0;
        double worstVolume = 0;
        for (int k = 0; k < 60; k++)
        {
            var plane = HardMeshes.RandomCut(random, mesh);
            var dissector = new MeshDataDissector(mesh, plane, [Surface], new TestAdapter(mesh), new SliceConfiguration())
            {
                DefaultSliceMaterial = CapMaterial,
            };
            if (dissector.Slice() != SliceResult.Sliced)
                continue;
            sliced++;
            foreach (var piece in new[] { MeshChecks.Check(dissector.SliceResultNeg), MeshChecks.Check(dissector.SliceResultPos) })
            {
                Assert.True(piece.Closure != MeshClosure.Open && piece.NonFiniteValues == 0, $"{name} {size} plane {k}: {piece}");
                if (piece.Closure == MeshClosure.ClosedWithTJunctions)
                    tJunctions++;
            }
            var (negative, positive) = (MeshChecks.Check(dissector.SliceResultNeg), MeshChecks.Check(dissector.SliceResultPos));
            worstVolume = Math.Max(worstVolume, Math.Abs(negative.SignedVolume + positive.SignedVolume - volume) / volume);
        }
        output.WriteLine($"{name} at {size}: {sliced} sliced, {tJunctions} pieces with T-junctions, worst volume error {worstVolume:E1}");
        Assert.True(sliced > 20, $"only {sliced} planes sliced");
        // The bench's fuzz run holds the share to 0.5 % over 10,000 cuts; so few cuts only catch a broken rule.
        Assert.True(tJunctions <= 0.05 * 2 * sliced, $"{tJunctions} of {2 * sliced} pieces with T-junctions");
        Assert.True(worstVolume <= 1e-5, $"volume off by {worstVolume:E1}");
    }

    /// <summary>
    /// Cuts exactly along a row of vertices of the flat-shaded prisms (a bevel's ring, a wall's row, a wall's face):
    /// the vertices on the plane belong to the negative piece, and each piece still gets a whole cap.
    /// </summary>
    [Theory]
    [InlineData("bevelled block", 0f, 1f, 0f, 0.4f)]
    [InlineData("cross prism", 0f, 1f, 0f, -0.07f)]
    [InlineData("cross prism", 0f, 0f, 1f, 0.3f)]
    public void CutAlongARowOfVertices_CapsBothPieces(string name, float nx, float ny, float nz, float at)
    {
        var mesh = HardMeshes.Create(name, 1f);
        var normal = new Vec3(nx, ny, nz);
        // Through a vertex of the row itself, so that the row lies on the plane to the last bit.
        var vertex = mesh.Vertices.ToArray().MinBy(v => MathF.Abs(Vec3.Dot(normal, v) - at));
        var plane = new Plane3(normal, -Vec3.Dot(normal, vertex));
        var dissector = new MeshDataDissector(mesh, plane, [Surface], new TestAdapter(mesh), new SliceConfiguration())
        {
            DefaultSliceMaterial = CapMaterial,
        };
        Assert.Equal(SliceResult.Sliced, dissector.Slice());
        double volume = MeshChecks.Check(mesh).SignedVolume;
        var negative = MeshChecks.Check(dissector.SliceResultNeg);
        var positive = MeshChecks.Check(dissector.SliceResultPos);
        Assert.Equal(MeshClosure.Closed, negative.Closure);
        Assert.Equal(MeshClosure.Closed, positive.Closure);
        Assert.Equal(volume, negative.SignedVolume + positive.SignedVolume, volume * 1e-5);
    }

    public static TheoryData<string, float, string> HardPlaneCases()
    {
        var cases = new TheoryData<string, float, string>();
        foreach (var kind in HardMeshes.PlaneKinds)
            foreach (var name in HardMeshes.Names)
                foreach (float size in HardMeshes.Sizes)
                    cases.Add(name, size, kind);
        return cases;
    }

    /// <summary>
    /// The hard meshes at every size, on every kind of plane the fuzz run tries (random, through a vertex, lying in a
    /// face, along an axis at the height of a face or an edge loop): every sliced cut gives two pieces closed edge to edge
    /// (no T-junction, no hole; a fold at most rarely, see below), both capped, the caps equal in area, the volume kept, and on the plane no two
    /// vertices of a piece a rounding apart (they are one point, or apart by more than the same-point distance).
    /// </summary>
    [Theory]
    [MemberData(nameof(HardPlaneCases))]
    public void HardMeshes_OnEveryKindOfPlane_GiveClosedPiecesWithEqualCaps(string name, float size, string kind)
    {
        var mesh = HardMeshes.Create(name, size);
        double volume = MeshChecks.Check(mesh).SignedVolume;
        var random = new Random(Seed(name + kind) + (int)(size * 100));
        int sliced = 0, folded = 0;
        for (int k = 0; k < 25; k++)
        {
            var plane = HardMeshes.Cut(kind, random, mesh);
            var dissector = new MeshDataDissector(mesh, plane, [Surface], new TestAdapter(mesh), new SliceConfiguration())
            {
                DefaultSliceMaterial = CapMaterial,
            };
            if (dissector.Slice() != SliceResult.Sliced)
                continue;
            sliced++;
            string where = $"{name} {size} {kind} plane {k} ({plane.Normal.X:R} {plane.Normal.Y:R} {plane.Normal.Z:R} {plane.D:R})";
            var negative = MeshChecks.Check(dissector.SliceResultNeg);
            var positive = MeshChecks.Check(dissector.SliceResultPos);
            Assert.True(negative.Closure == MeshClosure.Closed && negative.NonFiniteValues == 0, $"{where}: negative {negative}");
            Assert.True(positive.Closure == MeshClosure.Closed && positive.NonFiniteValues == 0, $"{where}: positive {positive}");
            Assert.True(Math.Abs(negative.SignedVolume + positive.SignedVolume - volume) <= 1e-5 * volume, $"{where}: volume");

            double negativeCap = CapArea(dissector.SliceResultNeg, plane.Normal, out double negativeFolded);
            double positiveCap = CapArea(dissector.SliceResultPos, -plane.Normal, out double positiveFolded);
            Assert.True(negativeCap > 0 && positiveCap > 0, $"{where}: a cap is missing");
            Assert.True(Math.Abs(negativeCap - positiveCap) <= 1e-5 * Math.Max(negativeCap, positiveCap), $"{where}: caps {negativeCap} and {positiveCap}");
            bool foldedCap = negativeFolded > negativeCap * (1 + 1e-5) || positiveFolded > positiveCap * (1 + 1e-5);
            if (foldedCap || negative.MisusedEdges > 0 || positive.MisusedEdges > 0)
                folded++;
            AssertNoPointsARoundingApart(dissector.SliceResultNeg, plane, where);
            AssertNoPointsARoundingApart(dissector.SliceResultPos, plane, where);
        }
        output.WriteLine($"{name} at {size}, {kind} planes: {sliced} of 25 sliced, {folded} with a fold");
        // Known: a face in the plane whose hole in the cap touches the cap's outline at a corner can leave the cap
        // folded over the face (closed, but edges used twice one way); the fuzz run measures how rarely (about 0.1 %
        // of the pieces of face planes). More than one such cut in 25 is a broken rule.
        Assert.True(folded <= 1, $"{folded} cuts with a fold");
    }

    /// <summary>
    /// Cuts whose outline has near-straight runs that only one piece's triangles could merge away (found by the fuzz run:
    /// a plane through a vertex of the 100-unit bevelled block, whose caps were 2.7e-4 apart): a point leaves both
    /// outlines or neither, so the two caps stay equal in area and both pieces closed.
    /// </summary>
    [Theory]
    [InlineData("bevelled block", 100f, -0.3035496f, -0.6553696f, 0.6916272f, 91.976f)]
    public void StraightRunPoints_LeaveBothCapsOrNeither(string name, float size, float nx, float ny, float nz, float d)
    {
        var mesh = HardMeshes.Create(name, size);
        var plane = new Plane3(new Vec3(nx, ny, nz), d);
        var dissector = new MeshDataDissector(mesh, plane, [Surface], new TestAdapter(mesh), new SliceConfiguration())
        {
            DefaultSliceMaterial = CapMaterial,
        };
        Assert.Equal(SliceResult.Sliced, dissector.Slice());
        Assert.Equal(MeshClosure.Closed, MeshChecks.Check(dissector.SliceResultNeg).Closure);
        Assert.Equal(MeshClosure.Closed, MeshChecks.Check(dissector.SliceResultPos).Closure);
        double negativeCap = CapArea(dissector.SliceResultNeg, plane.Normal, out _);
        double positiveCap = CapArea(dissector.SliceResultPos, -plane.Normal, out _);
        Assert.True(Math.Abs(negativeCap - positiveCap) <= 1e-5 * Math.Max(negativeCap, positiveCap), $"caps {negativeCap} and {positiveCap}");
    }

    /// <summary>The cap's area as it faces along <paramref name="outward"/>, and (out) the sum of its triangles' own areas.</summary>
    private static double CapArea(MeshData piece, Vec3 outward, out double unsigned)
    {
        var triangles = piece.SubMeshes[^1];
        var v = piece.Vertices;
        double area = 0;
        unsigned = 0;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var cross = Vec3.Cross(v[triangles[t + 1]] - v[triangles[t]], v[triangles[t + 2]] - v[triangles[t]]);
            area += Vec3.Dot(cross, outward) / 2;
            unsigned += cross.Length() / 2;
        }
        return area;
    }

    /// <summary>
    /// Among a piece's surface vertices near the plane, two are either at one position or apart by more than the
    /// same-point distance (a millionth of the piece's size; the checks weld a tenth of that).
    /// </summary>
    private static void AssertNoPointsARoundingApart(MeshData piece, Plane3 plane, string where)
    {
        var v = piece.Vertices;
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        foreach (var p in v)
        {
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        float size = Vec3.Distance(min, max);
        var used = new HashSet<int>();
        for (int s = 0; s + 1 < piece.SubMeshes.Length; s++)
            foreach (int i in piece.SubMeshes[s])
                used.Add(i);
        var near = used.Where(i => MathF.Abs(Vec3.Dot(plane.Normal, v[i]) + plane.D) <= 1e-5f * size).Select(i => v[i]).Distinct().ToArray();
        for (int a = 0; a < near.Length; a++)
            for (int b = a + 1; b < near.Length; b++)
                Assert.True(Vec3.Distance(near[a], near[b]) > 0.5e-6f * size, $"{where}: points {near[a]} and {near[b]} a rounding apart");
    }

    /// <summary>
    /// Planes lying in the cross prism's inner walls: at x = 0.3 the walls of the z arms face +x (out of the negative
    /// piece, which keeps them), at x = -0.3 they face -x (they bound the positive piece, which keeps them although
    /// their corners count as negative). Either way both pieces close, the wall and the cap meeting along one outline.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(-0.3f, true)]
    [InlineData(0.3f, true)]
    public void FaceLyingInThePlane_GoesToThePieceItBounds(float x, bool flip)
    {
        var mesh = HardMeshes.Create("cross prism", 1f);
        var normal = flip ? -Vec3.UnitX : Vec3.UnitX;
        var plane = new Plane3(normal, -Vec3.Dot(normal, new Vec3(x, 0, 0)));
        var dissector = new MeshDataDissector(mesh, plane, [Surface], new TestAdapter(mesh), new SliceConfiguration())
        {
            DefaultSliceMaterial = CapMaterial,
        };
        Assert.Equal(SliceResult.Sliced, dissector.Slice());
        var negative = MeshChecks.Check(dissector.SliceResultNeg);
        var positive = MeshChecks.Check(dissector.SliceResultPos);
        Assert.Equal(MeshClosure.Closed, negative.Closure);
        Assert.Equal(MeshClosure.Closed, positive.Closure);
        double volume = MeshChecks.Check(mesh).SignedVolume;
        Assert.Equal(volume, negative.SignedVolume + positive.SignedVolume, volume * 1e-5);

        // The walls in the plane face out of the piece that keeps them: along +n in the negative piece, -n in the positive.
        foreach (var (piece, sign) in new[] { (dissector.SliceResultNeg, 1f), (dissector.SliceResultPos, -1f) })
        {
            var v = piece.Vertices;
            var triangles = piece.SubMeshes[0];
            for (int t = 0; t < triangles.Length; t += 3)
            {
                var a = v[triangles[t]];
                var b = v[triangles[t + 1]];
                var c = v[triangles[t + 2]];
                if (MathF.Abs(a.X - x) > 1e-6f || MathF.Abs(b.X - x) > 1e-6f || MathF.Abs(c.X - x) > 1e-6f)
                    continue;
                Assert.True(sign * Vec3.Dot(Vec3.Cross(b - a, c - a), normal) > 0, "a wall in the plane is in the piece it does not bound");
            }
        }
        double negativeCap = CapArea(dissector.SliceResultNeg, normal, out _);
        double positiveCap = CapArea(dissector.SliceResultPos, -normal, out _);
        // The section through the x arm: 0.6 wide, 0.7 high.
        Assert.Equal(0.6 * 0.7, negativeCap, 1e-5);
        Assert.Equal(0.6 * 0.7, positiveCap, 1e-5);
    }

    /// <summary>A box cut at the height of its top face: nothing is above it, so the box stays whole on the negative side.</summary>
    [Fact]
    public void BoxCutAtItsTopFace_StaysWhole()
    {
        var box = TestMeshes.Box(new Vec3(1.2f, 0.8f, 1.0f));
        var dissector = new MeshDataDissector(box, new Plane3(Vec3.UnitY, -0.4f), [Surface], new TestAdapter(box), new SliceConfiguration())
        {
            DefaultSliceMaterial = CapMaterial,
        };
        Assert.Equal(SliceResult.Neg, dissector.Slice());
    }

    /// <summary>A seed that stays the same from run to run (string hashes do not).</summary>
    private static int Seed(string name) => name.Aggregate(17, (h, c) => h * 31 + c);

    private static string Share(int count, int total) => total == 0 ? "-" : $"{(double)count / total:P1}";

    [Fact]
    public void TorusCutAcrossItsRing_GetsOneCapWithAHole()
    {
        var torus = TestMeshes.Torus(1, 0.35f, 32, 16);
        var dissector = new MeshDataDissector(torus, new Plane3(Vec3.UnitY, -0.1f), [Surface], new TestAdapter(torus), new SliceConfiguration())
        {
            DefaultSliceMaterial = CapMaterial,
        };
        Assert.Equal(SliceResult.Sliced, dissector.Slice());
        foreach (var (piece, caps) in new[] { (dissector.SliceResultNeg, dissector.CapsNeg!), (dissector.SliceResultPos, dissector.CapsPos!) })
        {
            Assert.Single(caps);
            Assert.Equal(2, piece.SubMeshes.Length);
            Assert.Equal([Surface, CapMaterial], piece.Materials);
            // Ring half-width at the cut height: the annulus between the outer and inner circles.
            float half = MathF.Sqrt(0.35f * 0.35f - 0.1f * 0.1f);
            double annulus = Math.PI * ((1 + half) * (1 + half) - (1 - half) * (1 - half));
            double area = 0;
            var triangles = piece.SubMeshes[^1];
            for (int t = 0; t < triangles.Length; t += 3)
            {
                var a = piece.Vertices[triangles[t]];
                var b = piece.Vertices[triangles[t + 1]];
                var c = piece.Vertices[triangles[t + 2]];
                area += Vec3.Cross(b - a, c - a).Length() / 2;
                Assert.False(PointInTriangleXZ(Vec2.Zero, a, b, c), "a cap triangle covers the hole");
            }
            Assert.InRange(area, annulus * 0.97, annulus * 1.0);
        }
        Assert.NotEqual(MeshClosure.Open, MeshChecks.Check(dissector.SliceResultNeg).Closure);
        Assert.NotEqual(MeshClosure.Open, MeshChecks.Check(dissector.SliceResultPos).Closure);
    }

    private static bool PointInTriangleXZ(Vec2 p, Vec3 a, Vec3 b, Vec3 c)
    {
        static float Side(Vec2 p, Vec3 a, Vec3 b) => (b.X - a.X) * (p.Y - a.Z) - (b.Z - a.Z) * (p.X - a.X);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
    }

    /// <summary>
    /// Every cap triangle of a piece must face out of it (its area vector along <paramref name="outward"/>). Returns how
    /// many cap vertex normals are off the outward direction: a vertex whose only cap triangle is a sliver of nearly
    /// collinear outline points gets that sliver's normal, which is noise.
    /// </summary>
    private static int CapsFacing(MeshData piece, List<PolyMeshData> caps, Vec3 outward, string name, int k)
    {
        if (caps.Count == 0)
            return 0;
        var triangles = piece.SubMeshes[^1];
        var v = piece.Vertices;
        double facing = 0, area = 0;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var cross = Vec3.Cross(v[triangles[t + 1]] - v[triangles[t]], v[triangles[t + 2]] - v[triangles[t]]);
            facing += Vec3.Dot(cross, outward);
            area += cross.Length();
        }
        Assert.True(facing > 0.999 * area, $"{name} plane {k}: cap triangles do not all face out of the piece");

        int bent = 0;
        foreach (var cap in caps)
            foreach (var n in cap.normals)
                if (Vec3.Dot(n, outward) < 0.99f)
                    bent++;
        return bent;
    }

    /// <summary>The world plane normal as a unit direction in the mesh's local space (row vectors: the linear part applied to n from the left).</summary>
    private static Vec3 LocalNormal(Vec3 n, Mat4x4 m) => Vec3.Normalize(new Vec3(
        m.M11 * n.X + m.M12 * n.Y + m.M13 * n.Z,
        m.M21 * n.X + m.M22 * n.Y + m.M23 * n.Z,
        m.M31 * n.X + m.M32 * n.Y + m.M33 * n.Z));
}
