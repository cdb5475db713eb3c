using Cleave.Game.Effects;
using Cleave.Game.Services;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Player;

/// <summary>
/// Turns the finger on the screen into the pose of the sword. While the finger is down, every frame it works out
/// the blade's target pose from the camera rays through the finger and through the control centre C, moves the
/// blade toward it, and arms the sword with a fresh swing id in the direction of the finger's movement. In
/// <see cref="AttackState.Normal"/> the blade follows the finger at <see cref="swingRadius"/>; in the guard states it
/// takes a pose on the control circle around C at <see cref="defenceRadius"/>. The character turns to face its
/// target. The blade object is a child of this character; its positions are in this character's local space.
/// <para>Screen points are pixels from the bottom-left corner with z = 0. Main thread only; the blade moves in real
/// time, so it keeps its speed in slow motion.</para>
/// </summary>
public sealed class PlayerCharacter : Behaviour
{
    /// <summary>Turning speed of the character toward its target, degrees per second.</summary>
    public float rotationSpeed = 10f;

    /// <summary>Blade turning speed while the finger is down, degrees per second.</summary>
    public float swingRotateSpeed = 10f;

    /// <summary>Blade speed while the finger is down, units per second.</summary>
    public float swingMoveSpeed = 10f;

    /// <summary>Distance of the attack pose from the character, units.</summary>
    public float swingRadius = 10f;

    /// <summary>Distance of the guard poses from the character, units; bullets read it too.</summary>
    public float defenceRadius = 10f;

    /// <summary>Speed of the blade's return to rest, units and degrees per second.</summary>
    public float normalizeSpeed = 10f;

    /// <summary>How fast sideways finger movement turns the guard around the circle, radians per second.</summary>
    public float defenceRotationSpeed = 10f;

    /// <summary>Largest tilt of the attack pose, degrees, reached with the finger C.x pixels from C.</summary>
    public float ANGLE_OFFSET;

    [NonSerialized] public AttackState attackState;

    /// <summary>The finger is read only while true.</summary>
    [NonSerialized] public bool EnableControls;

    [Content] internal BladeLook? _bladeLook;
    [Content] internal SwordBlade? _swordBlade;
    [Content] internal MeshFilter? _fovMeshFilter;

    /// <summary>The blade's rest pose relative to this character, taken on the first frame.</summary>
    [NonSerialized] public Vec3 slicerBaseLocalPosition;
    [NonSerialized] public Quat slicerBaseLocalRotation = Quat.Identity;

    [NonSerialized] private Quat _slicerEndRotation = Quat.Identity;
    [NonSerialized] private Vec3 _endSwingPosition;

    /// <summary>The finger is down and steering the blade.</summary>
    [NonSerialized] public bool isSlicing;

    /// <summary>C, the control centre on the screen; follows the screen's size every frame.</summary>
    [NonSerialized] public Vec3 center;

    /// <summary>The pointer position of the previous frame of this press.</summary>
    [NonSerialized] public Vec3 lastMousePosition;

    /// <summary>The guard's angle on the control circle, radians.</summary>
    [NonSerialized] public float moveAngle;

    /// <summary>A press was accepted and not yet released: only then do held frames steer.</summary>
    [NonSerialized] private bool _pressAccepted;

    /// <summary>Speed of the finger, in screen heights per real second, from which a stroke is heard.</summary>
    public const float SwishSpeed = 2.2f;

    /// <summary>Real seconds between two swishes at least.</summary>
    public const float SwishInterval = 0.22f;

    [NonSerialized] private Vec2 _swishFrom;
    [NonSerialized] private float _lastSwish = float.NegativeInfinity;

    [NonSerialized] private Transform? _target;

    /// <summary>What the character faces.</summary>
    public Transform? Target => _target;

    /// <summary>Radius of the control circle around <see cref="center"/>, pixels.</summary>
    public float ControlRadius => 0.85f * center.X;

    /// <summary>The camera whose rays place the blade.</summary>
    private Camera? ViewCamera => this.GameSystem<GameCamera>()?.MainCamera ?? Camera.Main;

    protected override void Start()
    {
        if (_fovMeshFilter != null) _fovMeshFilter.SharedMesh = new Mesh("View Mesh");
        if (_bladeLook != null)
        {
            slicerBaseLocalPosition = _bladeLook.Transform.LocalPosition;
            slicerBaseLocalRotation = _bladeLook.Transform.LocalRotation;
        }
        UpdateCenter();
        _bladeLook?.SetBladeColor(attackState); // Normal, unless a state was set before the first frame
    }

    protected override void OnDisable() => _bladeLook?.SetBladeColor(AttackState.Normal);

    /// <summary>Main thread: the new state recolours the blade and the guard starts again from angle 0.</summary>
    public void SetAttackState(AttackState state)
    {
        attackState = state;
        moveAngle = 0f;
        _bladeLook?.SetBladeColor(state);
    }

    /// <summary>Main thread: what the character turns to face; null turns it back to its rest rotation.</summary>
    public void SetTarget(Transform? target)
    {
        Log.Debug("PLAYER SetTarget target = " + (target != null ? $"{target.Name} ({nameof(Transform)})" : ""));
        _target = target;
    }

    /// <summary>The blade object's world position.</summary>
    public Vec3 GetSlicerPosition() => _bladeLook != null ? _bladeLook.Transform.Position : Transform.Position;

    protected override void Update()
    {
        // The window may be resized or made fullscreen at any time.
        UpdateCenter();
        ReadFinger();
        Face();
        MoveBlade();
    }

    private void UpdateCenter() => center = new Vec3(Screen.Width / 2, Screen.Height / 2.5f, 0f);

    private void ReadFinger()
    {
        var pointer = new Vec3(Input.PointerPosition, 0f);
        if (Input.PointerDown && EnableControls && !Input.PressTaken)
        {
            lastMousePosition = pointer;
            _swishFrom = Input.PointerPosition;
            _pressAccepted = true;
            EndHint();
            _bladeLook?.EnableTrail(true);
        }
        else if (Input.PointerHeld && !Input.PointerDown && EnableControls && _pressAccepted)
        {
            Steer(pointer);
            Swish();
        }
        else if (Input.PointerUp)
        {
            moveAngle = 0f;
            isSlicing = false;
            _pressAccepted = false;
            _bladeLook?.EnableTrail(false);
        }
    }

    /// <summary>A stroke fast enough is heard, at most every <see cref="SwishInterval"/> real seconds.</summary>
    private void Swish()
    {
        var at = Input.PointerPosition;
        float dt = Time.UnscaledDeltaTime;
        float speed = dt > 0f ? Vec2.Distance(at, _swishFrom) / MathF.Max(1, Screen.Height) / dt : 0f;
        _swishFrom = at;
        float now = Time.RealTimeSinceStart;
        if (speed < SwishSpeed || now - _lastSwish < SwishInterval) return;
        _lastSwish = now;
        this.GameSystem<AudioManager>()?.Swish();
    }

    /// <summary>On the first two levels a press takes the gesture hint away (each restores the time scale).</summary>
    private void EndHint()
    {
        var ui = this.GameSystem<GameUI>();
        if (ui == null || !ui.IsHintActive() || this.GameSystem<GameData>() is not { Level: <= 2 }) return;
        ui.EnableHintDefence(false);
        ui.EnableHintAttack(false);
    }

    /// <summary>
    /// The blade object's rotation that holds the sword itself in a guard pose (forward, up): the sword may lean within
    /// the blade object for the attack pose's look, but a guard lies across the shell where bullets are met.
    /// </summary>
    private Quat Guard(Vec3 forward, Vec3 up)
    {
        var lean = _swordBlade != null ? _swordBlade.Transform.LocalRotation : Quat.Identity;
        return MathX.LookRotation(forward, up) * Quat.Inverse(lean);
    }

    /// <summary>The held-frame control: the blade's target pose for the finger at <paramref name="p"/>, and a fresh cut.</summary>
    private void Steer(Vec3 p)
    {
        var camera = ViewCamera;
        if (camera == null) return;
        var c = center;
        float r = ControlRadius;
        var q = ClampToCircle(p, c, r);
        var dC = camera.ScreenPointToRay(c).Direction;
        var dQ = camera.ScreenPointToRay(q).Direction;
        var dP = camera.ScreenPointToRay(p).Direction;
        var o = Transform.Position;
        var (attackPosition, attackRotation) = AttackPose(camera, p);
        var a0 = o + defenceRadius * dC;

        // The finger's movement between two points clamped alike, so that a finger resting outside the circle is still.
        var lastQ = ClampToCircle(lastMousePosition, c, r);
        var moved = Unit(lastQ - q);
        var swipe = Transform.TransformDirection(new Vec3(moved.X, moved.Y, 0f));

        _endSwingPosition = Transform.InverseTransformPoint(attackPosition);
        switch (attackState)
        {
            case AttackState.Defence1:
                _slicerEndRotation = slicerBaseLocalRotation;
                break;
            case AttackState.Defence2:
            {
                var b = GuardPoint(camera, MoveCircleBotHalf(Unit(p - lastMousePosition), c, r, 0f), o);
                var w = Vec3.Transform(dC, MathX.AngleAxis(MathX.Angle(dC, dQ), Vec3.Cross(dQ, dC))); // dQ mirrored across dC
                _endSwingPosition = Transform.InverseTransformPoint(b);
                _slicerEndRotation = Guard(Unit(w), Unit(a0 - b));
                break;
            }
            case AttackState.Defence3:
            {
                var b = GuardPoint(camera, MoveCircleFull(Unit(p - lastMousePosition), c, r, 0f), o);
                _endSwingPosition = Transform.InverseTransformPoint(b);
                _slicerEndRotation = Guard(dQ, Unit(a0 - b));
                break;
            }
            case AttackState.Defence4:
            {
                var a4 = o + defenceRadius * camera.ScreenPointToRay(new Vec3(c.X, c.Y - r, 0f)).Direction;
                var b = GuardPoint(camera, MoveCircleTopHalf(Unit(lastMousePosition - p), c, r, 0f), o);
                _endSwingPosition = Transform.InverseTransformPoint(a4);
                _slicerEndRotation = Guard(dQ, Unit(b - a4));
                break;
            }
            case AttackState.Defence5:
            {
                var b = GuardPoint(camera, c + r * Unit(q - c), o);
                _endSwingPosition = Transform.InverseTransformPoint(b);
                _slicerEndRotation = Guard(dQ, Unit(a0 - b));
                break;
            }
            default:
                _slicerEndRotation = attackRotation;
                break;
        }

        TrySlice(swipe, dP);
        isSlicing = true;
        lastMousePosition = p;
    }

    /// <summary>
    /// The attack pose for the finger at screen point <paramref name="finger"/>: the world position at
    /// <see cref="swingRadius"/> from the character along the line of sight through the finger clamped into the
    /// control circle (dQ), and the world rotation whose up is the line of sight through C (dC) tilted away from the
    /// finger by up to <see cref="ANGLE_OFFSET"/>, and whose forward lies in the plane of the two lines.
    /// </summary>
    public (Vec3 position, Quat rotation) AttackPose(Camera camera, Vec3 finger)
    {
        var c = center;
        var q = ClampToCircle(finger, c, ControlRadius);
        var dC = camera.ScreenPointToRay(c).Direction;
        var dQ = camera.ScreenPointToRay(q).Direction;
        var n = Vec3.Cross(dQ, dC);
        float a = MathX.Lerp(0f, ANGLE_OFFSET, c.X > 0f ? (q - c).Length() / c.X : 0f);
        var u = Vec3.Transform(dC, MathX.AngleAxis(a, n));
        var v = Vec3.Cross(n, u);
        return (Transform.Position + swingRadius * dQ, MathX.LookRotation(-v, u));
    }

    /// <summary>B: the guard's world point for the screen point <paramref name="s"/> on the control circle.</summary>
    private Vec3 GuardPoint(Camera camera, Vec3 s, Vec3 o) => o + defenceRadius * camera.ScreenPointToRay(s).Direction;

    /// <summary>The guard on the lower half of the circle: angles −180° to 0°.</summary>
    public Vec3 MoveCircleBotHalf(Vec3 delta, Vec3 centerPoint, float radius, float zOffset) =>
        MoveCircle(delta, centerPoint, radius, zOffset, -180f, 0f);

    /// <summary>The guard anywhere on the circle.</summary>
    public Vec3 MoveCircleFull(Vec3 delta, Vec3 centerPoint, float radius, float zOffset) =>
        MoveCircle(delta, centerPoint, radius, zOffset, float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>The guard on the upper half of the circle: angles 0° to 180°.</summary>
    public Vec3 MoveCircleTopHalf(Vec3 delta, Vec3 centerPoint, float radius, float zOffset) =>
        MoveCircle(delta, centerPoint, radius, zOffset, 0f, 180f);

    /// <summary>Turns <see cref="moveAngle"/> by the sideways part of <paramref name="delta"/> (a unit vector) and returns its point on the circle.</summary>
    private Vec3 MoveCircle(Vec3 delta, Vec3 centerPoint, float radius, float zOffset, float minDegrees, float maxDegrees)
    {
        moveAngle += delta.X * Time.DeltaTime * defenceRotationSpeed;
        if (float.IsFinite(minDegrees) || float.IsFinite(maxDegrees))
            moveAngle = Math.Clamp(moveAngle * MathX.Rad2Deg, minDegrees, maxDegrees) * MathX.Deg2Rad;
        return new Vec3(centerPoint.X + radius * MathF.Cos(moveAngle), centerPoint.Y + radius * MathF.Sin(moveAngle), centerPoint.Z + zOffset);
    }

    /// <summary>Arms the sword for a new cut: the stroke's direction, the line of sight and a fresh swing id.</summary>
    public void TrySlice(Vec3 sliceDirection, Vec3 knifeDirection)
    {
        if (_swordBlade == null) return;
        _swordBlade.SwipeDirection = Unit(sliceDirection);
        _swordBlade.SwipeVector = Unit(knifeDirection);
        _swordBlade.BeginNewSlice();
    }

    /// <summary>Toward the target at full speed in slow motion too; without one, back to the rest rotation in game time.</summary>
    private void Face()
    {
        if (_target != null)
        {
            var look = MathX.LookRotation(Unit(_target.Position + new Vec3(0f, 2f, 0f) - Transform.Position), Vec3.UnitY);
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, look, rotationSpeed * Time.UnscaledDeltaTime);
        }
        else
        {
            Transform.LocalRotation = MathX.RotateTowards(Transform.LocalRotation, Quat.Identity, rotationSpeed * Time.DeltaTime);
        }
    }

    private void MoveBlade()
    {
        if (_bladeLook == null) return;
        var blade = _bladeLook.Transform;
        float t = Time.UnscaledDeltaTime;
        if (isSlicing)
        {
            blade.LocalPosition = MathX.MoveTowards(blade.LocalPosition, _endSwingPosition, swingMoveSpeed * t);
            blade.Rotation = MathX.RotateTowards(blade.Rotation, _slicerEndRotation, swingRotateSpeed * t);
        }
        else
        {
            blade.LocalPosition = MathX.MoveTowards(blade.LocalPosition, slicerBaseLocalPosition, normalizeSpeed * t);
            blade.LocalRotation = MathX.RotateTowards(blade.LocalRotation, slicerBaseLocalRotation, normalizeSpeed * t);
        }
    }

    /// <summary>
    /// Pushes freshly cut pieces away: every "Dead" body within 10 units on the layer "RagdollBody" gets a force of
    /// 3000 once, along the character's forward tilted 30° upward.
    /// </summary>
    public void AddForceSlicedObject()
    {
        var direction = Vec3.Transform(Transform.Forward, MathX.AngleAxis(-30f, Transform.Right));
        foreach (var collider in Physics.OverlapSphere(Transform.Position, 10f, 1 << GameLayers.RagdollBody))
        {
            if (!collider.CompareTag("Dead") || collider.AttachedRigidBody is not { } body) continue;
            body.isKinematic = false;
            body.AddForce(3000f * direction, ForceMode.Force);
        }
    }

    private static Vec3 ClampToCircle(Vec3 p, Vec3 c, float r)
    {
        var d = p - c;
        float length = d.Length();
        return length > r ? c + d * (r / length) : p;
    }

    /// <summary>unit(v): v scaled to length 1; a zero vector stays zero.</summary>
    private static Vec3 Unit(Vec3 v) => MathX.SafeNormalize(v, Vec3.Zero);
}
