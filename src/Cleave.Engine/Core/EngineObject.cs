namespace Cleave.Engine.Core;

/// <summary>
/// Base of scene objects and components. Destruction is requested with <see cref="Destroy"/> and takes effect at the
/// end of the frame; from then on the object answers false to <see cref="Exists"/> (and to the extension
/// <see cref="EngineObjectExtensions.Alive"/>, which also handles null).
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyRequested;
    internal bool _destroyed;

    /// <summary>False once the object has been destroyed (at the end of the frame in which it was asked to go).</summary>
    public bool Exists => !_destroyed;

    /// <summary>Destruction has been asked for and takes effect at the end of the frame.</summary>
    public bool IsBeingDestroyed => _destroyRequested || _destroyed;

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of this frame, or after
    /// <paramref name="delay"/> seconds of scaled time. Destroying a destroyed object does nothing.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed || obj._destroyRequested) return;
        if (obj is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        var scene = obj switch
        {
            GameObject go => go.Scene,
            Component c => c.GameObject.Scene,
            _ => null,
        };
        if (scene is null)
        {
            // Templates live outside every scene: nothing runs on them, so they go at once.
            Scene.DestroyNow(obj);
            return;
        }
        scene.RequestDestroy(obj, delay);
    }

    /// <summary>Copies a scene object and its hierarchy (see <see cref="ObjectCopier"/>) into the active scene.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCopier.Copy(original, parent, worldPositionStays);

    /// <summary>Copies the object that holds <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component =>
        ObjectCopier.Copy(original, parent, worldPositionStays);

    /// <summary>Copies a scene object and places the copy's root at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, Vec3 position, Quat rotation, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(original, parent, false, (position, rotation));
        return copy;
    }
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Alive(this EngineObject? obj) => obj is not null && obj.Exists;
}
