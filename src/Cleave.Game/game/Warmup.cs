using System.Diagnostics;
using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Pieces;
using Cleave.Game.Player;
using Cleave.Game.Rewards;
using Cleave.Game.SkeletonSlicer;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Game;

/// <summary>
/// Plays the paths of a run once before the first run starts, while the start screen shows, so that the first cut,
/// shot, effect and physics step of a run cost what later ones do: their code is compiled then, not in play. It plays
/// in a scene of its own that nothing draws or hears: a small level built from a level file like any other (a
/// gunman, a rocketeer, a fighter, a prop of each kind, the chest), where every prop and both gunmen are cut, the
/// fighter by the skeleton slicer, bullets fly, every effect plays, the chest bursts, a money pick-up spins, the pieces fall and are cut
/// again with the golden bar. It takes a
/// few of that scene's frames in each frame of the start screen, within <see cref="Budget"/>; when the run starts
/// first, the rest at once, before the run's first frame. Its debug and info lines are not logged. At the end that
/// scene is cleared: the game's scene keeps no object, body or task of it. Then, on the start screen of every level,
/// it collects the garbage (see <see cref="Collect"/>). Main thread.
/// </summary>
public sealed class Warmup : Behaviour
{
    /// <summary>Real time the warm-up may take of a start screen frame (it takes one of its frames at least).</summary>
    private static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(8);

    private const float FrameTime = 1f / 60f;

    /// <summary>The warm-up's level: what the cuts, the shot and the physics steps work on.</summary>
    private const string LevelJson = """
        {
          "sky": "day",
          "path": [{"position": [0, 0, 30], "isFinish": true}],
          "enemies": [
            {"position": [-2, 0, 6], "facing": 180, "weapon": "rifle", "skin": 0},
            {"position": [0, 0, 9], "facing": 180, "weapon": "rocket", "skin": 1},
            {"position": [2, 0, 6], "facing": 180, "weapon": "melee", "skin": 2}
          ],
          "chest": {"position": [0, 0, 34], "facing": 180},
          "props": [
            {"kind": "crate", "position": [-5, 0, 3]},
            {"kind": "barrel", "position": [-3, 0, 12]},
            {"kind": "pillar", "position": [3, 0, 12]},
            {"kind": "ball", "position": [5, 0, 3]}
          ],
          "decorations": [{"kind": "coin", "position": [0, 1.2, 3]}]
        }
        """;

    private IEnumerator<bool>? _frames;
    private bool _played;
    private LevelController? _collectedFor;

    /// <summary>Every step has run, the warm-up's scene is gone and the code compiled ahead (see <see cref="Precompiler"/>) is ready.</summary>
    public bool Done { get; private set; }

    // After the frame's other callbacks: the frame in which the run starts still begins on the start screen.
    protected override void LateUpdate()
    {
        if (this.GameSystem<GameCore>() is not { } core || core.State == RunState.Loading) return;
        bool waiting = core.State == RunState.Waiting;
        bool finishing = !Done;
        if (!Done)
        {
            var clock = Stopwatch.StartNew();
            if (!_played)
                do Advance();
                while (!_played && (!waiting || clock.Elapsed < Budget));
            if (_played && !waiting) Precompiler.Wait(); // the run has started: it plays no frame before the code is ready
            Done = _played && Precompiler.Done;
        }
        // The frame that ends the warm-up collects too, even when the run has just started: it is not yet played.
        if (Done && (waiting || finishing) && core.CurrentLevel != _collectedFor) Collect(core.CurrentLevel);
    }

    /// <summary>
    /// A full collection on the start screen of each level, once the warm-up is over: what the load (and the warm-up,
    /// or the level before) left goes now, and play starts with a compact heap, so its own collections are short.
    /// </summary>
    private void Collect(LevelController? level)
    {
        _collectedFor = level;
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>One frame of the warm-up's scene; the game's scene is active again afterwards.</summary>
    private void Advance()
    {
        var game = Scene.Active;
        using var quiet = Log.Quiet();
        try
        {
            _frames ??= Frames().GetEnumerator();
            if (!_frames.MoveNext()) _played = true;
        }
        finally
        {
            Scene.Active = game;
        }
    }

    /// <summary>The warm-up, one frame of its scene per step (each step starts with the game's scene active).</summary>
    private static IEnumerable<bool> Frames()
    {
        var scene = new Scene("Warm-up", seed: 1) { Repeatable = true };
        Scene.Active = scene;
        if (LevelBuilder.Parse(LevelJson, out var error) is not { } level)
        {
            Log.Warning($"The warm-up's level is broken: {error}");
            yield break;
        }
        var template = LevelBuilder.Build(level, "Warm-up level", seed: 1);
        var (effects, _) = EffectsSetup.AddTo(new GameObject("Effects"));
        var swings = scene.GetSystem<SwingIds>();
        var root = EngineObject.Instantiate(template, Vec3.Zero, Quat.Identity);
        var cutter = new GameObject("Warm-up blade").AddComponent<SkeletonCutter>();
        EngineObject.Destroy(template);
        foreach (var _ in Run(scene, 5)) yield return true;

        Scene.Active = scene;
        foreach (var enemy in root.GetComponentsInChildren<EnemyCharacter>())
        {
            var waist = (enemy.GetComponent<Animator>()?.hips?.Position ?? enemy.Transform.Position) + new Vec3(0f, 0.1f, 0f);
            if (!enemy.IsArmed)
            {
                if (enemy.GetComponent<SkeletonMeshSlicer>() is { } skeleton) cutter.Slice(skeleton, Vec3.Normalize(new Vec3(0.3f, 1f, 0.2f)), waist, null);
                continue;
            }
            enemy.GetComponentInChildren<Weapon>()?.ShootAtPosition(waist + new Vec3(0f, 0f, -8f), isFirst: true);
            enemy.GetComponent<CuttableCharacter>()?.Slice(PlaneThrough(waist, new Vec3(0.2f, 1f, -0.3f)), swings.Next(), null);
        }
        CutEveryProp(swings, root);
        foreach (var kind in Enum.GetValues<VFXType>()) effects.PlayVFX(kind, new Vec3(0f, 1f, 5f));
        root.GetComponentInChildren<Case>()?.Open();
        var pickup = MoneyPickup.CreateTemplate();
        EngineObject.Instantiate(pickup, new Vec3(0f, 1f, 30f), Quat.Identity);
        EngineObject.Destroy(pickup);
        foreach (var _ in Run(scene, 70)) yield return true;

        // Pieces of pieces, and the golden bar that has risen from the chest.
        Scene.Active = scene;
        CutEveryProp(swings, scene.RootObjects.ToArray());
        foreach (var _ in Run(scene, 40)) yield return true;

        Scene.Active = scene;
        scene.Clear();
    }

    private static IEnumerable<bool> Run(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            scene.RunFrame(FrameTime);
            yield return true;
        }
    }

    private static void CutEveryProp(SwingIds swings, params GameObject[] roots)
    {
        foreach (var root in roots)
            foreach (var prop in root.GetComponentsInChildren<CuttableObject>())
                if (!prop.IsDead && prop.GetComponent<Renderer>() is { } renderer)
                    prop.Slice(PlaneThrough(renderer.WorldBounds.center, new Vec3(1f, 0.4f, 0.2f)), swings.Next(), null);
    }

    private static Plane3 PlaneThrough(Vec3 point, Vec3 normal)
    {
        var n = Vec3.Normalize(normal);
        return new Plane3(n, -Vec3.Dot(n, point));
    }
}
