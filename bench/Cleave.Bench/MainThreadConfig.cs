using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Cleave.Bench;

/// <summary>
/// Main-thread benchmarks report the median and the 90th percentile, and are run without a forced collection between
/// iterations (with <c>[GcForce(false)]</c> on the class): in play nothing collects for the frame, so a collection
/// that the work brings about lands in the iterations as it would land in frames.
/// </summary>
public sealed class MainThreadConfig : ManualConfig
{
    public MainThreadConfig()
    {
        AddColumn(StatisticColumn.Median, StatisticColumn.P90);
    }
}
