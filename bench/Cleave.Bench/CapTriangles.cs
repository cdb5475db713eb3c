using Cleave.Slicing.Triangulation;

namespace Cleave.Bench;

/// <summary>
/// <c>-- captris</c>: a hash of the cap triangles of every triangulation benchmark outline (and a few more seeds), so
/// that two builds can be compared: the same outline must give the same triangles.
/// </summary>
public static class CapTriangles
{
    public static int Run()
    {
        foreach (int points in new[] { 16, 64, 256, 1024, 4096 })
        {
            for (int seed = 0; seed < 3; seed++)
            {
                var circle = new CapFixture();
                circle.AddLoop(Outlines.NoisyCircle(points, seed: points + seed));
                var square = new CapFixture();
                square.AddLoop(Outlines.Square(4, points / 8, noise: 4e-3f, seed: points + seed));
                square.AddLoop(Outlines.Reversed(Outlines.Square(1, points / 8, noise: 1e-3f, seed: points + seed + 1)));
                foreach (var (name, face) in new[] { ("circle", circle), ("square+hole", square) })
                {
                    var mesh = face.MakePolys(TriangulationMode.Fast).Single().GetMeshData();
                    uint hash = 2166136261;
                    foreach (int i in mesh.triangles) hash = (hash ^ (uint)i) * 16777619;
                    foreach (var v in mesh.vertices) hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v.X + 3 * v.Y)) * 16777619;
                    Console.WriteLine($"{name} {points} seed {seed}: {mesh.triangles.Length / 3} triangles, hash {hash:x8}");
                }
            }
        }
        return 0;
    }
}
