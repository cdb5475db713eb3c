namespace Cleave.Engine.Storage;

/// <summary>Values quoted in error lines, cut short so that a huge value in a file or an option cannot flood a line.</summary>
public static class Excerpt
{
    /// <summary>The most characters of a value that a line quotes.</summary>
    public const int Length = 80;

    /// <summary>The value in single quotes, cut to <see cref="Length"/> characters (then "…" and its full length).</summary>
    public static string Quote(string? value) => value == null ? "null" : $"'{Cut(value)}'";

    /// <summary>The text cut to <paramref name="length"/> characters (then "…" and its full length).</summary>
    public static string Cut(string text, int length = Length) =>
        text.Length <= length ? text : $"{text[..length]}… ({text.Length} characters)";
}
