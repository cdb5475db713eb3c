namespace Cleave.Tests;

/// <summary>
/// Runs of the program in this process share the game's process-wide state (content, preferences, the console's
/// writer) with the sandbox test: one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeadlessCollection
{
    public const string Name = "Headless";
}

[Collection(HeadlessCollection.Name)]
public sealed class AutoplayTests
{
    [Fact]
    public void BuiltInPlayer_PlaysTheLevelsAsked_AndPrintsALinePerLevel_ThenTheFrameCost()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = Program.Main(["--headless", "--autoplay", "--levels", "2-3"]);
        }
        finally
        {
            Console.SetOut(previous);
        }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(0, code);
        // Gunmen can win a run now and then; the player replays it until it is won.
        var runs = lines.Where(l => l.StartsWith("level ")).ToList();
        Assert.All(runs, l => Assert.Matches(@"^level [23]: (win|lose) in \d+\.\d s, attempt \d+, money \d+$", l));
        Assert.Equal(["level 2", "level 3"], runs.Where(l => l.Contains(": win ")).Select(l => l[..7]));
        Assert.Matches(@"^frames \d+, median \d+ us, p99 \d+ us, worst \d+ us$", lines[runs.Count]);
    }

    [Theory]
    [InlineData("--levels", "1-3")]
    [InlineData("--autoplay", "--levels", "3-1")]
    [InlineData("--level", "0")]
    public void BadLevelOptions_AreRefused(params string[] args)
    {
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains("usage:", error.ToString());
    }
}
