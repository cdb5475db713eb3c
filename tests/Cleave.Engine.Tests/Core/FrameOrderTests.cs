using System.Collections;

namespace Cleave.Engine.Tests.Core;

/// <summary>
/// The order of one frame as <see cref="Scene.RunFrame"/> documents it, with every kind of callback in it: a body
/// made before the frame lands on the ground in the first of the frame's two physics steps and a probe is put into a
/// trigger volume in the second; the body destroys itself after its update.
/// </summary>
public sealed class FrameOrderTests : IDisposable
{
    private static readonly List<string> Calls = [];
    private static Transform? _watched;
    private static Vec3 _lastSeen;

    // Two physics steps of 0.02 s in the one frame.
    private readonly HeadlessHost _host = new(frameTime: 0.04f);

    public FrameOrderTests() => Calls.Clear();

    public void Dispose()
    {
        _watched = null;
        _host.Dispose();
    }

    /// <summary>Records a callback, after a "simulation" entry when the watched body has moved since the last record.</summary>
    private static void Note(string call)
    {
        if (_watched != null && _watched.Position != _lastSeen)
        {
            Calls.Add("simulation");
            _lastSeen = _watched.Position;
        }
        Calls.Add(call);
    }

    private sealed class Recorder : Behaviour
    {
        public Transform? probe;
        public Vec3 probeTarget;
        private int _steps;

        protected override void Awake() => Note("Awake");

        protected override void OnEnable()
        {
            Note("OnEnable");
            StartTask(PhysicsStepTask());
            StartTask(FrameTask());
        }

        protected override void Start() => Note("Start");

        protected override void FixedUpdate()
        {
            Note("FixedUpdate");
            if (++_steps == 2) probe!.Position = probeTarget;
        }

        protected override void OnCollisionEnter(Collision collision) => Note("OnCollisionEnter");
        protected override void Update() => Note("Update");

        protected override void LateUpdate()
        {
            Note("LateUpdate");
            Destroy(GameObject);
        }

        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");

        private static IEnumerator PhysicsStepTask()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Note("physics-step task");
            }
        }

        private static IEnumerator FrameTask()
        {
            yield return Wait.NextFrame;
            Note("frame task");
        }
    }

    private sealed class TriggerRecorder : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => Note("OnTriggerEnter");
    }

    [Fact]
    public void OneFrameWithTwoPhysicsSteps_RunsEveryCallbackKindInTheDocumentedOrder()
    {
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vec3(20f, 1f, 20f);

        var volume = new GameObject("volume");
        volume.Transform.Position = new Vec3(6f, 3f, 0f);
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        volume.AddComponent<TriggerRecorder>();

        var probe = new GameObject("probe");
        probe.Transform.Position = new Vec3(-6f, 3f, 0f);
        probe.AddComponent<SphereCollider>().Radius = 0.25f;
        probe.AddComponent<RigidBody>().isKinematic = true;

        var body = new GameObject("body");
        body.Transform.Position = new Vec3(0f, 0.49f, 0f); // just into the ground: it touches in the first step
        body.AddComponent<BoxCollider>();
        body.AddComponent<RigidBody>().Velocity = new Vec3(1f, 0f, 0f); // sliding, so that every step moves it
        _watched = body.Transform;
        _lastSeen = body.Transform.Position;
        var recorder = body.AddComponent<Recorder>();
        recorder.probe = probe.Transform;
        recorder.probeTarget = volume.Transform.Position;

        _host.Step();

        string[] expected =
        [
            // made active before the frame
            "Awake", "OnEnable",
            // first-frame callbacks
            "Start",
            // physics step 1: callbacks, simulation, contacts, tasks waiting for the step
            "FixedUpdate", "simulation", "OnCollisionEnter", "physics-step task",
            // physics step 2
            "FixedUpdate", "simulation", "OnTriggerEnter", "physics-step task",
            // per-frame callbacks, frame tasks, after-update callbacks
            "Update", "frame task", "LateUpdate",
            // end-of-frame destruction
            "OnDisable", "OnDestroy",
        ];
        Assert.Equal(expected, Calls);
    }
}
