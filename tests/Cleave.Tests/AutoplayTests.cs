namespace Cleave.Tests;

/// <summary>
/// Runs of the program in this process redirect the process's console writers (Console.SetOut, SetError) and may set
/// the log's console level, which are the process's own, not a scene's: they and the sandbox test run one at a time.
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
    public void BuiltInPlayer_PlaysTheLevelsAsked_AndPrintsALinePerLevel_ThenTheFrameCost_AndThatOfPlayAlone()
    {
        int code = Run(["--headless", "--autoplay", "--levels", "2-3"], out var lines);

        Assert.Equal(0, code);
        // Gunmen can win a run now and then; the player replays it until it is won.
        var runs = lines.Where(l => l.StartsWith("level ")).ToList();
        Assert.All(runs, l => Assert.Matches(@"^level [23]: (win|lose) in \d+\.\d s, attempt \d+, money \d+$", l));
        Assert.Equal(["level 2", "level 3"], runs.Where(l => l.Contains(": win ")).Select(l => l[..7]));
        Assert.Matches(@"^frames \d+, median \d+ us, p99 \d+ us, worst \d+ us$", lines[runs.Count]);
        Assert.Matches(@"^play frames [1-9]\d*, median \d+ us, p99 \d+ us, worst \d+ us, alloc median \d+ bytes$", lines[runs.Count + 1]);
    }

    [Fact]
    public void ALevelThatDoesNotLoad_StopsTheBuiltInPlayer_WithExitCode1_AndALineNamingTheFile()
    {
        var content = Directory.CreateTempSubdirectory("cleave-content").FullName;
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        File.WriteAllText(Path.Combine(content, "levels", "Level_1.json"), "{\"sky\": \"mars\"}");
        var error = new StringWriter();
        var previous = (Console.Out, Console.Error);
        Console.SetOut(new StringWriter());
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Run(["--headless", "--autoplay", "--levels", "1-1"], content);
        }
        finally
        {
            Console.SetOut(previous.Out);
            Console.SetError(previous.Error);
            Directory.Delete(content, recursive: true);
        }

        Assert.Equal(1, code);
        Assert.Contains("The built-in player stopped: Level_1.json: sky: 'mars' is not one of day, sunset, night", error.ToString());
    }

    [Fact]
    public void BuiltInPlayer_WithoutLevels_PlaysLevelAfterLevel_UntilTheFramesRunOut_AndExitsZero()
    {
        int code = Run(["--headless", "--autoplay", "--frames", "4000"], out var lines);

        Assert.Equal(0, code);
        var won = lines.Where(l => l.StartsWith("level ") && l.Contains(": win ")).Select(l => l[..7]).ToList();
        Assert.True(won.Distinct().Count() >= 2, string.Join("; ", won));
        Assert.Contains(lines, l => l.StartsWith("frames 4000,"));
    }

    /// <summary>The log's captures get every line, shown or not; with --verbose the console shows these too.</summary>
    [Fact]
    public void BuiltInPlayer_OnLevelsOneAndTwo_IsHeardCuttingSwingingBeingShotDeflectingAndEarning()
    {
        using var log = Log.Capture();
        Assert.Equal(0, Run(["--headless", "--autoplay", "--levels", "1-2"], out _));
        var sounds = log.Messages(LogLevel.Info).Where(m => m.StartsWith("sound ", StringComparison.Ordinal)).ToHashSet();
        Assert.Superset(new HashSet<string> { "sound cut flesh", "sound swish", "sound shot", "sound deflect", "sound coin" }, sounds);
    }

    /// <summary>Runs the program with the console's output caught, split into its lines.</summary>
    private static int Run(string[] args, out string[] lines)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            return Program.Main(args);
        }
        finally
        {
            Console.SetOut(previous);
            lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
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
