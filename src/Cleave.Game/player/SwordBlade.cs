using Cleave.Game.Effects;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Player;

/// <summary>
/// The cutting sword. Its object carries the blade's trigger volume (layer "Slicer") on a kinematic body; every
/// sliceable it touches reads the stroke from here (<see cref="Blade"/>): the swing id and the stroke's two
/// directions, which the sword control renews on every steering frame. A bullet's knock turns the sword model aside and it springs back; a
/// marker shows where the blade points at the ground. Main thread only.
/// </summary>
public sealed class SwordBlade : Blade
{
    /// <summary>Spring-back speed after a knock, degrees per second (length of the step over the three angles).</summary>
    public const float normalizeSpeed = 900f;

    /// <summary>The sword model that a knock turns aside.</summary>
    public Transform? swordTransform;

    /// <summary>The sword model's rest local Euler angles, taken on the first frame.</summary>
    [NonSerialized] public Vec3 SwordEulerAngles;

    /// <summary>Start of the ground probe; the probe runs along its up direction.</summary>
    [Content] internal Transform? _ground;

    [Content] internal float _groundDistance = 10f;

    /// <summary>Marker placed where the probe meets the ground.</summary>
    [Content] internal GameObject? _groundVfx;

    /// <summary>
    /// How far a knock has turned the sword model, degrees per Euler axis. Kept as its own offset and eased to zero,
    /// so that the angles never pass through their wrapped 0..360 readings (−20 read back is 340).
    /// </summary>
    [NonSerialized] private Vec3 _knock;

    /// <summary>How far the sword model is still turned aside, degrees per Euler axis (zero at rest).</summary>
    public Vec3 Knock => _knock;

    protected override void Start()
    {
        if (swordTransform != null) SwordEulerAngles = swordTransform.LocalEulerAngles;
    }

    /// <summary>Main thread: a bullet knocked the sword; its model turns by <paramref name="xOffset"/> degrees on each Euler axis.</summary>
    public void OffsetSword(float xOffset)
    {
        HapticManager.HapticMedium(GameObject.Scene);
        _knock = new Vec3(xOffset);
        ApplyKnock();
    }

    protected override void Update()
    {
        if (_knock == Vec3.Zero) return;
        _knock = MathX.MoveTowards(_knock, Vec3.Zero, normalizeSpeed * Time.DeltaTime);
        ApplyKnock();
    }

    private void ApplyKnock()
    {
        if (swordTransform != null) swordTransform.LocalRotation = MathX.Euler(SwordEulerAngles + _knock);
    }

    protected override void FixedUpdate()
    {
        if (_ground == null || _groundVfx == null) return;
        var start = _ground.Position;
        if (Physics.Raycast(start, _ground.Up, out var hit, _groundDistance, 1 << GameLayers.Ground, hitTriggers: false))
        {
            if (!_groundVfx.ActiveSelf) _groundVfx.SetActive(true);
            _groundVfx.Transform.SetPositionAndRotation(hit.Point, MathX.FromToRotation(Vec3.UnitY, hit.Normal));
        }
        else if (_groundVfx.ActiveSelf)
        {
            _groundVfx.SetActive(false);
            _groundVfx.Transform.Position = start;
        }
    }
}
