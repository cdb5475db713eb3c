/*
 * Converts objects to XML text and back through an XmlSerializer built for the static type T.
 */
using System.Xml.Serialization;

namespace Cleave.Engine.Storage;

/// <summary>The XML form of objects that offer one (through <see cref="XmlSerializer"/>).</summary>
public static class XmlForm
{
    public static string ToXml<T>(T value)
    {
        var serializer = new XmlSerializer(typeof(T));
        // StringWriter reports UTF-16, so the XML declaration names utf-16.
        using var writer = new StringWriter();
        serializer.Serialize(writer, value);
        return writer.ToString();
    }

    public static T FromXml<T>(string xml)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var reader = new StringReader(xml);
        // A root marked xsi:nil deserializes to null and throws here; malformed XML throws the
        // same exception type from Deserialize.
        return (T)(serializer.Deserialize(reader) ?? throw new InvalidOperationException($"The XML holds no {typeof(T).Name}."));
    }
}
