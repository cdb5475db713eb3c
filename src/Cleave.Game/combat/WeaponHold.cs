using Cleave.Game.Slicing;

namespace Cleave.Game.Combat;

/// <summary>
/// On a character's root: its hand holds its weapon while it lives. When the holder dies (<see cref="Release"/>) or
/// a cut takes the character apart, its weapon leaves the hand and falls as a loose body of its own
/// (<see cref="Weapon.Fall"/>). A cut copies the whole hierarchy into the second piece and cuts the weapon's look
/// with the body: the piece that keeps the look (each, if the cut went through the weapon) lets it fall, and a copy
/// left without a look goes. Main thread.
/// </summary>
public sealed class WeaponHold : Behaviour, IObjectSlicedEvent
{
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        foreach (var piece in new[] { resultNeg, resultPos })
            foreach (var weapon in piece.GetComponentsInChildren<Weapon>())
            {
                if (weapon.GetComponent<MeshRenderer>() != null) continue;
                weapon.GameObject.SetActive(false);
                Destroy(weapon.GameObject);
            }
        Release(resultNeg.Transform, resultPos.Transform);
    }

    /// <summary>
    /// Every weapon shown under the parts of a holder falls beside its part (under the part's parent), clear of all
    /// the parts' colliders, which it overlaps as it leaves the hand.
    /// </summary>
    public static void Release(params Transform[] parts)
    {
        var holder = parts.SelectMany(p => p.GetComponentsInChildren<Collider>()).ToList();
        foreach (var part in parts)
            foreach (var weapon in part.GetComponentsInChildren<Weapon>())
                weapon.Fall(part.Parent, holder);
    }
}
