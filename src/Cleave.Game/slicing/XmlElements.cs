using System.Xml;
using System.Xml.Serialization;

namespace Cleave.Game.Slicing;

/// <summary>One element per field, written and read by the XML serializer for the field's type.</summary>
internal static class XmlElements
{
    public static void Write<T>(XmlWriter writer, string name, T value) =>
        new XmlSerializer(typeof(T), new XmlRootAttribute(name)).Serialize(writer, value);

    public static T Read<T>(XmlReader reader, string name) =>
        (T)(new XmlSerializer(typeof(T), new XmlRootAttribute(name)).Deserialize(reader)
            ?? throw new XmlException($"The element '{name}' is empty."));

    /// <summary>
    /// Consumes the end of the adapter's own element, so that the reader is left after it as the serializer expects
    /// (an adapter in a list would otherwise swallow the elements that follow it).
    /// </summary>
    public static void ReadEnd(XmlReader reader)
    {
        if (reader.MoveToContent() == XmlNodeType.EndElement) reader.ReadEndElement();
    }
}
