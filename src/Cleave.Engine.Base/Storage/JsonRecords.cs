using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Cleave.Engine.Storage;

/// <summary>
/// JSON of plain records: public fields (and properties), compact, in declaration order with base-class members first.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { BaseMembersFirst } },
    };

    /// <summary>Orders members base class first, each class in declaration order (the serializer would put the base last).</summary>
    private static void BaseMembersFirst(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var ordered = info.Properties
            .Select((p, i) => (p, i, member: p.AttributeProvider as MemberInfo))
            .OrderBy(x => x.member?.DeclaringType is { } t ? Depth(t) : int.MaxValue)
            .ThenBy(x => x.member?.MetadataToken ?? int.MaxValue)
            .ThenBy(x => x.i)
            .Select(x => x.p)
            .ToList();
        info.Properties.Clear();
        foreach (var p in ordered) info.Properties.Add(p);
    }

    private static int Depth(Type t)
    {
        int depth = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) depth++;
        return depth;
    }

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> for text that is not one.</summary>
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options) ?? throw NoRecord<T>();

    /// <summary>
    /// A record's JSON by the type information a source-generated context made at build time (no reflection at run
    /// time); the context must give the same members in the same order as <see cref="ToJson{T}(T)"/>.
    /// </summary>
    public static string ToJson<T>(T record, JsonTypeInfo<T> info) => JsonSerializer.Serialize(record, info);

    /// <summary>Parses a record by generated type information; throws <see cref="JsonException"/> for text that is not one.</summary>
    public static T FromJson<T>(string json, JsonTypeInfo<T> info) => JsonSerializer.Deserialize(json, info) ?? throw NoRecord<T>();

    private static JsonException NoRecord<T>() => new($"The text holds no {typeof(T).Name}.");
}
