/*
 * Runs the same records and texts through two paths of JsonRecords, the one given UserDataJson's
 * generated type information and the one without it, and requires equal results from both. Text is
 * compared whole, so field order, spacing and number form all count.
 */
using Cleave.Game.Services;

namespace Cleave.Game.Tests.Game;

/// <summary>The record's generated JSON against the stored format (the reflection-based writer's, which made the files).</summary>
public sealed class UserDataJsonTests
{
    private const string Stored =
        "{\"dataVersion\":0,\"level\":5,\"questionIndex\":0,\"questionIndexObstacle\":0,\"zone\":1,\"bestScore\":0," +
        "\"attempt\":3,\"money\":12345,\"sound\":false,\"vibration\":true,\"countShown\":1}";

    /// <summary>
    /// Covers both ends of the int range, negative values and each combination of the two switches.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool> Records => new()
    {
        { 1, 0, 0, true, true },
        { 5, 3, 12345, false, true },
        { int.MaxValue, int.MinValue, -1, false, false },
        { 0, 7, int.MaxValue, true, false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void TheGeneratedJson_IsTheStoredFormat_ByteForByte_AndReadsBack(int level, int attempt, int money, bool sound, bool vibration)
    {
        // The zone is derived to vary with the level: 5 / 2 gives 2.
        var record = new UserData { dataVersion = 2, level = level, attempt = attempt, money = money, sound = sound, vibration = vibration, zone = level / 2 };
        string generated = JsonRecords.ToJson(record, UserDataJson.Default.UserData);
        Assert.Equal(JsonRecords.ToJson(record), generated);

        var back = JsonRecords.FromJson(generated, UserDataJson.Default.UserData);
        // Writing the read record again reveals a field lost on the way, as its value would change
        // in the text.
        Assert.Equal(generated, JsonRecords.ToJson(back, UserDataJson.Default.UserData));
    }

    /// <summary>
    /// In the second case numbers beyond int stop at its ends, 1e12 at 2147483647 and -1e40 at
    /// -2147483648, and absent fields keep their initial values, such as zone 1.
    /// </summary>
    [Theory]
    [InlineData(Stored, Stored)]
    [InlineData("{\"money\":1e12,\"level\":-1e40,\"sound\":true}",
        "{\"dataVersion\":0,\"level\":-2147483648,\"questionIndex\":0,\"questionIndexObstacle\":0,\"zone\":1,\"bestScore\":0,\"attempt\":0,\"money\":2147483647,\"sound\":true,\"vibration\":true,\"countShown\":1}")]
    public void AStoredText_ReadsAsTheReflectionReaderReadsIt(string text, string written)
    {
        var generated = JsonRecords.FromJson(text, UserDataJson.Default.UserData);
        Assert.Equal(written, JsonRecords.ToJson(generated, UserDataJson.Default.UserData));
        Assert.Equal(written, JsonRecords.ToJson(JsonRecords.FromJson<UserData>(text)));
    }

    /// <summary>
    /// Nothing is coerced or forgiven: a quoted number, a trailing comma and a bare null throw in
    /// both readers.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{\"money\":\"12\"}")]
    [InlineData("{\"level\":1,}")]
    [InlineData("[1]")]
    public void TextThatIsNoRecord_IsRefusedLikeBefore(string text)
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.FromJson(text, UserDataJson.Default.UserData));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.FromJson<UserData>(text));
    }
}
