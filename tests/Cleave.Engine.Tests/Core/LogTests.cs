/*
 * Checks which log lines a capture takes. A capture follows the execution context, so it sees
 * lines from its own flow and from tasks that inherit it. The tests also cover nested captures,
 * the process-wide console level, and quiet scopes that drop the lower levels.
 */
namespace Cleave.Engine.Tests.Core;

/// <summary>Captures belong to the flow of calls that opened them, so tests running at once never share lines.</summary>
public sealed class LogTests
{
    [Fact]
    public async Task ACapture_TakesLinesOfItsFlowAndTasksStartedFromIt_NotOfOtherFlows()
    {
        using var log = Log.Capture();
        Log.Info("here");
        await Task.Run(() => Log.Info("from a task"));
        Task elsewhere;
        // Suppressing the flow starts the task without the capture. The await stands outside the
        // block because the suppression has to be undone on the thread that began it.
        using (ExecutionContext.SuppressFlow())
            elsewhere = Task.Run(() => Log.Info("from elsewhere"));
        await elsewhere;

        Assert.Equal(["here", "from a task"], log.Messages(LogLevel.Info));
    }

    [Fact]
    public void NestedCaptures_BothTakeLines_AndADisposedOneTakesNoMore()
    {
        using var outer = Log.Capture();
        var inner = Log.Capture();
        Log.Warning("both");
        inner.Dispose();
        Log.Warning("outer only");

        // A disposed capture keeps the lines it took, so they can still be read.
        Assert.Equal(["both"], inner.Messages(LogLevel.Warning));
        Assert.Equal(["both", "outer only"], outer.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheConsoleLevel_IsSetOnce()
    {
        Log.SetConsoleLevel(LogLevel.Warning); // the usual level: the process's console is unchanged
        Log.SetConsoleLevel(LogLevel.Warning);
        // Repeating the same level is accepted; a different one throws and leaves the level as it
        // was.
        Assert.Throws<InvalidOperationException>(() => Log.SetConsoleLevel(LogLevel.Debug));
        Assert.Equal(LogLevel.Warning, Log.ConsoleLevel);
    }

    [Theory]
    [InlineData(LogLevel.Debug, false)]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, true)]
    public void AQuietScope_DropsCommentary_ButNotWarningsOrErrors(LogLevel level, bool kept)
    {
        using var log = Log.Capture();
        using (Log.Quiet()) Log.Write(level, "quiet");
        Log.Write(level, "after");

        Assert.Equal(kept, log.Messages(level).Contains("quiet"));
        Assert.Contains("after", log.Messages(level));
    }
}
