namespace Cleave.Game.Player;

/// <summary>
/// One point of a level's path, a child of the path's <see cref="WaypointController"/>. Its volume (a sphere of
/// <see cref="radius"/>) watches, each physics step, for the player's body on the layer "PlayerController"; the first
/// time it finds it, it gives the player its orientation to turn to and stops watching.
/// </summary>
public sealed class Waypoint : Behaviour
{
    /// <summary>Radius of the volume, world units.</summary>
    public float radius = 10f;

    /// <summary>Reaching this waypoint ends the path.</summary>
    public bool isFinish;

    /// <summary>Not skipped when it falls behind the player.</summary>
    public bool unskippable;

    /// <summary>Up direction of the orientation the player turns to.</summary>
    public Vec3 normal = Vec3.UnitY;

    /// <summary>Facing direction of the orientation the player turns to.</summary>
    public Vec3 forward = Vec3.UnitZ;

    /// <summary>Above 0: the player's speed becomes base speed + this when the waypoint becomes the destination.</summary>
    public float speedModifier;

    /// <summary>The volume still watches for the player.</summary>
    public bool isTrigger = true;

    /// <summary>What the last step's query found (kept, so that a step allocates nothing).</summary>
    private readonly List<Collider> _inReach = [];

    protected override void FixedUpdate()
    {
        if (!isTrigger) return;
        Physics.OverlapSphere(Transform.Position, radius, _inReach, PlayerController.BodyLayerMask);
        foreach (var collider in _inReach)
        {
            var controller = collider.GetComponent<PlayerController>();
            if (controller == null) continue;
            controller.SetTriggeredWaypoint(this);
            isTrigger = false;
            return;
        }
    }
}
