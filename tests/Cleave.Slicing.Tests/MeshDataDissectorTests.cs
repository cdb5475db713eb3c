/*
 * Tests cutting a mesh by a plane, through MeshDataDissector.Slice and, one level down, through
 * MeshTriangle.DivideByPlane. The dissector tests build their subject, mostly with the Dissector
 * helper, call Slice, then read the result code, the two pieces and their cap lists. The triangle
 * tests take a pair of editors from the Editors helper and pass the side of each corner by hand,
 * so they pin down index order and cap edges without a dissector. A point is positive when
 * Dot(normal, point) + D is above zero, so a point on the plane is negative.
 */
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests;

public class MeshDataDissectorTests
{
    private static readonly Material Surface = new("surface", Color4f.White);
    /// <summary>
    /// The helper sets this as the default, so finding it in a piece shows that a cap was added and
    /// that no configured material replaced it.
    /// </summary>
    private static readonly Material CapMaterial = new("cap", Color4f.Black);

    /// <summary>
    /// The default of one material suits meshes with one submesh. A mesh with more needs its own
    /// list, because the pieces keep materials and submeshes in step.
    /// </summary>
    private static MeshDataDissector Dissector(Mesh mesh, Plane3 plane, SliceConfiguration? config = null,
        Mat4x4? localToWorld = null, Material[]? materials = null) =>
        new(mesh, plane, materials ?? [Surface], new TestAdapter(mesh, localToWorld), config ?? new SliceConfiguration())
        {
            DefaultSliceMaterial = CapMaterial,
        };

    private static Mesh Triangle(Vec3 a, Vec3 b, Vec3 c)
    {
        var mesh = new Mesh();
        mesh.SetVertices([a, b, c]);
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    /// <summary>
    /// With offset 5 the box corners lie at distances 4.5 to 5.5 from the plane, all positive; with
    /// -5 they are all negative. The whole piece keeps the source triangle list index for index,
    /// while the other piece has no submesh slots and no vertices, rather than slots left null.
    /// </summary>
    [Theory]
    [InlineData(5f, SliceResult.Pos)]
    [InlineData(-5f, SliceResult.Neg)]
    public void MeshOnOneSide_GoesWholeToThatSide(float offset, SliceResult expected)
    {
        var box = TestMeshes.Box(Vec3.One);
        var dissector = Dissector(box, new Plane3(Vec3.UnitY, offset));
        Assert.Equal(expected, dissector.Slice());
        var whole = expected == SliceResult.Pos ? dissector.SliceResultPos : dissector.SliceResultNeg;
        var empty = expected == SliceResult.Pos ? dissector.SliceResultNeg : dissector.SliceResultPos;
        Assert.Equal(box.GetTriangles(0).ToArray(), whole.SubMeshes.Single());
        Assert.Empty(empty.SubMeshes);
        Assert.Empty(empty.Vertices);
        whole.CheckInvariants();
        empty.CheckInvariants();
    }

    [Fact]
    public void BoxCutThroughItsMiddle_IsSliced_AndEachPieceGainsOneCapWithTheCapMaterial()
    {
        // D = -0.1 puts the cut at y = 0.1, off the centre, so a mix-up of the two pieces would
        // show in the height checks below.
        var dissector = Dissector(TestMeshes.Box(Vec3.One), new Plane3(Vec3.UnitY, -0.1f));
        Assert.Equal(SliceResult.Sliced, dissector.Slice());
        foreach (var piece in new[] { dissector.SliceResultNeg, dissector.SliceResultPos })
        {
            piece.CheckInvariants();
            Assert.Equal(2, piece.SubMeshes.Length);
            Assert.Equal([Surface, CapMaterial], piece.Materials);
        }
        Assert.Single(dissector.CapsNeg!);
        Assert.Single(dissector.CapsPos!);
        // Cut vertices are interpolated in floating point, so they may miss 0.1 by a rounding;
        // hence the tolerance.
        Assert.All(dissector.SliceResultNeg.Vertices, v => Assert.True(v.Y <= 0.1f + 1e-6f));
        Assert.All(dissector.SliceResultPos.Vertices, v => Assert.True(v.Y >= 0.1f - 1e-6f));
    }

    /// <summary>
    /// Null cap lists mean that capping did not run, which differs from a run that found no
    /// outline. The materials also stay at one entry, as no cap submesh was added.
    /// </summary>
    [Fact]
    public void CapsOff_LeaveThePiecesOpen_AndTheCapListsUnset()
    {
        var dissector = Dissector(TestMeshes.Box(Vec3.One), new Plane3(Vec3.UnitY, 0), new SliceConfiguration { CreateCap = false });
        Assert.Equal(SliceResult.Sliced, dissector.Slice());
        Assert.Null(dissector.CapsNeg);
        Assert.Null(dissector.CapsPos);
        Assert.Single(dissector.SliceResultNeg.SubMeshes);
        Assert.Equal([Surface], dissector.SliceResultPos.Materials);
    }

    /// <summary>
    /// Corner 0 has distance 0, which is not above zero, so its flag is false. The negative side
    /// would get a triangle without area, so it gets nothing, and no vertex is added to it. The
    /// positive triangle (2, 0, 1) is (0, 1, 2) rotated, which keeps the winding.
    /// </summary>
    [Fact]
    public void OneCornerOnThePlane_CountsAsNegative_AndThePositivePieceKeepsTheWholeTriangle()
    {
        var mesh = Triangle(new Vec3(0, 0, 0), new Vec3(1, 1, 0), new Vec3(0, 1, 1));
        var (negative, positive, negativeCut, positiveCut) = Editors(mesh);
        new MeshTriangle(0, 1, 2).DivideByPlane(negative, positive, negativeCut, positiveCut, false, true, true);
        Assert.Empty(negativeCut);
        Assert.Empty(negative.CapEdges);
        Assert.Equal([new MeshTriangle(2, 0, 1)], positiveCut);
        Assert.Empty(positive.CapEdges);
        Assert.Equal(3, negative.MeshData.Vertices.Count);
    }

    /// <summary>
    /// The edge 0-1 already lies in the plane, so its existing vertices serve as the cap edge. The
    /// two pieces need opposite directions because their caps face opposite ways.
    /// </summary>
    [Fact]
    public void TwoCornersOnThePlane_GiveBothPiecesTheCutEdge_InOppositeDirections()
    {
        var mesh = Triangle(new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0));
        var (negative, positive, negativeCut, positiveCut) = Editors(mesh);
        new MeshTriangle(0, 1, 2).DivideByPlane(negative, positive, negativeCut, positiveCut, false, false, true);
        Assert.Empty(negativeCut);
        Assert.Equal([new IndexVector(0, 1)], negative.CapEdges);
        Assert.Equal([new MeshTriangle(2, 0, 1)], positiveCut);
        Assert.Equal([new IndexVector(1, 0)], positive.CapEdges);
    }

    [Fact]
    public void CrossingTriangle_SplitsIntoOneAndTwo_SharingTheCutVertices()
    {
        var mesh = Triangle(new Vec3(0, -1, 0), new Vec3(1, 1, 0), new Vec3(-1, 1, 0));
        var (negative, positive, negativeCut, positiveCut) = Editors(mesh);
        new MeshTriangle(0, 1, 2).DivideByPlane(negative, positive, negativeCut, positiveCut, false, true, true);
        // Negative keeps the lone corner 0 and the two new vertices 3 (on 0-2) and 4 (on 0-1).
        Assert.Equal([new MeshTriangle(0, 4, 3)], negativeCut);
        Assert.Equal([new IndexVector(3, 4)], negative.CapEdges);
        // Positive keeps corners 1 and 2: new vertices 3 (on 1-0) and 4 (on 2-0).
        Assert.Equal([new MeshTriangle(1, 4, 3), new MeshTriangle(2, 4, 1)], positiveCut);
        // The index pair equals the negative one, but the indices belong to another vertex list.
        // Here 3 is (0.5, 0, 0) and 4 is (-0.5, 0, 0), the reverse of the negative side, so in
        // space the two edges still run in opposite directions.
        Assert.Equal([new IndexVector(3, 4)], positive.CapEdges);
        // Corner 0 is at y = -1 and corner 1 at y = 1, so the plane meets that edge halfway: x =
        // 0.5. New vertices follow the three source ones, hence indices 3 and 4.
        Assert.Equal(new Vec3(0.5f, 0, 0), negative.MeshData.Vertices[4]);
        Assert.Equal(new Vec3(-0.5f, 0, 0), positive.MeshData.Vertices[4]);
    }

    /// <summary>
    /// These corners lie on the plane, yet the flags say positive: the split goes by the flags, and
    /// the caller must pass a mix of both sides.
    /// </summary>
    [Fact]
    public void DivideByPlane_WithAllCornersOnOneSide_Fails()
    {
        var mesh = Triangle(Vec3.Zero, Vec3.UnitX, Vec3.UnitZ);
        var (negative, positive, negativeCut, positiveCut) = Editors(mesh);
        Assert.Throws<InvalidOperationException>(() =>
            new MeshTriangle(0, 1, 2).DivideByPlane(negative, positive, negativeCut, positiveCut, true, true, true));
    }

    /// <summary>
    /// Returns the negative editor, the positive editor and an empty cut list for each. The
    /// positive editor gets the same plane with normal and D negated, so each one sees the plane
    /// from its own side. Each has its own MeshData, so vertices added to one piece do not shift
    /// the indices of the other.
    /// </summary>
    private static (MeshDataEditor, MeshDataEditor, List<MeshTriangle>, List<MeshTriangle>) Editors(Mesh mesh)
    {
        var adapter = new TestAdapter(mesh);
        var plane = new Plane3(Vec3.UnitY, 0);
        return (new MeshDataEditor(new MeshData(mesh, null), plane, adapter, false),
            new MeshDataEditor(new MeshData(mesh, null), new Plane3(-plane.Normal, -plane.D), adapter, false),
            new List<MeshTriangle>(), new List<MeshTriangle>());
    }

    /// <summary>
    /// The box reaches from -0.5 to 0.5, so a plane at 0.4995 leaves a slab 0.0005 thick above it.
    /// That is too thin for a piece, and the result names the other side, as if the plane had
    /// missed the mesh.
    /// </summary>
    [Theory]
    [InlineData(0.4995f, SliceResult.Neg)]
    [InlineData(-0.4995f, SliceResult.Pos)]
    public void SliverWithinMinWidthOfThePlane_IsNotAPiece(float height, SliceResult expected)
    {
        var dissector = Dissector(TestMeshes.Box(Vec3.One), new Plane3(Vec3.UnitY, -height));
        Assert.Equal(expected, dissector.Slice());
    }

    /// <summary>
    /// The corners cross the plane but reach only 0.0002 to either side, so both sides are too
    /// thin. Pos is then the fallback, which keeps the object instead of losing it.
    /// </summary>
    [Fact]
    public void NeitherSideValid_GivesPos()
    {
        var flat = Triangle(new Vec3(0, 0.0002f, 0), new Vec3(1, -0.0002f, 0), new Vec3(0, -0.0002f, 1));
        Assert.Equal(SliceResult.Pos, Dissector(flat, new Plane3(Vec3.UnitY, 0)).Slice());
    }

    /// <summary>
    /// The translation puts the centre at x = 0.5, so its distance is 0.5 + d: 0 for -0.5, 0.5 for
    /// 0, and -0.5 for -1. Only the second is above zero and gives Pos.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, SliceResult.Neg)]
    [InlineData(0f, SliceResult.Pos)]
    [InlineData(-1f, SliceResult.Neg)]
    public void KeepOne_GoesByTheObjectCentre_OnThePlaneCountingAsNegative(float d, SliceResult expected)
    {
        var dissector = Dissector(TestMeshes.Box(Vec3.One), new Plane3(Vec3.UnitX, d), new SliceConfiguration { SliceType = SliceType.KeepOne },
            localToWorld: Mat4x4.CreateTranslation(0.5f, 0, 0));
        Assert.Equal(expected, dissector.Slice());
        // The plane does cross the box at some of these offsets, but the null slot shows that no
        // triangles were sorted into the piece.
        Assert.Null(dissector.SliceResultNeg.SubMeshes[0]);
    }

    /// <summary>
    /// The plane runs through the box, yet the triangle slot stays null and the 24 vertices are
    /// just those of the source box.
    /// </summary>
    [Fact]
    public void Duplicate_ComputesNothing()
    {
        var dissector = Dissector(TestMeshes.Box(Vec3.One), new Plane3(Vec3.UnitY, 0), new SliceConfiguration { SliceType = SliceType.Duplicate });
        Assert.Equal(SliceResult.Duplicate, dissector.Slice());
        Assert.Null(dissector.SliceResultPos.SubMeshes[0]);
        Assert.Equal(24, dissector.SliceResultPos.Vertices.Count);
    }

    /// <summary>
    /// The dissector is built outside the lambda, so the exception has to come from Slice and not
    /// from the constructor.
    /// </summary>
    [Fact]
    public void UnknownSliceType_IsNotSupported()
    {
        var dissector = Dissector(TestMeshes.Box(Vec3.One), new Plane3(Vec3.UnitY, 0), new SliceConfiguration { SliceType = (SliceType)7 });
        Assert.Throws<NotSupportedException>(() => dissector.Slice());
    }

    /// <summary>
    /// A dissector serves for one cut: Slice fills its two pieces in place, so a second cut needs a
    /// new dissector.
    /// </summary>
    [Fact]
    public void SecondSlice_Fails()
    {
        var dissector = Dissector(TestMeshes.Box(Vec3.One), new Plane3(Vec3.UnitY, 0));
        dissector.Slice();
        var error = Assert.Throws<InvalidOperationException>(() => dissector.Slice());
        Assert.Equal("Object already sliced", error.Message);
    }

    [Fact]
    public void ConfiguredCapMaterial_WinsOverTheDefault()
    {
        var own = new Material("own cap", Color4f.White);
        var dissector = Dissector(TestMeshes.Box(Vec3.One), new Plane3(Vec3.UnitY, 0), new SliceConfiguration { SliceMaterial = own });
        dissector.Slice();
        // The cap submesh is appended after the surface ones, so its material is the last entry.
        Assert.Same(own, dissector.SliceResultNeg.Materials![^1]);
    }

    [Fact]
    public void SubmeshOnOneSide_IsDroppedFromTheOtherPiece_WithItsMaterial()
    {
        var top = TestMeshes.Box(Vec3.One, new Vec3(0, 2, 0));
        var bottom = TestMeshes.Box(Vec3.One);
        var mesh = new Mesh();
        mesh.SetVertices([.. top.Vertices, .. bottom.Vertices]);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(top.GetTriangles(0), 0);
        // The 24 vertices of the top box come first in the joined list, so the bottom box's
        // indices move up by 24.
        mesh.SetTriangles([.. bottom.GetTriangles(0).ToArray().Select(i => i + 24)], 1);
        var upper = new Material("upper", Color4f.White);
        var dissector = Dissector(mesh, new Plane3(Vec3.UnitY, 0), materials: [upper, Surface]);

        Assert.Equal(SliceResult.Sliced, dissector.Slice());

        // The upper box lies wholly above the plane, so its submesh is empty in the negative
        // piece. Its material must go with it; otherwise Surface would slip to the wrong submesh.
        Assert.Equal([Surface, CapMaterial], dissector.SliceResultNeg.Materials);
        Assert.Equal([upper, Surface, CapMaterial], dissector.SliceResultPos.Materials);
        dissector.SliceResultNeg.CheckInvariants();
        dissector.SliceResultPos.CheckInvariants();
    }

    [Fact]
    public void PlaneInWorldSpace_CutsTheMeshWhereTheObjectIs()
    {
        // The object is scaled by 2 and moved up by 1: the world plane y = 1.5 is the local plane y = 0.25.
        var box = TestMeshes.Box(Vec3.One);
        // The scale applies before the translation: local 0.25 becomes 0.5, then 1.5. The other
        // order would give 2.5.
        var dissector = Dissector(box, new Plane3(Vec3.UnitY, -1.5f), localToWorld: Mat4x4.CreateScale(2) * Mat4x4.CreateTranslation(0, 1, 0));
        Assert.Equal(SliceResult.Sliced, dissector.Slice());
        Assert.All(dissector.SliceResultPos.Vertices, v => Assert.True(v.Y >= 0.25f - 1e-6f));
        Assert.Contains(dissector.SliceResultPos.Vertices, v => MathF.Abs(v.Y - 0.25f) < 1e-6f);
        // The cap closes the positive piece from below, so its normals point down, against the
        // plane normal.
        Assert.All(dissector.CapsPos!.Single().normals, n => Assert.True(Vec3.Dot(n, -Vec3.UnitY) > 0.999f));
    }

    /// <summary>
    /// The adapter holds only the latest rebuild, so the checks on the positive mesh must come
    /// before RebuildNegMesh overwrites it. The two submeshes are the surface and its cap.
    /// </summary>
    [Fact]
    public void Rebuild_HandsTheGeneratedMeshAndItsMaterialsToTheAdapter()
    {
        var box = TestMeshes.Box(Vec3.One);
        var adapter = new TestAdapter(box);
        var dissector = new MeshDataDissector(box, new Plane3(Vec3.UnitY, 0), [Surface], adapter, new SliceConfiguration())
        {
            DefaultSliceMaterial = CapMaterial,
        };
        dissector.Slice();
        var renderer = new object();
        dissector.RebuildPosMesh(renderer);
        Assert.Same(renderer, adapter.RebuiltRenderer);
        Assert.Same(dissector.SliceResultPos.Materials, adapter.RebuiltMaterials);
        Assert.Equal(dissector.SliceResultPos.Vertices.Count, adapter.RebuiltMesh!.VertexCount);
        Assert.Equal(2, adapter.RebuiltMesh.SubMeshCount);
        dissector.RebuildNegMesh(renderer);
        Assert.Equal(dissector.SliceResultNeg.Vertices.Count, adapter.RebuiltMesh!.VertexCount);
    }
}
