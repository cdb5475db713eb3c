namespace Cleave.Engine.Core;

/// <summary>
/// A part of a scene object. Subclasses need a public parameterless constructor: copying an object constructs each
/// component afresh and then hands it the original's content (see <see cref="ObjectCopier"/>). When each callback
/// runs within a frame is written in one place: <see cref="Scene.RunFrame"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    internal bool _awoken;

    internal void Attach(GameObject owner)
    {
        if (_gameObject != null) throw new InvalidOperationException($"{GetType().Name} already belongs to '{_gameObject.Name}'.");
        _gameObject = owner;
    }

    /// <summary>Called once when the component first becomes part of an active object in a scene.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called when the object is destroyed, for components that were awoken.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Engine components hear here that their object became active or inactive in the hierarchy.</summary>
    protected internal virtual void OnActivationChanged(bool active) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}
