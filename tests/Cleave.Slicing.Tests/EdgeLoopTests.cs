using System.Runtime.InteropServices;
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests;

public class EdgeLoopTests
{
    /// <summary>An editor over the points whose piece has one submesh that uses every point.</summary>
    private static MeshDataEditor Editor(Vec3[] positions, bool skipIfNotClosed = false, params (int from, int to)[] edges) =>
        Editor(positions, [], skipIfNotClosed, edges);

    /// <summary>An editor over the points whose piece has one submesh that uses every point but <paramref name="unused"/>.</summary>
    private static MeshDataEditor Editor(Vec3[] positions, int[] unused, bool skipIfNotClosed, params (int from, int to)[] edges)
    {
        var mesh = new Mesh();
        mesh.SetVertices(positions);
        var data = new MeshData(mesh, null);
        var usedPoints = Enumerable.Range(0, positions.Length).Except(unused).ToArray();
        // The index count is rounded up to whole triangles and the spare places wrap to the first
        // used points. Eight points give (8 + 2) / 3 * 3 = 9 indices, the last one being point 0
        // again; two points give 0, 1, 0.
        data.SubMeshes = [[.. Enumerable.Range(0, (usedPoints.Length + 2) / 3 * 3).Select(i => usedPoints[i % usedPoints.Length])]];
        var editor = new MeshDataEditor(data, new Plane3(Vec3.UnitY, 0), new TestAdapter(mesh), skipIfNotClosed);
        foreach (var (from, to) in edges)
            editor.CapEdges.Add(new IndexVector(from, to));
        return editor;
    }

    /// <summary>
    /// Counts by size instead of waiting for a null, because next leads from the last node back to
    /// the first. A closed outline shows its first index again at the end.
    /// </summary>
    private static int[] Values(LinkedLoop<int> chain)
    {
        var values = new int[chain.size];
        var node = chain.first;
        for (int i = 0; i < values.Length; i++, node = node!.next)
            values[i] = node!.value;
        return values;
    }

    /// <summary>
    /// Every point lies in y = 0, the cutting plane given to the editors, and depends only on its
    /// number, so runs repeat exactly. Point 0 is (1, 0, 0).
    /// </summary>
    private static Vec3[] Points(int count) => [.. Enumerable.Range(0, count).Select(i => new Vec3(MathF.Cos(i), 0, MathF.Sin(i * 1.3f)))];

    [Fact]
    public void GetEdgeLoopsByIndex_ChainsEdgesInAnyOrder()
    {
        // The chain starts as 3, 4. Edge (1, 2) does not fit yet, (2, 3) goes in front, (4, 1)
        // goes behind, and on the next pass (1, 2) goes in front, giving 1, 2, 3, 4, 1.
        var editor = Editor(Points(5), false, (3, 4), (1, 2), (2, 3), (4, 1));
        var chain = Assert.Single(editor.GetEdgeLoopsByIndex());
        Assert.Equal([1, 2, 3, 4, 1], Values(chain));
    }

    [Fact]
    public void GetEdgeLoopsByIndex_StartsANewChainForEdgesThatDoNotAttach()
    {
        // The first edge left over starts the next chain: (5, 6) is passed over while 0, 1, 2
        // grows, then takes (6, 7).
        var editor = Editor(Points(8), false, (0, 1), (5, 6), (1, 2), (6, 7));
        Assert.Equal([[0, 1, 2], [5, 6, 7]], editor.GetEdgeLoopsByIndex().Select(Values));
    }

    [Theory]
    [InlineData(4, 12)]
    [InlineData(8, 30)]
    [InlineData(40, 60)]
    [InlineData(200, 200)]
    public void GetEdgeLoopsByIndex_GivesTheChainsOfThePlainSweep(int indices, int edgeCount)
    {
        // Random edges, many of them sharing ends (branches, repeats, reversed pairs), seeded.
        var random = new Random(indices * 1000 + edgeCount);
        // One generator serves all rounds, so each round gets different edges. With 4 indices
        // there are only 16 possible pairs for 12 edges, which makes repeats, reversed pairs and
        // edges such as (2, 2) common.
        for (int round = 0; round < 50; round++)
        {
            var edges = Enumerable.Range(0, edgeCount).Select(_ => (random.Next(indices), random.Next(indices))).ToArray();
            var editor = Editor(Points(indices), false, edges);
            // The sweep removes nodes from a loop of its own and leaves the CapEdges list whole
            // for the editor's turn.
            var expected = PlainSweep(editor.CapEdges);
            Assert.Equal(expected, editor.GetEdgeLoopsByIndex().Select(Values));
        }
    }

    [Fact]
    public void GetEdgeLoopsByIndex_GivesTheChainsOfThePlainSweep_ForARealCut()
    {
        var mesh = TestMeshes.Icosphere(3);
        var plane = new Plane3(Vec3.Normalize(new Vec3(0.3f, 1, 0.2f)), -0.1f);
        var adapter = new TestAdapter(mesh);
        var negative = new MeshDataEditor(new MeshData(mesh, null), plane, adapter, false);
        // The positive editor gets the plane turned round, so each editor sees its own piece on
        // the negative side of its plane.
        var positive = new MeshDataEditor(new MeshData(mesh, null), new Plane3(-plane.Normal, -plane.D), adapter, false);
        var triangles = mesh.GetTriangles(0);
        // A vertex exactly on the plane counts as negative, since the distance must be above 0.
        bool Side(int i) => Vec3.Dot(plane.Normal, mesh.Vertices[i]) + plane.D > 0;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            bool a = Side(triangles[t]), b = Side(triangles[t + 1]), c = Side(triangles[t + 2]);
            // Only triangles with corners on both sides are divided; DivideByPlane throws when all
            // three are on one side.
            if (a != b || b != c)
                new MeshTriangle(triangles[t], triangles[t + 1], triangles[t + 2]).DivideByPlane(negative, positive, [], [], a, b, c);
        }
        // Makes sure the cut gave enough edges for the comparison to mean something; two empty
        // results would also be equal.
        Assert.True(negative.CapEdges.Count > 50);
        Assert.Equal(PlainSweep(negative.CapEdges), negative.GetEdgeLoopsByIndex().Select(Values));
        Assert.Equal(PlainSweep(positive.CapEdges), positive.GetEdgeLoopsByIndex().Select(Values));
    }

    /// <summary>The chaining as first written: cycle through every remaining edge until a whole pass attaches nothing.</summary>
    private static List<int[]> PlainSweep(List<IndexVector> capEdges)
    {
        var working = new LinkedLoop<IndexVector>(capEdges);
        var chains = new List<int[]>();
        while (working.size != 0)
        {
            var chain = new LinkedLoop<int>();
            var start = working.first!;
            // Taking the first edge out before the search means each round of the outer loop uses
            // up at least one edge, so the sweep ends.
            start.Remove();
            chain.AddLast(start.value.From);
            chain.AddLast(start.value.To);
            // Counts the failed tries still allowed. An attached edge gives the chain a new end
            // that edges passed over earlier may fit, so the count goes back to all that remain.
            // With no edges left it is 0 and node is not read.
            int counter = working.size;
            var node = working.first;
            while (counter > 0)
            {
                // Read before the node can be removed, because removal takes it out of the loop.
                var next = node!.next;
                if (MeshDataEditor.TryAttachEdgeToList(node.value, chain))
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
            chains.Add(Values(chain));
        }
        return chains;
    }

    [Fact]
    public void JoinBySameValue_JoinsChainsWhoseEndsShareAPosition()
    {
        // Vertex 9 repeats the position of 7 and 11 that of 5, as along a texture seam.
        var positions = Points(12);
        positions[9] = positions[7];
        positions[11] = positions[5];
        // By index alone these edges make two chains, 5, 6, 7 and 9, 10, 11, since 7 and 9 are
        // different vertices.
        var editor = Editor(positions, false, (5, 6), (6, 7), (9, 10), (10, 11));
        var chains = editor.GetEdgeLoopsByIndex();
        editor.EdgeLoops_JoinBySameValue(chains);
        var chain = Assert.Single(chains);
        // The join keeps 7 and drops its twin 9. The outer ends 5 and 11 also share a position,
        // yet both stay in the chain.
        Assert.Equal([5, 6, 7, 10, 11], Values(chain));
    }

    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 3, 4, 6 })]
    [InlineData(true, new[] { 0, 2, 3, 4, 6 })]
    public void GetEdgeLoops_KeepThePointsTheSurfaceKeeps_AndDropRepeats(bool optimize, int[] expected)
    {
        // A square with a point on its straight bottom side (1, between the cut triangles (1, 0, 7) and (1, 7, 2)
        // below it), a repeat of a corner (5 on top of 4) and a point on its left side (6) that no cut triangle holds.
        // Only the triangle optimizer decides which straight-run points go: it merges the two triangles and takes 1 off.
        Vec3[] square = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2), new(0, 0, 2), new(0, 0, 1), new(1, -1, 0)];
        // With optimizing on, point 1 is kept out of the submesh, so the two cut triangles are all
        // that hold it. Once they merge, nothing uses it and the outline may lose it too.
        var editor = Editor(square, optimize ? [1] : [], false, (0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 6), (6, 0));
        if (optimize)
        {
            var cut = new List<MeshTriangle> { new(1, 0, 7), new(1, 7, 2) };
            // Has to run before GetEdgeLoops, which decides by the triangles that are left whether
            // point 1 stays.
            editor.OptimizeCutTriangles(cut);
            Assert.Equal([new MeshTriangle(2, 0, 7)], cut);
        }
        // The values are sorted before comparing, so the loop's starting point does not matter.
        // The single 6 in the expected lists shows that the closing repeat is dropped, as 5 is.
        var loop = Assert.Single(editor.GetEdgeLoops());
        // The closing edge (6, 0) attaches in front, so the chain is 6, 0, 1, ..., 6 before cleaning.
        Assert.Equal(expected, Values(loop).Order());
    }

    [Fact]
    public void GetEdgeLoops_MergingARepeatedPoint_RemapsTheSurfaceToThePointKept()
    {
        // A square 0-1-2-3 on the plane with 4 a rounding off 1; the surface below (apex 5) uses both 1 and 4.
        Vec3[] points = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(1, 0, 1e-9f), new(0.5f, -1, 0.5f)];
        var mesh = new Mesh();
        mesh.SetVertices(points);
        var data = new MeshData(mesh, null) { SubMeshes = [[0, 1, 5, 1, 4, 5, 4, 2, 5, 2, 3, 5, 3, 0, 5]] };
        var editor = new MeshDataEditor(data, new Plane3(Vec3.UnitY, 0), new TestAdapter(mesh), false);
        foreach (var (from, to) in new[] { (1, 0), (4, 1), (2, 4), (3, 2), (0, 3) })
            editor.CapEdges.Add(new IndexVector(from, to));

        var loop = Assert.Single(editor.GetEdgeLoops());

        // One of 1 and 4 stays in the outline (the one the walk meets first); the surface follows it: the sliver
        // (1, 4, 5) collapses and goes, and no triangle uses the point dropped.
        var values = Values(loop);
        Assert.Equal(4, values.Length);
        int kept = values.Contains(1) ? 1 : 4, dropped = 5 - kept;
        Assert.Equal([0, 2, 3, kept], values.Order());
        Assert.Equal(12, data.SubMeshes[0].Length);
        Assert.DoesNotContain(dropped, data.SubMeshes[0]);
        Assert.Equal(MeshClosure.Closed, MeshChecks.Check(CollectionsMarshal.AsSpan(data.Vertices),
            [data.SubMeshes[0], [0, 3, 2, 0, 2, kept]], weld: false).Closure);
    }

    [Fact]
    public void GetEdgeLoops_DropsAnOutlineThatCleansToTwoPoints()
    {
        // The edges chain to 0, 1, 0. Without the closing repeat two points remain, which enclose
        // no area.
        var editor = Editor(Points(2), false, (0, 1), (1, 0));
        Assert.Empty(editor.GetEdgeLoops());
    }

    [Fact]
    public void CapSlice_WithoutAnyPolygon_LeavesTheMeshAsItWas()
    {
        var mesh = new Mesh();
        mesh.SetVertices(Points(3));
        mesh.SetTriangles([0, 1, 2], 0);
        Material[] materials = [new("surface", Color4f.White)];
        var data = new MeshData(mesh, materials);
        // The submesh list is set by hand because making the MeshData does not fill it from the
        // mesh.
        data.SubMeshes[0] = [0, 1, 2];
        var editor = new MeshDataEditor(data, new Plane3(Vec3.UnitY, 0), new TestAdapter(mesh), false);
        // There and back along one edge, an outline that cleans away to nothing, so CapSlice has
        // no polygon to fill.
        editor.CapEdges.AddRange([new IndexVector(0, 1), new IndexVector(1, 0)]);

        Assert.Empty(editor.CapSlice(new Material("cap", Color4f.Black)));

        Assert.Single(data.SubMeshes);
        // The very same array must still be there; a cap would have needed a further submesh and
        // material.
        Assert.Same(materials, data.Materials);
        Assert.Equal(3, data.Vertices.Count);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void SkipIfNotClosed_DropsOutlinesWhoseEndsDoNotMeet(bool skip, int openLoopsKept)
    {
        Vec3[] points = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(5, 0, 5), new(6, 0, 5), new(6, 0, 6)];
        // A closed triangle 4-5-6 and an open run 0-1-2-3.
        var editor = Editor(points, skip, (0, 1), (1, 2), (2, 3), (4, 5), (5, 6), (6, 4));
        var loops = editor.GetEdgeLoops();
        Assert.Equal(openLoopsKept + 1, loops.Count);
        Assert.Contains(loops, l => Values(l).Contains(4));
        // Index 1 occurs only in the open run and index 4 only in the closed triangle, so they
        // tell which outline was kept. Skipping leaves one loop, not skipping leaves two.
        Assert.Equal(openLoopsKept, loops.Count(l => Values(l).Contains(1)));
    }
}

public class MeshTriangleOptimizerTests
{
    private static MeshData Data(Vec3[] positions)
    {
        var mesh = new Mesh();
        mesh.SetVertices(positions);
        return new MeshData(mesh, null);
    }

    [Fact]
    public void StraightRun_LosesItsMiddleVertices_AndEachPairOfTrianglesBecomesOne()
    {
        // A, m1, m2, B on a straight cut; every triangle has its root at R.
        const int a = 0, m1 = 1, m2 = 2, b = 3, r = 4;
        var data = Data([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(1.5f, 0, -1)]);
        var editor = new MeshDataEditor(data, new Plane3(Vec3.UnitZ, 0), new TestAdapter(new Mesh()), false);
        editor.CapEdges.AddRange([new IndexVector(a, m1), new IndexVector(m1, m2), new IndexVector(m2, b)]);
        var triangles = new List<MeshTriangle> { new(m1, a, r), new(m1, r, m2), new(m2, r, b) };

        // The chain a, m1, m2, b is straight and all three triangles share r, so each middle
        // vertex taken out turns two triangles into one: three become two, then one.
        MeshTriangleOptimizer.OptimizeEdgeTriangles(editor.GetEdgeLoopsByIndex(), data, triangles);

        Assert.Equal([new MeshTriangle(b, a, r)], triangles);
    }

    [Fact]
    public void MiddleTriangles_AlongAStraightRootRun_AreFoldedIntoTwo()
    {
        const int a = 0, m = 1, l = 2, r1 = 3, r2 = 4;
        Vec3[] positions = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0.5f, -1, 0), new(1.5f, -1, 0)];
        var triangles = new List<MeshTriangle> { new(m, a, r1), new(m, r2, l), new(m, r1, r2) };
        var flags = new bool[3];

        // The roots r1 and r2 lie on a line parallel to the run, so two triangles can cover the
        // same shape. Before, three triangles of 0.5 make 1.5; afterwards (a, r1, r2) covers 0.5
        // and (l, a, r2) covers 1.
        Assert.True(MeshTriangleOptimizer.EmptyRedundantIndex(l, m, a, [.. positions], triangles, flags));

        Assert.Equal(new MeshTriangle(a, r1, r2), triangles[0]);
        Assert.Equal(new MeshTriangle(l, a, r2), triangles[1]);
        // The first two triangles are overwritten with the new pair, and only the spare middle one
        // is flagged.
        Assert.Equal([false, false, true], flags);
    }

    [Fact]
    public void SeveralMiddleTriangles_AreNotFolded_SoTheRunOfRootsKeepsItsInnerPoint()
    {
        // Folding would span r1 to r3 with one edge while the triangles beyond the run still meet r2: a crack.
        const int a = 0, m = 1, l = 2, r1 = 3, r2 = 4, r3 = 5;
        // The three roots are in line at x = 0.5, 1 and 1.5, so the refusal comes from having two
        // middle triangles and not from a bend.
        Vec3[] positions = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0.5f, -1, 0), new(1, -1, 0), new(1.5f, -1, 0)];
        var triangles = new List<MeshTriangle> { new(m, a, r1), new(m, r3, l), new(m, r1, r2), new(m, r2, r3) };
        var before = triangles.ToArray();

        Assert.False(MeshTriangleOptimizer.EmptyRedundantIndex(l, m, a, [.. positions], triangles, new bool[4]));
        Assert.Equal(before, triangles);
    }

    [Fact]
    public void MiddleTriangles_WithOneRoot_KeepTheirPoint_AndAreLeftAlone()
    {
        const int a = 0, m = 1, l = 2, r = 3, other = 4;
        Vec3[] positions = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(1, -1, 0), new(1, 1, 0)];
        var triangles = new List<MeshTriangle> { new(m, a, r), new(m, r, l), new(m, other, r) };
        var before = triangles.ToArray();
        using var log = Log.Capture();

        // Not taken off: a point dropped from the outline while the surface keeps it would open a gap beside the cap.
        Assert.False(MeshTriangleOptimizer.EmptyRedundantIndex(l, m, a, [.. positions], triangles, new bool[3]));

        Assert.Equal(before, triangles);
        Assert.Contains("Middle triangles found, but root vertices is the same", log.Messages(LogLevel.Debug));
    }

    [Fact]
    public void DifferentRoots_WithoutMiddleTriangles_AreNotMerged()
    {
        const int a = 0, m = 1, l = 2, r1 = 3, r2 = 4;
        Vec3[] positions = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0.5f, -1, 0), new(1.5f, -1, 0)];
        // Without a triangle between r1 and r2, what surrounds m is notched there, and one merged
        // triangle could not cover the same area.
        var triangles = new List<MeshTriangle> { new(m, a, r1), new(m, r2, l) };
        Assert.False(MeshTriangleOptimizer.EmptyRedundantIndex(l, m, a, [.. positions], triangles, new bool[2]));
    }

    [Fact]
    public void GetAngleRad_IsUndefinedForAZeroVector()
    {
        Assert.Equal(MathF.PI / 2, MeshTriangleOptimizer.GetAngleRad(Vec3.UnitX, Vec3.UnitY), 6);
        // A zero vector has no direction, so the angle is NaN. Any less-than or greater-than test
        // against NaN is false, which matters to code that compares the angle with a limit.
        Assert.True(float.IsNaN(MeshTriangleOptimizer.GetAngleRad(Vec3.Zero, Vec3.UnitY)));
    }

    [Fact]
    public void GetAngleRad_OfAVectorWithItself_IsExactlyZero()
    {
        // With two separate square roots about half of these give 3e-4 instead of 0,
        // which made straight runs fail the optimizer's root-run test.
        var random = new Random(5);
        // The fixed seed repeats the same 1000 short vectors, with components between −0.15 and
        // 0.15. The comparison has no tolerance, as the result must be exactly 0.
        for (int i = 0; i < 1000; i++)
        {
            var v = new Vec3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.3f;
            Assert.Equal(0f, MeshTriangleOptimizer.GetAngleRad(v, v));
        }
    }
}
