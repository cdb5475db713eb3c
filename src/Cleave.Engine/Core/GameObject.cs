namespace Cleave.Engine.Core;

/// <summary>
/// A scene object: name, tag, layer, active flag, a <see cref="Transform"/> (always its first component) and an
/// ordered list of further components. Made with <c>new GameObject(name)</c> in the active scene, or with
/// <see cref="CreateTemplate"/> outside every scene (templates get no callbacks; copies of them do). Main thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>A new active object at the scene's root (or under <paramref name="parent"/>), in the active scene.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent?.GameObject.Scene ?? Scene.Active ?? throw new InvalidOperationException(
            $"Cannot create '{name}': no scene is active. Start a host first."))
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    private GameObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        scene?.AddRoot(this);
    }

    /// <summary>An object outside every scene, to be copied with <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/>.</summary>
    public static GameObject CreateTemplate(string name, Transform? parent = null)
    {
        var go = new GameObject(name, (Scene?)null);
        if (parent != null)
        {
            if (parent.GameObject.Scene != null)
                throw new InvalidOperationException($"Template '{name}' cannot be placed under '{parent.GameObject.Name}', which is in a scene.");
            go.Transform.SetParent(parent, false);
        }
        return go;
    }

    /// <summary>An object in a given scene or, when null, a template (used when copying).</summary>
    internal static GameObject CreateIn(string name, Scene? scene) => new(name, scene);

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31; see <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} of '{Name}' is not 0..31.");
            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene the object is in, or null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate => Scene is null;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active, and in a scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; enable and disable callbacks run at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Scene?.RefreshActivation(this);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' cannot be added as a component.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (!Exists) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        Scene?.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere without running its callbacks (the copier runs them later).</summary>
    internal void AttachSilently(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>All components, the transform first, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The first component of the type (classes or interfaces), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Appends the object's components of the type to <paramref name="results"/> (which is not cleared).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    /// <summary>The first component of the type on this object or a descendant, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of the type on this object and its descendants, depth first in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of the type on this object and its descendants, in hierarchy order, to <paramref name="list"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> list, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform._children)
            child.GameObject.GetComponentsInChildren(list, includeInactive);
    }

    /// <summary>The first component of the type on this object or its nearest parent that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of the type on this object and all its parents, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
            if (includeInactive || t.GameObject.ActiveInHierarchy)
                t.GameObject.GetComponents(list);
        return list;
    }

    public override string ToString() => $"GameObject '{Name}'";
}
