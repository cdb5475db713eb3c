using System.Reflection;

namespace Cleave.Engine.Core;

/// <summary>
/// The running scene: its root objects, the frame loop, frame tasks and engine systems.
/// <para>One frame (<see cref="RunFrame"/>): time advances; the systems' frame start (overlay input, tweens); first-frame callbacks; zero or more physics steps
/// (each: physics-step callbacks, the systems' simulation and contact callbacks, then tasks waiting for the physics
/// step); first-frame callbacks of objects made during the steps; per-frame callbacks; frame tasks; after-update
/// callbacks; rendering; delayed and end-of-frame destruction. The host sets the input before each frame.</para>
/// <para><see cref="Active"/> is the scene that new objects join; hosts set it. Main thread only.</para>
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

    /// <summary>The scene new objects are created in.</summary>
    public static Scene? Active { get; set; }

    public Scene(string name = "Scene")
    {
        Name = name;
    }

    public string Name { get; }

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
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return made;
    }

    /// <summary>The system of a type if the scene has one.</summary>
    public T? FindSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public void RunFrame(float realDeltaTime)
    {
        var previous = Active;
        Active = this;
        try
        {
            Time.BeginFrame(realDeltaTime);
            RunSystems(SystemPhase.FrameStart);
            RunPendingStarts();

            _physicsAccumulator += Time.FrameDeltaTime;
            int steps = 0;
            while (_physicsAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator -= Time.FixedDeltaTime;
                steps++;
                RunPhysicsStep();
            }
            if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0f; // drop what a slow frame cannot catch up

            RunPendingStarts();
            _updates.Run(static b => b.Update(), "Update");
            Tasks.RunFramePhase();
            _lateUpdates.Run(static b => b.LateUpdate(), "LateUpdate");
            RunSystems(SystemPhase.Render);
            RunDestruction();
            RunSystems(SystemPhase.EndOfFrame);
        }
        finally
        {
            Active = previous ?? this;
        }
    }

    private void RunPhysicsStep()
    {
        Time.InPhysicsStep = true;
        try
        {
            _fixedUpdates.Run(static b => b.FixedUpdate(), "FixedUpdate");
            RunSystems(SystemPhase.PhysicsStep);
            Time.FixedTime += Time.FixedDeltaTime;
            Tasks.RunPhysicsPhase();
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
    }

    private enum SystemPhase { FrameStart, PhysicsStep, Render, EndOfFrame, Shutdown }

    /// <summary>Calls one phase on every system in order; an exception is logged and the others still run. No allocation: this is the frame loop.</summary>
    private void RunSystems(SystemPhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.FrameStart: s.FrameStart(); break;
                    case SystemPhase.PhysicsStep: s.PhysicsStep(Time.FixedDeltaTime); break;
                    case SystemPhase.Render: s.Render(); break;
                    case SystemPhase.EndOfFrame: s.EndOfFrame(); break;
                    case SystemPhase.Shutdown: s.Shutdown(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{s.GetType().Name}.{phase}");
            }
        }
    }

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
        RunSystems(SystemPhase.Shutdown);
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

    private void RunPendingStarts()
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
            _delayedDestroys.Add((obj, Time.TimeSinceStart + delay));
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
            if (Time.TimeSinceStart + 1e-6f < at) continue;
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

    /// <summary>Which frame callbacks a behaviour type overrides, so that others cost nothing per frame.</summary>
    private sealed record CallbackHooks(bool Update, bool LateUpdate, bool FixedUpdate)
    {
        private static readonly Dictionary<Type, CallbackHooks> Cache = [];

        public static CallbackHooks Of(Type type)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new CallbackHooks(Overrides(type, "Update"), Overrides(type, "LateUpdate"), Overrides(type, "FixedUpdate"));
            Cache[type] = hooks;
            return hooks;
        }

        private static bool Overrides(Type type, string method) =>
            type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }
}
