using Cleave.Game.Player;

namespace Cleave.Game.Combat;

/// <summary>
/// The volume around an enemy that hands the enemy to the player as a target. Each physics step while
/// <see cref="isTrigger"/>, it looks for the player's body within <see cref="radius"/> of its position raised by
/// <see cref="yOffset"/>; the first player without a target is told (<see cref="OnTrigger"/>, then
/// <see cref="PlayerController.SetTarget"/>), and the volume switches itself off. A player that already has a target is
/// left alone and the volume keeps watching.
/// </summary>
public sealed class TargetTrigger : Behaviour
{
    /// <summary>World units; an armed enemy widens it to 20.</summary>
    public float radius = 10f;

    /// <summary>Height of the volume's centre above the enemy's position.</summary>
    public float yOffset;

    public bool isTrigger = true;

    /// <summary>Raised with the player just before the player takes the enemy as target (the enemy's own reaction).</summary>
    [NonSerialized] public Action<PlayerController>? OnTrigger;

    /// <summary>The enemy this volume belongs to.</summary>
    public EnemyCharacter? enemyCharacter;

    /// <summary>What the last step's query found (kept, so that a step allocates nothing).</summary>
    private readonly List<Collider> _inReach = [];

    protected override void FixedUpdate()
    {
        if (!isTrigger) return;
        var centre = Transform.Position + new Vec3(0f, yOffset, 0f);
        Physics.OverlapSphere(centre, radius, _inReach, PlayerController.BodyLayerMask);
        foreach (var collider in _inReach)
        {
            var controller = collider.GetComponent<PlayerController>();
            if (controller == null || controller.activeTarget.Alive()) continue;
            // The frame a level is replaced the physics world may still hold the player's body where the last run
            // left it: only a player who is really within reach is taken.
            if (Vec3.Distance(controller.Transform.Position, centre) > radius + collider.Bounds.Size.Length()) continue;
            OnTrigger?.Invoke(controller);
            controller.SetTarget(enemyCharacter);
            isTrigger = false;
            Enabled = false;
            return;
        }
    }
}
