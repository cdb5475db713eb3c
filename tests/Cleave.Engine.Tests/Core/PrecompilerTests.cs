using System.Reflection;
using System.Runtime;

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

    public sealed class Runner<T> where T : struct, IStep
    {
        public int Run(int x) => default(T).Apply(x);
    }

    public static class Picks
    {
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
        var methods = Precompiler.MethodsOf([typeof(PrecompilerTests).Assembly]);
        string[] expected =
        [
            "Runner`1[Twice].Run", "Runner`1[Wrapped`1[Twice]].Run", "Wrapped`1[Twice].Apply", "Picks.First[Object]",
        ];
        var names = methods.Select(Name).ToHashSet();
        foreach (var name in expected) Assert.Contains(name, names);
        Assert.DoesNotContain(methods, m => m.ContainsGenericParameters || m.IsAbstract);
        // One closing over a reference type serves all of them: they share the code.
        Assert.Single(methods, m => m.Name == nameof(Picks.First));
    }

    [Fact]
    public void VirtualMethodsCompiledAheadAreNotCompiledAgainAtTheirFirstCall()
    {
        var enumerator = typeof(PrecompilerTests).GetNestedTypes(BindingFlags.NonPublic).Single(t => t.Name.Contains(nameof(Squares)));
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in enumerator.GetMethods(declared).Cast<MethodBase>().Concat(enumerator.GetConstructors(declared)))
            Assert.True(Precompiler.Compile(m), m.Name);
        Assert.True(Precompiler.Compile(typeof(PrecompilerTests).GetMethod(nameof(Squares), BindingFlags.NonPublic | BindingFlags.Static)!));
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = 0;
        foreach (int square in Squares(4)) sum += square;
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(14, sum);
    }

    private static string Name(MethodBase m)
    {
        static string TypeName(Type t) =>
            t.IsGenericType ? $"{t.Name}[{string.Join(",", t.GetGenericArguments().Select(TypeName))}]" : t.Name;
        string method = m is MethodInfo { IsGenericMethod: true } g
            ? $"{m.Name}[{string.Join(",", g.GetGenericArguments().Select(TypeName))}]" : m.Name;
        return $"{TypeName(m.DeclaringType!)}.{method}";
    }
}
