namespace Cleave.Game.Slicing;

/// <summary>What a slice request carries from preparation to the end: the component manager, the plane and the caller's data.</summary>
public sealed class SliceTryData
{
    public IComponentManager componentManager;
    public Plane3 plane;
    public object? addData;

    public SliceTryData(IComponentManager componentManager, Plane3 plane, object? addData = null)
    {
        this.componentManager = componentManager;
        this.plane = plane;
        this.addData = addData;
    }
}
