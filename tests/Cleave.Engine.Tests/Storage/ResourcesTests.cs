/*
 * Checks that a resource can be built a step at a time or all at once, and that it belongs to the
 * scene it was registered in. A factory is a sequence that yields null at each pause and the
 * finished object at the end; the log in ThreeSteps shows how far it has run.
 */
namespace Cleave.Engine.Tests.Storage;

public sealed class ResourcesTests
{
    /// <summary>Resources belong to the active scene: each test registers in a scene of its own.</summary>
    public ResourcesTests() => Scene.Active = new Scene("resources");

    private static IEnumerable<object?> ThreeSteps(List<string> log, object made)
    {
        log.Add("one");
        yield return null;
        log.Add("two");
        yield return null;
        log.Add("made");
        yield return made;
    }

    [Fact]
    public void AResourceLoadedInSteps_IsMadeAStepAnItem_ThenLoadsAtOnce()
    {
        var log = new List<string>();
        var made = new object();
        Resources.Register("Tests/Stepped", () => ThreeSteps(log, made));

        using (var steps = Resources.LoadInSteps("Tests/Stepped").GetEnumerator())
        {
            Assert.True(steps.MoveNext());
            Assert.Equal(["one"], log);
            Assert.True(steps.MoveNext());
            Assert.Equal(["one", "two"], log);
            // The third call runs the last step but returns false: the finished object is kept for
            // Load and not handed out as a step.
            Assert.False(steps.MoveNext());
        }
        Assert.Same(made, Resources.Load("Tests/Stepped"));
        // Once the resource is made there are no steps left, and the factory does not run again.
        Assert.Empty(Resources.LoadInSteps("Tests/Stepped"));
        Assert.Equal(["one", "two", "made"], log);
    }

    [Fact]
    public void APlainLoad_MakesEveryStepAtOnce_AndALoadLeftOffMakesNothing()
    {
        var log = new List<string>();
        var made = new object();
        Resources.Register("Tests/AtOnce", () => ThreeSteps(log, made));
        // Take(1) ends the sequence after its first step. The unfinished work is dropped, so Load
        // starts the factory afresh and "one" is logged twice.
        Assert.Single(Resources.LoadInSteps("Tests/AtOnce").Take(1));
        Assert.Same(made, Resources.Load("Tests/AtOnce"));
        Assert.Equal(["one", "one", "two", "made"], log);
        Assert.Null(Resources.Load("Tests/Unregistered"));
    }

    [Fact]
    public void EachScene_LoadsWhatItsOwnFactoryMade()
    {
        var first = new object();
        var second = new object();
        var firstScene = Scene.Active!;
        Resources.Register("Tests/Own", () => [first]);
        Scene.Active = new Scene("other");
        // The other scene has no factory under this name yet, so the result is null, not the first
        // scene's object.
        Assert.Null(Resources.Load("Tests/Own"));
        Resources.Register("Tests/Own", () => [second]);
        Assert.Same(second, Resources.Load("Tests/Own"));
        Scene.Active = firstScene;
        Assert.Same(first, Resources.Load("Tests/Own"));
    }
}
