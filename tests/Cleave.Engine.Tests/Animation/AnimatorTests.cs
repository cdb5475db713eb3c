/*
 * Checks the Animator by stepping a headless host 0.1 s per frame and reading back state names,
 * bone poses, velocities and fired events. The first class shares a small hierarchy built in its
 * constructor, to which each test adds an animator through Build; the blend test sets up its own
 * two-state controller. Expected values follow from the step counts, so changing the frame time, a
 * clip length or a key means reworking the numbers in the asserts.
 */
namespace Cleave.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly GameObject _root;
    private readonly Transform _arm;
    private readonly EventLog _log;

    public AnimatorTests()
    {
        _root = new GameObject("enemy");
        var hips = new GameObject("Hips", _root.Transform);
        _arm = new GameObject("Arm", hips.Transform).Transform;
        // The log sits on the same object as the animator, and its method names match the event
        // names in the clips.
        _log = _root.AddComponent<EventLog>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class EventLog : Behaviour
    {
        public readonly List<string> Calls = [];
        public void Footstep() => Calls.Add("Footstep");
        public void Fire(object? p) => Calls.Add($"Fire {p}");
    }

    /// <summary>
    /// Idle goes to Shoot only when HasGun and the Shoot trigger are both set, and Shoot returns by
    /// exit time alone. Both transitions last 0 s, so no blend disturbs the poses the tests read.
    /// </summary>
    private Animator Build(AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var idle = new AnimationClip("idle", 1f)
            .AddRotations("Hips/Arm", [0f, 1f], [Quat.Identity, Quat.Identity])
            .AddEvent(new AnimationEvent(0.5f, "Footstep"));
        // The arm is held at 90 degrees while the hips rise from 1 to 2, so the rotation shows
        // which state plays and the height shows how far it has got.
        var shoot = new AnimationClip("shoot", 0.4f, loop: false)
            .AddRotations("Hips/Arm", [0f, 0.4f], [MathX.Euler(0, 0, 90), MathX.Euler(0, 0, 90)])
            .AddPositions("Hips", [0f, 0.4f], [new Vec3(0, 1, 0), new Vec3(0, 2, 0)])
            .AddEvent(new AnimationEvent(0.2f, "Fire", 3));
        var c = new AnimatorController("enemy").AddBool("HasGun").AddTrigger("Shoot");
        var idleState = c.AddState("Idle", idle);
        var shootState = c.AddState("Shoot", shoot);
        c.AddTransition(idleState, shootState, 0f, conditions: [new AnimatorCondition("HasGun"), new AnimatorCondition("Shoot")]);
        // Exit time is in clip lengths: 1 means the end of the 0.4 s clip.
        c.AddTransition(shootState, idleState, 0f, hasExitTime: true, exitTime: 1f);
        var a = _root.AddComponent<Animator>();
        a.controller = c;
        a.updateMode = mode;
        a.hips = _root.Transform.Find("Hips");
        return a;
    }

    [Fact]
    public void Trigger_TakesTheTransitionOnlyWithItsBool_IsConsumed_AndTheStateReturnsAfterItsExitTime()
    {
        var a = Build();
        a.SetTrigger("Shoot");
        _host.Step(2);
        Assert.Equal("Idle", a.CurrentStateName); // HasGun is false
        // The trigger set earlier is still pending, so setting the bool alone completes the
        // conditions.
        a.SetBool("HasGun", true);
        _host.Step();
        Assert.Equal("Shoot", a.CurrentStateName);
        _host.Step(2);
        Assert.Equal(90f, MathX.ToEuler(_arm.LocalRotation).Z, 1);
        // Two steps are 0.2 s of the 0.4 s clip, halfway from 1 to 2.
        Assert.Equal(1.5f, a.HipsBone!.LocalPosition.Y, 3);
        _host.Step(3);
        Assert.Equal("Idle", a.CurrentStateName);
        _host.Step(3);
        Assert.Equal("Idle", a.CurrentStateName); // the trigger was used up
        Assert.Contains("Fire 3", _log.Calls);
        Assert.Single(_log.Calls, c => c.StartsWith("Fire", StringComparison.Ordinal));
    }

    [Fact]
    public void LoopingClipEvents_FireOncePerPass()
    {
        Build();
        _host.Step(26); // 2.6 s of a 1 s loop: passes at 0.5, 1.5, 2.5
        Assert.Equal(3, _log.Calls.Count(c => c == "Footstep"));
    }

    [Fact]
    public void PhysicsMode_AdvancesOnlyWithPhysicsSteps()
    {
        var a = Build(AnimatorUpdateMode.AnimatePhysics);
        _host.Step(1); // five physics steps of 0.02 s
        // 0.1 s of the 1 s idle clip.
        Assert.Equal(0.1f, a.NormalizedTime, 4);
        Time.TimeScale = 0f; // no physics steps while frozen
        _host.Step(3);
        Assert.Equal(0.1f, a.NormalizedTime, 4);
    }

    [Fact]
    public void Velocity_IsTheObjectsWorldMotionOverTheLastUpdate()
    {
        var a = Build();
        // This step gives the animator a starting pose to measure the next motion from.
        _host.Step();
        _root.Transform.Position += new Vec3(0.2f, 0f, 0f);
        _root.Transform.Rotation = MathX.Euler(0f, 9f, 0f);
        _host.Step();
        // 0.2 units in a 0.1 s frame is 2 per second; likewise 9 degrees is 90 degrees per second.
        Assert.True((a.Velocity - new Vec3(2f, 0f, 0f)).Length() < 1e-3f);
        Assert.True((a.AngularVelocity - new Vec3(0f, 90f * MathX.Deg2Rad, 0f)).Length() < 1e-3f);
    }
}

public sealed class AnimatorBlendTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Transition_CrossFadesThePoses_OverItsDuration()
    {
        var root = new GameObject("c");
        var arm = new GameObject("Arm", root.Transform).Transform;
        // A single key holds the pose constant, so any change in the arm's angle comes from the
        // blend.
        var down = new AnimationClip("down", 1f).AddRotations("Arm", [0f], [Quat.Identity]);
        var up = new AnimationClip("up", 1f).AddRotations("Arm", [0f], [MathX.Euler(0, 0, 80)]);
        var c = new AnimatorController("c").AddBool("Up");
        var a = c.AddState("Down", down);
        var b = c.AddState("Up", up);
        c.AddTransition(a, b, 0.4f, conditions: new AnimatorCondition("Up"));
        var animator = root.AddComponent<Animator>();
        animator.controller = c;
        _host.Step();
        animator.SetBool("Up", true);
        _host.Step(); // the transition starts
        Assert.True(animator.IsInTransition);
        _host.Step(2); // 0.2 of 0.4 s
        // Half of the blend between 0 and 80 degrees.
        Assert.Equal(40f, MathX.ToEuler(arm.LocalRotation).Z, 0);
        // Now 0.5 s since the start, past the 0.4 s duration.
        _host.Step(3);
        Assert.False(animator.IsInTransition);
        Assert.Equal("Up", animator.CurrentStateName);
        Assert.Equal(80f, MathX.ToEuler(arm.LocalRotation).Z, 1);
    }
}
