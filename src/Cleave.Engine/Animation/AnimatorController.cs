namespace Cleave.Engine.Animation;

public enum AnimatorParameterType { Bool, Trigger }

/// <summary>How a transition's condition reads its parameter: set (true / trigger pending) or not set.</summary>
public enum ConditionMode { If, IfNot }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, bool DefaultValue = false);

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode = ConditionMode.If);

/// <summary>A move from one state to another when every condition holds (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimatorTransition
{
    public required AnimatorState Destination { get; init; }
    /// <summary>Seconds of cross-fade.</summary>
    public float Duration { get; init; } = 0.15f;
    public bool HasExitTime { get; init; }
    /// <summary>Fraction of the source state's clip (may exceed 1 for loops) after which the transition may start.</summary>
    public float ExitTime { get; init; } = 1f;
    public List<AnimatorCondition> Conditions { get; init; } = [];
}

/// <summary>A state of a controller: one clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public List<AnimatorTransition> Transitions { get; } = [];
}

/// <summary>
/// A state machine of clips with bool and trigger parameters: a shared asset that many animators run, each with
/// its own parameter values and current state. The first state added is the default one.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly List<AnimatorState> _states = [];

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions that may start from any state.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    public AnimatorState? DefaultState => _states.Count > 0 ? _states[0] : null;

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        _parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Bool, defaultValue));
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        _parameters.Add(new AnimatorParameter(name, AnimatorParameterType.Trigger));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState(name, clip, speed);
        _states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>Adds a transition from <paramref name="from"/> (null: from any state) to <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, float duration = 0.15f,
        bool hasExitTime = false, float exitTime = 1f, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { Destination = to, Duration = duration, HasExitTime = hasExitTime, ExitTime = exitTime, Conditions = [.. conditions] };
        (from?.Transitions ?? AnyStateTransitions).Add(t);
        return t;
    }
}
