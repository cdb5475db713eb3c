using System.Diagnostics;
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Pieces;
using Cleave.Game.World;

namespace Cleave.Bench;

/// <summary>
/// "pieces": one crate, a level's prop, cut into 16 to 1,024 pieces (every piece halved once a frame, the planes
/// turning between x, y and z), then left to lie for five seconds; with the pieces' budget as the game has it and
/// without it. Prints, per count: the median and worst physics step and frame over the whole run (cuts included),
/// the median step and frame over the last second, and the pieces alive and bodies awake at the end. Wall-clock
/// times on this machine; a frame is one 0.02 s physics step plus the game's callbacks.
/// </summary>
internal static class PiecesBench
{
    private const int LieFrames = 250;

    public static int Run()
    {
        Console.WriteLine("| pieces cut | budget | worst step while cutting, ms | step median / worst after, ms | frame median / worst after, ms | last second step / frame, ms | alive | awake |");
        Console.WriteLine("|---:|:---:|---:|---:|---:|---:|---:|---:|");
        foreach (var budget in Enum.GetValues<Budget>())
            for (int cuts = 4; cuts <= 10; cuts++)
                Measure(cuts, budget);
        return 0;
    }

    /// <summary>The game's budget; its rest and debris rules alone, keeping every piece; none at all.</summary>
    private enum Budget { Game, Uncapped, None }

    private static void Measure(int rounds, Budget budget)
    {
        using var host = new HeadlessHost(seed: 1, frameTime: Time.FixedDeltaTime);
        GameLayers.Register();
        GameLayers.SetCollisionRules();
        PhysicsBenchScenes.Ground();
        var wood = new Material("wood", new Color4f(0.6f, 0.45f, 0.3f));
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vec3(0f, 0.6f, 0f);
        crate.AddComponent<MeshFilter>().SharedMesh = Cube.Create(Vec3.One, Vec3.Zero);
        crate.AddComponent<MeshRenderer>().SharedMaterial = wood;
        crate.AddComponent<BoxCollider>().Size = Vec3.One;
        crate.AddComponent<RigidBody>().mass = 8f;
        CuttableProp.Add(crate, wood, CutMaterial.Wood).asynchronously = false;
        if (budget == Budget.None) EngineObject.Destroy(crate.GetComponent<Debris>()!);
        if (budget == Budget.Uncapped) host.Scene.GetSystem<PieceBudget>().MaxPieces = int.MaxValue;
        host.Step();

        var steps = new List<double>();
        var frames = new List<double>();
        var watch = new Stopwatch();
        void Frame()
        {
            watch.Restart();
            host.Step();
            frames.Add(watch.Elapsed.TotalMilliseconds);
            steps.Add(Physics.LastStepMilliseconds);
        }

        var axes = new[] { Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ };
        for (int round = 0; round < rounds; round++)
        {
            var normal = Vec3.Normalize(axes[round % 3] + new Vec3(0.05f, 0.07f, 0.03f));
            foreach (var piece in host.Scene.FindAll<CuttableObject>())
            {
                if (piece.GetComponent<Debris>() is { IsFading: true }) continue;
                var centre = piece.GetComponent<Renderer>()!.WorldBounds.center;
                piece.Slice(new Plane3(normal, -Vec3.Dot(normal, centre)), null);
            }
            Frame();
        }
        for (int i = 0; i < LieFrames; i++) Frame();

        int alive = host.Scene.FindAll<CuttableObject>().Count;
        var lying = steps[rounds..];
        Console.WriteLine($"| {1 << rounds} | {budget} | {steps[..rounds].Max():0.00} | " +
                          $"{Median(lying):0.00} / {lying.Max():0.00} | {Median(frames[rounds..]):0.00} / {frames[rounds..].Max():0.00} | " +
                          $"{Median(steps[^50..]):0.00} / {Median(frames[^50..]):0.00} | {alive} | {Physics.AwakeBodies} |");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
