using System.Collections;
using Cleave.Game.Effects;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Pieces;

/// <summary>
/// The bodies and colliders of a character's ragdoll. While the character lives they are kinematic triggers that follow
/// the animation; <see cref="ActivateRigidbody"/> lets them fall. A piece of a dead character (a cut's copy) is
/// left as the cut made it, and the cut's positive copy drops this component (<see cref="IKeptOnOriginal"/>). Main thread.
/// </summary>
public sealed class RagdollBody : Behaviour, IKeptOnOriginal
{
    public RigidBody?[]? ragdollRigidBody;
    public Collider?[]? ragdollCollider;

    /// <summary>Seconds of game time from letting the ragdoll go to the sound of its fall.</summary>
    public const float FallSeconds = 0.45f;

    protected override void OnEnable() => SetRagdollBody();

    /// <summary>
    /// Colliders become triggers and bodies kinematic. Only a living character is frozen: a dead one's copy keeps its
    /// falling bodies.
    /// </summary>
    public void SetRagdollBody()
    {
        if (GameObject.CompareTag("Dead") || GetComponent<CuttableCharacter>() is { IsDead: true }) return;
        if (ragdollCollider != null)
            foreach (var c in ragdollCollider)
                if (c.Alive()) c!.IsTrigger = true;
        if (ragdollRigidBody != null)
            foreach (var body in ragdollRigidBody)
                if (body.Alive()) body!.isKinematic = true;
    }

    /// <summary>
    /// Turns the ragdoll on (falling, pushed by an impulse of <paramref name="forceDirection"/> × <paramref name="force"/>)
    /// or off. Entries a cut has removed are skipped.
    /// </summary>
    public void ActivateRigidbody(bool isActive, Vec3 forceDirection, float force)
    {
        foreach (var c in ragdollCollider ?? [])
        {
            if (!c.Alive()) continue;
            c!.Enabled = isActive;
            c.IsTrigger = false;
        }
        foreach (var body in ragdollRigidBody ?? [])
        {
            if (!body.Alive()) continue;
            body!.isKinematic = !isActive;
            body.useGravity = isActive;
            if (isActive) body.AddForce(forceDirection * force, ForceMode.Impulse);
        }
        if (isActive) StartTask(FallSound());
    }

    /// <summary>The thud of the body reaching the ground, a moment after it is let go.</summary>
    private IEnumerator FallSound()
    {
        yield return Wait.Seconds(FallSeconds);
        this.GameSystem<AudioManager>()?.Fall();
    }
}
