/*
 * Builds small levels from JSON text and checks the object trees that come out. Most tests put
 * their props into one shared text, build a template from it and look at the meshes, colliders and
 * children under it. One test cuts a prop to show that a shared mesh survives, and two run the
 * stepwise loader, whose last step carries either the finished template or the fault. Templates
 * are destroyed by the test that built them.
 */
using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Pieces;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Content;

public sealed class LevelBuilderTests : SceneTest
{
    /// <summary>
    /// PROPS stands where the entries of the list go, so the text is JSON only after it has been
    /// replaced. An empty replacement leaves an empty list.
    /// </summary>
    private const string Level =
        """{"sky": "night", "path": [{"position": [0, 0, 20]}, {"position": [12, 0, 40], "isFinish": true}], "enemies": [{"position": [1, 0, 20], "weapon": "pistol"}], "chest": {"position": [12, 0, 45]}, "props": [PROPS]}""";

    /// <summary>
    /// A text that does not parse throws with the parser's own message, so a mistake in a test's
    /// props is not taken for a fault in the builder.
    /// </summary>
    private static GameObject Build(string props) =>
        LevelBuilder.Build(LevelBuilder.Parse(Level.Replace("PROPS", props), out var error) ?? throw new InvalidOperationException(error!.Message), "Level_T", 3);

    private static Mesh MeshOf(Transform t) => t.GetComponent<MeshFilter>()!.SharedMesh!;

    [Theory]
    [InlineData("crate")]
    [InlineData("barrel")]
    [InlineData("ball")]
    [InlineData("pillar")]
    public void PropsOfOneKind_ShareAMesh_ThatACutOfOneLeavesAsItWas(string kind)
    {
        // Two props of the same size and one 1.2 times as large, so that the mesh is shown to be
        // shared across scales too.
        var template = Build($$"""{"kind": "{{kind}}", "position": [4, 0, 30]}, {"kind": "{{kind}}", "position": [-4, 0, 30]}, {"kind": "{{kind}}", "position": [-4, 0, 36], "scale": 1.2}""");
        var level = EngineObject.Instantiate(template);
        EngineObject.Destroy(template);
        var props = level.Transform.Find("Props")!.Children.ToList();
        var shared = MeshOf(props[0]);
        Assert.Same(shared, MeshOf(props[1]));
        Assert.Same(shared, MeshOf(props[2]));
        // A prop's scale is its object's: the larger one stands as much taller, on the ground.
        var (small, large) = (props[1].GetComponent<MeshRenderer>()!.WorldBounds, props[2].GetComponent<MeshRenderer>()!.WorldBounds);
        Assert.Equal(1.2f * small.Size.Y, large.Size.Y, 3);
        Assert.Equal(0f, small.Min.Y, 3);
        Assert.Equal(0f, large.Min.Y, 3);
        // The arrays are copies taken before the cut. Without ToArray a change made in place could
        // show on both sides of the later comparison and go unnoticed.
        var (vertices, triangles, version) = (shared.Vertices.ToArray(), shared.GetTriangles(0).ToArray(), shared.Version);

        var cut = props[0].GetComponent<CuttableObject>()!;
        // With the cut made synchronously, its pieces can be looked up right after Slice, with no
        // stepping of the scene.
        cut.asynchronously = false;
        // The plane passes through the prop's own centre line: a prop at x = 4 gives a distance of
        // -4, which is the plane x = 4.
        cut.Slice(new Plane3(Vec3.UnitX, -props[0].Position.X), 1, null);

        Assert.NotNull(Host.Scene.Find($"{kind} 0_pos"));
        Assert.NotSame(shared, MeshOf(props[0]));
        Assert.Same(shared, MeshOf(props[1]));
        Assert.Equal(version, shared.Version);
        Assert.Equal(vertices, shared.Vertices.ToArray());
        Assert.Equal(triangles, shared.GetTriangles(0).ToArray());
    }

    [Fact]
    public void ALevelBuiltInSteps_TakesAStepAnEnemy_AndEndsInTheTemplateABuildAtOnceMakes()
    {
        // The second replacement adds two enemies after the one in the text, which makes three.
        string text = Level.Replace("PROPS", """{"kind": "crate", "position": [4, 0, 30]}""")
            .Replace("\"weapon\": \"pistol\"}", "\"weapon\": \"pistol\"}, {\"position\": [-1, 0, 24]}, {\"position\": [2, 0, 28]}");
        var steps = LevelBuilder.LoadInSteps("Level_T.json", text, 3).ToList();
        var stepped = Assert.IsType<GameObject>(steps[^1]);
        var whole = LevelBuilder.Build(LevelBuilder.Parse(text, out _)!, "Level_T", 3);
        try
        {
            Assert.All(steps[..^1], Assert.Null);
            // Three enemies at a step each, and at least four steps for the rest.
            Assert.True(steps.Count >= 3 + 4, $"{steps.Count} steps");
            Assert.Equal(whole.Transform.Children.Select(c => (c.Name, c.ChildCount)), stepped.Transform.Children.Select(c => (c.Name, c.ChildCount)));
            Assert.Equal(3, stepped.GetComponentsInChildren<EnemyCharacter>(true).Count);
        }
        finally
        {
            EngineObject.Destroy(stepped);
            EngineObject.Destroy(whole);
        }
    }

    [Fact]
    public void ABrokenLevelText_IsOneStep_ThatNamesTheFile()
    {
        var step = Assert.Single(LevelBuilder.LoadInSteps("Level_T.json", "{", 3));
        Assert.StartsWith("Level_T.json", Assert.IsType<LevelFileError>(step).Message);
    }

    [Fact]
    public void WhatNeverMoves_IsOneMesh_WithTheGroundUnderItsCollider_AndTheRoadAndWoods()
    {
        var template = Build("");
        try
        {
            Assert.Null(template.Transform.Find("Road"));
            var scenery = template.Transform.Find("Scenery")!;
            var look = LevelLook.Night;
            // The order of the materials is the order of the submeshes: 0 is the ground and 1 the
            // road, which the checks below rely on.
            Assert.Equal(new[] { look.Ground, look.Road, look.Kerb, look.Trunk, look.Leaves, look.Stone }, scenery.GetComponent<MeshRenderer>()!.SharedMaterials);
            var mesh = MeshOf(scenery);
            Assert.Equal(6, mesh.SubMeshCount);
            Assert.All(Enumerable.Range(0, 6), s => Assert.NotEmpty(mesh.GetTriangles(s).ToArray()));

            // The grass plane lies where its collider is, as wide.
            var ground = template.Transform.Find("Ground")!;
            Assert.Null(ground.GetComponent<MeshRenderer>());
            Assert.Equal(GameLayers.Ground, ground.GameObject.Layer);
            var box = ground.GetComponent<BoxCollider>()!;
            // Going through the triangle indices picks out the vertices this submesh uses, since
            // all six share one vertex list.
            var grass = mesh.GetTriangles(0).ToArray().Select(i => mesh.Vertices[i]).ToList();
            Assert.Equal(ground.Position.X - box.Size.X / 2f, grass.Min(v => v.X), 3);
            Assert.Equal(ground.Position.X + box.Size.X / 2f, grass.Max(v => v.X), 3);
            Assert.Equal(ground.Position.Z - box.Size.Z / 2f, grass.Min(v => v.Z), 3);
            Assert.Equal(ground.Position.Z + box.Size.Z / 2f, grass.Max(v => v.Z), 3);
            Assert.All(grass, v => Assert.Equal(0f, v.Y));

            // The road runs from behind the start to the square the chest stands on.
            var road = mesh.GetTriangles(1).ToArray().Select(i => mesh.Vertices[i]).ToList();
            Assert.True(road.Min(v => v.Z) < -30f);
            Assert.True(road.Max(v => v.Z) > 45f);
        }
        finally
        {
            EngineObject.Destroy(template);
        }
    }
}
