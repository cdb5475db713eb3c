/*
 * Checks which methods Precompiler picks out of an assembly, and that compiling them ahead spares
 * the JIT any work at their first call. The nested types are samples: structs, generics closed
 * over them, an abstract class and an iterator. The JIT tests follow one order: compile each
 * method the call will run, read this thread's count of compiled methods, make the call, and
 * expect the count unchanged. A sample method called earlier on would already be compiled and
 * would prove nothing.
 */
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Cleave.Engine.Tests.Core;

public class PrecompilerTests
{
    public interface IStep
    {
        int Apply(int x);
    }

    public struct Twice : IStep
    {
        public readonly int Apply(int x) => 2 * x;
    }

    /// <summary>A step made of a step: closed only in the second round, over a struct closed in the first.</summary>
    public struct Wrapped<T> : IStep where T : struct, IStep
    {
        public readonly int Apply(int x) => default(T).Apply(x) + 1;
    }

    /// <summary>
    /// Closing this over Wrapped&lt;Twice&gt; needs that struct closed first, so it shows whether
    /// the search goes on with types it has itself made.
    /// </summary>
    public sealed class Runner<T> where T : struct, IStep
    {
        [MethodImpl(MethodImplOptions.NoInlining)] // called, not folded into the test
        public int Run(int x) => default(T).Apply(x);
    }

    /// <summary>Its abstract method has no body to compile.</summary>
    public abstract class Shape
    {
        public abstract int Corners();
    }

    public static class Picks
    {
        /// <summary>
        /// The class constraint keeps structs out, so object and string can both run one shared
        /// body.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static T First<T>(T a, T b) where T : class => a ?? b;
    }

    /// <summary>Its enumerator is a class of the compiler's whose methods are all virtual.</summary>
    private static IEnumerable<int> Squares(int count)
    {
        for (int i = 0; i < count; i++) yield return i * i;
    }

    [Fact]
    public void GenericCodeIsClosedOverFittingStructsAndOneSharedReferenceType()
    {
        // The whole test assembly is searched, so the expected names are looked for among others
        // rather than compared with the full list.
        var methods = Precompiler.MethodsOf([typeof(PrecompilerTests).Assembly]);
        string[] expected =
        [
            "Runner`1[Twice].Run", "Runner`1[Wrapped`1[Twice]].Run", "Wrapped`1[Twice].Apply", "Picks.First[Object]",
        ];
        var names = methods.Select(Name).ToHashSet();
        foreach (var name in expected) Assert.Contains(name, names);
        // Neither an open generic method nor an abstract one can be compiled, so the list must
        // hold none.
        Assert.DoesNotContain(methods, m => m.ContainsGenericParameters || m.IsAbstract);
        // One closing over a reference type serves all of them: they share the code.
        Assert.Single(methods, m => m.Name == nameof(Picks.First));
    }

    [Fact]
    public void VirtualMethodsCompiledAheadAreNotCompiledAgainAtTheirFirstCall()
    {
        // The iterator's class carries the name Squares within its own. Single throws if another
        // non-public nested type here has a name containing it.
        var enumerator = typeof(PrecompilerTests).GetNestedTypes(BindingFlags.NonPublic).Single(t => t.Name.Contains(nameof(Squares)));
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Explicit interface implementations are non-public, hence the flag; methods inherited
        // from object are left out.
        foreach (var m in enumerator.GetMethods(declared).Cast<MethodBase>().Concat(enumerator.GetConstructors(declared)))
            Assert.True(Precompiler.Compile(m), m.Name);
        // Squares itself only creates the enumerator, but the loop calls it too, so it has to be
        // compiled as well.
        Assert.True(Precompiler.Compile(typeof(PrecompilerTests).GetMethod(nameof(Squares), BindingFlags.NonPublic | BindingFlags.Static)!));
        // Counting on this thread alone keeps compilation on other threads out of the difference.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = 0;
        foreach (int square in Squares(4)) sum += square;
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        // 0 + 1 + 4 + 9 = 14, so the compiled code also ran correctly.
        Assert.Equal(14, sum);
    }

    [Fact]
    public void CodeOfAGenericTypeClosedOverAStruct_CompiledAhead_IsNotCompiledAgainAtItsFirstCall()
    {
        var runner = typeof(Runner<Wrapped<Twice>>);
        // What the call runs: unoptimized builds call the steps rather than fold them in.
        MethodBase[] called =
        [
            runner.GetConstructor(Type.EmptyTypes)!, runner.GetMethod(nameof(Runner<Twice>.Run))!,
            typeof(Wrapped<Twice>).GetMethod(nameof(IStep.Apply))!, typeof(Twice).GetMethod(nameof(IStep.Apply))!,
        ];
        foreach (var m in called) Assert.True(Precompiler.Compile(m), m.Name);
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = new Runner<Wrapped<Twice>>().Run(5);
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        // Twice makes 10 of 5, and Wrapped adds 1.
        Assert.Equal(11, result);
    }

    [Fact]
    public void SharedCodeCompiledAheadOverOneReferenceType_ServesAnother()
    {
        Assert.True(Precompiler.Compile(typeof(Picks).GetMethod(nameof(Picks.First))!.MakeGenericMethod(typeof(object))));
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        // The call is closed over string though only the object version was compiled; a zero count
        // shows that both use the same code.
        string first = Picks.First("a", "b");
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal("a", first);
    }

    private static string Name(MethodBase m)
    {
        // Calls itself for type arguments, so Runner<Wrapped<Twice>> becomes
        // "Runner`1[Wrapped`1[Twice]]". A generic method's own arguments follow its name, as in
        // "Picks.First[Object]".
        static string TypeName(Type t) =>
            t.IsGenericType ? $"{t.Name}[{string.Join(",", t.GetGenericArguments().Select(TypeName))}]" : t.Name;
        string method = m is MethodInfo { IsGenericMethod: true } g
            ? $"{m.Name}[{string.Join(",", g.GetGenericArguments().Select(TypeName))}]" : m.Name;
        return $"{TypeName(m.DeclaringType!)}.{method}";
    }
}
