/*
 * Appends the argument of each enter callback to a public list, in order of arrival, for tests to
 * inspect after stepping.
 */
namespace Cleave.Engine.Tests.Physics;

/// <summary>Records the contact callbacks its object receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<Collider> triggers = [];
    public readonly List<Collision> collisions = [];

    protected override void OnTriggerEnter(Collider other) => triggers.Add(other);
    protected override void OnCollisionEnter(Collision collision) => collisions.Add(collision);
}
