namespace Cleave.Engine.Animation;

/// <summary>When an animator advances.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Each frame, in scaled time.</summary>
    Normal,
    /// <summary>Each physics step, so that bones driving physics bodies move in step with them.</summary>
    AnimatePhysics,
    /// <summary>Each frame, in real time (ignores the time scale).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: runs the current state's clip, takes
/// transitions whose conditions hold (cross-fading the poses), consumes the triggers they use, and calls the
/// methods named by clip events on the object's behaviours as playback passes them. Bones are found by path, so a
/// copied character animates its own bones. <see cref="Velocity"/> and <see cref="AngularVelocity"/> are the
/// object's world motion over the last update. Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? controller;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public float speed = 1f;
    /// <summary>The humanoid hips bone (root of the body's bones), when the character is humanoid.</summary>
    public Transform? hips;

    private readonly Dictionary<string, bool> _values = [];
    private readonly Dictionary<string, Transform?> _bones = [];
    private AnimatorController? _boundTo;
    private AnimatorState? _state;
    private float _stateTime;
    private AnimatorState? _next;
    private float _nextTime;
    private float _fadeElapsed, _fadeDuration;
    private bool _primed;
    private Vec3 _lastPosition;
    private Quat _lastRotation;

    /// <summary>World units per second of the object over the last update.</summary>
    public Vec3 Velocity { get; private set; }

    /// <summary>Radians per second about the world axis it points along, over the last update.</summary>
    public Vec3 AngularVelocity { get; private set; }

    public bool IsHuman => hips != null;

    /// <summary>The humanoid hips bone, or null when the character is not humanoid.</summary>
    public Transform? HipsBone => hips;

    public string? CurrentStateName => _state?.Name;

    /// <summary>The state being faded into, if a transition is running.</summary>
    public string? NextStateName => _next?.Name;

    /// <summary>Played fraction of the current state's clip (passes 1 for loops).</summary>
    public float NormalizedTime => _state?.Clip is { } c ? _stateTime / c.Length : 0f;

    public bool IsInTransition => _next != null;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value);

    public bool GetBool(string name)
    {
        EnsureBound();
        return _values.GetValueOrDefault(name);
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, true);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, false);

    private void Set(string name, AnimatorParameterType type, bool value)
    {
        EnsureBound();
        var p = controller?.FindParameter(name);
        if (p == null || p.Type != type)
        {
            Log.Warning($"Animator on '{Name}': no {type.ToString().ToLowerInvariant()} parameter '{name}'.");
            return;
        }
        _values[name] = value;
    }

    /// <summary>Jumps to a state at once (no fade), from its start.</summary>
    public void Play(string stateName)
    {
        EnsureBound();
        var s = controller?.FindState(stateName);
        if (s == null)
        {
            Log.Warning($"Animator on '{Name}': no state '{stateName}'.");
            return;
        }
        _state = s;
        _stateTime = 0f;
        _next = null;
        _primed = false;
    }

    protected internal override void OnEnable()
    {
        _lastPosition = Transform.Position;
        _lastRotation = Transform.Rotation;
        Velocity = AngularVelocity = Vec3.Zero;
    }

    protected internal override void Update()
    {
        if (updateMode == AnimatorUpdateMode.AnimatePhysics) return;
        Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (updateMode == AnimatorUpdateMode.AnimatePhysics) Advance(Time.FixedDeltaTime);
    }

    /// <summary>Advances playback by <paramref name="dt"/> seconds (before <see cref="speed"/>) and poses the bones.</summary>
    public void Advance(float dt)
    {
        EnsureBound();
        TrackMotion(dt);
        if (_state == null) return;
        float step = dt * speed;

        if (!_primed)
        {
            _primed = true;
            FireEvents(_state, -1f, 0f);
        }
        float before = _stateTime;
        _stateTime += step * _state.Speed;
        FireEvents(_state, before, _stateTime);

        if (_next != null)
        {
            float nb = _nextTime;
            _nextTime += step * _next.Speed;
            FireEvents(_next, nb, _nextTime);
            _fadeElapsed += step;
            if (_fadeElapsed >= _fadeDuration)
            {
                _state = _next;
                _stateTime = _nextTime;
                _next = null;
            }
        }
        else TryTransition();
        Pose();
    }

    private void TryTransition()
    {
        foreach (var t in controller!.AnyStateTransitions)
            if (t.Destination != _state && Ready(t)) { Begin(t); return; }
        foreach (var t in _state!.Transitions)
            if (Ready(t)) { Begin(t); return; }
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        foreach (var c in t.Conditions)
        {
            bool set = _values.GetValueOrDefault(c.Parameter);
            if (set != (c.Mode == ConditionMode.If)) return false;
        }
        return true;
    }

    private void Begin(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var p = controller!.FindParameter(c.Parameter);
            if (p is { Type: AnimatorParameterType.Trigger }) _values[c.Parameter] = false;
        }
        if (t.Duration <= 0f)
        {
            _state = t.Destination;
            _stateTime = 0f;
            FireEvents(_state, -1f, 0f);
            return;
        }
        _next = t.Destination;
        _nextTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = t.Duration;
        FireEvents(_next, -1f, 0f);
    }

    /// <summary>Calls the events of the state's clip whose times lie in (from, to] of state time, wrapping loops.</summary>
    private void FireEvents(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0 || to <= from) return;
        float len = clip.Length;
        var events = clip.Events;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time > from && events[i].Time <= to) Send(events[i]);
            return;
        }
        // Walk each pass over the clip between the two times.
        float passStart = MathF.Floor(Math.Max(from, 0f) / len) * len;
        for (float p = passStart; p <= to; p += len)
            for (int i = 0; i < events.Count; i++)
            {
                float at = p + events[i].Time;
                if (at > from && at <= to) Send(events[i]);
            }
    }

    private void Send(AnimationEvent e)
    {
        if (!EventDispatch.Send(GameObject, e))
            Log.Warning($"Animation event '{e.FunctionName}' on '{Name}' has no receiver.");
    }

    private void Pose()
    {
        var a = _state?.Clip;
        var b = _next?.Clip;
        float w = _next != null && _fadeDuration > 0f ? MathX.Clamp01(_fadeElapsed / _fadeDuration) : 0f;
        if (a != null) Apply(a, a.ClipTime(_stateTime), b, b?.ClipTime(_nextTime) ?? 0f, w);
        else if (b != null) Apply(b, b.ClipTime(_nextTime), null, 0f, 0f);
    }

    /// <summary>
    /// Poses the bones from clip <paramref name="a"/>, blended by <paramref name="w"/> toward clip <paramref name="b"/>.
    /// Curves are walked by index and matched through the clip's path lookup: a frame allocates nothing here.
    /// </summary>
    private void Apply(AnimationClip a, float ta, AnimationClip? b, float tb, float w)
    {
        var curves = a.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var curve = curves[i];
            var bone = Bone(curve.Path);
            if (bone == null) continue;
            var other = w > 0f ? b?.CurveFor(curve.Path) : null;
            if (curve.Rotations != null)
            {
                var r = curve.SampleRotation(ta);
                if (other?.Rotations != null) r = Quat.Slerp(r, other.SampleRotation(tb), w);
                bone.LocalRotation = r;
            }
            if (curve.Positions != null)
            {
                var p = curve.SamplePosition(ta);
                if (other?.Positions != null) p = Vec3.Lerp(p, other.SamplePosition(tb), w);
                bone.LocalPosition = p;
            }
        }
        if (b == null || w <= 0f) return;
        var blended = b.Curves;
        for (int i = 0; i < blended.Count; i++)
        {
            var curve = blended[i];
            if (a.CurveFor(curve.Path) != null) continue;
            var bone = Bone(curve.Path);
            if (bone == null) continue;
            if (curve.Rotations != null) bone.LocalRotation = Quat.Slerp(bone.LocalRotation, curve.SampleRotation(tb), w);
            if (curve.Positions != null) bone.LocalPosition = Vec3.Lerp(bone.LocalPosition, curve.SamplePosition(tb), w);
        }
    }

    private Transform? Bone(string path)
    {
        if (_bones.TryGetValue(path, out var t) && (t == null || t.Exists)) return t;
        t = path.Length == 0 ? Transform : Transform.Find(path);
        _bones[path] = t;
        return t;
    }

    private void TrackMotion(float dt)
    {
        var p = Transform.Position;
        var r = Transform.Rotation;
        if (dt > 0f)
        {
            Velocity = (p - _lastPosition) / dt;
            var delta = r * Quat.Inverse(_lastRotation);
            if (delta.W < 0f) delta = Quat.Negate(delta);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            AngularVelocity = sin > 1e-6f ? new Vec3(delta.X, delta.Y, delta.Z) / sin * (angle / dt) : Vec3.Zero;
        }
        _lastPosition = p;
        _lastRotation = r;
    }

    private void EnsureBound()
    {
        if (_boundTo == controller) return;
        _boundTo = controller;
        _values.Clear();
        _bones.Clear();
        _state = controller?.DefaultState;
        _stateTime = 0f;
        _next = null;
        _primed = false;
        if (controller == null) return;
        foreach (var p in controller.Parameters) _values[p.Name] = p.DefaultValue;
        // Finding an event's receivers by reflection takes milliseconds for a type first seen: done here, when the
        // animator starts, rather than at the event in play.
        foreach (var state in controller.States)
            if (state.Clip is { } clip)
                foreach (var e in clip.Events) EventDispatch.Resolve(GameObject, e.FunctionName);
    }
}
