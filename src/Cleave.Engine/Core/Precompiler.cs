using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Cleave.Engine.Core;

/// <summary>
/// Compiles the methods of chosen assemblies ahead of their first call, on background threads, so that play never
/// stops to compile one: the game's code is compiled optimized at its first call (see the program's project file),
/// which for a large method takes milliseconds. Generic code is compiled once for reference types (they share it)
/// and, where a type parameter is narrowed by an interface or base type, for each value type of those assemblies
/// that fits (each gets code of its own): the struct strategies of the slicer and the shape support of the physics.
/// Generic code over value types picked elsewhere (a list of vectors) is compiled by playing it (see the game's
/// warm-up). Started once, early; <see cref="Done"/> says when it has finished.
/// </summary>
public static class Precompiler
{
    /// <summary>Closings of one generic definition at most: a bound on definitions with many type parameters.</summary>
    private const int MaxClosings = 64;

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Lock Gate = new();
    private static readonly HashSet<Assembly> Started = [];
    private static Task _work = Task.CompletedTask;

    /// <summary>The engine's assemblies: its base, itself and the physics library under it.</summary>
    public static IReadOnlyList<Assembly> EngineAssemblies { get; } =
        [typeof(Mesh).Assembly, typeof(Precompiler).Assembly, typeof(Jitter2.World).Assembly];

    /// <summary>True unless compiling has started and is still going on.</summary>
    public static bool Done
    {
        get { lock (Gate) return _work.IsCompleted; }
    }

    /// <summary>
    /// Starts compiling the methods of those assemblies not started before, on up to <paramref name="threads"/>
    /// background threads (after any compiling still going on); the process may end before they finish. Assemblies
    /// compiled ahead (a published build) are left out: their code is loaded at first call, not compiled, and walking
    /// them would only slow the start.
    /// </summary>
    public static void Start(IEnumerable<Assembly> assemblies, int threads)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) };
        lock (Gate)
        {
            var chosen = assemblies.Where(Started.Add).Where(a => !IsCompiledAhead(a)).ToArray();
            if (chosen.Length == 0) return;
            _work = _work.ContinueWith(_ => CompileAll(chosen, options), TaskScheduler.Default);
        }
    }

    private static void CompileAll(Assembly[] assemblies, ParallelOptions options)
    {
        try
        {
            Parallel.ForEach(MethodsOf(assemblies), options, m => Compile(m));
        }
        catch (Exception ex) // whatever is left compiles at its first call, as it would without this
        {
            Log.Warning($"Compiling ahead stopped: {ex.Message}");
        }
    }

    /// <summary>Blocks until compiling has finished.</summary>
    public static void Wait()
    {
        Task work;
        lock (Gate) work = _work;
        work.Wait();
    }

    /// <summary>The methods and constructors compiled for the assemblies: closed ones, and generic ones closed as said above.</summary>
    public static List<MethodBase> MethodsOf(IReadOnlyList<Assembly> assemblies)
    {
        var types = assemblies.SelectMany(TypesOf).Where(t => !t.IsInterface).ToList();
        var referenceTypes = types.Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters).Prepend(typeof(object)).ToList();
        var valueTypes = types.Where(t => t.IsValueType && !t.IsByRefLike && !t.ContainsGenericParameters).ToList();
        var closedTypes = new List<Type>();
        // Two rounds: a generic struct closed in the first (a rule that wraps a rule) can close another type.
        for (int round = 0; round < 2; round++)
        {
            var candidates = new Candidates(referenceTypes, valueTypes);
            var found = types.Where(t => t.IsGenericTypeDefinition)
                .SelectMany(t => Closings(t.GetGenericArguments(), candidates, t.MakeGenericType)).ToList();
            closedTypes.AddRange(found.Except(closedTypes));
            valueTypes.AddRange(found.Where(t => t.IsValueType).Except(valueTypes));
        }
        var finalCandidates = new Candidates(referenceTypes, valueTypes);
        var methods = new List<MethodBase>();
        foreach (var type in types.Where(t => !t.ContainsGenericParameters).Concat(closedTypes))
        {
            methods.AddRange(type.GetConstructors(Declared).Where(HasBody));
            foreach (var method in type.GetMethods(Declared))
            {
                if (!method.IsGenericMethodDefinition) methods.Add(method);
                else methods.AddRange(Closings(method.GetGenericArguments(), finalCandidates, method.MakeGenericMethod));
            }
        }
        methods.RemoveAll(m => !HasBody(m));
        return methods;
    }

    /// <summary>Whether the assembly's file holds native code beside its IL (ReadyToRun); false when it cannot be read.</summary>
    private static bool IsCompiledAhead(Assembly assembly)
    {
        if (string.IsNullOrEmpty(assembly.Location)) return false; // inside a single-file bundle
        try
        {
            using var file = File.OpenRead(assembly.Location);
            using var reader = new PEReader(file);
            return reader.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.OfType<Type>(); }
    }

    /// <summary>The types that may stand for generic parameters.</summary>
    private sealed record Candidates(List<Type> ReferenceTypes, List<Type> ValueTypes);

    /// <summary>
    /// The definition closed over each combination of fitting arguments: for each parameter one reference type that
    /// fits, and every fitting value type if the parameter is narrowed by an interface or base type.
    /// </summary>
    private static IEnumerable<T> Closings<T>(Type[] parameters, Candidates candidates, Func<Type[], T> close) where T : class
    {
        var choices = parameters.Select(p => ArgumentsFor(p, candidates)).ToArray();
        if (choices.Any(c => c.Count == 0)) yield break;
        int made = 0;
        foreach (var arguments in Combinations(choices))
        {
            if (made++ == MaxClosings) yield break;
            T? closed = null;
            try { closed = close(arguments); }
            catch (ArgumentException) { } // a constraint that names another parameter, not met by this combination
            if (closed != null) yield return closed;
        }
    }

    private static List<Type> ArgumentsFor(Type parameter, Candidates candidates)
    {
        var attributes = parameter.GenericParameterAttributes;
        var constraints = parameter.GetGenericParameterConstraints().Where(c => !c.ContainsGenericParameters).ToArray();
        bool fits(Type t) => constraints.All(c => c.IsAssignableFrom(t)) &&
                             ((attributes & GenericParameterAttributes.DefaultConstructorConstraint) == 0 || t.IsValueType ||
                              t.GetConstructor(Type.EmptyTypes) != null);
        var arguments = new List<Type>();
        if ((attributes & GenericParameterAttributes.NotNullableValueTypeConstraint) == 0 &&
            candidates.ReferenceTypes.FirstOrDefault(fits) is { } shared)
            arguments.Add(shared);
        bool narrowed = constraints.Any(c => c != typeof(ValueType));
        if (narrowed && (attributes & GenericParameterAttributes.ReferenceTypeConstraint) == 0)
            arguments.AddRange(candidates.ValueTypes.Where(fits));
        return arguments;
    }

    private static IEnumerable<Type[]> Combinations(List<Type>[] choices)
    {
        var picked = new int[choices.Length];
        while (true)
        {
            yield return picked.Select((p, i) => choices[i][p]).ToArray();
            int k = choices.Length - 1;
            while (k >= 0 && ++picked[k] == choices[k].Count) picked[k--] = 0;
            if (k < 0) yield break;
        }
    }

    private static bool HasBody(MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters &&
        (m.Attributes & MethodAttributes.PinvokeImpl) == 0 &&
        (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    /// <summary>Compiles one method or constructor now; false when the runtime will not (it is compiled at its first call).</summary>
    public static bool Compile(MethodBase m)
    {
        try
        {
            // A virtual method gets its entry point only when something asks for it; until then it is not compiled here.
            _ = m.MethodHandle.GetFunctionPointer();
            // The handle of a method of a closed type, or of a closed generic method, names its instantiation.
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception) // a method the runtime will not compile ahead (a type it cannot load here)
        {
            return false;
        }
    }
}
