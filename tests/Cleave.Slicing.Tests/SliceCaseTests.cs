/*
 * Replays stored cuts through the slicer and checks that both pieces come out without a fault.
 * `Cases` supplies only names, and the theory turns each name into a mesh and plane, reading the
 * JSON when it runs. A separate fact checks that writing a case to JSON and reading it back loses
 * nothing, which the replays depend on.
 */
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests;

/// <summary>Replays every kept cut (see Regressions/README.md), and one made here that goes through the same file form.</summary>
public class SliceCaseTests
{
    private const string MadeHere = "(box across a corner, made here)";
    private static readonly string Folder = DissectionCheck.FindRegressionFolder()
        ?? throw new InvalidOperationException("The tests run outside the source tree: no Cleave.sln above them.");

    public static TheoryData<string> Cases()
    {
        // Added first and unconditionally, so the theory still has a case when the folder is
        // missing or empty.
        var cases = new TheoryData<string> { MadeHere };
        if (Directory.Exists(Folder))
            foreach (var file in Directory.EnumerateFiles(Folder, "*.json").Order())
                cases.Add(Path.GetFileNameWithoutExtension(file));
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeptCut_GivesSoundPieces(string name)
    {
        var kept = name == MadeHere ? BoxAcrossACorner() : SliceCase.FromJson(TextFiles.Read(Path.Combine(Folder, name + ".json")));
        var mesh = kept.ToMesh();
        // One material per submesh, since a kept mesh may have several.
        var materials = Enumerable.Range(0, mesh.SubMeshCount).Select(s => new Material("surface " + s, Color4f.White)).ToArray();
        var dissector = new MeshDataDissector(mesh, kept.ToPlane(), materials, new TestAdapter(mesh), new SliceConfiguration())
        {
            DefaultSliceMaterial = new Material("cap", Color4f.Black),
        };

        // A plane that misses the mesh fails here, before the pieces are examined.
        Assert.Equal(SliceResult.Sliced, dissector.Slice());
        Assert.Null(MeshChecks.Check(dissector.SliceResultNeg).Fault);
        Assert.Null(MeshChecks.Check(dissector.SliceResultPos).Fault);
    }

    [Fact]
    public void Case_KeepsItsMeshAndPlane_ThroughItsFileForm()
    {
        var box = TestMeshes.Box(new Vec3(1, 2, 3));
        var plane = new Plane3(Vec3.Normalize(new Vec3(1, 1, 0)), 0.1f);
        var kept = SliceCase.Of(box.Vertices, [box.GetTriangles(0).ToArray()], plane, "a hole of 0.1");

        var read = SliceCase.FromJson(kept.ToJson());

        // Compared without tolerance: a float rounded in the JSON could turn a kept cut into a
        // different one.
        Assert.Equal(box.Vertices.ToArray(), read.ToMesh().Vertices.ToArray());
        Assert.Equal(box.GetTriangles(0).ToArray(), read.ToMesh().GetTriangles(0).ToArray());
        Assert.Equal(plane, read.ToPlane());
        Assert.Equal(kept.Name(), read.Name());
        Assert.StartsWith("hole-24v-", kept.Name());
    }

    private static SliceCase BoxAcrossACorner()
    {
        var box = TestMeshes.Box(new Vec3(1.2f, 0.8f, 1.0f));
        var normal = Vec3.Normalize(new Vec3(1, 1, 1));
        // With the box centred on the origin, corner (0.6, 0.4, 0.5) lies 1.5/√3 ≈ 0.87 along the
        // normal, beyond the plane at 0.4, so the cut goes through.
        var kept = SliceCase.Of(box.Vertices, [box.GetTriangles(0).ToArray()], new Plane3(normal, -0.4f), "");
        return SliceCase.FromJson(kept.ToJson());
    }
}
