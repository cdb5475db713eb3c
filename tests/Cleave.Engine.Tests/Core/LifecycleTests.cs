/*
 * Checks when a Behaviour's callbacks run and what activation, destruction and exceptions do to
 * them. Recorder components append their callbacks to the static Calls list, which the tests
 * compare with an expected sequence, often clearing it first to drop the entries from the setup.
 * Activation callbacks arrive at once, inside the call that causes them, while the per-frame
 * callbacks and the destruction of objects need the host to Step. The last test covers component
 * searches through the object hierarchy.
 */
namespace Cleave.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Calls = [];

    /// <summary>
    /// The list is static so that the nested recorders can reach it. xUnit constructs the class
    /// anew for each test, so clearing here gives every test an empty list.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Prefixes the entries. It can be set only after AddComponent returns, so on an active
        /// object Awake and OnEnable are already recorded under "r".
        /// </summary>
        public string tagName = "r";
        protected override void Awake() => Calls.Add($"{tagName}.Awake");
        protected override void OnEnable() => Calls.Add($"{tagName}.OnEnable");
        protected override void Start() => Calls.Add($"{tagName}.Start");
        protected override void FixedUpdate() => Calls.Add($"{tagName}.FixedUpdate");
        protected override void Update() => Calls.Add($"{tagName}.Update");
        protected override void LateUpdate() => Calls.Add($"{tagName}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{tagName}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{tagName}.OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Frame_RunsCallbacksInDocumentedOrder()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);
        Calls.Clear();

        // 1/60 s per frame and a 0.02 s physics step: the second frame is the first to hold a physics step.
        _host.Step(2);
        // Start comes once, ahead of the first Update. Two frames add up to 0.033 s, enough for
        // one physics step of 0.02 s, and FixedUpdate runs ahead of that frame's Update.
        Assert.Equal(["r.Start", "r.Update", "r.LateUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate"], Calls);
    }

    [Fact]
    public void DisableEnableDestroy_CallbacksAndEndOfFrameDestruction()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        _host.Step();
        Calls.Clear();

        r.Enabled = false;
        r.Enabled = true;
        go.SetActive(false);
        go.SetActive(true);
        // Switching the component and switching its object give the same pair of callbacks, with
        // no frame stepped in between.
        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.OnDisable", "r.OnEnable"], Calls);
        Calls.Clear();

        EngineObject.Destroy(go);
        Assert.True(go.Exists); // still there until the frame ends
        _host.Step();
        Assert.False(go.Exists);
        Assert.False(r.Alive());
        // A destroyed object still gets its updates in the frame that removes it, then OnDisable
        // before OnDestroy. This second frame also holds a physics step, whose entry is filtered
        // out as beside the point.
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], Calls.Where(c => !c.EndsWith("FixedUpdate")));
        Assert.Empty(_host.Scene.RootObjects);
    }

    [Fact]
    public void InactiveObject_WakesOnlyWhenActivated_AndChildrenFollowParent()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        // The parent is inactive, so Awake has not run yet and the new name is in place before the
        // first entry is written.
        child.AddComponent<Recorder>().tagName = "c";
        Assert.Empty(Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Calls);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void ExceptionInCallback_IsLoggedWithObjectName_AndLoopGoesOn()
    {
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        using var log = Log.Capture();
        _host.Step();
        // The log entry has to name the object in quotes as well as carry the exception's message,
        // so that a failing callback can be traced to its owner.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'bad'") && m.Contains("boom"));
        Assert.Contains("r.Update", Calls);
    }

    [Fact]
    public void ComponentsFoundOnChildrenAndParents_InHierarchyOrder()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", root.Transform);
        var a1 = new GameObject("a1", a.Transform);
        var ra = a.AddComponent<Recorder>();
        var ra1 = a1.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        b.SetActive(false);

        Assert.Equal([ra, ra1], root.GetComponentsInChildren<Recorder>());
        // The order is depth first: a1, below a, comes before a's sibling b. The recorder on the
        // inactive b appears only when asked for.
        Assert.Equal([ra, ra1, rb], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // The search starts at a1 itself and finds ra1, so the pattern's second condition is false
        // and the comparison falls to a's own recorder.
        Assert.Same(ra, a1.GetComponentInParent<Recorder>() is { } p && p != ra1 ? p : a.GetComponent<Recorder>());
        Assert.Same(ra1, a1.GetComponentInParent<Recorder>());
        Assert.Same(ra, _host.Scene.FindFirst<Recorder>());
        Assert.Equal(1, b.Transform.SiblingIndex);
    }
}
