namespace Cleave.Game.World;

/// <summary>
/// The game's systems of one scene: the record, the camera, the screens, the effects and sounds, the player. The
/// scene's build makes each one and registers it here; whoever needs one finds it through its own scene
/// (<see cref="GameSystemsAccess.GameSystem{T}(Component)"/>), never through a process-wide instance, so two scenes never share
/// one. A system not registered is not there (null), as in a test scene that builds only part of the game. Main
/// thread.
/// </summary>
public sealed class GameSystems : SceneSystem
{
    private readonly Dictionary<Type, object> _systems = [];

    /// <summary>Registers the scene's one <typeparamref name="T"/>; a second one of the same type is an error.</summary>
    /// <exception cref="InvalidOperationException">A <typeparamref name="T"/> is registered already.</exception>
    public T Add<T>(T system) where T : class
    {
        if (!_systems.TryAdd(typeof(T), system))
            throw new InvalidOperationException($"The scene '{Scene.Name}' has a {typeof(T).Name} already.");
        return system;
    }

    /// <summary>Takes <paramref name="system"/> off the registry if it is the registered <typeparamref name="T"/>.</summary>
    public void Remove<T>(T system) where T : class
    {
        if (_systems.TryGetValue(typeof(T), out var registered) && ReferenceEquals(registered, system)) _systems.Remove(typeof(T));
    }

    /// <summary>The registered <typeparamref name="T"/>, or null when there is none (or it has been destroyed).</summary>
    public T? Find<T>() where T : class =>
        _systems.TryGetValue(typeof(T), out var system) && (system is not EngineObject o || o.Exists) ? (T)system : null;
}

/// <summary>How a component finds a game system: through the scene its object is in.</summary>
public static class GameSystemsAccess
{
    /// <summary>The <typeparamref name="T"/> registered on <paramref name="component"/>'s scene, or null.</summary>
    public static T? GameSystem<T>(this Component component) where T : class => component.GameObject.Scene.GameSystem<T>();

    /// <summary>
    /// Registers a component that is its scene's one <typeparamref name="T"/> (called from its <c>Awake</c>); a
    /// template, in no scene, registers nothing.
    /// </summary>
    public static void RegisterGameSystem<T>(this T component) where T : Component => component.GameObject.Scene?.GetSystem<GameSystems>().Add(component);

    /// <summary>Takes a component off its scene's registry (called from its <c>OnDestroy</c>).</summary>
    public static void UnregisterGameSystem<T>(this T component) where T : Component => component.GameObject.Scene?.FindSystem<GameSystems>()?.Remove(component);

    /// <summary>The <typeparamref name="T"/> registered on <paramref name="scene"/>, or null (also for no scene).</summary>
    public static T? GameSystem<T>(this Scene? scene) where T : class => scene?.FindSystem<GameSystems>()?.Find<T>();
}
