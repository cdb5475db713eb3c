namespace Cleave.Engine.Core;

/// <summary>
/// A component with an enabled flag and the frame callbacks, called in the order <see cref="Scene.RunFrame"/>
/// gives. Callbacks run on the main thread; an exception in one is logged with the object's name.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _started;
    internal bool _enabledCalled;
    internal readonly int[] _listSlots = [-1, -1, -1];

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Scene?.BehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled, on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }

    /// <summary>Whether <see cref="Update"/> runs while the scene is <see cref="Scene.Paused"/> (a pause menu's own behaviours).</summary>
    protected internal virtual bool UpdatesWhilePaused => false;
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Starts a frame task: runs its first step now, then resumes it at what each step yields
    /// (<c>null</c> or <see cref="Wait.NextFrame"/>, <see cref="Wait.Seconds"/>, <see cref="Wait.RealSeconds"/>,
    /// <see cref="Wait.PhysicsStep"/>, a nested routine, or another <see cref="FrameTask"/> to wait for).
    /// It stops when stopped, when the object is deactivated, and when this behaviour is destroyed.
    /// </summary>
    public FrameTask StartTask(System.Collections.IEnumerator routine)
    {
        var scene = GameObject.Scene ?? throw new InvalidOperationException($"Cannot start a frame task on template '{Name}'.");
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a frame task on '{Name}': the object is inactive.");
        return scene.Tasks.Start(this, routine);
    }

    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks() => GameObject.Scene?.Tasks.StopAll(this);
}
