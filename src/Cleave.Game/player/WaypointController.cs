namespace Cleave.Game.Player;

/// <summary>
/// A level's path: the ordered <see cref="Waypoint"/>s (those listed in the content, then the object's direct
/// children in order, taken at creation) and its length from the world origin, where the player starts.
/// </summary>
public sealed class WaypointController : Behaviour
{
    public List<Waypoint> _waypoints = [];

    /// <summary>Length of the path in world units: origin to the first waypoint, then waypoint to waypoint.</summary>
    public float Length { get; private set; }

    public int Count => _waypoints.Count;

    protected override void Awake()
    {
        var previous = Vec3.Zero;
        foreach (var child in Transform.Children)
        {
            var waypoint = child.GetComponent<Waypoint>();
            if (waypoint == null) continue;
            var position = waypoint.Transform.Position;
            Length += Vec3.Distance(previous, position);
            _waypoints.Add(waypoint);
            previous = position;
        }
    }

    /// <summary>The waypoint at <paramref name="index"/>, or null outside the path.</summary>
    public Waypoint? GetWaypointAtIndex(int index) => (uint)index < (uint)_waypoints.Count ? _waypoints[index] : null;
}
