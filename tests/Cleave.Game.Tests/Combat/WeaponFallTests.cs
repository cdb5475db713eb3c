using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Pieces;
using Cleave.Game.World;
using static Cleave.Game.Tests.Pieces.CharacterFixture;

namespace Cleave.Game.Tests.Combat;

/// <summary>A weapon leaves the hand as a body of its own when its holder dies or a cut takes the hand off.</summary>
public sealed class WeaponFallTests : SceneTest
{
    public static TheoryData<string, CharacterWeapon> Cases => new()
    {
        // how the holder lets go, the weapon held
        { "ragdoll death", CharacterWeapon.Rifle },
        { "ragdoll death", CharacterWeapon.Machete },
        { "waist cut", CharacterWeapon.Rifle },
        { "right arm cut off", CharacterWeapon.Pistol },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWeaponFallsAsABodyOfItsOwn_AndLandsOnTheGround(string how, CharacterWeapon held)
    {
        var slicer = Standing(Host, held);
        var character = slicer.GameObject;
        var weapon = character.GetComponentsInChildren<Weapon>().Single();
        Assert.Null(weapon.GetComponent<RigidBody>());
        switch (how)
        {
            case "ragdoll death":
                var enemy = character.AddComponent<EnemyCharacter>();
                enemy._ragdollBody = character.GetComponent<RagdollBody>();
                enemy.DeathRagdoll(20f);
                break;
            case "waist cut":
                Assert.True(Cut(slicer, Plane(Vec3.UnitY, new Vec3(0f, 1.09f, 0f)), 1) is { sliced: true });
                break;
            default:
                Assert.True(Cut(slicer, Plane(Vec3.UnitX, new Vec3(0.215f, 0f, 0f)), 1) is { sliced: true });
                break;
        }
        Host.StepSeconds(2f);

        // The weapon, or both its halves when the cut went through it; no copy is left in a hand or in the air.
        var fallen = Host.Scene.FindAll<Weapon>();
        Assert.InRange(fallen.Count, 1, 2);
        foreach (var piece in fallen)
        {
            Assert.Null(piece.Transform.Parent);
            Assert.Equal(GameLayers.FallenWeapon, piece.GameObject.Layer);
            Assert.True(piece.GetComponent<RigidBody>() is { isKinematic: false }, $"{how}: the weapon has no body of its own");
            var box = piece.GetComponent<BoxCollider>()!.Bounds;
            Assert.True(box.Min.Y > -0.05f && box.Max.Y < 0.6f, $"{how}: the weapon spans {box.Min.Y} to {box.Max.Y}, not on the ground");
        }
    }
}
