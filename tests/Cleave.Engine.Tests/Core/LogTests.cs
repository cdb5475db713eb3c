namespace Cleave.Engine.Tests.Core;

public sealed class LogTests
{
    [Theory]
    [InlineData(LogLevel.Debug, false)]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, true)]
    public void AQuietScope_DropsCommentary_ButNotWarningsOrErrors(LogLevel level, bool kept)
    {
        using var log = Log.Capture();
        string line = $"quiet {level} {Guid.NewGuid()}";
        using (Log.Quiet()) Log.Write(level, line);
        Log.Write(level, line + " after");

        Assert.Equal(kept, log.Messages(level).Contains(line));
        Assert.Contains(line + " after", log.Messages(level));
    }
}
