using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>
/// The sliceable of plain objects that the blade cuts: serves each sword swing once (and, without a swing id, at
/// most once per <see cref="delayBetweenSlices"/> seconds), marks the object dead at its first cut and reports every
/// cut. Both pieces carry a copy, dead and holding the swing that cut them, and can be cut again by another swing.
/// </summary>
public sealed class CuttableObject : SliceableObjectBase, ISliceableNoRepeat
{
    [NonSerialized] private int _sliceId;
    [NonSerialized] private float _lastSliceTime = float.MinValue;
    public float delayBetweenSlices = 1f;

    /// <summary>Called once, at the first successful cut.</summary>
    public Action? OnDeath;

    /// <summary>Called at every successful cut with the object's world position.</summary>
    public Action<Vec3>? OnSliced;

    public bool IsDead { get; set; }

    private sealed record ObjectSliceData(CuttableObject Owner);

    public void Slice(Plane3 plane, int sliceId, Action<SliceTryResult?>? callBack) =>
        SliceOncePerSwing(plane, sliceId, callBack, delayBetweenSlices, ref _sliceId, ref _lastSliceTime);

    protected override SliceTryData? PrepareData(Plane3 plane)
    {
        var data = base.PrepareData(plane)!;
        data.addData = new ObjectSliceData(this);
        return data;
    }

    protected override void OnSliceFinished(SliceTryResult result)
    {
        if (!result.sliced) return;
        // Both pieces are dead, hold the swing that cut them (so it does not cut them again at once), and report
        // later cuts to the same listener.
        foreach (var piece in (ReadOnlySpan<GameObject?>)[result.outObjectNeg, result.outObjectPos])
        {
            if (piece == null) continue;
            piece.Tag = "Dead";
            var copy = piece.GetComponent<CuttableObject>();
            if (copy == null) continue;
            copy.IsDead = true;
            copy._sliceId = _sliceId;
            copy._lastSliceTime = _lastSliceTime;
            copy.OnSliced = OnSliced;
        }
        var onDeath = OnDeath;
        OnDeath = null;
        onDeath?.Invoke();
        OnSliced?.Invoke(Transform.Position);
    }
}
