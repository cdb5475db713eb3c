using System.Text.Json;
using System.Xml.Serialization;

namespace Cleave.Engine;

/// <summary>
/// JSON of plain records: public fields (and properties), compact, in declaration order with base-class members first.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> for text that is not one.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"The text holds no {typeof(T).Name}.");
}

/// <summary>The XML form of objects that offer one (through <see cref="XmlSerializer"/>).</summary>
public static class XmlForm
{
    public static string ToXml<T>(T value)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var writer = new StringWriter();
        serializer.Serialize(writer, value);
        return writer.ToString();
    }

    public static T FromXml<T>(string xml)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var reader = new StringReader(xml);
        return (T)(serializer.Deserialize(reader) ?? throw new InvalidOperationException($"The XML holds no {typeof(T).Name}."));
    }
}
