namespace Cleave.Game.Tests;

/// <summary>A fact that needs file permissions to hold: skipped, saying so, when the tests run as root.</summary>
public sealed class SkippedAsRootFactAttribute : FactAttribute
{
    public SkippedAsRootFactAttribute()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
            Skip = "Runs as root (or on Windows), where a read-only folder does not refuse writes; the injected-failure tests cover this.";
    }
}
