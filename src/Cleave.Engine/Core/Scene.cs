using System.Collections.Concurrent;
using System.Reflection;

namespace Cleave.Engine.Core;

/// <summary>
/// The running scene: its root objects, the frame loop, frame tasks, engine systems and the state a host creates
/// with it (clock, input, screen, look, physics settings, sound and haptics records, random numbers), which the
/// static accessors (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>, <see cref="RenderSettings"/>,
/// <see cref="Physics"/>, <see cref="Audio"/>, <see cref="Haptics"/>, <see cref="Rng"/>) forward to.
/// <para><see cref="Active"/> is the scene that new objects join and the static accessors read; hosts set it. It flows
/// with the code that runs: the host's thread and what it calls (a test and its host), not other tests running at the
/// same time, nor work handed to the thread pool without its context (a slicer's worker touches only its snapshots).
/// With no active scene, a static accessor throws, naming what was reached: nothing falls back to a scene silently.
/// Main thread only.</para>
/// </summary>
public sealed class Scene
{
    private const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<GameObject> _roots = [];
    private readonly CallbackList _updates = new(0);
    private readonly CallbackList _lateUpdates = new(1);
    private readonly CallbackList _fixedUpdates = new(2);
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject obj, float at)> _delayedDestroys = [];
    private readonly List<SceneSystem> _systems = [];
    private float _physicsAccumulator;

    internal readonly FrameTaskScheduler Tasks = new();

    private static readonly AsyncLocal<Scene?> ActiveInFlow = new();

    /// <summary>
    /// The scene whose frame runs on this thread. A frame runs start to end on one thread, so during it this says the
    /// same as the flow's scene, for a thread-static read (about 3 ns) instead of the flow's (about 8 ns): the static
    /// accessors are read thousands of times a frame.
    /// </summary>
    [ThreadStatic] private static Scene? _inFrameOnThread;

    /// <summary>The scene new objects are created in, in the running flow of calls; null when none is.</summary>
    public static Scene? Active
    {
        get => _inFrameOnThread ?? ActiveInFlow.Value;
        set
        {
            ActiveInFlow.Value = value;
            if (_inFrameOnThread != null) _inFrameOnThread = value;
        }
    }

    /// <summary>
    /// The active scene, which the per-scene state of the game (systems of its own) is found in.
    /// </summary>
    /// <exception cref="InvalidOperationException">No scene is active.</exception>
    public static Scene Current => ActiveFor(nameof(Scene), nameof(Current));

    /// <summary>The active scene, for the static accessor <paramref name="accessor"/>.<paramref name="member"/>.</summary>
    /// <exception cref="InvalidOperationException">No scene is active; the message names what was reached.</exception>
    internal static Scene ActiveFor(string accessor, string member) =>
        Active ?? throw new InvalidOperationException(
            $"{accessor}.{member} was reached with no active scene. The static accessors read the scene a host has made " +
            "active (a HeadlessHost in tests); code that runs before a host exists must take its scene explicitly.");

    /// <param name="name">Shown in logs.</param>
    /// <param name="seed">Seed of <see cref="Random"/>; null leaves it unseeded (different in every run).</param>
    public Scene(string name = "Scene", int? seed = null)
    {
        Name = name;
        Random = seed is int s ? new System.Random(s) : new System.Random();
        QueuedWork = new QueuedWork(this);
    }

    public string Name { get; }

    /// <summary>The scene's clock.</summary>
    public Clock Clock { get; } = new();

    /// <summary>The pointer and keys of the current frame; the host samples them before each frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The size of the screen the scene is shown on; the host keeps it current.</summary>
    public ScreenSize Screen { get; } = new();

    /// <summary>Sky, ambient light and fog.</summary>
    public SceneLook Look { get; } = new();

    public PhysicsSettings PhysicsSettings { get; } = new();

    public AudioRecord Audio { get; } = new();

    public HapticsRecord Haptics { get; } = new();

    /// <summary>The scene's random numbers (see <see cref="Rng"/>).</summary>
    public System.Random Random { get; set; }

    /// <summary>The persistent data folder for this scene's run instead of the usual one (tests); null keeps the usual one.</summary>
    public string? DataFolderOverride { get; set; }

    /// <summary>The folder of content data files this scene reads (see <see cref="Storage.Resources"/>); the shipped one unless a host or test says otherwise.</summary>
    public string ContentFolder { get; set; } = Storage.Resources.ShippedContentFolder;

    /// <summary>Work the frame handed to other threads.</summary>
    public QueuedWork QueuedWork { get; }

    /// <summary>
    /// The host runs this scene at a fixed frame time so that a run repeats exactly: work handed to other threads is
    /// taken up in the frame after it was queued, always (see <see cref="QueuedWork"/>), and what would show measured
    /// durations (which differ from run to run) leaves them out.
    /// </summary>
    public bool Repeatable { get; set; }

    /// <summary>Handed each frame's <see cref="FrameRecord"/> once its input phase has run (a run being recorded); null when none.</summary>
    public Action<FrameRecord>? Recorder { get; set; }

    /// <summary>
    /// A run played back: while set, each frame takes its time step, screen size, input and the work it takes up from
    /// here instead of from its host, which must not run a frame past its end. Null when none.
    /// </summary>
    public IFramePlayback? Playback { get; set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Number of running frame tasks.</summary>
    public int TaskCount => Tasks.Count;

    /// <summary>The system of a type, made and added on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        var made = new T { Scene = this };
        _systems.Add(made);
        return made;
    }

    /// <summary>The system of a type if the scene has one.</summary>
    public T? FindSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaTime"/> seconds of real time. This is the one place the order of a
    /// frame is written; each phase below is a method of its own:
    /// <list type="number">
    /// <item><see cref="AdvanceClock"/>: the clock moves on by the frame's time (scaled by the time scale).</item>
    /// <item><see cref="ReadInput"/>: the work of other threads that may be taken up is (see <see cref="QueuedWork"/>),
    /// the host's last pointer and key sample becomes the frame's input, the frame's record goes to the
    /// <see cref="Recorder"/>, and the overlay's buttons take their presses (so a taken press is known to every
    /// callback). A scene played back takes the frame's time step, screen size, input and work from its
    /// <see cref="Playback"/> instead.</item>
    /// <item><see cref="RunTweens"/>: tweens advance by scaled or real frame time.</item>
    /// <item><see cref="RunFirstFrameCallbacks"/>: <c>Start</c> of behaviours enabled since the last frame.</item>
    /// <item><see cref="RunPhysicsSteps"/>: zero or more fixed steps of <see cref="Time.FixedDeltaTime"/>, as many as
    /// the scaled time allows (at most 8); each runs <c>FixedUpdate</c>, the simulation, the trigger and collision
    /// callbacks, then the tasks waiting for the physics step. Then <see cref="Clock.StepFraction"/> tells how far the
    /// time has gone toward the next step (drawing interpolates by it).</item>
    /// <item><see cref="RunFirstFrameCallbacks"/> again, for behaviours enabled during the steps.</item>
    /// <item><see cref="RunUpdates"/>: <c>Update</c>.</item>
    /// <item><see cref="RunFrameTasks"/>: tasks waiting for the next frame or for seconds.</item>
    /// <item><see cref="RunLateUpdates"/>: <c>LateUpdate</c>.</item>
    /// <item><see cref="RunDestruction"/>: delayed and end-of-frame destruction (<c>OnDisable</c>, <c>OnDestroy</c>).</item>
    /// <item><see cref="QueuedWork.EndFrame"/>: waits for the work queued in the frame, in a <see cref="Repeatable"/> scene.</item>
    /// </list>
    /// <c>Awake</c> and <c>OnEnable</c> run at once when an object becomes active, whatever the phase. The host
    /// draws the scene after this returns. While <see cref="Paused"/>, a frame runs only the clock (scaled time
    /// standing still), the input, the tweens, first-frame callbacks, the <c>Update</c> of behaviours that ask for it
    /// (<see cref="Behaviour.UpdatesWhilePaused"/>), destruction and the end of the frame's queued work.
    /// </summary>
    public void RunFrame(float realDeltaTime)
    {
        var previous = ActiveInFlow.Value;
        var previousOnThread = _inFrameOnThread;
        ActiveInFlow.Value = this;
        _inFrameOnThread = this;
        try
        {
            FrameRecord? played = null;
            if (Playback is { } playback)
            {
                if (playback.Played >= playback.Count) throw new InvalidOperationException("The played run has no frames left.");
                var frame = playback.Next();
                (realDeltaTime, Screen.Width, Screen.Height) = (frame.DeltaTime, frame.ScreenWidth, frame.ScreenHeight);
                played = frame;
            }
            AdvanceClock(realDeltaTime);
            ReadInput(played, realDeltaTime);
            RunTweens();
            if (Paused)
            {
                RunFirstFrameCallbacks();
                _updates.Run(static b => { if (b.UpdatesWhilePaused) b.Update(); }, "Update");
                RunDestruction();
                QueuedWork.EndFrame();
                return;
            }
            RunFirstFrameCallbacks();
            RunPhysicsSteps();
            RunFirstFrameCallbacks();
            RunUpdates();
            RunFrameTasks();
            RunLateUpdates();
            RunDestruction();
            QueuedWork.EndFrame();
        }
        finally
        {
            _inFrameOnThread = previousOnThread;
            ActiveInFlow.Value = previous ?? this;
        }
    }

    private void AdvanceClock(float realDeltaTime) => Clock.BeginFrame(realDeltaTime);

    private void ReadInput(FrameRecord? played, float realDeltaTime)
    {
        var takenUp = QueuedWork.TakeUp(played?.TakenUp);
        Input.BeginFrame(played);
        Recorder?.Invoke(new FrameRecord(realDeltaTime, Screen.Width, Screen.Height, Input.PointerHeld, Input.PointerPosition,
            Input.KeyBits, takenUp));
        RunSafely(FindSystem<OverlaySystem>(), static o => o.TakePointer(), "taking the pointer");
    }

    private void RunTweens() => RunSafely(FindSystem<TweenRunner>(), static t => t.Advance(), "running tweens");

    private void RunPhysicsSteps()
    {
        _physicsAccumulator += Clock.FrameDeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= Time.FixedDeltaTime;
            steps++;
            RunPhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0f; // drop what a slow frame cannot catch up
        Clock.StepFraction = Math.Clamp(_physicsAccumulator / Time.FixedDeltaTime, 0f, 1f);
    }

    private void RunPhysicsStep()
    {
        Clock.InPhysicsStep = true;
        try
        {
            _fixedUpdates.Run(static b => b.FixedUpdate(), "FixedUpdate");
            RunSafely(FindSystem<PhysicsWorld>(), static w => w.Step(Time.FixedDeltaTime), "the physics step");
            Clock.FixedTime += Time.FixedDeltaTime;
            Tasks.RunPhysicsPhase();
        }
        finally
        {
            Clock.InPhysicsStep = false;
        }
    }

    private void RunUpdates() => _updates.Run(static b => b.Update(), "Update");

    private void RunFrameTasks() => Tasks.RunFramePhase();

    private void RunLateUpdates() => _lateUpdates.Run(static b => b.LateUpdate(), "LateUpdate");

    /// <summary>Runs one system's phase if the scene has that system; an exception is logged and the frame goes on.</summary>
    private static void RunSafely<T>(T? system, Action<T> phase, string what) where T : SceneSystem
    {
        if (system == null) return;
        try { phase(system); }
        catch (Exception ex) { Log.Exception(ex, $"{system.GetType().Name} {what}"); }
    }

    /// <summary>
    /// The game stands still: no physics, frame tasks or late callbacks, and only the updates that ask for it, until it is set false again (see <see cref="RunFrame"/>). Hosts draw a paused scene as usual.
    /// </summary>
    public bool Paused
    {
        get => Clock.Paused;
        set => Clock.Paused = value;
    }

    /// <summary>Asked by the game to end the program; the window host closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every active behaviour that the application was paused (true) or resumed (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        foreach (var root in _roots.ToArray())
            foreach (var b in root.GetComponentsInChildren<Behaviour>())
                if (b.IsActiveAndEnabled) Invoke(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>The first component of the type on an object active in the hierarchy, in hierarchy order; or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null and not EngineObject { IsBeingDestroyed: true }) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on active objects, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>The first active object with the name, searching depth first, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (!root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            var t = FindActive(root.Transform, name);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    private static Transform? FindActive(Transform t, string name)
    {
        foreach (var c in t._children)
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.Name == name) return c;
            var found = FindActive(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys every object and shuts the systems down.</summary>
    public void Clear()
    {
        foreach (var root in _roots.ToArray()) EngineObject.Destroy(root);
        RunDestruction();
        foreach (var system in _systems) RunSafely(system, static s => s.Shutdown(), "shutting down");
        _systems.Clear();
    }

    // ----- hierarchy -----

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        RefreshActivation(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    // ----- activation and callbacks -----

    /// <summary>Brings an object's subtree in line with its active flags: awake, enable or disable callbacks at once.</summary>
    internal void RefreshActivation(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool shouldBeActive = go.ActiveSelf && !go._destroyed && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (shouldBeActive == go.ActiveInHierarchy) return;
        if (shouldBeActive) Activate(go);
        else Deactivate(go);
    }

    private void Activate(GameObject go)
    {
        go.ActiveInHierarchy = true;
        foreach (var c in go._components.ToArray())
        {
            if (c._destroyed || c.GameObject != go) continue;
            if (!go.ActiveInHierarchy) return; // a callback deactivated it again
            WakeAndEnable(c);
        }
        foreach (var child in go.Transform._children.ToArray())
            if (child.GameObject.ActiveSelf && go.ActiveInHierarchy) Activate(child.GameObject);
    }

    private void Deactivate(GameObject go)
    {
        foreach (var child in go.Transform._children.ToArray())
            if (child.GameObject.ActiveInHierarchy) Deactivate(child.GameObject);
        go.ActiveInHierarchy = false;
        Tasks.StopAllOn(go);
        foreach (var c in go._components.ToArray())
        {
            if (c is Behaviour b) DisableIfEnabled(b);
            c.OnActivationChanged(false);
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (c.GameObject.ActiveInHierarchy) WakeAndEnable(c);
    }

    private void WakeAndEnable(Component c)
    {
        if (!c._awoken)
        {
            c._awoken = true;
            Invoke(c, x => x.Awake(), "Awake");
        }
        if (c._destroyed || !c.GameObject.ActiveInHierarchy) return;
        c.OnActivationChanged(true);
        if (c is Behaviour b && b.Enabled) EnableBehaviour(b);
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (!b.GameObject.ActiveInHierarchy || !b._awoken || b._destroyed) return;
        if (b.Enabled) EnableBehaviour(b);
        else DisableIfEnabled(b);
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b._enabledCalled) return;
        b._enabledCalled = true;
        var hooks = CallbackHooks.Of(b.GetType());
        if (hooks.Update) _updates.Add(b);
        if (hooks.LateUpdate) _lateUpdates.Add(b);
        if (hooks.FixedUpdate) _fixedUpdates.Add(b);
        if (!b._started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        Invoke(b, x => x.OnEnable(), "OnEnable");
    }

    private void DisableIfEnabled(Behaviour b)
    {
        if (!b._enabledCalled) return;
        b._enabledCalled = false;
        _updates.Remove(b);
        _lateUpdates.Remove(b);
        _fixedUpdates.Remove(b);
        Invoke(b, x => x.OnDisable(), "OnDisable");
    }

    private void RunFirstFrameCallbacks()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may create objects whose own starts join the list; run those too, in order.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b._started || b._destroyed) continue;
            if (!b.IsActiveAndEnabled) continue;
            b._started = true;
            Invoke(b, x => x.Start(), "Start");
        }
        _pendingStart.RemoveAll(b => b._started || b._destroyed);
    }

    /// <summary>Whether the behaviour may receive per-frame callbacks (its first-frame callback has run).</summary>
    internal static bool ReadyForFrame(Behaviour b) => b._started && b.IsActiveAndEnabled;

    internal static void Invoke<T>(T target, Action<T> callback, string phase) where T : Component
    {
        try { callback(target); }
        catch (Exception ex) { Log.Exception(ex, $"{phase} of {target.GetType().Name} on '{SafeName(target)}'"); }
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; }
        catch (InvalidOperationException) { return "(detached)"; }
    }

    // ----- destruction -----

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Clock.TimeSinceStart + delay));
            return;
        }
        obj._destroyRequested = true;
        _destroyQueue.Add(obj);
    }

    private void RunDestruction()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (Clock.TimeSinceStart + 1e-6f < at) continue;
            _delayedDestroys.RemoveAt(i);
            if (!obj._destroyed && !obj._destroyRequested)
            {
                obj._destroyRequested = true;
                _destroyQueue.Add(obj);
            }
        }
        // Destroy callbacks may ask for more destruction; it happens in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyObject(_destroyQueue[i]);
        _destroyQueue.Clear();
        _updates.Compact();
        _lateUpdates.Compact();
        _fixedUpdates.Compact();
    }

    private void DestroyObject(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go:
                if (go.ActiveInHierarchy) Deactivate(go);
                DestroyHierarchy(go);
                var parent = go.Transform.Parent;
                go.Transform.Unlink();
                if (parent == null) _roots.Remove(go);
                break;
            case Component c:
                if (c is Behaviour b) DisableIfEnabled(b);
                if (c.GameObject.ActiveInHierarchy) c.OnActivationChanged(false);
                if (c is Behaviour owner) Tasks.StopAll(owner);
                FinishComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyHierarchy(GameObject go)
    {
        go._destroyed = true;
        foreach (var c in go._components.ToArray())
        {
            if (c is Behaviour b) Tasks.StopAll(b);
            FinishComponent(c);
        }
        foreach (var child in go.Transform._children.ToArray()) DestroyHierarchy(child.GameObject);
    }

    private static void FinishComponent(Component c)
    {
        if (c._destroyed) return;
        c._destroyed = true;
        if (c._awoken) Invoke(c, x => x.OnDestroy(), "OnDestroy");
    }

    /// <summary>Destroys a template object or component at once (no scene, so no callbacks).</summary>
    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                MarkDestroyed(go);
                go.Transform.Unlink();
                break;
            case Component c:
                c._destroyed = true;
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private static void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        foreach (var c in go._components) c._destroyed = true;
        foreach (var child in go.Transform._children) MarkDestroyed(child.GameObject);
    }

    /// <summary>Behaviours of one callback, in the order they were enabled; removal leaves a hole until the end of the frame.</summary>
    private sealed class CallbackList
    {
        private readonly List<Behaviour?> _items = [];
        private readonly int _slot;
        private int _holes;

        public CallbackList(int slot) => _slot = slot;

        public void Add(Behaviour b)
        {
            if (b._listSlots[_slot] >= 0) return;
            b._listSlots[_slot] = _items.Count;
            _items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int at = b._listSlots[_slot];
            if (at < 0) return;
            _items[at] = null;
            b._listSlots[_slot] = -1;
            _holes++;
        }

        public void Run(Action<Behaviour> callback, string phase)
        {
            int count = _items.Count; // behaviours enabled during the walk start with the next frame
            for (int i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b == null || !ReadyForFrame(b)) continue;
                try { callback(b); }
                catch (Exception ex) { Log.Exception(ex, $"{phase} of {b.GetType().Name} on '{SafeName(b)}'"); }
            }
        }

        public void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var b = _items[r];
                if (b == null) continue;
                b._listSlots[_slot] = w;
                _items[w++] = b;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }
    }

    /// <summary>
    /// Which frame callbacks a behaviour type overrides, so that others cost nothing per frame. Known per type for the
    /// whole process, so the cache is shared by scenes running on different threads.
    /// </summary>
    private sealed record CallbackHooks(bool Update, bool LateUpdate, bool FixedUpdate)
    {
        private static readonly ConcurrentDictionary<Type, CallbackHooks> Cache = [];

        public static CallbackHooks Of(Type type) => Cache.GetOrAdd(type, static t =>
            new CallbackHooks(Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "FixedUpdate")));

        private static bool Overrides(Type type, string method) =>
            type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }
}
