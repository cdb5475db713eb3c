/*
 * Holds the level parser to its rules and the shipped levels to their design. The fault tests
 * start from one sound level text, replace a part of it and compare the message that Parse gives
 * back. The shipped levels are read once into a static array, in order, and are then checked for
 * length, weapons, groups, sky and decorations, and the last one is built into a template. A
 * second class compares the brightness of road and ground under each sky.
 */
using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Game;
using Cleave.Game.Rewards;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Content;

public sealed class LevelFileTests
{
    /// <summary>
    /// The level that the faults are made in. The replacements match its text to the letter, spaces
    /// included, so a change here must be carried over to the rows that quote it.
    /// </summary>
    private const string Sound =
        """{"sky": "day", "path": [{"position": [0, 0, 20]}, {"position": [0, 0, 40], "isFinish": true}], "enemies": [{"position": [1, 0, 20], "weapon": "pistol", "skin": 1, "group": 0}], "chest": {"position": [0, 0, 45]}}""";

    /// <summary>
    /// Each row holds the part to replace, what replaces it and the whole message expected. Places
    /// in a message count from 0, so path[1] is the second waypoint.
    /// </summary>
    [Theory]
    [InlineData("\"sky\": \"day\"", "\"sky\": \"dusk\"", "sky: 'dusk' is not one of day, sunset, night")]
    [InlineData("\"path\": [{\"position\": [0, 0, 20]}, {\"position\": [0, 0, 40], \"isFinish\": true}]", "\"path\": []", "path: needs at least one waypoint")]
    [InlineData("[0, 0, 40], \"isFinish\": true", "[0, 0, 40]", "path[1]: the last waypoint must be the finish (isFinish true)")]
    [InlineData("[0, 0, 20]}", "[0, 0, 20], \"isFinish\": true}", "path[0]: only the last waypoint may be the finish")]
    [InlineData("[0, 0, 20]}", "[0, 20]}", "path[0].position: must be three finite numbers [x, y, z]")]
    [InlineData("[0, 0, 20]}", "[0, 0, 20], \"radius\": 0}", "path[0].radius: must be a number above 0 and at most 1000")]
    [InlineData("[0, 0, 20]}", "[0, 0, 20], \"forward\": [0, 0, 0]}", "path[0].forward: must not be zero")]
    [InlineData("[0, 0, 20]}", "[0, 0, 20], \"speedModifier\": 1e39}", "path[0].speedModifier: must be a number from -100 to 100")]
    [InlineData("\"pistol\"", "\"flamethrower\"", "enemies[0].weapon: 'flamethrower' is not one of melee, unarmed, pistol, rifle, rocket")]
    [InlineData("\"skin\": 1", "\"skin\": 3", "enemies[0].skin: 3 is not 0..2")]
    [InlineData("\"group\": 0", "\"group\": -2", "enemies[0].group: -2 is below 0")]
    [InlineData(", \"chest\": {\"position\": [0, 0, 45]}", "", "chest: missing")]
    public void AFaultyFile_IsRejected_WithItsFirstFault(string part, string replacement, string error)
    {
        // The unchanged text has to parse first, so that the fault found later can only come from
        // the replacement.
        Assert.NotNull(LevelBuilder.Parse(Sound, out var none));
        Assert.Null(none);
        var broken = Sound.Replace(part, replacement);
        // Replace returns the text unchanged when the part is not found. This catches a row that
        // no longer matches the sound level.
        Assert.NotEqual(Sound, broken);
        Assert.Null(LevelBuilder.Parse(broken, out var fault));
        Assert.Equal(error, fault!.Message);
        // The text is still valid JSON, so the fault is placed by the path in its message and has
        // no line.
        Assert.Null(fault.Line);
    }

    /// <summary>A sound level with <paramref name="count"/> copies of an entry in one of its lists.</summary>
    private static string WithMany(string list, string entry, int count) =>
        Sound.Replace("\"chest\"", $"\"{list}\": [{string.Join(", ", Enumerable.Repeat(entry, count))}], \"chest\"");

    /// <summary>
    /// Each row holds a level text and its message, or null when the level must pass. The lists go
    /// one over the limit: the sound level already has one enemy and two waypoints, so MaxEnemies
    /// more enemies make 201 and MaxWaypoints - 1 more waypoints make 2001. The enemy at (2, 5,
    /// 20.5) is 1 and 0.5 away from the first in x and z, which gives 1.12 with the height left
    /// out. Six props in one place overlap five others each and are refused, while five overlap
    /// four each and pass.
    /// </summary>
    public static TheoryData<string, string?> OverTheLimits => new()
    {
        { Sound.Replace("[1, 0, 20]", "[1000000, 0, 20]"), "enemies[0].position: must lie within ±10000 units of the origin" },
        { Sound.Replace("[0, 0, 40]", "[0, 0, -10000.5]"), "path[1].position: must lie within ±10000 units of the origin" },
        { Sound.Replace("[0, 0, 20]}", "[3.4e38, 0, 20]}"), "path[0].position: must lie within ±10000 units of the origin" },
        { WithMany("props", "{\"position\": [1, 0, 1]}", LevelValidator.MaxProps + 1), "props: 2001 entries, over the limit of 2000" },
        { WithMany("decorations", "{\"position\": [1, 1, 1]}", LevelValidator.MaxDecorations + 1), "decorations: 2001 entries, over the limit of 2000" },
        { Sound.Replace("\"enemies\": [", "\"enemies\": [" + string.Concat(Enumerable.Repeat("{\"position\": [1, 0, 1]}, ", LevelValidator.MaxEnemies))),
            "enemies: 201 entries, over the limit of 200" },
        { Sound.Replace("\"group\": 0}", "\"group\": 0}, {\"position\": [2, 5, 20.5]}"), "enemies[1]: stands 1.12 units from enemies[0], closer than 1.5" },
        { Sound.Replace("\"path\": [", "\"path\": [" + string.Concat(Enumerable.Repeat("{\"position\": [0, 0, 1]}, ", LevelValidator.MaxWaypoints - 1))),
            "path: 2001 entries, over the limit of 2000" },
        { Sound.Replace("\"day\"", $"\"{new string('x', 100_000)}\""), $"sky: '{new string('x', 80)}… (100000 characters)' is not one of day, sunset, night" },
        { Sound.Replace("\"pistol\"", "null"), "enemies[0].weapon: null is not one of melee, unarmed, pistol, rifle, rocket" },
        { Sound.Replace("\"skin\": 1", "\"skin\": 1, \"triggerOffset\": 1e30"), "enemies[0].triggerOffset: must be a number from -100 to 100" },
        { WithMany("props", "{\"position\": [1, 0, 1], \"scale\": 1e9}", 1), "props[0].scale: must be a number above 0 and at most 100" },
        { WithMany("props", "{\"position\": [1, 0, 1]}", LevelValidator.MaxPropOverlaps + 2), "props[0]: overlaps more than 4 other props" },
        { WithMany("props", "{\"position\": [1, 0, 1]}", LevelValidator.MaxPropOverlaps + 1), null },
    };

    [Theory]
    [MemberData(nameof(OverTheLimits))]
    public void ALevelOverALimit_IsRefusedInOneLine_NamingTheLimit(string text, string? error)
    {
        var level = LevelBuilder.Parse(text, out var fault);
        // Without a fault the left side is compared with null, so this one line serves both the
        // refused levels and the one that passes.
        Assert.Equal(error, fault?.Message);
        Assert.Equal(error == null, level != null); // null: just within the limit
    }

    [Theory]
    [InlineData("path")]
    [InlineData("enemies")]
    [InlineData("props")]
    [InlineData("decorations")]
    public void ANullList_IsOneLine_NotATrace(string list)
    {
        // The sound level has a path and enemies, whose values are replaced. It has no props or
        // decorations, so those are added in front of the chest.
        var text = list switch
        {
            "path" => Sound.Replace("[{\"position\": [0, 0, 20]}, {\"position\": [0, 0, 40], \"isFinish\": true}]", "null"),
            "enemies" => Sound.Replace("[{\"position\": [1, 0, 20], \"weapon\": \"pistol\", \"skin\": 1, \"group\": 0}]", "null"),
            _ => Sound.Replace("\"chest\"", $"\"{list}\": null, \"chest\""),
        };
        // Shows that the replacement took hold, since a part that did not match would leave the
        // list as it was.
        Assert.Contains($"\"{list}\": null", text);
        Assert.Null(LevelBuilder.Parse(text, out var fault));
        Assert.Equal($"{list}: must be a list (write [] for none), not null", fault!.Message);
    }

    /// <summary>
    /// The second value is what the message must mention: the JSON path of the fault, the unknown
    /// name, or words for a text that is only null.
    /// </summary>
    [Theory]
    [InlineData("{\"sky\": \"day\", \"path\": [", "$.path")]
    [InlineData("{\"sky\": \"day\", \"paths\": []}", "paths")]
    [InlineData("{\"path\": \"straight\"}", "$.path")]
    [InlineData("null", "no level")]
    public void TextThatIsNoLevel_IsRejected_InOneLine(string text, string mention)
    {
        Assert.Null(LevelBuilder.Parse(text, out var fault));
        Assert.Contains(mention, fault!.Message);
        Assert.DoesNotContain('\n', fault.Message);
    }

    /// <summary>Text that is not JSON of a level is named by its place, 1-based, as editors count: "FILE:LINE:COLUMN: message".</summary>
    [Theory]
    [InlineData("{\"sky\": \"day\",,\n}", 1, 15)] // a stray comma
    [InlineData("{\n  \"sky\": \"day\",\n  \"path\": [\n    {\"position\": [0, 0, 1]},,\n  ]\n}", 4, 29)]
    [InlineData("{\n  \"path\": [{\"position\": [0, 0, 1], \"radius\": \"big\"}]\n}", 2, 51)] // not a number (the reader names the end of the value)
    [InlineData("{\n  \"sky\": \"day\"", 2, 15)] // cut short
    public void TextThatIsNoLevel_IsNamedByLineAndColumn(string text, int line, int column)
    {
        Assert.Null(LevelBuilder.Parse(text, out var fault));
        Assert.Equal((line, column), ((int)fault!.Line!, (int)fault.Column!));
        var named = fault.For("mine.json");
        Assert.StartsWith($"mine.json:{line}:{column}: ", named);
        // System.Text.Json ends its messages with a LineNumber and a byte position, both counted
        // from 0. Left in, they would contradict the place named in front.
        Assert.DoesNotContain("LineNumber", named);
        Assert.DoesNotContain('\n', named);
    }

    [Fact]
    public void AValueThatBreaksARule_IsNamedByItsPlaceInTheLevel()
    {
        Assert.Null(LevelBuilder.Parse(Sound.Replace("[0, 0, 20]}", "[0, 0, 20], \"radius\": -1}"), out var fault));
        // A fault without a line is named by file and message alone, with no numbers between them.
        Assert.Equal("mine.json: path[0].radius: must be a number above 0 and at most 1000", fault!.For("mine.json"));
    }

    /// <summary>The shipped levels, in order.</summary>
    private static readonly LevelFile[] Shipped = [.. Enumerable.Range(1, GameCore.LevelResourceCount).Select(n =>
        LevelBuilder.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", $"Level_{n}.json")), out var error)
        ?? throw new InvalidDataException(error!.For($"Level_{n}.json")))];

    /// <summary>
    /// The length is measured from the origin, where the run starts, and not from the first
    /// waypoint. Waypoints at z = 20 and z = 40 give 20 + 20 = 40.
    /// </summary>
    private static float PathLength(LevelFile level)
    {
        var previous = Vec3.Zero;
        float length = 0f;
        foreach (var w in level.Path)
        {
            var p = LevelValidator.ToVec3(w.Position);
            length += Vec3.Distance(previous, p);
            previous = p;
        }
        return length;
    }

    /// <summary>Distance on the ground (x, z) from a point to the runner's line: from the start through every waypoint.</summary>
    private static float FromTheLine(LevelFile level, Vec3 point)
    {
        var previous = Vec2.Zero;
        var p = new Vec2(point.X, point.Z);
        float nearest = float.MaxValue;
        foreach (var w in level.Path)
        {
            // A position is [x, y, z], so entries 0 and 2 are the ground plane and the height is
            // dropped.
            var next = new Vec2(w.Position[0], w.Position[2]);
            var along = next - previous;
            // t is how far along the segment the nearest point lies, held to 0..1 so that it stays
            // between the two ends. For a segment from (0, 0) to (0, 20) and the point (3, 5), t
            // is 100 / 400 = 0.25, the nearest point is (0, 5) and the distance 3. Two waypoints
            // in one place have no direction to divide by, so t is 0 and the distance to that
            // place counts.
            float t = along.LengthSquared() > 0f ? Math.Clamp(Vec2.Dot(p - previous, along) / along.LengthSquared(), 0f, 1f) : 0f;
            nearest = MathF.Min(nearest, Vec2.Distance(p, previous + t * along));
            previous = next;
        }
        return nearest;
    }

    [Fact]
    public void ShippedDecorations_StandOffTheRunnersLine_SoNoneGoesThroughTheRunner()
    {
        for (int n = 1; n <= Shipped.Length; n++)
            foreach (var d in Shipped[n - 1].Decorations)
                Assert.True(FromTheLine(Shipped[n - 1], LevelValidator.ToVec3(d.Position)) >= 1.5f, $"level {n}: a {d.Kind} stands on the runner's line");
    }

    [Fact]
    public void ShippedLevels_RiseInLengthAndThreat_AndAreDressedForTheirSky()
    {
        for (int n = 1; n <= Shipped.Length; n++)
        {
            var level = Shipped[n - 1];
            var weapons = level.Enemies.Select(e => e.Weapon).ToHashSet();
            // Enemies without a group are left out first, as GroupBy would otherwise gather them
            // into a group of their own under null.
            var groupSizes = level.Enemies.Where(e => e.Group != null).GroupBy(e => e.Group).Select(g => g.Count()).ToList();
            string at = $"level {n}";

            Assert.True(PathLength(level) is >= 79f and <= 201f, $"{at}: path of {PathLength(level)}");
            // Strictly longer than the level before. The first level has none to be compared with.
            if (n > 1) Assert.True(PathLength(level) > PathLength(Shipped[n - 2]), $"{at} is not longer than the one before");
            // SkyOf counts from 1 and the array from 0, hence the - 1.
            Assert.Equal(new[] { "day", "sunset", "night" }[GameCore.SkyOf(n) - 1], level.Sky);
            Assert.NotEmpty(level.Props);
            Assert.NotEmpty(level.Decorations);
            if (n == 1) Assert.Equal(["melee"], weapons);
            if (n >= 2) Assert.Contains("pistol", weapons);
            if (n < 6) Assert.Empty(groupSizes);
            // Comparing with the condition checks both ways: no rifle before level 6, and one in
            // every level from 6 on. The rockets on the next line work the same from level 11.
            Assert.Equal(n >= 6, weapons.Contains("rifle"));
            Assert.Equal(n >= 11, weapons.Contains("rocket"));
            if (n is >= 6 and <= 10) Assert.All(groupSizes, s => Assert.InRange(s, 2, 3));
            if (n >= 11) Assert.All(groupSizes, s => Assert.InRange(s, 3, 4));
            // The size checks above pass for an empty list, so the presence of groups needs a
            // check of its own.
            if (n >= 6) Assert.NotEmpty(groupSizes);
        }
    }

    [Fact]
    public void AShippedLevel_BuildsATemplateWithEverythingItsFileNames()
    {
        // Rockets and groups come in the late levels, so with the last one the counts below do not
        // merely compare zero with zero.
        var level = Shipped[^1];
        var template = LevelBuilder.Build(level, "Level_15", 15);
        try
        {
            Assert.True(template.IsTemplate);
            var controller = template.GetComponent<LevelController>()!;
            Assert.Equal(level.Path.Count, controller.WaypointController!.Transform.ChildCount);
            // The argument true includes inactive objects in the search, here and in the counts
            // below.
            Assert.Equal(level.Enemies.Count, template.GetComponentsInChildren<EnemyCharacter>(true).Count);
            // The search also returns weapons that are switched off, so only explosive ones whose
            // own object is active are counted against the file's rockets.
            Assert.Equal(level.Enemies.Count(e => e.Weapon == "rocket"),
                template.GetComponentsInChildren<Weapon>(true).Count(w => w.Explosive && w.GameObject.ActiveSelf));
            Assert.Single(template.GetComponentsInChildren<Case>(true));
            var props = template.Transform.Find("Props")!;
            Assert.Equal(level.Props.Count, props.ChildCount);
            Assert.All(props.Children, p => Assert.Equal(GameLayers.Destructible, p.GameObject.Layer));
            Assert.Equal(level.Decorations.Count, template.GetComponentsInChildren<ItemFloat>(true).Count);
            Assert.Equal(level.Enemies.Count, template.GetComponentsInChildren<TargetTrigger>(true).Count);
            // The members of all groups add up to the enemies that name a group, so none is left
            // out or added from outside.
            Assert.Equal(level.Enemies.Count(e => e.Group != null), template.GetComponentsInChildren<EnemyCharacterGroup>(true)
                .Sum(g => g.enemyCharacters.Count));
        }
        finally
        {
            EngineObject.Destroy(template);
        }
    }
}

public sealed class LevelLookTests
{
    /// <summary>
    /// Relative luminance with the Rec. 709 weights, which add up to 1: white gives 1 and pure
    /// green 0.7152.
    /// </summary>
    private static float Brightness(Material m) => 0.2126f * m.Color.r + 0.7152f * m.Color.g + 0.0722f * m.Color.b;

    [Theory]
    [InlineData("day")]
    [InlineData("sunset")]
    [InlineData("night")]
    public void EverySky_KeepsTheRoadClearlyBrighterThanTheGround(string sky)
    {
        var look = LevelLook.Of(sky);
        // The margin is a ratio, so it adapts to dark skies: a ground of 0.2 needs a road of at
        // least 0.26.
        Assert.True(Brightness(look.Road) >= 1.3f * Brightness(look.Ground), $"{sky}: road {Brightness(look.Road)}, ground {Brightness(look.Ground)}");
    }
}
