using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Player;
using Cleave.Game.Tests.Game;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Combat;

/// <summary>
/// The game's scene over an empty level (a long path, no enemies), started and then held still: the player stands
/// at the origin facing +z with his sword, and tests place enemies and shots of their own.
/// </summary>
public abstract class CombatSceneTest : GameSceneTest
{
    public const string EmptyLevel =
        """{"sky": "day", "path": [{"position": [0, 0, 200], "isFinish": true}], "chest": {"position": [0, 0, 204]}}""";

    protected PlayerController Controller => Core.PlayerController!;
    protected PlayerCharacter Swordsman => Controller.player!;

    /// <summary>Builds and starts the run, the player standing still with controls on.</summary>
    protected void StartStill(int storedLevel = 3)
    {
        WriteLevel(storedLevel, EmptyLevel);
        StartScene(storedLevel);
        Core.StartLevel();
        Controller.EnableMove(false);
        Host.Step();
    }

    /// <summary>A live enemy with <paramref name="weapon"/> under the level, facing the player.</summary>
    protected EnemyCharacter Enemy(Vec3 position, CharacterWeapon weapon = CharacterWeapon.Pistol, string name = "Enemy")
    {
        var template = CharacterFactory.CreateTemplate(0, weapon, name);
        CombatContent.MakeEnemy(template, weapon);
        var rotation = MathX.LookRotation(MathX.SafeNormalize(new Vec3(-position.X, 0f, -position.Z), Vec3.UnitZ));
        var go = EngineObject.Instantiate(template, position, rotation, Core.CurrentLevel!.Transform);
        EngineObject.Destroy(template);
        return go.GetComponent<EnemyCharacter>()!;
    }

    /// <summary>
    /// Holds the finger, in the default guard, where the blade meets <paramref name="bullet"/>'s path in the middle of
    /// the deflection shell (as a good player would).
    /// </summary>
    protected void GuardAgainst(Projectile bullet)
    {
        Swordsman.SetAttackState(AttackState.Defence5);
        var o = Swordsman.Transform.Position;
        var p = bullet.Transform.Position;
        var d = Vec3.Normalize(bullet.direction);
        float radius = Swordsman.defenceRadius + Projectile.ShellWidth * 0.4f;
        var m = p - o;
        float b = Vec3.Dot(m, d);
        float t = -b - MathF.Sqrt(b * b - (m.LengthSquared() - radius * radius));
        var meet = p + d * t;
        var camera = Scene.Active.GameSystem<GameCamera>()!.MainCamera!;
        var s = camera.WorldToScreenPoint(camera.Transform.Position + Vec3.Normalize(meet - o));
        Host.Press(new Vec2(s.X, s.Y));
        Host.Step(2);
    }

    /// <summary>A projectile from <paramref name="weapon"/> aimed at the swordsman's body (no scatter).</summary>
    protected Projectile ShootAtBody(Weapon weapon, bool isFirst = true)
    {
        var body = Swordsman.Transform.TransformPoint(Swordsman.GetComponent<CapsuleCollider>()!.Center);
        var from = weapon._barrel?.Position ?? weapon.Transform.Position;
        return weapon.SpawnProjectile(from, Vec3.Normalize(body - from), isFirst)!;
    }
}
