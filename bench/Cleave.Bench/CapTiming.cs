/*
 * Times cap triangulation outside BenchmarkDotNet, on a lone noisy circle and on a square whose
 * reversed inner loop makes a hole. Run builds both outlines per size, lets WarmUp repeat the
 * timing loop until compilation settles, then runs that loop once more and prints from those times
 * alone.
 */
using System.Diagnostics;
using Cleave.Slicing.Triangulation;

namespace Cleave.Bench;

/// <summary>
/// <c>-- captime</c>: the triangulation benchmark's 64 and 1024 point outlines, timed one by one (p10 and median) after
/// warm-up rounds that leave the runtime nothing more to compile.
/// </summary>
public static class CapTiming
{
    public static int Run()
    {
        foreach (int points in new[] { 64, 1024 })
        {
            var circle = new CapFixture();
            circle.AddLoop(Outlines.NoisyCircle(points, seed: points));
            var square = new CapFixture();
            square.AddLoop(Outlines.Square(4, points / 8, noise: 4e-3f, seed: points));
            square.AddLoop(Outlines.Reversed(Outlines.Square(1, points / 8, noise: 1e-3f, seed: points + 1)));
            foreach (var (name, face) in new[] { ("circle", circle), ("square+hole", square) })
            {
                int count = points > 100 ? 400 : 4000;
                var times = new double[count];
                void TimeAll()
                {
                    for (int k = 0; k < count; k++)
                    {
                        long start = Stopwatch.GetTimestamp();
                        // Single throws unless the outline gives exactly one polygon, so the hole
                        // must have been joined to its square.
                        face.MakePolys(TriangulationMode.Fast).Single().GetMeshData();
                        times[k] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                    }
                }
                WarmUp.UntilNothingCompiles(TimeAll);
                TimeAll();
                // Sorting turns indices into percentiles: of 4000 times, index 400 is p10 and
                // index 2000 the median.
                Array.Sort(times);
                Console.WriteLine($"{name} {points}: p10 {times[count / 10]:F1} us, median {times[count / 2]:F1} us");
            }
        }
        return 0;
    }
}
