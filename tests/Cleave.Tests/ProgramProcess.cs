using System.Diagnostics;

namespace Cleave.Tests;

/// <summary>The program, run as a process of its own from the test's output folder.</summary>
internal static class ProgramProcess
{
    /// <summary>What one run printed, and how it ended.</summary>
    public sealed record Outcome(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Starts the program with <paramref name="args"/> and, beside the test's own, the <paramref name="environment"/>
    /// variables (a null value removes one); the task ends when it has exited (it fails the test after two minutes).
    /// </summary>
    public static async Task<Outcome> RunAsync(string[] args, params (string name, string? value)[] environment)
    {
        using var program = Start(args, environment);
        var stderr = program.StandardError.ReadToEndAsync();
        var stdout = program.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await program.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            program.Kill();
            Assert.Fail($"'{string.Join(' ', args)}' did not exit within two minutes.");
        }
        return new Outcome(program.ExitCode, await stdout, await stderr);
    }

    /// <summary>Starts the program as <see cref="RunAsync"/> does and hands it over running (its output redirected).</summary>
    public static Process Start(string[] args, params (string name, string? value)[] environment)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Cleave.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    /// <summary>Sends a signal (SIGTERM, SIGINT) to a running program.</summary>
    public static void Signal(Process program, string signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }
}
