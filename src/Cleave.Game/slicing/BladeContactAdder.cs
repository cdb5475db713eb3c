namespace Cleave.Game.Slicing;

/// <summary>On its first frame, gives every rigid-body child of the object its own blade contact (<see cref="BladeContact"/>).</summary>
public sealed class BladeContactAdder : Behaviour
{
    protected override void Start()
    {
        foreach (var body in GetComponentsInChildren<RigidBody>())
        {
            if (body.GameObject == GameObject || body.GetComponent<BladeContact>() != null) continue;
            body.GameObject.AddComponent<BladeContact>();
        }
    }
}
