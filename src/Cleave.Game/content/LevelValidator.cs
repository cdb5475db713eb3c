/*
 * Walks a deserialised level in a fixed order (sky, path, enemies, chest, props, decorations) and
 * returns at the first fault, so a file with several shows them one at a time. LevelBuilder.Parse
 * calls FirstError before anything is built and drops the level if text comes back. Vector and
 * Direction return null for a good array; otherwise their message is passed straight up. ToVec3
 * indexes without checking and relies on this pass having run.
 */
namespace Cleave.Game.Content;

/// <summary>
/// Checks a parsed level file and names its first fault: every number finite, vectors of three, at least one
/// waypoint, the last waypoint the finish and no other, positive radii and scales, non-zero directions, known
/// skies, weapons, skins, prop and decoration kinds, group numbers of 0 or more, a chest.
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

    /// <summary>The first fault, as "where: what", or null for a sound level.</summary>
    public static string? FirstError(LevelFile level)
    {
        if (!Skies.Contains(level.Sky)) return $"sky: '{level.Sky}' is not one of {string.Join(", ", Skies)}";
        if (level.Path == null || level.Path.Count == 0) return "path: needs at least one waypoint";
        for (int i = 0; i < level.Path.Count; i++)
        {
            var w = level.Path[i];
            string at = $"path[{i}]";
            if (w == null) return $"{at}: missing";
            if (Vector(w.Position, $"{at}.position") is { } e1) return e1;
            if (Direction(w.Forward, $"{at}.forward") is { } e2) return e2;
            if (Direction(w.Normal, $"{at}.normal") is { } e3) return e3;
            if (!(float.IsFinite(w.Radius) && w.Radius > 0f)) return $"{at}.radius: must be a finite number above 0";
            if (!float.IsFinite(w.SpeedModifier)) return $"{at}.speedModifier: must be a finite number";
            // With the count check above, the two tests below leave exactly one finish: of three
            // waypoints, path[2] must have the flag and path[0] and path[1] must not.
            bool last = i == level.Path.Count - 1;
            if (last && !w.IsFinish) return $"{at}: the last waypoint must be the finish (isFinish true)";
            if (!last && w.IsFinish) return $"{at}: only the last waypoint may be the finish";
        }
        for (int i = 0; i < (level.Enemies?.Count ?? 0); i++)
        {
            var e = level.Enemies![i];
            string at = $"enemies[{i}]";
            if (e == null) return $"{at}: missing";
            if (Vector(e.Position, $"{at}.position") is { } v) return v;
            if (!float.IsFinite(e.Facing)) return $"{at}.facing: must be a finite number";
            if (!Weapons.Contains(e.Weapon)) return $"{at}.weapon: '{e.Weapon}' is not one of {string.Join(", ", Weapons)}";
            // The cast to uint tests both ends in one comparison: a skin of -1 becomes 4294967295,
            // which is past any array length.
            if ((uint)e.Skin >= (uint)CharacterLooks.SkinNames.Length) return $"{at}.skin: {e.Skin} is not 0..{CharacterLooks.SkinNames.Length - 1}";
            if (!float.IsFinite(e.TriggerOffset)) return $"{at}.triggerOffset: must be a finite number";
            // An absent group is null, which the pattern doesn't match, so an enemy on its own
            // passes; 0 is a valid group.
            if (e.Group is < 0) return $"{at}.group: {e.Group} is below 0";
        }
        if (level.Chest == null) return "chest: missing";
        if (Vector(level.Chest.Position, "chest.position") is { } c) return c;
        if (!float.IsFinite(level.Chest.Facing)) return "chest.facing: must be a finite number";
        for (int i = 0; i < (level.Props?.Count ?? 0); i++)
        {
            var p = level.Props![i];
            string at = $"props[{i}]";
            if (p == null) return $"{at}: missing";
            if (!PropKinds.Contains(p.Kind)) return $"{at}.kind: '{p.Kind}' is not one of {string.Join(", ", PropKinds)}";
            if (Vector(p.Position, $"{at}.position") is { } v) return v;
            if (!float.IsFinite(p.Facing)) return $"{at}.facing: must be a finite number";
            if (!(float.IsFinite(p.Scale) && p.Scale > 0f)) return $"{at}.scale: must be a finite number above 0";
        }
        for (int i = 0; i < (level.Decorations?.Count ?? 0); i++)
        {
            var d = level.Decorations![i];
            string at = $"decorations[{i}]";
            if (d == null) return $"{at}: missing";
            if (!DecorationKinds.Contains(d.Kind)) return $"{at}.kind: '{d.Kind}' is not one of {string.Join(", ", DecorationKinds)}";
            if (Vector(d.Position, $"{at}.position") is { } v) return v;
            if (!(float.IsFinite(d.Scale) && d.Scale > 0f)) return $"{at}.scale: must be a finite number above 0";
        }
        return null;
    }

    /// <summary>
    /// The length pattern also fails on null, so All runs only on an array of three. A position
    /// left out of the file keeps its empty default and is reported here.
    /// </summary>
    private static string? Vector(float[]? v, string at) =>
        v is { Length: 3 } && v.All(float.IsFinite) ? null : $"{at}: must be three finite numbers [x, y, z]";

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
