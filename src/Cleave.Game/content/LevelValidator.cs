namespace Cleave.Game.Content;

/// <summary>
/// Checks a parsed level file and names its first fault: every list present, no more waypoints, enemies, props and
/// decorations than the limits below, enemies apart and props not piled up, every number finite, positions within <see cref="MaxCoordinate"/>, vectors of
/// three, at least one waypoint, the last waypoint the finish and no other, radii, scales and speeds within their
/// limits, non-zero directions, known skies, weapons, skins, prop and decoration kinds, group numbers of 0 or more, a
/// chest. The limits keep a level that a file can describe within what the game can build and play: the shipped
/// levels use at most 8 waypoints, 16 enemies (never closer than 1.8 units), 17 props and 45 decorations within 200
/// units of the start.
/// </summary>
public static class LevelValidator
{
    public static readonly string[] Skies = ["day", "sunset", "night"];
    /// <summary>
    /// LevelBuilder.WeaponOf has no arm for "unarmed": its default turns that into None, as it
    /// would a name added only here.
    /// </summary>
    public static readonly string[] Weapons = ["melee", "unarmed", "pistol", "rifle", "rocket"];
    public static readonly string[] PropKinds = ["crate", "barrel", "pillar", "ball"];
    public static readonly string[] DecorationKinds = ["coin", "gem", "orb"];

    /// <summary>The farthest a position may lie from the origin along any axis, world units.</summary>
    public const float MaxCoordinate = 10_000f;

    public const int MaxWaypoints = 2_000;
    public const int MaxEnemies = 200;
    public const int MaxProps = 2_000;
    public const int MaxDecorations = 2_000;

    /// <summary>
    /// The least distance between two enemies' feet on the ground, world units: characters packed closer press their
    /// bodies into each other, and the physics of a crowd on one spot costs seconds a frame.
    /// </summary>
    public const float MinEnemySpacing = 1.5f;

    /// <summary>
    /// The most other props one prop may overlap (their centres closer than the sum of their half-widths): a pile of
    /// loose bodies on one spot costs the physics seconds a frame. Shipped props overlap one other at most.
    /// </summary>
    public const int MaxPropOverlaps = 4;

    /// <summary>Half the width and the height of a prop of scale 1, by kind, world units.</summary>
    public static (float HalfWidth, float Height) PropSize(string kind) => kind switch
    {
        "barrel" => (0.4f, 1.1f),
        "pillar" => (0.3f, 2.4f),
        "ball" => (0.5f, 1f),
        _ => (0.5f, 1f),
    };

    /// <summary>The largest waypoint radius, world units.</summary>
    public const float MaxRadius = 1_000f;

    /// <summary>The largest prop or decoration scale.</summary>
    public const float MaxScale = 100f;

    /// <summary>The largest sprint (or slow-down) of a waypoint, and the highest target volume of an enemy, world units.</summary>
    public const float MaxSpeedModifier = 100f, MaxTriggerOffset = 100f;

    /// <summary>The first fault, as "where: what", or null for a sound level.</summary>
    public static string? FirstError(LevelFile level) =>
        Lists(level) ?? Waypoints(level.Path) ?? Enemies(level.Enemies) ?? Chest(level.Chest) ?? Props(level.Props)
        ?? Decorations(level.Decorations);

    /// <summary>Every list present (an explicit null is a fault, an absent list is empty) and within its limit, before anything in them is looked at.</summary>
    private static string? Lists(LevelFile level)
    {
        if (!Skies.Contains(level.Sky)) return $"sky: {Excerpt.Quote(level.Sky)} is not one of {string.Join(", ", Skies)}";
        return Count(level.Path, "path", MaxWaypoints) ?? Count(level.Enemies, "enemies", MaxEnemies)
            ?? Count(level.Props, "props", MaxProps) ?? Count(level.Decorations, "decorations", MaxDecorations);
    }

    private static string? Count<T>(List<T>? list, string name, int limit) =>
        list == null ? $"{name}: must be a list (write [] for none), not null"
        : list.Count > limit ? $"{name}: {list.Count} entries, over the limit of {limit}"
        : null;

    private static string? Waypoints(List<WaypointData> path)
    {
        if (path.Count == 0) return "path: needs at least one waypoint";
        for (int i = 0; i < path.Count; i++)
        {
            var w = path[i];
            string at = $"path[{i}]";
            if (w == null) return $"{at}: missing";
            if (Position(w.Position, $"{at}.position") is { } e1) return e1;
            if (Direction(w.Forward, $"{at}.forward") is { } e2) return e2;
            if (Direction(w.Normal, $"{at}.normal") is { } e3) return e3;
            if (!(float.IsFinite(w.Radius) && w.Radius > 0f && w.Radius <= MaxRadius))
                return $"{at}.radius: must be a number above 0 and at most {MaxRadius}";
            if (!(float.IsFinite(w.SpeedModifier) && MathF.Abs(w.SpeedModifier) <= MaxSpeedModifier))
                return $"{at}.speedModifier: must be a number from -{MaxSpeedModifier} to {MaxSpeedModifier}";
            bool last = i == path.Count - 1;
            if (last && !w.IsFinish) return $"{at}: the last waypoint must be the finish (isFinish true)";
            if (!last && w.IsFinish) return $"{at}: only the last waypoint may be the finish";
        }
        return null;
    }

    private static string? Enemies(List<EnemyData> enemies)
    {
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            string at = $"enemies[{i}]";
            if (e == null) return $"{at}: missing";
            if (Position(e.Position, $"{at}.position") is { } v) return v;
            if (!float.IsFinite(e.Facing)) return $"{at}.facing: must be a finite number";
            if (!Weapons.Contains(e.Weapon)) return $"{at}.weapon: {Excerpt.Quote(e.Weapon)} is not one of {string.Join(", ", Weapons)}";
            if ((uint)e.Skin >= (uint)CharacterLooks.SkinNames.Length) return $"{at}.skin: {e.Skin} is not 0..{CharacterLooks.SkinNames.Length - 1}";
            if (!(float.IsFinite(e.TriggerOffset) && MathF.Abs(e.TriggerOffset) <= MaxTriggerOffset))
                return $"{at}.triggerOffset: must be a number from -{MaxTriggerOffset} to {MaxTriggerOffset}";
            if (e.Group is < 0) return $"{at}.group: {e.Group} is below 0";
            for (int j = 0; j < i; j++)
            {
                var other = enemies[j].Position;
                float apart = new Vec2(e.Position[0] - other[0], e.Position[2] - other[2]).Length();
                if (apart < MinEnemySpacing)
                    return $"{at}: stands {apart:0.##} units from enemies[{j}], closer than {MinEnemySpacing}";
            }
        }
        return null;
    }

    private static string? Chest(ChestData? chest)
    {
        if (chest == null) return "chest: missing";
        if (Position(chest.Position, "chest.position") is { } c) return c;
        return float.IsFinite(chest.Facing) ? null : "chest.facing: must be a finite number";
    }

    private static string? Props(List<PropData> props)
    {
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            string at = $"props[{i}]";
            if (p == null) return $"{at}: missing";
            if (!PropKinds.Contains(p.Kind)) return $"{at}.kind: {Excerpt.Quote(p.Kind)} is not one of {string.Join(", ", PropKinds)}";
            if (Position(p.Position, $"{at}.position") is { } v) return v;
            if (!float.IsFinite(p.Facing)) return $"{at}.facing: must be a finite number";
            if (Scale(p.Scale, at) is { } s) return s;
        }
        return Crowding(props);
    }

    /// <summary>The first prop that overlaps more than <see cref="MaxPropOverlaps"/> others, or null.</summary>
    private static string? Crowding(List<PropData> props)
    {
        var centres = new Vec3[props.Count];
        var halfWidths = new float[props.Count];
        for (int i = 0; i < props.Count; i++)
        {
            var (halfWidth, height) = PropSize(props[i].Kind);
            centres[i] = ToVec3(props[i].Position) + new Vec3(0f, height * props[i].Scale / 2f, 0f);
            halfWidths[i] = halfWidth * props[i].Scale;
        }
        for (int i = 0; i < props.Count; i++)
        {
            int overlaps = 0;
            for (int j = 0; j < props.Count; j++)
                if (j != i && Vec3.Distance(centres[i], centres[j]) < halfWidths[i] + halfWidths[j] && ++overlaps > MaxPropOverlaps)
                    return $"props[{i}]: overlaps more than {MaxPropOverlaps} other props";
        }
        return null;
    }

    private static string? Decorations(List<DecorationData> decorations)
    {
        for (int i = 0; i < decorations.Count; i++)
        {
            var d = decorations[i];
            string at = $"decorations[{i}]";
            if (d == null) return $"{at}: missing";
            if (!DecorationKinds.Contains(d.Kind)) return $"{at}.kind: {Excerpt.Quote(d.Kind)} is not one of {string.Join(", ", DecorationKinds)}";
            if (Position(d.Position, $"{at}.position") is { } v) return v;
            if (Scale(d.Scale, at) is { } s) return s;
        }
        return null;
    }

    private static string? Scale(float scale, string at) =>
        float.IsFinite(scale) && scale > 0f && scale <= MaxScale ? null : $"{at}.scale: must be a number above 0 and at most {MaxScale}";

    /// <summary>
    /// The length pattern also fails on null, so All runs only on an array of three. A position
    /// left out of the file keeps its empty default and is reported here.
    /// </summary>
    private static string? Vector(float[]? v, string at) =>
        v is { Length: 3 } && v.All(float.IsFinite) ? null : $"{at}: must be three finite numbers [x, y, z]";

    private static string? Position(float[]? v, string at) =>
        Vector(v, at) ?? (v!.All(c => MathF.Abs(c) <= MaxCoordinate) ? null : $"{at}: must lie within ±{MaxCoordinate} units of the origin");

    /// <summary>
    /// The components are read only after Vector has returned null, which proves three finite
    /// numbers. Zero is refused because AddPath normalises these vectors; any other length will do,
    /// so [0, 0, 5] passes and ends up as [0, 0, 1].
    /// </summary>
    private static string? Direction(float[]? v, string at) =>
        Vector(v, at) ?? (v![0] == 0f && v[1] == 0f && v[2] == 0f ? $"{at}: must not be zero" : null);

    /// <summary>A vector of a checked file.</summary>
    public static Vec3 ToVec3(float[] v) => new(v[0], v[1], v[2]);
}
