namespace Cleave.Tests;

/// <summary>A seeded headless run repeats bit for bit in a fresh process, slicing workers and physics included.</summary>
public sealed class RepeatableRunTests
{
    /// <summary>
    /// Two processes, side by side so that the workers of the two runs finish at different moments, print the same
    /// lines (but for the measured frame costs) and end in the same state.
    /// </summary>
    [Theory]
    // Three seconds: the demo's first five strokes, two of them through characters, and a piece cut again.
    [InlineData("--headless", "--sandbox", "--demo", "--frames", "180", "--seed", "3")]
    // Two levels of the built-in player: cut enemies, the bar's blast spinning the crates in its reach.
    [InlineData("--headless", "--autoplay", "--levels", "1-2", "--seed", "1")]
    public async Task TwoProcesses_EndInTheSameState(params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("cleave-repeat").FullName;
        try
        {
            var runs = await Task.WhenAll(ProgramProcess.RunAsync(args, ("CLEAVE_DATA_DIR", data)),
                ProgramProcess.RunAsync(args, ("CLEAVE_DATA_DIR", data)));

            var outputs = runs.Select(run =>
            {
                Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
                var lines = run.Stdout.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
                Assert.Matches("^state [0-9a-f]{16}$", lines[^1]);
                return string.Join('\n', lines.Where(l => !IsMeasured(l)));
            }).ToArray();
            Assert.Equal(outputs[0], outputs[1]);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>The lines that report measured durations: "Ran N frames headless in …", "frames N, median …" and "play frames N, …".</summary>
    private static bool IsMeasured(string line) => line.StartsWith("Ran ", StringComparison.Ordinal) || line.StartsWith("frames ", StringComparison.Ordinal)
        || line.StartsWith("play frames ", StringComparison.Ordinal);
}
