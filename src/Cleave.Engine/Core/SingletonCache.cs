namespace Cleave.Engine.Core;

/// <summary>
/// Backs a scene-wide <c>Instance</c> accessor: the cached component while it exists, otherwise the first one on an
/// active object of the active scene, which is then cached. Main thread only.
/// </summary>
public sealed class SingletonCache<T> where T : Component
{
    private T? _cached;

    public T? Get()
    {
        if (_cached.Alive() && _cached!.GameObject.Scene == Scene.Active) return _cached;
        _cached = Scene.Active?.FindFirst<T>();
        return _cached;
    }

    /// <summary>Caches an instance directly (for components that register themselves when created).</summary>
    public void Set(T? instance) => _cached = instance;
}
