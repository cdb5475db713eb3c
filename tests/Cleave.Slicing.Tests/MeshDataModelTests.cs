/*
 * Tests the data types under the slicer: MeshData, the editable copy of a mesh; IndexVector, a
 * directed edge between two vertex indices; and LinkedLoop, a circular doubly linked list. A
 * MeshData copies the vertex channels but leaves its submesh slots null, so a test must fill them
 * before GenerateMesh. The LinkedLoop tests read a loop through the Values helper and check its
 * links with AssertCircular, both of which count steps by size because a circle has no end to stop
 * at.
 */
using Cleave.TestSupport;

namespace Cleave.Slicing.Tests;

public class MeshDataTests
{
    /// <summary>
    /// The vertices only supply a count: the first three, (0, 0), (1, 1) and (2, 2), lie on one
    /// line, so the triangle has no area. Each submesh repeats that same triangle.
    /// </summary>
    private static Mesh Triangles(int vertexCount, int subMeshes = 1)
    {
        var mesh = new Mesh();
        // The highest index is one less than the count, so 65536 vertices still fit 16 bits and
        // only larger meshes need the wider format.
        if (vertexCount > 65536)
            mesh.IndexFormat = IndexFormat.UInt32;
        var vertices = new Vec3[vertexCount];
        for (int i = 0; i < vertexCount; i++)
            vertices[i] = new Vec3(i, i % 7, 0);
        mesh.SetVertices(vertices);
        mesh.SubMeshCount = subMeshes;
        for (int s = 0; s < subMeshes; s++)
            mesh.SetTriangles([0, 1, 2], s);
        return mesh;
    }

    /// <summary>
    /// Null materials count as absent too. A channel missing from the source must stay empty in the
    /// generated mesh, not come back filled with default values.
    /// </summary>
    [Fact]
    public void Copy_WithoutOptionalChannels_HasThemAbsent_AndGeneratesNone()
    {
        var data = new MeshData(Triangles(3), null);
        Assert.False(data.NormalsExists);
        Assert.False(data.ColorsExists);
        Assert.False(data.Colors32Exists);
        Assert.False(data.TangentsExists);
        Assert.False(data.UVExists);
        Assert.False(data.BoneWeightsExists);
        Assert.False(data.MaterialsExists);
        Assert.Equal(3, data.Vertices.Count);

        data.SubMeshes[0] = [0, 1, 2];
        var mesh = data.GenerateMesh();
        Assert.True(mesh.Normals.IsEmpty);
        Assert.True(mesh.Colors.IsEmpty);
        Assert.True(mesh.Tangents.IsEmpty);
        Assert.Equal(3, mesh.VertexCount);
    }

    [Fact]
    public void Copy_KeepsEveryChannel_AndGenerateMeshGivesThemBack()
    {
        var source = TestMeshes.Capsule(0.5f, 2, 8, 3);
        var materials = new[] { new Material("skin", Color4f.White) };
        var data = new MeshData(source, materials);
        Assert.Same(materials, data.Materials);
        Assert.True(data.NormalsExists && data.UVExists && data.TangentsExists && data.BoneWeightsExists);
        Assert.Equal(2, data.Bindposes!.Length);
        Assert.Single(data.SubMeshes);
        // The slot exists, but the source triangles are not copied into it; the test puts them in
        // by hand before generating.
        Assert.Null(data.SubMeshes[0]);

        data.SubMeshes[0] = source.GetTriangles(0).ToArray();
        var mesh = data.GenerateMesh();
        Assert.Equal(source.Vertices.ToArray(), mesh.Vertices.ToArray());
        Assert.Equal(source.Normals.ToArray(), mesh.Normals.ToArray());
        Assert.Equal(source.UV.ToArray(), mesh.UV.ToArray());
        Assert.Equal(source.Tangents.ToArray(), mesh.Tangents.ToArray());
        Assert.Equal(source.BoneWeights.ToArray(), mesh.BoneWeights.ToArray());
        Assert.Equal(2, mesh.Bindposes.Length);
        Assert.Equal(source.GetTriangles(0).ToArray(), mesh.GetTriangles(0).ToArray());
    }

    /// <summary>
    /// The switch comes one vertex before the indices demand it, as index 65535 would still fit 16
    /// bits. The helper leaves the source format alone in both cases, so the difference comes from
    /// the vertex count.
    /// </summary>
    [Theory]
    [InlineData(65535, IndexFormat.UInt16)]
    [InlineData(65536, IndexFormat.UInt32)]
    public void GenerateMesh_SwitchesTo32BitIndicesFrom65536Vertices(int vertexCount, IndexFormat expected)
    {
        var data = new MeshData(Triangles(vertexCount), null);
        data.SubMeshes[0] = [0, 1, 2];
        Assert.Equal(expected, data.GenerateMesh().IndexFormat);
    }

    /// <summary>
    /// Bindposes mean nothing to a mesh without weights, so GenerateMesh leaves them out, although
    /// the copy still holds them.
    /// </summary>
    [Fact]
    public void BindposesWithoutBoneWeights_AreKept_ButNotGenerated()
    {
        var source = Triangles(3);
        source.SetBindposes([Mat4x4.Identity]);
        var data = new MeshData(source, null);
        Assert.NotNull(data.Bindposes);
        Assert.False(data.BoneWeightsExists);
        data.SubMeshes[0] = [0, 1, 2];
        var mesh = data.GenerateMesh();
        Assert.True(mesh.Bindposes.IsEmpty);
        Assert.True(mesh.BoneWeights.IsEmpty);
    }

    [Fact]
    public void SubMeshSlots_StayUnsetUntilFilled_AndGenerateMeshRejectsAnUnsetOne()
    {
        var data = new MeshData(Triangles(3, subMeshes: 3), null);
        Assert.Equal(3, data.SubMeshes.Length);
        Assert.All(data.SubMeshes, Assert.Null);
        data.SubMeshes[0] = [0, 1, 2];
        // An empty array is a filled slot without triangles, unlike slot 1, which is still null
        // and makes GenerateMesh throw.
        data.SubMeshes[2] = [];
        Assert.Throws<InvalidOperationException>(data.GenerateMesh);
    }

    [Fact]
    public void InvariantCheck_FindsEachKindOfBreak()
    {
        // Builds a fresh, valid copy for each case, so one break cannot hide another: 24 vertices,
        // one submesh and one material.
        MeshData Sound()
        {
            var data = new MeshData(TestMeshes.Box(Vec3.One), [new Material("m", Color4f.White)]);
            data.SubMeshes[0] = [0, 1, 2];
            return data;
        }
        Assert.Null(Sound().FindInvariantViolation());

        var shortChannel = Sound();
        // Leaves 23 normals for 24 vertices; a channel that exists must have one entry per vertex.
        shortChannel.Normals!.RemoveAt(0);
        Assert.Contains("Normals", shortChannel.FindInvariantViolation());

        var badIndex = Sound();
        // The valid indices run from 0 to 23, so 24 is the first one out of range.
        badIndex.SubMeshes[0] = [0, 1, 24];
        Assert.Contains("out of range", badIndex.FindInvariantViolation());

        var extraSubMesh = Sound();
        // Two submeshes now face a single material; the indices themselves are valid, so only the
        // count mismatch can be reported.
        extraSubMesh.SubMeshes = [[0, 1, 2], [0, 1, 2]];
        Assert.Contains("materials", extraSubMesh.FindInvariantViolation());

        var notFinite = Sound();
        notFinite.UV![3] = new Vec2(float.NaN, 0);
        Assert.Contains("texture", notFinite.FindInvariantViolation());

        var badWeights = Sound();
        // Exactly 24 weights keep the channel length right, so the infinite weight is what fails.
        // CheckInvariants throws where FindInvariantViolation returns a text, or null when all is
        // well.
        badWeights.BoneWeights = Enumerable.Repeat(new BoneWeight4(0, float.PositiveInfinity), 24).ToList();
        Assert.Throws<InvalidOperationException>(badWeights.CheckInvariants);
    }
}

public class IndexVectorTests
{
    /// <summary>
    /// Direction matters because an edge and its reverse belong to caps facing opposite ways.
    /// Unequal hashes for a reversed pair are more than hashing requires, so a symmetric hash such
    /// as From ^ To would fail here.
    /// </summary>
    [Fact]
    public void Equality_IsDirected_AndHashAgrees()
    {
        var a = new IndexVector(1, 2);
        Assert.True(a.Equals(new IndexVector(1, 2)));
        Assert.True(a.ExactEquals(new IndexVector(1, 2)));
        Assert.False(a.Equals(new IndexVector(2, 1)));
        Assert.Equal(a.GetHashCode(), new IndexVector(1, 2).GetHashCode());
        Assert.NotEqual(a.GetHashCode(), new IndexVector(2, 1).GetHashCode());
        Assert.Equal("(1 -> 2)", a.ToString());
    }

    /// <summary>
    /// Against (1, 2): (2, 5) and (0, 1) share an index across positions, (1, 7) and (9, 2) in the
    /// same position, and (3, 4) shares none.
    /// </summary>
    [Theory]
    [InlineData(2, 5, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 7, true)]
    [InlineData(9, 2, true)]
    [InlineData(3, 4, false)]
    public void PartialEquals_SharesAnIndexInAnyPosition(int from, int to, bool expected) =>
        Assert.Equal(expected, new IndexVector(1, 2).PartialEquals(new IndexVector(from, to)));

    /// <summary>
    /// Entry 0 is the reversed edge and is passed over; entries 1 and 2 both match and the lower
    /// one wins. An empty list gives -1.
    /// </summary>
    [Fact]
    public void GetEqualsIndex_FindsTheFirstDirectedMatch()
    {
        var v = new IndexVector(3, 4);
        Assert.Equal(1, v.GetEqualsIndex([new IndexVector(4, 3), new IndexVector(3, 4), new IndexVector(3, 4)]));
        Assert.Equal(-1, v.GetEqualsIndex([]));
    }
}

public class LinkedLoopTests
{
    /// <summary>
    /// Stops after size steps, since following next would go round without end. On an empty loop
    /// the body is not entered, so the null first node is not touched.
    /// </summary>
    private static int[] Values<T>(LinkedLoop<T> loop) where T : notnull
    {
        var values = new List<int>();
        var node = loop.first;
        for (int i = 0; i < loop.size; i++, node = node!.next)
            values.Add(Convert.ToInt32(node!.value));
        return [.. values];
    }

    /// <summary>
    /// Needs a loop with at least one node. Each node must name this loop as its owner and be the
    /// previous of its next; after size steps the walk must be back at first, which shows that size
    /// matches the real number of nodes.
    /// </summary>
    private static void AssertCircular<T>(LinkedLoop<T> loop)
    {
        var node = loop.first!;
        for (int i = 0; i < loop.size; i++)
        {
            Assert.Same(loop, node.list);
            Assert.Same(node, node.next!.previous);
            node = node.next;
        }
        Assert.Same(loop.first, node);
        Assert.Same(loop.last, loop.first!.previous);
    }

    [Fact]
    public void AddFirst_OnEmptyLoop_LinksTheNodeToItself()
    {
        var loop = new LinkedLoop<int>();
        var node = loop.AddFirst(5);
        Assert.Equal(1, loop.size);
        Assert.Same(node, node.next);
        Assert.Same(node, node.previous);
        Assert.Same(node, loop.first);
        Assert.Same(node, loop.last);
        Assert.Equal("Size: 1", loop.ToString());
    }

    /// <summary>
    /// Inserting after the node before last puts 4 between 3 and 5 and leaves last alone. Inserting
    /// after last itself must move last to the new node, or 6 would read as the node before first.
    /// </summary>
    [Fact]
    public void AddAndInsert_KeepTheLoopCircular()
    {
        var loop = new LinkedLoop<int>([2, 3]);
        loop.AddFirst(1);
        loop.AddLast(5);
        loop.InsertAfter(loop.last!.previous!, 4);
        loop.InsertAfter(loop.last!, 6);
        Assert.Equal([1, 2, 3, 4, 5, 6], Values(loop));
        Assert.Equal(6, loop.last!.value);
        AssertCircular(loop);
    }

    /// <summary>
    /// The nodes move into the joined loop instead of being copied, so both inputs end up empty and
    /// must not be read for their old values.
    /// </summary>
    [Fact]
    public void ConcatList_JoinsInOrder_AndEmptiesBothInputs()
    {
        var a = new LinkedLoop<int>([1, 2]);
        var b = new LinkedLoop<int>([3]);
        var joined = LinkedLoop.ConcatList(a, b);
        Assert.Equal([1, 2, 3], Values(joined));
        Assert.Equal(1, joined.last!.next!.value);
        AssertCircular(joined);
        Assert.Equal(0, a.size);
        Assert.Null(a.first);
        Assert.Equal(0, b.size);
        Assert.Null(b.last);

        var empty = new LinkedLoop<int>();
        var c = new LinkedLoop<int>([7]);
        // With one side empty the other loop itself is returned, nodes and all, so the result may
        // be the very object passed in.
        Assert.Same(c, LinkedLoop.ConcatList(empty, c));
        Assert.Same(c, LinkedLoop.ConcatList(c, empty));
    }

    /// <summary>
    /// The node was linked to itself, so its next is cleared; a sweep that removes the last
    /// remaining node gets null and must stop by count.
    /// </summary>
    [Fact]
    public void Remove_OfTheOnlyNode_EmptiesTheLoop()
    {
        var loop = new LinkedLoop<int>([1]);
        var node = loop.first!;
        node.Remove();
        Assert.Equal(0, loop.size);
        Assert.Null(loop.first);
        Assert.Null(loop.last);
        Assert.Null(node.list);
        Assert.Null(node.next);
    }

    /// <summary>
    /// The removed node keeps its next link, so a walk that removes nodes as it goes can still step
    /// on from 1 to 2. The loop itself has closed up around the gap.
    /// </summary>
    [Fact]
    public void Remove_OfFirst_MovesFirst_AndTheRemovedNodeStillLeadsOn()
    {
        var loop = new LinkedLoop<int>([1, 2, 3]);
        var removed = loop.first!;
        removed.Remove();
        Assert.Equal([2, 3], Values(loop));
        Assert.Equal(2, loop.first!.value);
        Assert.Equal(2, loop.last!.next!.value);
        AssertCircular(loop);
        Assert.Equal(1, removed.value);
        Assert.Equal(2, removed.next!.value);
    }

    [Fact]
    public void InsertAfter_Run_MovesAWholeLoopIn()
    {
        var target = new LinkedLoop<int>([1, 2]);
        var source = new LinkedLoop<int>([7, 8, 9]);
        target.InsertAfter(target.first!, source.first!, source.last!);
        Assert.Equal([1, 7, 8, 9, 2], Values(target));
        AssertCircular(target);
        Assert.Equal(0, source.size);
        Assert.Null(source.first);

        var tail = new LinkedLoop<int>([1]);
        var moved = new LinkedLoop<int>([4, 5]);
        // A run may start anywhere in its circle: from 5 it wraps round to 4, which covers the
        // whole loop and gives the order 5, 4. As the run goes in after the tail, last must move
        // to 4.
        tail.InsertAfter(tail.last!, moved.first!.next!, moved.first);
        Assert.Equal([1, 5, 4], Values(tail));
        Assert.Equal(4, tail.last!.value);
        AssertCircular(tail);
    }

    /// <summary>
    /// The run 7 to 8 would leave 9 behind, and only whole loops can be moved. The message is
    /// compared in full, so changing its text breaks this test.
    /// </summary>
    [Fact]
    public void InsertAfter_Run_RejectsPartOfALoop()
    {
        var target = new LinkedLoop<int>([1, 2]);
        var source = new LinkedLoop<int>([7, 8, 9]);
        var error = Assert.Throws<InvalidOperationException>(() => target.InsertAfter(target.first!, source.first!, source.first!.next!));
        Assert.Equal("Not full utilization is not supportet now.", error.Message);
    }

    /// <summary>
    /// The end node belongs to a third loop, so walking 7, 8, 7 and on does not meet it. The walk
    /// has to notice this and throw instead of circling forever.
    /// </summary>
    [Fact]
    public void InsertAfter_Run_ThatNeverReachesItsEnd_Fails()
    {
        var target = new LinkedLoop<int>([1]);
        var source = new LinkedLoop<int>([7, 8]);
        var elsewhere = new LinkedLoop<int>([9]);
        Assert.Throws<InvalidOperationException>(() => target.InsertAfter(target.first!, source.first!, elsewhere.first!));
    }
}
