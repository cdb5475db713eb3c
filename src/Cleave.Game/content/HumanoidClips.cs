using Cleave.Game.Combat;
using Cleave.Game.Player;
using Cleave.Game.World;

namespace Cleave.Game.Content;

/// <summary>
/// The humanoid's clips and its two animation controllers. Every clip keys the local rotations of the posed bones
/// (bones are unrotated in the bind pose, so a rotation is relative to the parent bone) and the hips' height.
/// Angles in degrees: +x pitches a bone forward-down, z lifts an arm sideways (negative for the left side).
/// <para>Both controllers take "HasGun" (bool: aim while set) and "Shoot" (trigger: one shot from the aim, whose
/// clip calls <see cref="ShootAnimationEvent.Shoot"/> at its firing moment); they differ in the rest pose:
/// <see cref="Gunner"/> stands idle, <see cref="Brawler"/> keeps a melee stance. The "Hit" state plays a short
/// flinch (<c>Animator.Play("Hit")</c>) and goes back to the rest pose. Shared assets; main thread.</para>
/// </summary>
public static class HumanoidClips
{
    public const string IdleState = "Idle", MeleeState = "Melee", AimState = "Aim", ShootState = "Shoot", HitState = "Hit";

    public const string RunState = "Run", LeapState = "Leap";

    /// <summary>Seconds from the start of the shooting clip to its firing event.</summary>
    public const float FiringTime = 0.03f;

    /// <summary>What this builds in code once per scene, on first use (see <see cref="SceneAssets"/>).</summary>
    private sealed class Built : SceneSystem
    {
        public AnimatorController? _gunner, _brawler;
        public AnimatorController? _runner;
        public AnimationClip? _idle, _aim, _shoot, _melee, _hit, _run, _leap;
    }

    private static Built Assets => SceneAssets.Of<Built>();

    /// <summary>Stands idle; aims while "HasGun" is set.</summary>
    public static AnimatorController Gunner => Assets._gunner ??= Controller("Gunner", IdleState, Idle);

    /// <summary>Keeps a melee stance; aims while "HasGun" is set.</summary>
    public static AnimatorController Brawler => Assets._brawler ??= Controller("Brawler", MeleeState, Melee);

    /// <summary>The player's figure: stands idle, runs while "Run" is set, jumps once on "Leap".</summary>
    public static AnimatorController Runner => Assets._runner ??= BuildRunner();

    public static AnimationClip Idle => Assets._idle ??= BuildIdle();
    public static AnimationClip RunClip => Assets._run ??= BuildRun();
    public static AnimationClip LeapClip => Assets._leap ??= BuildLeap();
    public static AnimationClip Aim => Assets._aim ??= BuildAim();
    public static AnimationClip ShootClip => Assets._shoot ??= BuildShoot();
    public static AnimationClip Melee => Assets._melee ??= BuildMelee();
    public static AnimationClip Hit => Assets._hit ??= BuildHit();

    /// <summary>Path of a bone below the character's root ("Hips/Spine/Chest").</summary>
    public static string PathOf(int bone)
    {
        var spec = HumanoidRig.Bones[bone];
        return spec.Parent < 0 ? spec.Name : PathOf(spec.Parent) + "/" + spec.Name;
    }

    private static AnimatorController Controller(string name, string restName, AnimationClip restClip)
    {
        var controller = new AnimatorController(name).AddBool(EnemyCharacter.HasGunParameter).AddTrigger(EnemyCharacter.ShootParameter);
        var rest = controller.AddState(restName, restClip);
        var aim = controller.AddState(AimState, Aim);
        var shoot = controller.AddState(ShootState, ShootClip);
        var hit = controller.AddState(HitState, Hit);
        controller.AddTransition(rest, aim, 0.25f, conditions: new AnimatorCondition(EnemyCharacter.HasGunParameter));
        controller.AddTransition(aim, rest, 0.3f, conditions: new AnimatorCondition(EnemyCharacter.HasGunParameter, ConditionMode.IfNot));
        // The shot is short enough (with its fades) for triggers 0.4 s apart to fire one shot each.
        controller.AddTransition(aim, shoot, 0.03f, conditions: new AnimatorCondition(EnemyCharacter.ShootParameter));
        controller.AddTransition(rest, shoot, 0.08f, conditions: [new AnimatorCondition(EnemyCharacter.ShootParameter), new AnimatorCondition(EnemyCharacter.HasGunParameter)]);
        controller.AddTransition(shoot, aim, 0.06f, hasExitTime: true, exitTime: 1f);
        controller.AddTransition(hit, rest, 0.15f, hasExitTime: true, exitTime: 1f);
        return controller;
    }

    private static AnimatorController BuildRunner()
    {
        var controller = new AnimatorController("Runner").AddBool(PlayerController.RunParameter).AddTrigger(PlayerController.LeapParameter);
        var idle = controller.AddState(IdleState, Idle);
        var run = controller.AddState(RunState, RunClip);
        var leap = controller.AddState(LeapState, LeapClip);
        controller.AddTransition(idle, run, 0.15f, conditions: new AnimatorCondition(PlayerController.RunParameter));
        controller.AddTransition(run, idle, 0.25f, conditions: new AnimatorCondition(PlayerController.RunParameter, ConditionMode.IfNot));
        controller.AddTransition(idle, leap, 0.08f, conditions: new AnimatorCondition(PlayerController.LeapParameter));
        controller.AddTransition(run, leap, 0.08f, conditions: new AnimatorCondition(PlayerController.LeapParameter));
        controller.AddTransition(leap, run, 0.15f, hasExitTime: true, exitTime: 1f, conditions: new AnimatorCondition(PlayerController.RunParameter));
        controller.AddTransition(leap, idle, 0.2f, hasExitTime: true, exitTime: 1f);
        return controller;
    }

    /// <summary>A clip of keyed poses: each pose sets some bones; the first pose is repeated at the end of a loop.</summary>
    private sealed class ClipBuilder(string name, float length, bool loop)
    {
        private readonly Dictionary<int, List<(float time, Quat rotation)>> _rotations = [];
        private readonly List<(float time, Vec3 position)> _hips = [];

        public ClipBuilder Key(float time, float hipsHeight, params (int bone, float x, float y, float z)[] pose)
        {
            _hips.Add((time, new Vec3(0f, hipsHeight, 0f)));
            foreach (var (bone, x, y, z) in pose)
            {
                if (!_rotations.TryGetValue(bone, out var keys)) _rotations[bone] = keys = [];
                keys.Add((time, MathX.Euler(x, y, z)));
            }
            return this;
        }

        public AnimationClip Build(params AnimationEvent[] events)
        {
            var clip = new AnimationClip(name, length, loop);
            clip.AddPositions(PathOf(HumanoidRig.Hips), Times(_hips), [.. Closed(_hips).Select(k => k.value)]);
            foreach (var (bone, keys) in _rotations)
                clip.AddRotations(PathOf(bone), Times(keys), [.. Closed(keys).Select(k => k.value)]);
            foreach (var e in events) clip.AddEvent(e);
            return clip;
        }

        private float[] Times<T>(List<(float time, T value)> keys) => [.. Closed(keys).Select(k => k.time)];

        /// <summary>A loop ends where it began.</summary>
        private List<(float time, T value)> Closed<T>(List<(float time, T value)> keys) =>
            loop && keys[^1].time < length ? [.. keys, (length, keys[0].value)] : keys;
    }

    private const int Spine = HumanoidRig.Spine, Chest = HumanoidRig.Chest, Head = HumanoidRig.Head;
    private const int ArmL = HumanoidRig.UpperArmL, ForeL = HumanoidRig.LowerArmL, HandL = HumanoidRig.HandL;
    private const int ArmR = HumanoidRig.UpperArmR, ForeR = HumanoidRig.LowerArmR, HandR = HumanoidRig.HandR;
    private const int LegL = HumanoidRig.UpperLegL, ShinL = HumanoidRig.LowerLegL, FootL = HumanoidRig.FootL;
    private const int LegR = HumanoidRig.UpperLegR, ShinR = HumanoidRig.LowerLegR, FootR = HumanoidRig.FootR;

    private static AnimationClip BuildIdle() => new ClipBuilder("Idle", 2.4f, loop: true)
        .Key(0f, 0.95f, (Spine, 2, 0, 0), (Chest, -1, 0, 0), (Head, 3, -4, 0),
            (ArmL, 0, 0, -7), (ForeL, -10, 0, 0), (ArmR, 0, 0, 7), (ForeR, -10, 0, 0),
            (LegL, -2, 0, -3), (ShinL, 4, 0, 0), (FootL, -2, 0, 3), (LegR, -2, 0, 3), (ShinR, 4, 0, 0), (FootR, -2, 0, -3))
        .Key(1.2f, 0.94f, (Spine, 4, 0, 0), (Chest, -3, 0, 0), (Head, 1, 5, 0),
            (ArmL, 4, 0, -10), (ForeL, -15, 0, 0), (ArmR, 4, 0, 10), (ForeR, -15, 0, 0),
            (LegL, -3, 0, -3), (ShinL, 6, 0, 0), (FootL, -3, 0, 3), (LegR, -3, 0, 3), (ShinR, 6, 0, 0), (FootR, -3, 0, -3))
        .Build();

    // Two hands on the gun, held out at shoulder height; the left hand comes in under the right.
    private static readonly (int, float, float, float)[] AimPose =
    [
        (Spine, 3, 8, 0), (Chest, 0, 6, 0), (Head, 6, -12, 0),
        (ArmR, -84, -16, 0), (ForeR, -4, 0, 0), (HandR, 0, 0, 0),
        (ArmL, -70, 38, 0), (ForeL, -28, 0, 0), (HandL, 0, 0, 20),
        (LegL, -12, 0, -4), (ShinL, 10, 0, 0), (FootL, 2, 0, 4), (LegR, 8, 0, 4), (ShinR, 6, 0, 0), (FootR, -12, 0, -4),
    ];

    private static AnimationClip BuildAim() => new ClipBuilder("Aim", 1.6f, loop: true)
        .Key(0f, 0.93f, AimPose)
        .Key(0.8f, 0.925f, (Spine, 4, 7, 0), (ArmR, -83, -15, 0), (ArmL, -69, 37, 0))
        .Build();

    private static AnimationClip BuildShoot() => new ClipBuilder("Shoot", 0.3f, loop: false)
        .Key(0f, 0.93f, AimPose)
        .Key(0.05f, 0.93f, (Spine, -3, 8, 0), (Chest, -4, 6, 0), (Head, 2, -12, 0),
            (ArmR, -100, -16, 0), (ForeR, -14, 0, 0), (HandR, -12, 0, 0), (ArmL, -84, 38, 0), (ForeL, -34, 0, 0), (HandL, -10, 0, 20),
            (LegL, -12, 0, -4), (ShinL, 10, 0, 0), (FootL, 2, 0, 4), (LegR, 8, 0, 4), (ShinR, 6, 0, 0), (FootR, -12, 0, -4))
        .Key(0.3f, 0.93f, AimPose)
        .Build(new AnimationEvent(FiringTime, ShootAnimationEvent.EventName));

    private static AnimationClip BuildMelee() => new ClipBuilder("Melee", 1f, loop: true)
        .Key(0f, 0.89f, (Spine, 8, -5, 0), (Chest, 4, 5, 0), (Head, -6, 0, 0),
            (ArmR, -30, -10, 35), (ForeR, -95, 0, 0), (HandR, -20, 0, 0),
            (ArmL, -55, 20, -20), (ForeL, -75, 0, 0), (HandL, 0, 0, 10),
            (LegL, -28, 10, -6), (ShinL, 30, 0, 0), (FootL, -2, 0, 4), (LegR, 10, 10, 6), (ShinR, 24, 0, 0), (FootR, -30, 0, -4))
        .Key(0.5f, 0.87f, (Spine, 10, -3, 0), (Chest, 5, 6, 0), (Head, -8, 2, 0),
            (ArmR, -34, -10, 37), (ForeR, -100, 0, 0), (HandR, -24, 0, 0),
            (ArmL, -58, 22, -20), (ForeL, -80, 0, 0), (HandL, 0, 0, 10),
            (LegL, -32, 10, -6), (ShinL, 36, 0, 0), (FootL, -4, 0, 4), (LegR, 12, 10, 6), (ShinR, 30, 0, 0), (FootR, -34, 0, -4))
        .Build();

    // One stride per leg in 0.6 s: the body leans into the run, arms swing against the legs, hips bounce at each step.
    private static AnimationClip BuildRun() => new ClipBuilder("Run", 0.6f, loop: true)
        .Key(0f, 0.9f, (Spine, 12, 0, 0), (Chest, 4, -6, 0), (Head, -10, 4, 0),
            (ArmL, 38, 0, -8), (ForeL, -55, 0, 0), (ArmR, -42, 0, 8), (ForeR, -70, 0, 0),
            (LegL, -42, 0, -2), (ShinL, 18, 0, 0), (FootL, 10, 0, 0), (LegR, 28, 0, 2), (ShinR, 62, 0, 0), (FootR, 22, 0, 0))
        .Key(0.15f, 0.96f, (Spine, 10, 0, 0), (Chest, 3, 0, 0), (Head, -8, 0, 0),
            (ArmL, 4, 0, -8), (ForeL, -60, 0, 0), (ArmR, -4, 0, 8), (ForeR, -60, 0, 0),
            (LegL, -8, 0, -2), (ShinL, 12, 0, 0), (FootL, 0, 0, 0), (LegR, -18, 0, 2), (ShinR, 88, 0, 0), (FootR, 10, 0, 0))
        .Key(0.3f, 0.9f, (Spine, 12, 0, 0), (Chest, 4, 6, 0), (Head, -10, -4, 0),
            (ArmL, -42, 0, -8), (ForeL, -70, 0, 0), (ArmR, 38, 0, 8), (ForeR, -55, 0, 0),
            (LegL, 28, 0, -2), (ShinL, 62, 0, 0), (FootL, 22, 0, 0), (LegR, -42, 0, 2), (ShinR, 18, 0, 0), (FootR, 10, 0, 0))
        .Key(0.45f, 0.96f, (Spine, 10, 0, 0), (Chest, 3, 0, 0), (Head, -8, 0, 0),
            (ArmL, -4, 0, -8), (ForeL, -60, 0, 0), (ArmR, 4, 0, 8), (ForeR, -60, 0, 0),
            (LegL, -18, 0, -2), (ShinL, 88, 0, 0), (FootL, 10, 0, 0), (LegR, -8, 0, 2), (ShinR, 12, 0, 0), (FootR, 0, 0, 0))
        .Build();

    // Crouch, tuck in the air with the arms thrown forward, land.
    private static AnimationClip BuildLeap() => new ClipBuilder("Leap", 0.55f, loop: false)
        .Key(0f, 0.82f, (Spine, 24, 0, 0), (Chest, 6, 0, 0), (Head, -16, 0, 0),
            (ArmL, 30, 0, -12), (ForeL, -30, 0, 0), (ArmR, 30, 0, 12), (ForeR, -30, 0, 0),
            (LegL, -50, 0, -4), (ShinL, 80, 0, 0), (FootL, -20, 0, 0), (LegR, -50, 0, 4), (ShinR, 80, 0, 0), (FootR, -20, 0, 0))
        .Key(0.2f, 0.98f, (Spine, 14, 0, 0), (Chest, 2, 0, 0), (Head, -12, 0, 0),
            (ArmL, -110, 0, -20), (ForeL, -20, 0, 0), (ArmR, -120, 0, 20), (ForeR, -20, 0, 0),
            (LegL, -75, 0, -6), (ShinL, 105, 0, 0), (FootL, 10, 0, 0), (LegR, -40, 0, 6), (ShinR, 110, 0, 0), (FootR, 20, 0, 0))
        .Key(0.55f, 0.88f, (Spine, 18, 0, 0), (Chest, 4, 0, 0), (Head, -12, 0, 0),
            (ArmL, -20, 0, -10), (ForeL, -50, 0, 0), (ArmR, -30, 0, 10), (ForeR, -60, 0, 0),
            (LegL, -35, 0, -3), (ShinL, 50, 0, 0), (FootL, -10, 0, 0), (LegR, -20, 0, 3), (ShinR, 40, 0, 0), (FootR, -10, 0, 0))
        .Build();

    private static AnimationClip BuildHit() => new ClipBuilder("Hit", 0.4f, loop: false)
        .Key(0f, 0.95f, (Spine, 2, 0, 0), (Chest, -1, 0, 0), (Head, 3, 0, 0),
            (ArmL, 0, 0, -7), (ForeL, -10, 0, 0), (ArmR, 0, 0, 7), (ForeR, -10, 0, 0))
        .Key(0.08f, 0.93f, (Spine, -14, 0, 0), (Chest, -10, 0, 0), (Head, -22, 0, 0),
            (ArmL, -30, 0, -40), (ForeL, -40, 0, 0), (ArmR, -30, 0, 40), (ForeR, -40, 0, 0))
        .Key(0.4f, 0.95f, (Spine, 2, 0, 0), (Chest, -1, 0, 0), (Head, 3, 0, 0),
            (ArmL, 0, 0, -7), (ForeL, -10, 0, 0), (ArmR, 0, 0, 7), (ForeR, -10, 0, 0))
        .Build();
}
