namespace Cleave.Game.Slicing;

/// <summary>
/// Where the slicing core writes its error log lines. The game points <see cref="Error"/> at the engine's log at
/// start-up; until then lines go to standard error. Called from slice worker threads, so the target must be thread-safe.
/// </summary>
public static class SlicingLog
{
    public static Action<string> Error { get; set; } = message => Console.Error.WriteLine(message);
}
