using System.Collections.Concurrent;
using System.Reflection;

namespace Cleave.Engine.Animation;

/// <summary>Keys of one bone: local rotations and/or local positions at increasing times (seconds).</summary>
public sealed class BoneCurve
{
    public BoneCurve(string path, float[] times, Quat[]? rotations, Vec3[]? positions)
    {
        if (times.Length == 0) throw new ArgumentException($"Curve '{path}' has no keys.");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException($"Curve '{path}': key times must increase.");
        if (rotations != null && rotations.Length != times.Length) throw new ArgumentException($"Curve '{path}': {rotations.Length} rotations for {times.Length} keys.");
        if (positions != null && positions.Length != times.Length) throw new ArgumentException($"Curve '{path}': {positions.Length} positions for {times.Length} keys.");
        Path = path;
        Times = times;
        Rotations = rotations;
        Positions = positions;
    }

    /// <summary>Path of the bone below the animator's object ("Hips/Spine"; "" is the object itself).</summary>
    public string Path { get; }
    public float[] Times { get; }
    public Quat[]? Rotations { get; }
    public Vec3[]? Positions { get; }

    internal (int i, float t) Locate(float time)
    {
        var k = Times;
        if (time <= k[0]) return (0, 0f);
        if (time >= k[^1]) return (k.Length - 1, 0f);
        int hi = Array.BinarySearch(k, time);
        if (hi >= 0) return (hi, 0f);
        hi = ~hi;
        int lo = hi - 1;
        return (lo, (time - k[lo]) / (k[hi] - k[lo]));
    }

    public Quat SampleRotation(float time)
    {
        var (i, t) = Locate(time);
        var r = Rotations!;
        return t == 0f ? r[i] : Quat.Slerp(r[i], r[i + 1], t);
    }

    public Vec3 SamplePosition(float time)
    {
        var (i, t) = Locate(time);
        var p = Positions!;
        return t == 0f ? p[i] : Vec3.Lerp(p[i], p[i + 1], t);
    }
}

/// <summary>A method to call on the animated object when playback passes <see cref="Time"/> (seconds into the clip).</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Parameter = null);

/// <summary>
/// An animation: curves of bone rotations and positions and events placed in time. A shared asset; bones are found
/// by path below each animator that plays it, so copies of a character play it on their own bones.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> _curves = [];
    private readonly Dictionary<string, BoneCurve> _curveByPath = [];
    private readonly List<AnimationEvent> _events = [];

    public AnimationClip(string name, float length, bool loop = true)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), $"Clip '{name}' needs a positive length.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddCurve(BoneCurve curve)
    {
        _curves.Add(curve);
        _curveByPath.TryAdd(curve.Path, curve);
        return this;
    }

    /// <summary>The first curve of the bone at <paramref name="path"/>, or null.</summary>
    public BoneCurve? CurveFor(string path) => _curveByPath.GetValueOrDefault(path);

    public AnimationClip AddRotations(string path, float[] times, Quat[] rotations) => AddCurve(new BoneCurve(path, times, rotations, null));

    public AnimationClip AddPositions(string path, float[] times, Vec3[] positions) => AddCurve(new BoneCurve(path, times, null, positions));

    public AnimationClip AddEvent(AnimationEvent e)
    {
        if (e.Time < 0f || e.Time > Length) throw new ArgumentOutOfRangeException(nameof(e), $"Event '{e.FunctionName}' lies outside clip '{Name}'.");
        _events.Add(e);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Clip time for a state time: wrapped when looping, else held at the end.</summary>
    public float ClipTime(float stateTime) => Loop ? stateTime - MathF.Floor(stateTime / Length) * Length : Math.Clamp(stateTime, 0f, Length);
}

/// <summary>Finds and calls the methods named by animation events on an object's behaviours.</summary>
internal static class EventDispatch
{
    /// <summary>The method each type has for each event name; found from the types alone, so shared by every scene's thread.</summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = [];

    /// <summary>Calls the method on every behaviour of the object that has it; false when none has.</summary>
    public static bool Send(GameObject target, AnimationEvent e)
    {
        bool found = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var method = Find(b.GetType(), e.FunctionName);
            if (method == null) continue;
            found = true;
            var ps = method.GetParameters();
            try
            {
                method.Invoke(b, ps.Length == 0 ? null : [e.Parameter]);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, $"Animation event '{e.FunctionName}' on '{target.Name}'");
            }
        }
        return found;
    }

    /// <summary>Finds, once per behaviour type, the method each behaviour of the object has for the event.</summary>
    public static void Resolve(GameObject target, string functionName)
    {
        foreach (var c in target.Components)
            if (c is Behaviour b) Find(b.GetType(), functionName);
    }

    private static MethodInfo? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            return key.Item1.GetMethods(flags).FirstOrDefault(x => x.Name == key.Item2 && x.GetParameters().Length <= 1 && !x.ContainsGenericParameters);
        });
}
