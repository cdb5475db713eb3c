/*
 * Keeps the schema that editors use in step with the parser that the game uses. The shipped levels
 * must pass the schema, and each faulty text must be refused by both the schema and
 * LevelBuilder.Parse. The schema is loaded once from the content folder beside the test binaries
 * and shared by the tests.
 */
using System.Text.Json;
using Cleave.Game.Content;
using Cleave.Game.Game;
using Json.Schema;

namespace Cleave.Game.Tests.Content;

/// <summary>The level files' JSON Schema (content/levels/level.schema.json), which editors use to complete and check a level.</summary>
public sealed class LevelSchemaTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    private static readonly JsonSchema Schema = JsonSchema.FromText(File.ReadAllText(Path.Combine(Folder, "level.schema.json")));

    /// <summary>
    /// JsonDocument refuses comments and trailing commas by default. With these options a level
    /// that has them still reaches the schema.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Gives false only for a fault that the schema finds. Text that is not JSON at all throws from
    /// Parse instead, so such a case does not count as one the schema flagged.
    /// </summary>
    private static bool Passes(string text)
    {
        using var document = JsonDocument.Parse(text, Lenient);
        return Schema.Evaluate(document.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List }).IsValid;
    }

    [Fact]
    public void EveryShippedLevel_PassesTheSchema()
    {
        for (int n = 1; n <= GameCore.LevelResourceCount; n++)
            Assert.True(Passes(File.ReadAllText(Path.Combine(Folder, $"Level_{n}.json"))), $"Level_{n}.json does not pass the schema");
    }

    /// <summary>
    /// Has a prop and a decoration as well, so that the rows below find a kind and a scale to
    /// spoil.
    /// </summary>
    private const string Sound =
        """{"sky": "day", "path": [{"position": [0, 0, 20]}, {"position": [0, 0, 40], "isFinish": true}], "enemies": [{"position": [1, 0, 20], "weapon": "pistol", "skin": 1, "group": 0}], "props": [{"kind": "crate", "position": [2, 0, 10], "scale": 1.5}], "decorations": [{"kind": "coin", "position": [0, 1, 10]}], "chest": {"position": [0, 0, 45]}}""";

    /// <summary>Faults that the game refuses and the schema flags too, so that an editor shows them before the game does.</summary>
    [Theory]
    [InlineData("\"sky\": \"day\"", "\"sky\": \"dusk\"")]
    [InlineData("\"path\": [{\"position\": [0, 0, 20]}, {\"position\": [0, 0, 40], \"isFinish\": true}]", "\"path\": []")]
    [InlineData("[0, 0, 20]}", "[0, 20]}")]
    [InlineData("[0, 0, 20]}", "[0, 0, 20], \"radius\": 0}")]
    [InlineData("[0, 0, 20]}", "[0, 0, 20], \"forward\": [0, 0, 0]}")]
    [InlineData("[0, 0, 20]}", "[0, 0, 20], \"speed\": 2}")]
    [InlineData("[0, 0, 20]}", "[0, 0, 20001]}")]
    [InlineData("\"pistol\"", "\"flamethrower\"")]
    [InlineData("\"skin\": 1", "\"skin\": 3")]
    [InlineData("\"group\": 0", "\"group\": -2")]
    [InlineData("\"kind\": \"crate\"", "\"kind\": \"anvil\"")]
    [InlineData("\"scale\": 1.5", "\"scale\": 0")]
    [InlineData("\"kind\": \"coin\"", "\"kind\": \"star\"")]
    [InlineData(", \"chest\": {\"position\": [0, 0, 45]}", "")]
    public void AFaultTheGameRefuses_FailsTheSchema(string part, string replacement)
    {
        // Both must accept the unchanged text, or a refusal below would say nothing about the
        // replaced part.
        Assert.True(Passes(Sound));
        Assert.NotNull(LevelBuilder.Parse(Sound, out _));
        var broken = Sound.Replace(part, replacement);
        // Catches a row whose part no longer occurs in the text, which would leave the level
        // sound.
        Assert.NotEqual(Sound, broken);
        Assert.Null(LevelBuilder.Parse(broken, out _));
        Assert.False(Passes(broken));
    }
}
