using System.Collections;
using Cleave.Game.Effects;
using Cleave.Game.Services;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Player;

/// <summary>
/// Moves the player's root through a level: runs from waypoint to waypoint, turns to the orientation of the last
/// waypoint whose volume it entered, creeps when an enemy's volume hands it a target, leaps at unarmed targets along a
/// curved arc, faces gunmen in a guard, blends slow motion out after a fight, pays and opens the chest at the finish
/// and reports the distance run to the progress bar. Speeds are world units per second, turning speeds degrees per
/// second. Main thread: per frame, and in a frame task for the slow-motion blend.
/// </summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>Time scale of slow motion.</summary>
    /// <summary>The animator's parameters the player drives: "Run" (bool: run while set) and "Leap" (trigger: one jump, then back).</summary>
    public const string RunParameter = "Run", LeapParameter = "Leap";

    public const float SlowMotionScale = 0.45f;

    /// <summary>Share of the base speeds kept while creeping toward a target or in slow motion.</summary>
    private const float CreepFactor = 0.2f;

    /// <summary>Turn of the body toward a target it faces, degrees per second of real time.</summary>
    private const float TargetTurnSpeed = 180f;

    /// <summary>Distance the leap stops short of its target, and the distance from which it becomes a jump.</summary>
    private const float EngageStopDistance = 8f, JumpDistance = 11f, JumpHeight = 10f;

    /// <summary>Layer mask of the player's body ("PlayerController"), which waypoint and enemy volumes look for.</summary>
    public const int BodyLayerMask = 1 << GameLayers.PlayerController;

    /// <summary>Wind streaks shown while the player runs.</summary>
    public GameObject? _windVfx;

    /// <summary>The figure's animator: "Run" while moving on the path, "Leap" at the start of a jump.</summary>
    public Animator? animator;

    public float moveSpeed = 10f;
    private float _baseMoveSpeed;
    public float rotationSpeed = 10f;
    private float _baseRotationSpeed;

    /// <summary>Growth of <see cref="rotationSpeed"/> per second per unit of <see cref="moveSpeed"/>.</summary>
    public float rotationVelocity = 100f;

    /// <summary>Progress rate of the leap arc per second; recomputed every leaping frame.</summary>
    public float engageSpeed = 60f;

    /// <summary>The sword control.</summary>
    public PlayerCharacter? player;

    public WaypointController? _waypointController;
    public Waypoint? _destinationWaypoint;
    public Waypoint? _triggeredWaypoint;
    public PlayerTarget? _target;

    /// <summary>Arrival radius around a waypoint.</summary>
    public float waypointDistance = 2f;
    public int waypointIndex;
    public bool isMove;
    public bool isEngaged;
    public Quat engageStartRotation = Quat.Identity;
    public Vec3 engageStartPoint, engageMidPoint, engageEndPoint;

    /// <summary>Parameter of the leap arc, 0 to 1.</summary>
    public float engageValue;

    /// <summary>Distance run in this level.</summary>
    public float playerDistance;

    /// <summary>The guard used against armed enemies.</summary>
    public AttackState defenceState = AttackState.Defence5;

    /// <summary>How many attack and defence hints were shown since the program started.</summary>
    public int hintAttackCounter, hintDefenceCounter;

    private FrameTask? _slowMotion;

    /// <summary>The sword control while it exists.</summary>
    private PlayerCharacter? Sword => player.Alive() ? player : null;

    public float BaseMoveSpeed => _baseMoveSpeed;

    /// <summary>The current target, or null.</summary>
    public PlayerTarget? activeTarget => _target;

    /// <summary>The waypoint the player runs to.</summary>
    public Waypoint? DestinationWaypoint => _destinationWaypoint;

    protected override void Awake()
    {
        _baseMoveSpeed = moveSpeed;
        _baseRotationSpeed = rotationSpeed;
    }

    public void EnableMove(bool enable)
    {
        isMove = enable;
        if (enable)
        {
            SetWind(true);
            Log.Debug("EnableMove");
            moveSpeed = _baseMoveSpeed;
        }
        else
        {
            moveSpeed = 0f;
            SetWind(false);
            if (this.GameSystem<GameCamera>() is { } camera) camera.EnableWalkingBobbing = false;
        }
    }

    public void EnableControls(bool enable)
    {
        if (Sword is { } sword) sword.EnableControls = enable;
    }

    /// <summary>Takes a level's path; the player runs to its first waypoint. Null is ignored.</summary>
    public void SetWaypointController(WaypointController? controller)
    {
        if (!controller.Alive()) return;
        _waypointController = controller;
        waypointIndex = 0;
        _destinationWaypoint = controller!.GetWaypointAtIndex(0);
    }

    public void SetDestinationWaypoint(Waypoint? waypoint)
    {
        if (!waypoint.Alive()) return;
        _destinationWaypoint = waypoint;
        if (!(waypoint!.speedModifier > 0f)) return;
        moveSpeed = waypoint.speedModifier + _baseMoveSpeed;
        PlayWindStreaks();
    }

    public void SetTriggeredWaypoint(Waypoint? waypoint)
    {
        if (!waypoint.Alive()) return;
        rotationSpeed = 0f;
        _triggeredWaypoint = waypoint;
    }

    protected override void Update()
    {
        if (animator.Alive()) animator!.SetBool(RunParameter, isMove && !isEngaged);
        if (!isMove) return;
        float dt = Time.DeltaTime;

        if (_destinationWaypoint.Alive())
        {
            if (Vec3.DistanceSquared(Transform.Position, _destinationWaypoint!.Transform.Position) <= waypointDistance * waypointDistance)
            {
                if (_destinationWaypoint.isFinish)
                {
                    ReachFinish();
                    return;
                }
                AdvanceWaypoint();
            }
            var toDestination = MathX.SafeNormalize(_destinationWaypoint!.Transform.Position - Transform.Position, Vec3.Zero);
            if (Vec3.Dot(toDestination, Transform.Forward) < 0f && !_destinationWaypoint.unskippable) AdvanceWaypoint();
        }

        if (isEngaged)
        {
            engageSpeed = MathX.Lerp(5f, 1f, engageValue);
            engageValue = MathX.MoveTowards(engageValue, 1f, engageSpeed * dt);
            var point = CalculateQuadraticBezierPoint(engageValue, engageStartPoint, engageMidPoint, engageEndPoint);
            var facing = FacingTarget();
            Transform.Rotation = Quat.Normalize(Quat.Lerp(engageStartRotation, facing, engageValue));
            if (engageValue < 1f) AddProgress(dt);
            Transform.Position = point;
            if (!_target.Alive()) return;
        }
        else if (!_target.Alive())
        {
            RunPath(dt);
            return;
        }
        else
        {
            // The creep stops where a leap would end: a gunman is never walked onto, out of the blade's reach.
            var toTarget = _target!.Transform.Position - Transform.Position;
            float room = MathF.Max(0f, toTarget.Length() - EngageStopDistance);
            Transform.Position = MathX.MoveTowards(Transform.Position, _target.Transform.Position, MathF.Min(moveSpeed * dt, room));
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, FacingTarget(), TargetTurnSpeed * Time.UnscaledDeltaTime);
            AddProgress(dt);
        }
        CheckTarget();
    }

    /// <summary>
    /// Level with the ground toward the target (or ahead without one): the body, and with it the camera, comes round to
    /// an enemy beside the path, so that its bullets and its body lie inside the finger's control circle.
    /// </summary>
    private Quat FacingTarget()
    {
        var to = _target.Alive() ? _target!.Transform.Position - Transform.Position : Transform.Forward;
        return MathX.LookRotation(MathX.SafeNormalize(new Vec3(to.X, 0f, to.Z), Transform.Forward), Vec3.UnitY);
    }

    /// <summary>Running without a target: speed boosts decay, the camera bobs at full speed, the body turns to the triggered waypoint.</summary>
    private void RunPath(float dt)
    {
        if (moveSpeed > _baseMoveSpeed) moveSpeed -= 4f * dt;
        if (_destinationWaypoint.Alive())
        {
            if (this.GameSystem<GameCamera>() is { } camera) camera.EnableWalkingBobbing = moveSpeed >= _baseMoveSpeed;
            Transform.Position = MathX.MoveTowards(Transform.Position, _destinationWaypoint!.Transform.Position, moveSpeed * dt);
            AddProgress(dt);
        }
        if (_triggeredWaypoint.Alive())
        {
            rotationSpeed += dt * rotationVelocity * moveSpeed;
            var wanted = MathX.LookRotation(_triggeredWaypoint!.forward, _triggeredWaypoint.normal);
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, wanted, rotationSpeed * dt);
        }
    }

    /// <summary>Drops a target that died, was destroyed, or fell behind (one at the player's own feet is passed too).</summary>
    private void CheckTarget()
    {
        var toTarget = MathX.SafeNormalize(_target!.Transform.Position - Transform.Position, Vec3.Zero);
        bool dead = _target.IsDead;
        bool behind = Vec3.Dot(toTarget, Transform.Forward) < 0f || toTarget == Vec3.Zero;
        if (dead || behind) SetTarget(null);
    }

    private void AdvanceWaypoint()
    {
        waypointIndex++;
        SetDestinationWaypoint(_waypointController.Alive() ? _waypointController!.GetWaypointAtIndex(waypointIndex) : null);
    }

    /// <summary>The finish: stop first, so that nothing here can repeat on the next frame, then pay and open the chest.</summary>
    private void ReachFinish()
    {
        EnableMove(false);
        _destinationWaypoint = null;
        LevelWin();
    }

    private void AddProgress(float dt)
    {
        playerDistance += dt * moveSpeed;
        if (!_waypointController.Alive()) return;
        float length = _waypointController!.Length;
        this.GameSystem<GameUI>()?.UpdateLevelProgress(length > 0f ? playerDistance / length : 1f);
    }

    /// <summary>Takes (or, with null, drops) a target: creep toward it, leap at an unarmed one, guard against a gunman.</summary>
    public void SetTarget(PlayerTarget? target)
    {
        _target = target;
        Log.Debug("SetTarget target = " + target);
        if (target.Alive())
        {
            int level = this.GameSystem<GameData>()?.Level ?? 1;
            if (level == 1 && hintAttackCounter <= 3)
            {
                hintAttackCounter++;
                this.GameSystem<GameUI>()?.EnableHintAttack(true);
            }
            moveSpeed = CreepFactor * _baseMoveSpeed;
            rotationSpeed = CreepFactor * _baseRotationSpeed;
            Sword?.SetTarget(target!.Transform);
            if (!target!.IsArmed)
            {
                Sword?.SetAttackState(AttackState.Normal);
                EngageTarget();
            }
            else
            {
                Sword?.SetAttackState(defenceState);
                if (level <= 2 && hintDefenceCounter <= 1)
                {
                    hintDefenceCounter++;
                    this.GameSystem<GameUI>()?.EnableHintDefence(true);
                }
            }
            SetWind(false);
            return;
        }
        Sword?.SetAttackState(AttackState.Normal);
        isEngaged = false;
        BlendSlowMotion(false, ReleaseAfterFight, ResumeRun);
    }

    private void ReleaseAfterFight()
    {
        Sword?.AddForceSlicedObject();
        if (!_target.Alive()) Sword?.SetTarget(null);
    }

    /// <summary>Back to running speed, unless a new target was taken during the blend.</summary>
    private void ResumeRun()
    {
        if (_target.Alive()) return;
        rotationSpeed = _baseRotationSpeed;
        moveSpeed = _baseMoveSpeed;
        SetWind(true);
    }

    /// <summary>Starts the leap at the target: a flat arc up to 10 units away, a jump from 11 on, ending 8 units short of it.</summary>
    public void EngageTarget()
    {
        Sword?.SetAttackState(AttackState.Normal);
        if (!_target.Alive()) return;
        var p = Transform.Position;
        var e = _target!.Transform.Position;
        float distance = Vec3.Distance(e, p);
        engageValue = 0f;
        engageStartRotation = Transform.Rotation;
        engageStartPoint = p;
        // A target at the player's feet: the leap goes back along the way the player came.
        var away = MathX.SafeNormalize(p - e, -Transform.Forward);
        engageEndPoint = new Vec3(e.X + EngageStopDistance * away.X, p.Y, e.Z + EngageStopDistance * away.Z);
        bool jump = distance >= JumpDistance;
        engageMidPoint = new Vec3((engageEndPoint.X + p.X) / 2f, jump ? p.Y + JumpHeight : p.Y, (engageEndPoint.Z + p.Z) / 2f);
        isEngaged = true;
        if (!jump) return;
        if (animator.Alive()) animator!.SetTrigger(LeapParameter);
        PlayWindStreaks();
    }

    /// <summary>Main thread: slow motion at once, the run slowed to a creep.</summary>
    public void EnterSlowMotion()
    {
        Time.TimeScale = SlowMotionScale;
        moveSpeed = CreepFactor * _baseMoveSpeed;
        rotationSpeed = CreepFactor * _baseRotationSpeed;
    }

    public void DisableSlowMotion() => Time.TimeScale = 1f;

    /// <summary>
    /// Main thread: starts a smooth blend of the time scale to slow motion (<paramref name="toSlowMotion"/>) or full
    /// speed, replacing a running one.
    /// </summary>
    public void BlendSlowMotion(bool toSlowMotion, Action? afterPause, Action? afterBlend)
    {
        _slowMotion?.Stop();
        _slowMotion = StartTask(BlendTimeScale(toSlowMotion ? SlowMotionScale : 1f, afterPause, afterBlend));
    }

    /// <summary>After 0.5 s of real time, <paramref name="afterPause"/>; then 0.75 s of real time blending the time scale (held while a hint shows); then <paramref name="afterBlend"/>.</summary>
    private IEnumerator BlendTimeScale(float scale, Action? afterPause, Action? afterBlend)
    {
        yield return Wait.RealSeconds(0.5f);
        afterPause?.Invoke();
        const float duration = 0.75f;
        float t = 0f, initial = Time.TimeScale;
        while (t <= duration)
        {
            if (this.GameSystem<GameUI>() is not { HintEnabled: true })
            {
                Time.TimeScale = MathX.Lerp(initial, scale, t / duration);
                t += Time.UnscaledDeltaTime;
            }
            yield return null;
        }
        Time.TimeScale = scale;
        afterBlend?.Invoke();
    }

    /// <summary>The developer panel's guard choice: 1..5 are taken, anything else is ignored.</summary>
    public void SetDefenceType(int value)
    {
        if (value > 0 && value <= 5) defenceState = (AttackState)value;
    }

    /// <summary>
    /// Back to the start for a new level: at the origin, no target, no path (the next level's controller sets it),
    /// full time scale.
    /// </summary>
    public void ResetController()
    {
        playerDistance = 0f;
        _slowMotion?.Stop();
        _slowMotion = null;
        _target = null;
        Time.TimeScale = 1f;
        waypointIndex = 0;
        isEngaged = false;
        _waypointController = null;
        _destinationWaypoint = null;
        _triggeredWaypoint = null;
        Transform.Position = Vec3.Zero;
        Transform.Rotation = Quat.Identity;
        Sword?.SetAttackState(AttackState.Normal);
    }

    /// <summary>At the finish: pays 10 (the counter counts up), then reports the finish reached (the run opens the level's chest if there is a live one).</summary>
    public void LevelWin()
    {
        var ui = this.GameSystem<GameUI>();
        var data = this.GameSystem<GameData>();
        if (data?.Level == 1) ui?.EnableHintAttack(true);
        if (data != null)
        {
            int money = data.Money;
            data.AddMoney(10);
            ui?.UpdateMoney(money, true);
        }
        GameObject.Scene?.GetSystem<LevelRun>().ReportFinishReached();
    }

    /// <summary>World position of the blade.</summary>
    public Vec3 SlicerPosition() => Sword?.GetSlicerPosition() ?? Transform.Position;

    public static Vec3 CalculateQuadraticBezierPoint(float t, Vec3 p0, Vec3 p1, Vec3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>A rush of air past the player's head: a sprint or a jump begins.</summary>
    private void PlayWindStreaks() =>
        this.GameSystem<VFXManager>()?.PlayVFX(VFXType.wind_streaks, Transform.Position + Transform.Forward * 4f + new Vec3(0f, 1.4f, 0f));

    private void SetWind(bool on)
    {
        if (_windVfx.Alive()) _windVfx!.SetActive(on);
    }
}
