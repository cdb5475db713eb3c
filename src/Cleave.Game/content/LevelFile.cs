using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cleave.Game.Content;

/// <summary>How a level file is read (camel-case names, comments and trailing commas allowed, no unknown names), generated at build time.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelFileJson : JsonSerializerContext;

/// <summary>
/// A level as it is written in its data file (content/levels/Level_N.json). Positions are world units
/// [x, y, z] (y up, z forward; the player starts at the origin facing +z); facings are degrees about y (0 faces
/// +z, 180 faces the player). <see cref="LevelValidator"/> lists what a file must satisfy.
/// </summary>
public sealed class LevelFile
{
    /// <summary>The sky the level is dressed for: "day", "sunset" or "night" (ground, road and light colours).</summary>
    public string Sky { get; set; } = "day";

    /// <summary>The waypoints in running order; the last one, and only it, is the finish.</summary>
    public List<WaypointData> Path { get; set; } = [];

    public List<EnemyData> Enemies { get; set; } = [];

    public ChestData? Chest { get; set; }

    /// <summary>Loose objects on the layer "Destructible" (the chest's burst blows them away).</summary>
    public List<PropData> Props { get; set; } = [];

    /// <summary>Floating, spinning ornaments.</summary>
    public List<DecorationData> Decorations { get; set; } = [];
}

/// <summary>One waypoint with its flags.</summary>
public sealed class WaypointData
{
    public float[] Position { get; set; } = [];
    /// <summary>Radius of its volume; entering it turns the player to <see cref="Forward"/>.</summary>
    public float Radius { get; set; } = 10f;
    public float[] Forward { get; set; } = [0f, 0f, 1f];
    public float[] Normal { get; set; } = [0f, 1f, 0f];
    /// <summary>Above 0: a sprint, the player's speed becomes base + this when it runs to this waypoint.</summary>
    public float SpeedModifier { get; set; }
    public bool Unskippable { get; set; }
    public bool IsFinish { get; set; }
}

/// <summary>One enemy: where it stands, what it holds, how it looks, and the group it fights with.</summary>
public sealed class EnemyData
{
    public float[] Position { get; set; } = [];
    public float Facing { get; set; } = 180f;
    /// <summary>"melee" (a machete), "unarmed", "pistol", "rifle" or "rocket".</summary>
    public string Weapon { get; set; } = "melee";
    /// <summary>0..2.</summary>
    public int Skin { get; set; }
    /// <summary>Height of its target volume's centre above its feet.</summary>
    public float TriggerOffset { get; set; }
    /// <summary>Enemies with the same group number (0 or more) are activated together; absent: alone.</summary>
    public int? Group { get; set; }
}

/// <summary>The chest at the finish, holding the golden bar.</summary>
public sealed class ChestData
{
    public float[] Position { get; set; } = [];
    public float Facing { get; set; } = 180f;
}

/// <summary>A loose object: "crate", "barrel", "pillar" or "ball".</summary>
public sealed class PropData
{
    public string Kind { get; set; } = "crate";
    public float[] Position { get; set; } = [];
    public float Facing { get; set; }
    public float Scale { get; set; } = 1f;
}

/// <summary>An ornament in the air: "coin", "gem" or "orb", floating and spinning.</summary>
public sealed class DecorationData
{
    public string Kind { get; set; } = "coin";
    public float[] Position { get; set; } = [];
    public float Scale { get; set; } = 1f;
}
