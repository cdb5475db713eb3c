using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cleave.Game.Services;

/// <summary>Base of stored records: the version stamp written with each record.</summary>
public abstract class SecureData
{
    [JsonConverter(typeof(SaturatingInt)), JsonPropertyOrder(-1)] public int dataVersion;
}

/// <summary>
/// The player's stored record. Stored as one compact JSON object, base-class field first, in declaration order.
/// Numbers beyond the range of an int read as the nearest int (a record is not lost for one huge number).
/// </summary>
public sealed class UserData : SecureData
{
    public const string USER_DATA_KEY = "USER_DATA";

    [JsonConverter(typeof(SaturatingInt))] public int level = 1;
    [JsonConverter(typeof(SaturatingInt))] public int questionIndex;
    [JsonConverter(typeof(SaturatingInt))] public int questionIndexObstacle;
    [JsonConverter(typeof(SaturatingInt))] public int zone = 1;
    [JsonConverter(typeof(SaturatingInt))] public int bestScore;
    [JsonConverter(typeof(SaturatingInt))] public int attempt;
    [JsonConverter(typeof(SaturatingInt))] public int money;
    public bool sound = true;
    public bool vibration = true;
    [JsonConverter(typeof(SaturatingInt))] public int countShown = 1;
}

/// <summary>
/// The record's JSON, generated at build time: its fields, compact, the base's field first (the order the stored files
/// have), so that reading and writing it compile nothing at run time.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UserData))]
public sealed partial class UserDataJson : JsonSerializerContext;

/// <summary>An int field written as a plain JSON number and read from any JSON number, saturated to the int range.</summary>
public sealed class SaturatingInt : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"Expected a number, found {reader.TokenType}.");
        if (reader.TryGetInt32(out int value)) return value;
        if (!reader.TryGetDouble(out double d)) d = reader.ValueSpan[0] == (byte)'-' ? double.NegativeInfinity : double.PositiveInfinity;
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)Math.Round(d);
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
