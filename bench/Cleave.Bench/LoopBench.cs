/*
 * Times the headless host's frame loop and the copying of a hierarchy, each in a scene of its own.
 * BenchmarkDotNet runs the global setup whose target names the benchmark, so Frame steps running
 * spinners and tasks, while CopyHierarchy works from a template tree. Both setups fill the same
 * host field, which the shared cleanup disposes.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Cleave.Bench;

/// <summary>Cost of the frame loop itself: one frame with 1,000 behaviours and 200 running frame tasks.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LoopBench
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void Update()
        {
            _angle += Time.DeltaTime * 90f;
            Transform.LocalRotation = MathX.Euler(0, _angle, 0);
        }
    }

    private sealed class TaskOwner : Behaviour
    {
        public static IEnumerator Tick()
        {
            // Never ends, so the tasks last the whole run; it alternates a one-frame wait with a
            // timed one, which exercises both ways of resuming.
            while (true)
            {
                yield return null;
                yield return Wait.Seconds(0.05f);
            }
        }
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < 1000; i++) new GameObject("b" + i).AddComponent<Spinner>();
        var owner = new GameObject("tasks").AddComponent<TaskOwner>();
        for (int i = 0; i < 200; i++) owner.StartTask(TaskOwner.Tick());
        _host.Step(10);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    private GameObject _template = null!;

    [GlobalSetup(Target = nameof(CopyHierarchy))]
    public void SetupCopy()
    {
        _host = new HeadlessHost();
        _template = GameObject.CreateTemplate("root");
        var parents = new List<Transform> { _template.Transform };
        for (int i = 1; i < 100; i++)
        {
            // The index (i - 1) / 3 gives a three-way tree: objects 1 to 3 hang from the root, 4
            // to 6 from object 1, and 99 from object 32.
            var go = GameObject.CreateTemplate("n" + i, parents[(i - 1) / 3]);
            parents.Add(go.Transform);
        }
        foreach (var t in parents)
            for (int c = 0; c < 5; c++)
                t.GameObject.AddComponent<Spinner>();
    }

    /// <summary>Copies a hierarchy of 100 objects with 5 components each into the scene, then removes it.</summary>
    [Benchmark]
    public void CopyHierarchy()
    {
        var copy = EngineObject.Instantiate(_template);
        EngineObject.Destroy(copy);
        // The frame lets the destroyed copy go, so copies do not pile up from one invocation to
        // the next.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
