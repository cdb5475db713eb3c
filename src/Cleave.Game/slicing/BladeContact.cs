using System.Collections;

namespace Cleave.Game.Slicing;

/// <summary>
/// Makes its object's collider cuttable by a blade. When the blade's trigger volume touches it, one frame later it
/// builds the cutting plane from the blade's stroke (the finger's stroke and the line of sight) through the point of
/// contact, and hands it with the swing id to the sliceable on this object or its nearest parent. One cut at a time:
/// further contacts are ignored until <see cref="ClearDelay"/> after the sliceable reported, or until
/// <see cref="ReportTimeout"/> has passed without a report (a sliceable drops a request it will not serve without
/// answering). Both pieces of a cut wait out the same delay: the blade still inside them does not cut them again on
/// the same pass. Main thread only.
/// </summary>
public sealed class BladeContact : Behaviour
{
    /// <summary>Seconds of game time from the sliceable's report until a new contact may cut.</summary>
    public const float ClearDelay = 0.1f;

    /// <summary>Seconds of game time after which a request without a report counts as dropped.</summary>
    public const float ReportTimeout = 0.5f;

    [NonSerialized] private ISliceableNoRepeat? _sliceable;
    [NonSerialized] private bool _slicing;

    /// <summary>A cut of this object is in progress; contacts are ignored.</summary>
    public bool IsSlicing => _slicing;

    /// <summary>
    /// What the cuts are handed to: unless set before the first frame, the sliceable on this object or its nearest
    /// parent, found on the first frame. Main thread.
    /// </summary>
    public ISliceableNoRepeat? Sliceable
    {
        get => _sliceable;
        set => _sliceable = value;
    }

    protected override void Start() => _sliceable ??= GetComponentInParent<ISliceableNoRepeat>();

    // Deactivation stops the cut task, which alone would clear the flag.
    protected override void OnDisable() => _slicing = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_slicing) return;
        var blade = other.GetComponent<Blade>();
        if (blade != null) SliceWith(blade, Vec3.Zero);
    }

    /// <summary>
    /// Main thread: starts the cut task. <paramref name="hitPoint"/> (world) is where the plane passes; zero takes the
    /// point of the blade's line of sight nearest to this object.
    /// </summary>
    public void SliceWith(Blade blade, Vec3 hitPoint) => StartTask(Cut(blade, hitPoint));

    private IEnumerator Cut(Blade blade, Vec3 hitPoint)
    {
        _slicing = true;
        yield return null; // the stroke of the frame after the contact is the one that cuts
        if (!blade.Alive())
        {
            _slicing = false;
            yield break;
        }
        if (_sliceable == null) yield break; // nothing to cut here: later contacts stay ignored

        var point = hitPoint != Vec3.Zero ? hitPoint : LineOfSightPoint(blade);
        // The plane that holds the stroke and the line of sight through the point of contact.
        if (StrokePlane.Of(point, blade.SwipeDirection, blade.SwipeVector) is { } plane)
        {
            bool reported = false;
            _sliceable.Slice(plane, blade.SliceID, result =>
            {
                reported = true;
                if (result is not { sliced: true }) return;
                HoldPieces(result);
                blade.OnCut?.Invoke(result, plane);
            });
            for (float waited = 0f; !reported; waited += Time.DeltaTime)
            {
                if (waited >= ReportTimeout)
                {
                    _slicing = false;
                    yield break;
                }
                yield return null;
            }
        }
        // A still finger makes no plane: the contact ends as an unsliced one.
        yield return Wait.Seconds(ClearDelay);
        _slicing = false;
    }

    /// <summary>
    /// Every other blade contact of the two pieces ignores contacts until the delay is over, as this one does: the
    /// cut gives the pieces colliders of their own, which the blade, still inside them, touches anew.
    /// </summary>
    private void HoldPieces(SliceTryResult result)
    {
        foreach (var piece in (ReadOnlySpan<GameObject?>)[result.outObjectNeg, result.outObjectPos])
        {
            if (piece is not { ActiveInHierarchy: true }) continue;
            foreach (var contact in piece.GetComponentsInChildren<BladeContact>())
                if (contact != this && !contact._slicing && contact.IsActiveAndEnabled) contact.StartTask(contact.Hold());
        }
    }

    private IEnumerator Hold()
    {
        _slicing = true;
        yield return Wait.Seconds(ClearDelay);
        _slicing = false;
    }

    /// <summary>The point on the line through the blade's reference point along its line of sight nearest to this object.</summary>
    private Vec3 LineOfSightPoint(Blade blade)
    {
        var origin = blade.Origin;
        var view = blade.SwipeVector;
        return origin + view * Vec3.Dot(Transform.Position - origin, view);
    }
}
