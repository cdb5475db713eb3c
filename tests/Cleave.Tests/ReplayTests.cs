namespace Cleave.Tests;

/// <summary>
/// Runs recorded and played back by the program in this process, on the headless host: the replay ends in the same
/// level lines and state; a recording that is not whole, or of another version, is refused in one line and leaves
/// nothing behind; a level file from elsewhere is played, or named with its fault.
/// </summary>
[Collection(HeadlessCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cleave-tests-replay").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed record Outcome(int Code, string[] Lines, string Errors);

    private static Outcome Run(params string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var (previousOut, previousError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        int code;
        try
        {
            code = Program.Main(args);
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
        return new Outcome(code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    /// <summary>What a run and its replay must agree on: the level lines and the state line.</summary>
    private static string[] Compared(Outcome run) =>
        [.. run.Lines.Where(l => l.StartsWith("level ", StringComparison.Ordinal) || l.StartsWith("state ", StringComparison.Ordinal))];

    [Theory]
    // A level with gunmen, as the built-in player plays it.
    [InlineData("--headless", "--autoplay", "--levels", "6-6", "--seed", "4")]
    // Level 1's gesture hints, tapped away.
    [InlineData("--headless", "--autoplay", "--levels", "1-1", "--seed", "2")]
    // The start screen left alone: nothing but the scene's own frames.
    [InlineData("--headless", "--frames", "300", "--seed", "9")]
    public void ARecordedRun_Replayed_EndsInTheSameLevelLinesAndState(params string[] args)
    {
        var file = Path.Combine(_folder, "run.rec");
        var recorded = Run([.. args, "--record", file]);
        Assert.True(recorded.Code == 0, recorded.Errors);
        var replayed = Run("--headless", "--replay", file);
        Assert.True(replayed.Code == 0, replayed.Errors);
        Assert.Contains(Compared(recorded), l => l.StartsWith("state ", StringComparison.Ordinal));
        Assert.Equal(Compared(recorded), Compared(replayed));
    }

    /// <summary>The run recorded by one process and replayed by another: what the recording holds is all the replay needs.</summary>
    [Fact]
    public async Task ARunRecordedInOneProcess_ReplaysInAFreshOne_ToTheSameLevelLineAndState()
    {
        var file = Path.Combine(_folder, "six.rec");
        var recorded = await ProgramProcess.RunAsync(["--headless", "--autoplay", "--levels", "6-6", "--seed", "4", "--record", file]);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        var replayed = await ProgramProcess.RunAsync(["--headless", "--replay", file]);
        Assert.True(replayed.ExitCode == 0, replayed.Stderr);
        string[] Lines(ProgramProcess.Outcome o) => Compared(new Outcome(o.ExitCode, o.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), o.Stderr));
        // Level 6 played to its win (after any lost attempts), then the state.
        Assert.Contains(Lines(recorded), l => l.StartsWith("level 6: win", StringComparison.Ordinal));
        Assert.StartsWith("state ", Lines(recorded)[^1], StringComparison.Ordinal);
        Assert.Equal(Lines(recorded), Lines(replayed));
    }

    /// <summary>The data folders replays play in (only this collection's runs make them).</summary>
    private static IEnumerable<string> RunFolders() => Directory.GetDirectories(Path.GetTempPath(), "cleave-replay-*");

    public static TheoryData<string> Damages => ["cut in half", "cut to its first bytes", "a byte changed", "another version"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ARecordingNotWhole_OrOfAnotherVersion_IsRefusedInOneLine_WithExit1_AndNoTrace(string damage)
    {
        var file = Path.Combine(_folder, "run.rec");
        Assert.Equal(0, Run("--headless", "--frames", "120", "--record", file).Code);
        var bytes = File.ReadAllBytes(file);
        bytes = damage switch
        {
            "cut in half" => bytes[..(bytes.Length / 2)],
            "cut to its first bytes" => bytes[..12],
            "a byte changed" => [.. bytes[..^20], (byte)(bytes[^20] ^ 1), .. bytes[^19..]],
            _ => Rewritten(bytes, "0.0.1"),
        };
        File.WriteAllBytes(file, bytes);
        var before = RunFolders().ToHashSet();

        var refused = Run("--headless", "--replay", file);
        Assert.Equal(1, refused.Code);
        Assert.Empty(refused.Lines);
        var line = Assert.Single(refused.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"{file}: ", line);
        Assert.Empty(RunFolders().Except(before));
    }

    /// <summary>The recording with its start said to come from another version (its frames and end remade to match).</summary>
    private static byte[] Rewritten(byte[] bytes, string version)
    {
        var played = Recording.Parse(bytes, "run.rec");
        var stream = new MemoryStream();
        using (var writer = new Recording.Writer(stream, played.Start with { GameVersion = version }))
        {
            foreach (var f in played.Frames) writer.Add(f);
            writer.Finish();
        }
        return stream.ToArray();
    }

    [Fact]
    public void ALevelFileFromElsewhere_IsPlayedByTheBuiltInPlayer_UntilWon()
    {
        var file = Path.Combine(_folder, "mine.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "Level_3.json"), file);
        var run = Run("--headless", "--autoplay", "--level", "4", "--level-file", file, "--seed", "5");
        Assert.True(run.Code == 0, run.Errors);
        Assert.Matches(@"^level 4: win in ", run.Lines.Last(l => l.StartsWith("level ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ALevelFileWithAStrayComma_IsNamedByPathLineAndColumn_AndExits1()
    {
        var file = Path.Combine(_folder, "mine.json");
        File.WriteAllText(file, "{\n  \"sky\": \"day\",,\n  \"path\": []\n}\n");
        foreach (var args in new[] { new[] { "--headless", "--level-file", file }, ["--headless", "--autoplay", "--level-file", file] })
        {
            var run = Run(args);
            Assert.Equal(1, run.Code);
            Assert.Empty(run.Lines);
            Assert.StartsWith($"{file}:2:16: ", Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }
}
