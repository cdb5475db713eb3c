namespace Cleave.Game.Services;

/// <summary>
/// One recorded call to a stand-in service: its name and arguments. The desktop build has no outside SDKs, so each
/// stand-in keeps what it was given, in order, and appends it as one JSON line to "analytics/&lt;service&gt;.jsonl" in
/// the data folder. Nothing is sent anywhere.
/// </summary>
public sealed record ServiceCall(string Call, IReadOnlyDictionary<string, object?> Args);
