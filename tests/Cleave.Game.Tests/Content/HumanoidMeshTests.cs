/*
 * Checks the generated body mesh for matching channel lengths, plausible size, sound skinning and
 * closed surfaces. All tests read one mesh built once for the class, so none may change it.
 */
using Cleave.Game.Content;

namespace Cleave.Game.Tests.Content;

public sealed class HumanoidMeshTests
{
    private static readonly Mesh Body = HumanoidMesh.Build();

    [Fact]
    public void Mesh_HasEveryChannelAndAFewThousandTriangles()
    {
        Assert.InRange(Body.TriangleCount, 2000, 8000);
        Assert.Equal(HumanoidMesh.SlotCount, Body.SubMeshCount);
        Assert.Equal(Body.VertexCount, Body.Normals.Length);
        Assert.Equal(Body.VertexCount, Body.UV.Length);
        Assert.Equal(Body.VertexCount, Body.BoneWeights.Length);
        Assert.Equal(HumanoidRig.Bones.Length, Body.Bindposes.Length);
        var size = Body.Bounds.Size;
        Assert.InRange(size.Y, 1.65f, 1.85f);
        Assert.InRange(Body.Bounds.Min.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Weights_AreNormalised_AndBindPosesReproduceTheMesh()
    {
        var bind = HumanoidRig.BindPositions();
        // Bones stand at their bind positions without rotation, so skinning in this pose must
        // return each vertex unchanged.
        var bones = bind.Select(p => Mat4x4.CreateTranslation(p)).ToArray();
        for (int i = 0; i < Body.VertexCount; i++)
        {
            var w = Body.BoneWeights[i];
            Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 4);
            var v = Body.Vertices[i];
            var skinned = Vec3.Zero;
            // Each influence takes the vertex into bone space and back out, then adds its weighted
            // share; zero weights are skipped.
            for (int k = 0; k < 4; k++)
                if (w.GetWeight(k) > 0) skinned += Vec3.Transform(v, Body.Bindposes[w.GetBoneIndex(k)] * bones[w.GetBoneIndex(k)]) * w.GetWeight(k);
            Assert.True(Vec3.Distance(v, skinned) < 1e-4f);
        }
    }

    [Fact]
    public void EveryShell_IsClosed_AndFacesOutward()
    {
        // Shells share no vertices, but some touch: join by index, not position.
        var report = MeshChecks.Check(Body, weld: false);
        Assert.True(report is { Closure: MeshClosure.Closed, MisusedEdges: 0 }, report.ToString());
        // Seven shells for the trunk, head and eyes plus three for each of four limbs make 19.
        Assert.Equal(19, report.Shells); // pelvis, belly, chest, neck, head, two eyes, three parts per limb
        // Signed volume turns negative when the triangles wind inward, so the smallest one speaks
        // for all.
        Assert.True(report.SmallestShellVolume > 0, $"a shell faces inward ({report.SmallestShellVolume})");
    }
}
