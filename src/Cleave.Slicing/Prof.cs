/*
 * Sums elapsed microseconds into slots 0 to 15: Add measures from the timestamp Start returned.
 */
namespace Cleave.Slicing;
public static class Prof
{
    public static readonly double[] T = new double[16];
    public static long Start() => System.Diagnostics.Stopwatch.GetTimestamp();
    public static void Add(int k, long start) => T[k] += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
}
