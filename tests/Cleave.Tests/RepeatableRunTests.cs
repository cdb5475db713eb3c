namespace Cleave.Tests;

/// <summary>A seeded headless run repeats bit for bit in a fresh process, slicing workers and physics included.</summary>
public sealed class RepeatableRunTests
{
    [Fact]
    public async Task TwoProcesses_OfTheSandboxDemo_EndInTheSameState()
    {
        var data = Directory.CreateTempSubdirectory("cleave-repeat").FullName;
        try
        {
            // Three seconds: the demo's first five strokes, two of them through characters, and a piece cut again.
            string[] args = ["--headless", "--sandbox", "--demo", "--frames", "180", "--seed", "3"];
            // Side by side, so that the workers of the two runs finish at different moments.
            var runs = await Task.WhenAll(ProgramProcess.RunAsync(args, ("CLEAVE_DATA_DIR", data)),
                ProgramProcess.RunAsync(args, ("CLEAVE_DATA_DIR", data)));

            var states = runs.Select(run =>
            {
                Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
                var last = run.Stdout.TrimEnd().Split('\n')[^1];
                Assert.Matches("^state [0-9a-f]{16}$", last);
                return last;
            }).ToArray();
            Assert.Equal(states[0], states[1]);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
