using Cleave.Game.Combat;
using Cleave.Game.Pieces;
using Cleave.Game.SkeletonSlicer;
using Cleave.Game.Slicing;

namespace Cleave.Sandbox;

/// <summary>
/// On a sandbox character: its blade contacts hand their cuts here, and each goes to the slicer the sandbox blade has
/// switched on (<see cref="SandboxBlade.skeletonCuts"/>): the object slicer, or the skeleton slicer by the same plane.
/// The skeleton slicer cuts a character once a stroke: the character stays whole, so the blade moving on through it
/// touches its other bones, by the same plane. A character cut in place stays with the skeleton slicer (its skin is
/// bound to the parked bones too), and the contacts of its parked parts hand their cuts here as well; the pieces of an
/// object cut stay with the object slicer. Its first frame
/// comes after the contacts were added. Main thread.
/// </summary>
internal sealed class SandboxCharacterCut : Behaviour, ISliceableNoRepeat
{
    [NonSerialized] private CuttableCharacter? _objectSlicer;
    [NonSerialized] private SkeletonMeshSlicer? _skeletonSlicer;
    [NonSerialized] private SandboxBlade? _blade;
    [NonSerialized] private int _skeletonCutStroke = -1;

    /// <summary>Cut by the skeleton slicer whatever the switch says (the demo's skeleton-cut characters, which other strokes pass too).</summary>
    [NonSerialized] public bool alwaysSkeleton;

    protected override void Start()
    {
        _objectSlicer = GetComponent<CuttableCharacter>();
        _skeletonSlicer = GetComponent<SkeletonMeshSlicer>();
        _blade = Scene.Current.FindFirst<SandboxBlade>();
        AdoptContacts(Transform);
    }

    public void Slice(Plane3 plane, int sliceId, Action<SliceTryResult?>? callBack)
    {
        if (_blade == null || _skeletonSlicer == null || !OnSkeletonSlicer(_blade)) _objectSlicer?.Slice(plane, sliceId, callBack);
        else if (_skeletonCutStroke == _blade.StrokeCount) callBack?.Invoke(null);
        else if (_blade.CutSkeleton(_skeletonSlicer, plane, result =>
                 {
                     AdoptContacts(_skeletonSlicer.cutOffParts);
                     // Cut through, the holder lets go: the weapon falls from whichever part holds it.
                     WeaponHold.Release(_skeletonSlicer.cutOffParts is { } parts ? [Transform, parts] : [Transform]);
                     callBack?.Invoke(result);
                 }))
            _skeletonCutStroke = _blade.StrokeCount;
    }

    /// <summary>Switched on, unless the object slicer cut this one apart already; for good once cut in place.</summary>
    private bool OnSkeletonSlicer(SandboxBlade blade) =>
        _skeletonSlicer!.HasCut || ((blade.skeletonCuts || alwaysSkeleton) && _objectSlicer is not { IsDead: true });

    /// <summary>The blade contacts under <paramref name="root"/> hand their cuts here.</summary>
    private void AdoptContacts(Transform? root)
    {
        if (root == null) return;
        foreach (var contact in root.GetComponentsInChildren<BladeContact>()) contact.Sliceable = this;
    }
}
