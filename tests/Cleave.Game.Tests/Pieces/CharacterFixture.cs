using Cleave.Game.Content;
using Cleave.Game.Pieces;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Tests.Pieces;

/// <summary>A standing character on a ground, cut at once (no worker), and checks on the pieces.</summary>
internal static class CharacterFixture
{
    /// <summary>A ground whose top is y = 0 and a character at the origin facing +z, a few frames into its idle.</summary>
    public static CuttableCharacter Standing(HeadlessHost host, CharacterWeapon weapon = CharacterWeapon.Pistol)
    {
        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vec3(40f, 1f, 40f);
        box.Center = new Vec3(0f, -0.5f, 0f);
        var character = CharacterFactory.Create(Vec3.Zero, Quat.Identity, weapon: weapon);
        var slicer = character.GetComponent<CuttableCharacter>()!;
        slicer.asynchronously = false;
        host.Step(3);
        return slicer;
    }

    /// <summary>The plane through <paramref name="point"/> with the positive side toward <paramref name="normal"/>.</summary>
    public static Plane3 Plane(Vec3 normal, Vec3 point)
    {
        normal = Vec3.Normalize(normal);
        return new Plane3(normal, -Vec3.Dot(normal, point));
    }

    /// <summary>Cuts the character at once and returns the result given to the callback.</summary>
    public static SliceTryResult? Cut(CuttableCharacter slicer, Plane3 plane, int sliceId)
    {
        SliceTryResult? result = null;
        slicer.Slice(plane, sliceId, r => result = r);
        return result;
    }

    /// <summary>The piece's shown skinned mesh.</summary>
    public static SkinnedMeshRenderer Skin(GameObject piece) =>
        piece.GetComponentsInChildren<SkinnedMeshRenderer>().Single();

    /// <summary>Names of the bones that still carry a body on the piece, in hierarchy order.</summary>
    public static string[] Bodies(GameObject piece) =>
        [.. piece.GetComponentsInChildren<RigidBody>().Select(b => b.Name).Order()];
}
