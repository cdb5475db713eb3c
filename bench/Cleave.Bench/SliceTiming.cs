using System.Diagnostics;

namespace Cleave.Bench;

/// <summary>
/// A quick timing of <c>Slice</c> without BenchmarkDotNet (<c>-- slicetime [cuts] [case]</c>): per case (or the cases
/// whose name starts with the given one), the cuts are timed one by one after rounds of as many warm-up cuts (until a
/// round leaves the runtime nothing more to compile), on fresh dissectors made outside the timing; prints the 10th
/// percentile, median and 90th percentile, and the bytes one cut allocates.
/// The 10th percentile shows the cost when other work on the machine leaves the cut alone.
/// </summary>
public static class SliceTiming
{
    private static readonly Material[] Materials = [new("surface", Color4f.White)];

    /// <summary>The dissector's construction (main thread) for a 300,000-triangle sphere, timed one by one.</summary>
    private static int Construct()
    {
        var mesh = TestMeshes.UvSphere(548, 274);
        var adapter = new TestAdapter(mesh);
        var plane = new Plane3(Vec3.Normalize(new Vec3(0.3f, 1, 0.2f)), 0);
        var times = new double[60];
        for (int round = 0; round < 2; round++)
            for (int k = 0; k < times.Length; k++)
            {
                long start = Stopwatch.GetTimestamp();
                _ = new MeshDataDissector(mesh, plane, Materials, adapter, new SliceConfiguration());
                times[k] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
        Array.Sort(times);
        Console.WriteLine($"construct ({mesh.TriangleCount} triangles): p10 {times[6]:F0} us, median {times[30]:F0} us, p90 {times[54]:F0} us");
        return 0;
    }

    public static int Run(string[] args)
    {
        int cuts = args.Length > 0 ? int.Parse(args[0]) : 3000;
        var cases = new (string Name, Mesh Mesh, Plane3 Plane)[]
        {
            ("small cross prism 480", HardMeshes.Create("small cross prism", 1), new Plane3(Vec3.Normalize(new Vec3(0.3f, 1, 0.2f)), 0.01f)),
            ("small cross prism, face", HardMeshes.Create("small cross prism", 1), new Plane3(Vec3.UnitX, -0.3f)),
            ("noisy blob 2560", HardMeshes.Create("noisy blob", 1), new Plane3(Vec3.Normalize(new Vec3(0.3f, 1, 0.2f)), 0.01f)),
            ("icosphere 20480", TestMeshes.Icosphere(5), new Plane3(Vec3.Normalize(new Vec3(0.3f, 1, 0.2f)), 0)),
        };
        string? only = args.Length > 1 ? args[1] : null;
        if (only == "construct")
            return Construct();
        foreach (var (name, mesh, plane) in cases)
        {
            if (only != null && !name.StartsWith(only))
                continue;
            var adapter = new TestAdapter(mesh);
            int count = mesh.VertexCount > 10_000 ? cuts / 10 : cuts;
            var times = new double[count];
            long allocated = 0;
            const int batch = 50;
            var dissectors = new MeshDataDissector[batch];
            void CutAll()
            {
                for (int k = 0; k < count; k += batch)
                {
                    for (int i = 0; i < batch; i++)
                        dissectors[i] = new MeshDataDissector(mesh, plane, Materials, adapter, new SliceConfiguration()) { DefaultSliceMaterial = Materials[0] };
                    for (int i = 0; i < batch && k + i < count; i++)
                    {
                        long bytes = GC.GetAllocatedBytesForCurrentThread();
                        long start = Stopwatch.GetTimestamp();
                        dissectors[i].Slice();
                        times[k + i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                        allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    }
                }
            }

            WarmUp.UntilNothingCompiles(CutAll);
            CutAll();
            Array.Sort(times);
            Console.WriteLine($"{name,-26}: p10 {times[count / 10],8:F1} us, median {times[count / 2],8:F1} us, p90 {times[count * 9 / 10],8:F1} us, {allocated / 1024.0:F1} KiB allocated ({count} cuts)");
        }
        return 0;
    }
}
