using System.Text.Json;
using Cleave.Game.Combat;
using Cleave.Game.Player;
using Cleave.Game.Rewards;
using Cleave.Game.World;
using Cleave.Game.Effects;

namespace Cleave.Game.Content;

/// <summary>A level file that could not be used: the one line that names the file and its first fault.</summary>
public sealed record LevelFileError(string Message);

/// <summary>
/// The first fault of a level file's text: where the text stops being JSON of a level (1-based line and column), or
/// which value breaks a rule (<see cref="Line"/> null, the value named in <see cref="Message"/>).
/// </summary>
public sealed record LevelFault(string Message, long? Line = null, long? Column = null)
{
    /// <summary>The one line naming <paramref name="file"/>: "FILE:LINE:COLUMN: message", or "FILE: where: what".</summary>
    public string For(string file) => Line is { } line ? $"{file}:{line}:{Column}: {Message}" : $"{file}: {Message}";
}

/// <summary>
/// Turns a level file into the level template (outside every scene) that the game core copies into the scene:
/// <code>
/// Level_N        LevelController
///   Ground       the grass's collider on the layer "Ground"
///   Scenery      one mesh of what never moves: the grass plane, the road along the path with its kerbs, trees and rocks
///   Path         WaypointController, with one Waypoint child per point
///   Enemies      EnemyCharacter figures (groups under "Group g"), every bone cuttable by the blade
///   Chest        Case, with its lid and the golden bar (see ChestContent)
///   Props        loose objects on the layer "Destructible", cuttable by the blade
///   Decorations  floating ornaments: coins spin, gems turn and pulse, orbs trace a figure of eight
/// </code>
/// Main thread.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Half the road's width, world units.</summary>
    private const float RoadHalfWidth = 2.2f;

    /// <summary>
    /// The template of a level file's text, or the error that names <paramref name="fileName"/> and the first fault
    /// (whoever loads the level says it: the game core on the start screen and in the log), a part a step: null after
    /// the text is read and after each part of the template (see <see cref="BuildInSteps"/>), then the template or the error.
    /// </summary>
    public static IEnumerable<object?> LoadInSteps(string fileName, string json, int seed)
    {
        var parsed = Parse(json, out var fault);
        if (parsed == null)
        {
            yield return new LevelFileError(fault!.For(fileName));
            yield break;
        }
        yield return null;
        foreach (var step in BuildInSteps(parsed, Path.GetFileNameWithoutExtension(fileName), seed)) yield return step;
    }

    /// <summary>The checked level of a file's text, or null with the first fault.</summary>
    public static LevelFile? Parse(string json, out LevelFault? fault)
    {
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize(json, LevelFileJson.Default.LevelFile);
        }
        catch (JsonException ex)
        {
            fault = TextFault(ex);
            return null;
        }
        var error = level == null ? "the file holds no level" : LevelValidator.FirstError(level);
        fault = error == null ? null : new LevelFault(error);
        return error == null ? level : null;
    }

    /// <summary>
    /// The reader's fault with its place (the reader counts both from 0, and columns in bytes, which are characters
    /// in the ASCII that level files are written in), and its message without the place spelled out again.
    /// </summary>
    private static LevelFault TextFault(JsonException ex)
    {
        var message = ex.Message.ReplaceLineEndings(" ");
        int spelled = message.IndexOf(" | LineNumber: ", StringComparison.Ordinal);
        if (spelled < 0) spelled = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (spelled >= 0) message = message[..spelled];
        if (message.EndsWith(" Path: $", StringComparison.Ordinal)) message = message[..^" Path: $".Length]; // the whole file says nothing
        message = Excerpt.Cut(message, 3 * Excerpt.Length);
        return ex.LineNumber is { } line
            ? new LevelFault(message, line + 1, (ex.BytePositionInLine ?? 0) + 1)
            : new LevelFault(message);
    }

    /// <summary>The template of a checked level; <paramref name="seed"/> places the scenery.</summary>
    public static GameObject Build(LevelFile level, string name, int seed) => (GameObject)BuildInSteps(level, name, seed).Last()!;

    /// <summary>
    /// <see cref="Build"/> a part a step, so that a first build, which compiles much of the game's code, can be spread
    /// over frames: null after the ground and road, the path, each enemy, the chest and the props, then the template.
    /// </summary>
    public static IEnumerable<GameObject?> BuildInSteps(LevelFile level, string name, int seed)
    {
        var look = LevelLook.Of(level.Sky);
        var root = GameObject.CreateTemplate(name);
        var controller = root.AddComponent<LevelController>();
        var points = level.Path.Select(w => LevelValidator.ToVec3(w.Position)).ToList();

        // The ground, the road and the woods never move: one mesh, one submesh per material.
        var scenery = new PrimitiveMeshes.Builder("Scenery");
        AddGround(root, scenery, points);
        AddRoad(scenery, points, level.Chest is { } chest ? LevelValidator.ToVec3(chest.Position) : null);
        yield return null;
        controller._waypointController = AddPath(root, level.Path);
        yield return null;
        foreach (var _ in AddEnemies(root, level.Enemies)) yield return null;
        AddChest(root, level.Chest!);
        yield return null;
        AddProps(root, level.Props, look);
        yield return null;
        AddDecorations(root, level.Decorations);
        var keepClear = points.Concat(level.Enemies.Select(e => LevelValidator.ToVec3(e.Position)))
            .Concat(level.Props.Select(p => LevelValidator.ToVec3(p.Position))).ToList();
        AddScenery(scenery, points, keepClear, seed);
        AddMesh(Child(root, "Scenery"), scenery.Build(indexFormat: IndexFormat.UInt32), look.Ground, look.Road, look.Kerb, look.Trunk, look.Leaves, look.Stone);
        yield return root;
    }

    private static GameObject Child(GameObject parent, string name, Vec3 position = default, float facing = 0f)
    {
        var go = GameObject.CreateTemplate(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = MathX.Euler(0f, facing, 0f);
        return go;
    }

    private static void AddMesh(GameObject go, Mesh mesh, params Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = materials;
    }

    /// <summary>The scenery's submeshes, in the order of the materials it is drawn with.</summary>
    private const int GroundPart = 0, RoadPart = 1, KerbPart = 2, TrunkPart = 3, LeavesPart = 4, StonePart = 5;

    /// <summary>The grass plane into the scenery; its collider on an object of its own, on the layer "Ground".</summary>
    private static void AddGround(GameObject root, PrimitiveMeshes.Builder scenery, List<Vec3> points)
    {
        var all = points.Append(Vec3.Zero).ToList();
        var min = new Vec3(all.Min(p => p.X), 0f, all.Min(p => p.Z));
        var max = new Vec3(all.Max(p => p.X), 0f, all.Max(p => p.Z));
        float size = MathF.Max(max.X - min.X, max.Z - min.Z) + 260f;
        var ground = Child(root, "Ground", (min + max) / 2f);
        ground.Layer = GameLayers.Ground;
        scenery.AddPlane((min + max) / 2f, size, 8, GroundPart);
        var collider = ground.AddComponent<BoxCollider>();
        collider.Size = new Vec3(size, 1f, size);
        collider.Center = new Vec3(0f, -0.5f, 0f);
    }

    /// <summary>How far the road runs back behind the start, out of the camera's sight.</summary>
    private const float RoadBehindStart = 40f;

    /// <summary>
    /// One strip from behind the start through every waypoint and on to the chest, with kerbs along both edges. At
    /// every bend each piece ends on the bend's mitre line, so the surface and both kerbs meet without notches or gaps.
    /// </summary>
    private static void AddRoad(PrimitiveMeshes.Builder builder, List<Vec3> points, Vec3? chest)
    {
        var line = new List<Vec3> { Vec3.Zero };
        foreach (var p in points.Append(chest ?? points[^1]))
            if (HorizontalDistance(p, line[^1]) > 0.01f) line.Add(new Vec3(p.X, 0f, p.Z));
        if (line.Count < 2) line.Add(new Vec3(0f, 0f, 1f));
        line[0] -= Flat(line[1] - line[0]) * RoadBehindStart;

        const float kerbHalf = 0.18f, kerbOffset = RoadHalfWidth + 0.15f;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var from = line[i];
            var to = line[i + 1];
            var along = Flat(to - from);
            float length = HorizontalDistance(from, to);
            var rotation = MathX.LookRotation(along);
            var side = Vec3.Transform(Vec3.UnitX, rotation);
            // Each end reaches the mitre line of its bend: tan(half the turn) × the half width beyond the joint.
            float back = i > 0 ? MitreReach(line[i - 1], from, to) : 0f;
            float ahead = i + 2 < line.Count ? MitreReach(from, to, line[i + 2]) : 0f;
            AddStrip(builder, from - along * MathF.Abs(back) * RoadHalfWidth, to + along * MathF.Abs(ahead) * RoadHalfWidth, rotation, 0.02f, RoadHalfWidth, 0.02f, RoadPart);
            for (int s = -1; s <= 1; s += 2)
            {
                // A kerb on the bend's outside runs to the mitre point (its reach is positive there) and on by its own
                // half width, so that the outer corners close; one on the inside stops at its mitre point.
                float kerbBack = Reach(back * s), kerbAhead = Reach(ahead * s);
                var offset = side * s * kerbOffset + new Vec3(0f, 0.04f, 0f);
                AddStrip(builder, from + offset - along * (i > 0 ? kerbBack : 0f), to + offset + along * (i + 2 < line.Count ? kerbAhead : 0f),
                    rotation, 0.06f, kerbHalf, 0.06f, KerbPart);
            }
        }
        static float Reach(float mitre) => mitre * kerbOffset + (mitre > 0f ? kerbHalf : 0f);

        // Round the chest the road widens into a square it stands on.
        var end = line[^1];
        builder.AddBox(new Vec3(end.X, 0.02f, end.Z), new Vec3(RoadHalfWidth + 2f, 0.02f, RoadHalfWidth + 2f), MathX.LookRotation(Flat(end - line[^2])), RoadPart);
    }

    /// <summary>
    /// At the bend <paramref name="b"/> from <paramref name="a"/> to <paramref name="c"/>: tan(half the turn), signed so
    /// that it is positive on the right-hand side's outside (a left turn) and negative for a right turn.
    /// </summary>
    private static float MitreReach(Vec3 a, Vec3 b, Vec3 c)
    {
        var d0 = Flat(b - a);
        var d1 = Flat(c - b);
        float turn = MathF.Atan2(d0.X * d1.Z - d0.Z * d1.X, Vec3.Dot(d0, d1)); // positive turning left
        return MathF.Tan(Math.Clamp(turn, -1.3f, 1.3f) / 2f);
    }

    /// <summary>A box from <paramref name="from"/> to <paramref name="to"/> (their middle at height <paramref name="y"/>).</summary>
    private static void AddStrip(PrimitiveMeshes.Builder builder, Vec3 from, Vec3 to, Quat rotation, float y, float halfWidth, float halfHeight, int subMesh)
    {
        var centre = (from + to) / 2f;
        centre.Y = y + (from.Y + to.Y) / 2f;
        builder.AddBox(centre, new Vec3(halfWidth, halfHeight, HorizontalDistance(from, to) / 2f), rotation, subMesh);
    }

    private static Vec3 Flat(Vec3 v) => MathX.SafeNormalize(new Vec3(v.X, 0f, v.Z), Vec3.UnitZ);

    private static float HorizontalDistance(Vec3 a, Vec3 b) => new Vec2(a.X - b.X, a.Z - b.Z).Length();

    private static WaypointController AddPath(GameObject root, List<WaypointData> path)
    {
        var go = Child(root, "Path");
        var controller = go.AddComponent<WaypointController>();
        for (int i = 0; i < path.Count; i++)
        {
            var data = path[i];
            var waypoint = Child(go, $"Waypoint {i}", LevelValidator.ToVec3(data.Position)).AddComponent<Waypoint>();
            waypoint.radius = data.Radius;
            waypoint.forward = Vec3.Normalize(LevelValidator.ToVec3(data.Forward));
            waypoint.normal = Vec3.Normalize(LevelValidator.ToVec3(data.Normal));
            waypoint.speedModifier = data.SpeedModifier;
            waypoint.unskippable = data.Unskippable;
            waypoint.isFinish = data.IsFinish;
        }
        return controller;
    }

    public static CharacterWeapon WeaponOf(string name) => name switch
    {
        "melee" => CharacterWeapon.Machete,
        "pistol" => CharacterWeapon.Pistol,
        "rifle" => CharacterWeapon.Rifle,
        "rocket" => CharacterWeapon.RocketLauncher,
        _ => CharacterWeapon.None,
    };

    /// <summary>
    /// The enemies, facing their way with their weapon in hand, each watching for the player; the members of a group
    /// stand under "Group g", which holds them in file order. One step an enemy.
    /// </summary>
    private static IEnumerable<bool> AddEnemies(GameObject root, List<EnemyData> enemies)
    {
        var parent = Child(root, "Enemies");
        var groups = new Dictionary<int, EnemyCharacterGroup>();
        for (int i = 0; i < enemies.Count; i++)
        {
            var data = enemies[i];
            var owner = parent;
            EnemyCharacterGroup? group = null;
            if (data.Group is { } g && !groups.TryGetValue(g, out group))
                groups[g] = group = Child(parent, $"Group {g}").AddComponent<EnemyCharacterGroup>();
            if (group != null) owner = group.GameObject;
            var weapon = WeaponOf(data.Weapon);
            var figure = CharacterFactory.CreateTemplate(data.Skin, weapon, $"Enemy {i}");
            figure.Transform.SetParent(owner.Transform, false);
            figure.Transform.LocalPosition = LevelValidator.ToVec3(data.Position);
            figure.Transform.LocalRotation = MathX.Euler(0f, data.Facing, 0f);
            var enemy = CombatContent.MakeEnemy(figure, weapon, data.TriggerOffset);
            group?.enemyCharacters.Add(enemy);
            yield return true;
        }
    }

    private static void AddChest(GameObject root, ChestData data) =>
        ChestContent.Create(root.Transform, LevelValidator.ToVec3(data.Position), data.Facing);

    private static void AddProps(GameObject root, List<PropData> props, LevelLook look)
    {
        var parent = Child(root, "Props");
        const int layer = GameLayers.Destructible;
        for (int i = 0; i < props.Count; i++)
        {
            var data = props[i];
            float s = data.Scale;
            var (halfWidth, tall) = LevelValidator.PropSize(data.Kind);
            var mesh = PropMesh(data.Kind);
            var (material, cut, mass) = data.Kind switch
            {
                "barrel" => (LevelLook.Barrel, LevelLook.WoodCut, 6f),
                "pillar" => (look.Stone, LevelLook.StoneCut, 25f),
                "ball" => (LevelLook.Ball, LevelLook.BallCut, 3f),
                _ => (LevelLook.Crate, LevelLook.WoodCut, 8f),
            };
            // The prop's scale is its object's, so that the props of a kind share one mesh.
            var go = Child(parent, $"{data.Kind} {i}", LevelValidator.ToVec3(data.Position) + new Vec3(0f, tall * s / 2f, 0f), data.Facing);
            go.Transform.LocalScale = new Vec3(s);
            go.Layer = layer;
            AddMesh(go, mesh, material);
            var size = mesh.Bounds.Size;
            if (data.Kind == "ball") go.AddComponent<SphereCollider>().Radius = halfWidth;
            else go.AddComponent<BoxCollider>().Size = size;
            go.AddComponent<RigidBody>().mass = mass;
            go.AddComponent<ContactShadow>().radius = 0.55f * MathF.Max(size.X, size.Z) * s;
            CuttableProp.Add(go, cut, data.Kind == "ball" ? CutMaterial.Metal : CutMaterial.Wood);
        }
    }

    /// <summary>
    /// The mesh of every prop of one kind at scale 1, made once, on first use, and shared by every scene and thread
    /// (so their copies are drawn together): a cut never changes it, the object slicer gives each piece a mesh of its
    /// own. Its bounds are worked out before it is shared, so that no reader writes it.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Mesh>> PropMeshes = LevelValidator.PropKinds.ToDictionary(
        kind => kind, kind => new Lazy<Mesh>(() => BuildPropMesh(kind), LazyThreadSafetyMode.ExecutionAndPublication));

    private static Mesh PropMesh(string kind) => PropMeshes[kind].Value;

    private static Mesh BuildPropMesh(string kind)
    {
        var (halfWidth, tall) = LevelValidator.PropSize(kind);
        var mesh = kind switch
        {
            "barrel" => Capsule.Create(halfWidth, tall, 1, Vec3.Zero, 16, 6),
            "ball" => IcoSphere.Create(halfWidth, Vec3.Zero, 2),
            _ => Cube.Create(new Vec3(2f * halfWidth, tall, 2f * halfWidth), Vec3.Zero),
        };
        _ = mesh.Bounds;
        return mesh;
    }

    private static void AddDecorations(GameObject root, List<DecorationData> decorations)
    {
        var parent = Child(root, "Decorations");
        for (int i = 0; i < decorations.Count; i++)
        {
            var data = decorations[i];
            var go = Child(parent, $"{data.Kind} {i}", LevelValidator.ToVec3(data.Position), i * 37f);
            go.Transform.LocalScale = new Vec3(data.Scale);
            switch (data.Kind)
            {
                case "gem":
                    AddMesh(go, Assets._gem ??= IcoSphere.Create(0.45f, Vec3.Zero, 0), LevelLook.Gem);
                    var gem = go.AddComponent<ItemFloat>();
                    gem.Float = gem.Rotate = gem.Scale3D = true;
                    gem.delta = 0.3f;
                    gem.freq = 1.6f + 0.2f * (i % 3);
                    gem.degreesPerSecond = 45f;
                    gem.targetScale = data.Scale;
                    gem.scaleLength = 0.12f * data.Scale;
                    gem.scalingSpeed = 0.25f * data.Scale;
                    break;
                case "orb":
                    // The figure of eight sets the local position, so the orb moves about a pivot of its own.
                    var orb = GameObject.CreateTemplate("Orb", go.Transform);
                    AddMesh(orb, Assets._orb ??= PrimitiveMeshes.Sphere(0.4f), LevelLook.Orb);
                    var motion = orb.AddComponent<ItemFloat>();
                    motion.MoveInfinite = true;
                    motion.infiniteSpeed = 1.2f;
                    motion.xInfiniteScale = 0.8f;
                    motion.yInfiniteScale = 0.6f;
                    break;
                default:
                    AddMesh(go, Coin, LevelLook.Coin);
                    var coin = go.AddComponent<ItemFloat>();
                    coin.Float = coin.Rotate = true;
                    coin.delta = 0.25f;
                    coin.freq = 2f + 0.3f * (i % 3);
                    coin.degreesPerSecond = 120f;
                    break;
            }
        }
    }

    /// <summary>What this builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public Mesh? _coin, _gem, _orb;
    }

    private static Built Assets => SceneAssets.Of<Built>();

    /// <summary>A flat round coin standing up, facing ±z.</summary>
    private static Mesh Coin
    {
        get
        {
            var assets = Assets;
            if (assets._coin != null) return assets._coin;
            var builder = new PrimitiveMeshes.Builder("Coin");
            builder.AddEllipsoid(Vec3.Zero, new Vec3(0.25f, 0.25f, 0.05f), Quat.Identity, 16, 8, 0);
            return assets._coin = builder.Build();
        }
    }

    /// <summary>Rows of trees and rocks along the road: one every 7 units, and never more than this many in a level.</summary>
    private const int MaxSceneryRows = 2_000;

    /// <summary>
    /// Trees and rocks beside the road, never on it or on anything the level places: a row every 7 units, spread
    /// further apart on a path so long that it would need more than <see cref="MaxSceneryRows"/>, so that what is
    /// built stays within a bound however far apart the waypoints lie.
    /// </summary>
    private static void AddScenery(PrimitiveMeshes.Builder builder, List<Vec3> points, List<Vec3> keepClear, int seed)
    {
        var random = new Random(seed);
        // The woods go on a little behind the start and past the finish, so that the chest stands in a clearing.
        var path = points.Prepend(new Vec3(0f, 0f, -10f)).ToList();
        var last = path[^1];
        var onward = MathX.SafeNormalize(new Vec3(last.X - path[^2].X, 0f, last.Z - path[^2].Z), Vec3.UnitZ);
        path.Add(last + onward * 45f);
        double total = 0;
        for (int i = 1; i < path.Count; i++) total += new Vec2(path[i].X - path[i - 1].X, path[i].Z - path[i - 1].Z).Length();
        float spacing = MathF.Max(7f, (float)(total / MaxSceneryRows));
        for (int i = 1; i < path.Count; i++)
        {
            var from = path[i - 1];
            var to = path[i];
            var along = new Vec3(to.X - from.X, 0f, to.Z - from.Z);
            float length = along.Length();
            if (length < 0.01f) continue;
            var dir = along / length;
            var side = new Vec3(dir.Z, 0f, -dir.X);
            for (float d = 0f; d < length; d += spacing)
                for (int s = -1; s <= 1; s += 2)
                {
                    var spot = from + dir * (d + (float)random.NextDouble() * 5f) + side * s * (6.5f + (float)random.NextDouble() * 10f);
                    if (DistanceToPath(spot, path) < 5.5f || keepClear.Any(p => Vec3.DistanceSquared(p, spot) < 9f)) continue;
                    if (random.NextDouble() < 0.7) AddTree(builder, spot, (float)random.NextDouble(), (float)random.NextDouble());
                    else AddRock(builder, spot, (float)random.NextDouble());
                }
        }
    }

    private static void AddTree(PrimitiveMeshes.Builder builder, Vec3 at, float size, float shape)
    {
        float height = 2.2f + 2.5f * size;
        builder.AddBox(at + new Vec3(0f, height / 2f, 0f), new Vec3(0.18f, height / 2f, 0.18f), Quat.Identity, TrunkPart);
        var radii = new Vec3(1.2f + size, 1.6f + 1.4f * shape, 1.2f + size);
        builder.AddEllipsoid(at + new Vec3(0f, height + radii.Y * 0.6f, 0f), radii, Quat.Identity, 10, 7, LeavesPart);
    }

    private static void AddRock(PrimitiveMeshes.Builder builder, Vec3 at, float size) =>
        builder.AddEllipsoid(at + new Vec3(0f, 0.2f, 0f), new Vec3(0.8f + size, 0.5f + 0.6f * size, 0.7f + 0.8f * size),
            MathX.Euler(0f, size * 300f, 8f), 8, 5, StonePart);

    private static float DistanceToPath(Vec3 p, List<Vec3> path)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = new Vec3(path[i - 1].X, 0f, path[i - 1].Z);
            var b = new Vec3(path[i].X, 0f, path[i].Z);
            var ab = b - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vec3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vec3.Distance(p, a + ab * t));
        }
        return best;
    }
}
