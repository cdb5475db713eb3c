using Cleave.Game.Combat;
using Cleave.Game.Player;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Player;

/// <summary>A player (body on "PlayerController", sword control) and paths and enemies made to order, without the rest of the game.</summary>
public abstract class PlayerTest : SceneTest
{
    protected readonly PlayerController Player;

    protected PlayerTest()
    {
        var root = new GameObject("Player") { Layer = GameLayers.PlayerController };
        root.SetActive(false);
        root.AddComponent<RigidBody>().isKinematic = true;
        root.AddComponent<CapsuleCollider>().Center = new Vec3(0f, 1f, 0f);
        Player = root.AddComponent<PlayerController>();
        Player.player = new GameObject("Swordsman", root.Transform).AddComponent<PlayerCharacter>();
        root.SetActive(true);
    }

    /// <summary>A path through the waypoints in order; the last one is the finish unless <paramref name="finish"/> is false.</summary>
    protected static WaypointController Path(bool finish, params Waypoint[] points)
    {
        var go = new GameObject("Path");
        go.SetActive(false); // the controller takes its children when it is created
        foreach (var w in points) w.Transform.SetParent(go.Transform, true);
        points[^1].isFinish = finish;
        var controller = go.AddComponent<WaypointController>();
        go.SetActive(true);
        return controller;
    }

    protected static Waypoint Point(float x, float z, float speedModifier = 0f, bool unskippable = false, float radius = 10f)
    {
        var go = new GameObject($"Waypoint {x},{z}");
        go.Transform.Position = new Vec3(x, 0f, z);
        var w = go.AddComponent<Waypoint>();
        w.speedModifier = speedModifier;
        w.unskippable = unskippable;
        w.radius = radius;
        return w;
    }

    /// <summary>An enemy standing at (x, 0, z); armed unless <paramref name="melee"/>; with a target volume when <paramref name="radius"/> is given.</summary>
    protected static EnemyCharacter Enemy(float x, float z, bool melee = true, float? radius = null)
    {
        var go = new GameObject("Enemy");
        go.Transform.Position = new Vec3(x, 0f, z);
        var enemy = go.AddComponent<EnemyCharacter>();
        var weapon = new GameObject("Weapon", go.Transform).AddComponent<Weapon>();
        weapon.IsMelee = melee;
        enemy._weapon = weapon;
        if (radius is { } r)
        {
            var trigger = go.AddComponent<TargetTrigger>();
            trigger.radius = r;
            trigger.enemyCharacter = enemy;
            enemy._targetTrigger = trigger;
        }
        return enemy;
    }
}
