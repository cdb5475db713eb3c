using System.Xml;
using System.Xml.Schema;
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
}
