using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Cleave.Game.Services;

/// <summary>
/// The services' JSON, generated at build time: the local services' call records (a map of the call's arguments,
/// whose values are the types the services pass) and the publisher's settings file. A value of a type not listed
/// here is written by reflection, as before.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
internal sealed partial class ServiceJson : JsonSerializerContext
{
    /// <summary>The generated metadata first, reflection for anything else.</summary>
    public static readonly JsonSerializerOptions WithFallback = new()
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(Default, new DefaultJsonTypeInfoResolver()),
    };
}
