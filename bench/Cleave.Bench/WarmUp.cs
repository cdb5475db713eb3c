using System.Runtime;

namespace Cleave.Bench;

/// <summary>The quick timings' warm-up.</summary>
internal static class WarmUp
{
    /// <summary>Rounds at most, should the runtime go on compiling.</summary>
    private const int MostRounds = 20;

    /// <summary>
    /// Runs <paramref name="round"/> until a round compiles nothing new (at most <see cref="MostRounds"/>): for about a
    /// second the runtime compiles the hot methods again, optimized with what it measured, and a round timed while it
    /// does mixes slow code with fast.
    /// </summary>
    public static void UntilNothingCompiles(Action round)
    {
        long compiled = -1;
        for (int i = 0; i < MostRounds && compiled != JitInfo.GetCompiledMethodCount(); i++)
        {
            compiled = JitInfo.GetCompiledMethodCount();
            round();
        }
    }
}
