namespace Cleave.Game.Combat;

/// <summary>
/// Receives the firing moment of a character's shooting clip: the clip's event calls <see cref="Shoot"/> on the
/// animated object, which passes it on to <see cref="OnShoot"/> (the enemy fires one bullet). Main thread.
/// </summary>
public sealed class ShootAnimationEvent : Behaviour
{
    /// <summary>The name the shooting clip's event calls.</summary>
    public const string EventName = nameof(Shoot);

    public Action? OnShoot;

    public void Shoot() => OnShoot?.Invoke();
}
