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
        var bones = bind.Select(p => Mat4x4.CreateTranslation(p)).ToArray();
        for (int i = 0; i < Body.VertexCount; i++)
        {
            var w = Body.BoneWeights[i];
            Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 4);
            var v = Body.Vertices[i];
            var skinned = Vec3.Zero;
            for (int k = 0; k < 4; k++)
                if (w.GetWeight(k) > 0) skinned += Vec3.Transform(v, Body.Bindposes[w.GetBoneIndex(k)] * bones[w.GetBoneIndex(k)]) * w.GetWeight(k);
            Assert.True(Vec3.Distance(v, skinned) < 1e-4f);
        }
    }

    [Fact]
    public void EveryShell_IsClosed_AndFacesOutward()
    {
        // Shells share no vertices: split the triangles into connected parts and check each.
        var tris = Body.GetAllTriangles();
        var parent = Enumerable.Range(0, Body.VertexCount).ToArray();
        int Find(int x) => parent[x] == x ? x : parent[x] = Find(parent[x]);
        for (int t = 0; t < tris.Length; t += 3)
        {
            parent[Find(tris[t + 1])] = Find(tris[t]);
            parent[Find(tris[t + 2])] = Find(tris[t]);
        }
        var edges = new Dictionary<(int, int), int>();
        var volume = new Dictionary<int, double>();
        var v = Body.Vertices;
        for (int t = 0; t < tris.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var e = (tris[t + k], tris[t + (k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
            int shell = Find(tris[t]);
            volume[shell] = volume.GetValueOrDefault(shell) + Vec3.Dot(v[tris[t]], Vec3.Cross(v[tris[t + 1]], v[tris[t + 2]])) / 6.0;
        }
        Assert.All(edges, e => Assert.Equal((1, 1), (e.Value, edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)))));
        Assert.Equal(19, volume.Count); // pelvis, belly, chest, neck, head, two eyes, three parts per limb
        Assert.All(volume.Values, vol => Assert.True(vol > 0, $"a shell faces inward ({vol})"));
    }
}
