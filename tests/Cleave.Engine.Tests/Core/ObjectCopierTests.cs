/*
 * Checks what Instantiate does with the fields of the components it copies. References to objects
 * inside the copied tree are redirected to their counterparts in the copy, while references to
 * outside objects and to assets such as a Mesh stay shared. Lists, arrays and [Content] classes
 * are duplicated, and private fields without [Content] keep their initial values. BuildTree makes
 * the tree that most tests copy, and OddHolder collects the fields whose declared type says little
 * about their contents. The later tests cover waking, placement under a parent, and templates.
 */
namespace Cleave.Engine.Tests.Core;

public sealed class ObjectCopierTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A plain class marked as content, so a copy gets its own instance, with the scene reference
    /// inside it redirected too.
    /// </summary>
    [Content]
    public sealed class Settings
    {
        public float speed = 1;
        public Transform? target;
    }

    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// Counts Awake calls over every Holder, including those made during a test's setup, so a
        /// test sets it to 0 just before the part it measures.
        /// </summary>
        public static int awakes;
        public Transform? sibling;
        public GameObject? outside;
        public Holder? other;
        public List<Transform> bones = [];
        public Transform[] boneArray = [];
        public Mesh? mesh;
        public Settings settings = new();
        public Action? OnHit;
        public int runtimeCounter; // public: content
        [Content] private int _secret;
        /// <summary>
        /// Private and unmarked, so it is not content: a copy starts with 0 here whatever the
        /// source holds.
        /// </summary>
        private int _runtime;

        public int Secret { get => _secret; set => _secret = value; }
        public int Runtime { get => _runtime; set => _runtime = value; }

        protected override void Awake() => awakes++;
    }

    /// <summary>A base declaring content of its own, so that a copy plan walks the types above the concrete one.</summary>
    private abstract class HolderBase : Behaviour
    {
        public Transform? baseTarget;
        [Content] protected string label = "";

        public string Label { get => label; set => label = value; }
    }

    /// <summary>Fields whose declared type differs from what they hold, or that a compiled copy writes unusually.</summary>
    private sealed class OddHolder : HolderBase
    {
        public object? boxedObject;
        public object? boxedNumber;
        public EngineObject[] covariant = [];
        public IList<Transform>? listAsInterface;
        public Vec3 offset;
        public int[] numbers = [];
        public Settings? first, second;
        /// <summary>
        /// The copy has to end up with a list of its own here, even though the field cannot be
        /// assigned after construction in ordinary code.
        /// </summary>
        [Content] private readonly List<Transform> _readOnlyList = [];

        public List<Transform> ReadOnlyList => _readOnlyList;
    }

    [Fact]
    public void Copy_MapsFieldsByWhatTheyHold_NotByTheirDeclaredType()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var odd = root.AddComponent<OddHolder>();
        // One record, referred to by both `first` and `second` below. The copy must duplicate it
        // once and keep the two fields pointing at the same new record.
        var shared = new Settings { speed = 2, target = child.Transform };
        odd.baseTarget = child.Transform;
        odd.Label = "crate";
        odd.boxedObject = child;
        odd.boxedNumber = 5;
        // The array object is a Transform[] although the field says EngineObject[]. The copy has
        // to take its element type from the object, not from the field.
        odd.covariant = new Transform[] { child.Transform };
        odd.listAsInterface = new List<Transform> { child.Transform };
        odd.offset = new Vec3(1, 2, 3);
        odd.numbers = [4, 5];
        (odd.first, odd.second) = (shared, shared);
        odd.ReadOnlyList.Add(child.Transform);

        var copy = EngineObject.Instantiate(root);
        var c = copy.GetComponent<OddHolder>()!;
        var childCopy = copy.Transform.Find("child")!;

        var cases = new (string what, object? expected, object? actual)[]
        {
            ("a base type's field", childCopy, c.baseTarget),
            ("a base type's non-public content", "crate", c.Label),
            ("an object field holding a scene object", childCopy.GameObject, c.boxedObject),
            ("an object field holding a number", 5, c.boxedNumber),
            ("a covariant array's element", childCopy, c.covariant.Single()),
            ("a covariant array's element type", typeof(Transform[]), c.covariant.GetType()),
            ("a list behind an interface", childCopy, c.listAsInterface!.Single()),
            ("a struct", new Vec3(1, 2, 3), c.offset),
            ("a read-only field's list", childCopy, c.ReadOnlyList.Single()),
            ("one record referred to twice", c.first, c.second),
            ("the record's scene object", childCopy, c.first!.target),
        };
        // The static Equals copes with nulls and compares boxed numbers and structs by value, so
        // one loop serves every row, and the message tells which row failed.
        foreach (var (what, expected, actual) in cases) Assert.True(Equals(expected, actual), $"{what}: {expected} != {actual}");
        // Equal contents would also hold for a shared array, so the separate identity check is
        // what proves that it was duplicated.
        Assert.NotSame(odd.numbers, c.numbers);
        Assert.Equal([4, 5], c.numbers);
        Assert.NotSame(odd.ReadOnlyList, c.ReadOnlyList);
        Assert.NotSame(shared, c.first);
    }

    /// <summary>
    /// Builds root with children a and b, and deep under b/b1, with one Holder on a and another on
    /// deep. The first Holder refers to objects in other branches, to an object outside the root,
    /// and to a mesh, so one copy exercises every kind of reference. Both holders wake here, which
    /// raises the awake counter by two.
    /// </summary>
    private static (GameObject root, Holder holder, GameObject outside) BuildTree()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", root.Transform);
        var deep = new GameObject("deep", new GameObject("b1", b.Transform).Transform);
        var holder = a.AddComponent<Holder>();
        var other = deep.AddComponent<Holder>();
        holder.sibling = b.Transform;
        holder.outside = outside;
        holder.other = other;
        // Mixes two objects inside the tree with one outside, so the copier has to decide element
        // by element.
        holder.bones = [a.Transform, deep.Transform, outside.Transform];
        holder.boneArray = [deep.Transform];
        holder.mesh = new Mesh("shared");
        holder.settings = new Settings { speed = 7, target = deep.Transform };
        holder.OnHit = () => { };
        holder.runtimeCounter = 3;
        holder.Secret = 42;
        holder.Runtime = 9;
        return (root, holder, outside);
    }

    [Fact]
    public void Copy_RedirectsInternalReferences_SharesOutsideOnesAndAssets()
    {
        var (root, holder, outside) = BuildTree();
        var copy = EngineObject.Instantiate(root);
        var h = copy.Transform.Find("a")!.GameObject.GetComponent<Holder>()!;
        // Looked up by path in the copy, which gives the expected targets without relying on the
        // references under test.
        var deepCopy = copy.Transform.Find("b/b1/deep")!;

        Assert.NotSame(holder, h);
        Assert.Same(copy.Transform.Find("b"), h.sibling);
        Assert.Same(outside, h.outside);
        Assert.Same(deepCopy.GameObject.GetComponent<Holder>(), h.other);
        Assert.Equal([copy.Transform.Find("a")!, deepCopy, outside.Transform], h.bones);
        Assert.NotSame(holder.bones, h.bones);
        Assert.Equal([deepCopy], h.boneArray);
        Assert.Same(holder.mesh, h.mesh);
        Assert.NotSame(holder.settings, h.settings);
        Assert.Equal(7, h.settings.speed);
        Assert.Same(deepCopy, h.settings.target);
        // A delegate is not carried over, so the copy does not call into the source's handlers.
        Assert.Null(h.OnHit);
        Assert.Equal(3, h.runtimeCounter);
        Assert.Equal(42, h.Secret);
        Assert.Equal(0, h.Runtime);
    }

    [Fact]
    public void Copy_OfCopy_AndInactiveChildren_WakeWhenActive()
    {
        var (root, _, _) = BuildTree();
        root.Transform.Find("b")!.GameObject.SetActive(false);
        // Reset after BuildTree, whose two holders have already woken.
        Holder.awakes = 0;
        var copy = EngineObject.Instantiate(root);
        Assert.Equal(1, Holder.awakes); // the holder under inactive "b" sleeps
        var second = EngineObject.Instantiate(copy);
        // Copying the copy wakes one more holder, the one on a. The inactive state of b is copied
        // along, so the one on deep sleeps again.
        Assert.Equal(2, Holder.awakes);
        Assert.False(second.Transform.Find("b")!.GameObject.ActiveSelf);

        second.Transform.Find("b")!.GameObject.SetActive(true);
        Assert.Equal(3, Holder.awakes);
        var h = second.Transform.Find("a")!.GameObject.GetComponent<Holder>()!;
        // The reference leads into the second copy's own tree, so it was redirected properly
        // although its holder was asleep during both copies.
        Assert.Same(second.Transform.Find("b/b1/deep")!.GameObject.GetComponent<Holder>(), h.other);
    }

    [Fact]
    public void Copy_UnderParent_KeepsLocalOrWorldPlacement_AndCopiesFlags()
    {
        var (root, _, _) = BuildTree();
        root.Transform.Position = new Vec3(1, 2, 3);
        root.Tag = "Dead";
        root.Layer = TestLayers.Enemy;
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vec3(10, 0, 0);

        var local = EngineObject.Instantiate(root, parent);
        var world = EngineObject.Instantiate(root, parent, worldPositionStays: true);
        // By default the root's (1, 2, 3) is kept as the local position, and the parent's offset
        // of (10, 0, 0) makes it (11, 2, 3) in the world.
        Assert.Equal(new Vec3(11, 2, 3), local.Transform.Position);
        // Here the world position is kept, which means a local position of (-9, 2, 3). The
        // tolerance allows for rounding in the conversion.
        Assert.True(Vec3.Distance(new Vec3(1, 2, 3), world.Transform.Position) < 1e-5f);
        Assert.Equal("Dead", local.Tag);
        Assert.Equal(TestLayers.Enemy, local.Layer);
        Assert.Same(parent, local.Transform.Parent);
    }

    [Fact]
    public void Template_GetsNoCallbacks_ItsCopiesDo()
    {
        Holder.awakes = 0;
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Holder>();
        // A template child counts as part of the template, so its holder stays asleep too and
        // wakes only in the copy, which gives the two awakes expected below.
        GameObject.CreateTemplate("child", template.Transform).AddComponent<Holder>();
        Assert.Equal(0, Holder.awakes);
        // Templates stay out of the scene's root list, whereas the copy made below belongs to the
        // host's scene.
        Assert.Empty(_host.Scene.RootObjects);

        var copy = EngineObject.Instantiate(template);
        Assert.Equal(2, Holder.awakes);
        Assert.Same(_host.Scene, copy.Scene);
        Assert.True(copy.Transform.GetChild(0).GameObject.ActiveInHierarchy);
    }
}
