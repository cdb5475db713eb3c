namespace Cleave.Game.Combat;

/// <summary>
/// Receives the firing moment of a character's shooting clip and passes it on to <see cref="OnShoot"/> (the enemy
/// fires one bullet). Main thread.
/// </summary>
public sealed class ShootAnimationEvent : Behaviour
{
    /// <summary>
    /// The method the shooting clip's event calls. Clip events reach every behaviour of the animated object that has a
    /// method of that name, so it is one only this component has: an enemy's own <c>Shoot</c> would fire twice.
    /// </summary>
    public const string EventName = nameof(FiringMoment);

    [NonSerialized] public Action? OnShoot;

    public void Shoot() => OnShoot?.Invoke();

    private void FiringMoment() => Shoot();
}
