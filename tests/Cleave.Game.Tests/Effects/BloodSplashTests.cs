/*
 * Drops blood onto the ground of a running level and counts the pools it leaves. Every test starts
 * with Ground, since Bleed hangs the blood under the current level, and then steps the scene so
 * that it can land. Pools are found by their object's name, active ones only unless a test asks
 * for the rest.
 */
using Cleave.Game.Effects;
using Cleave.Game.Game;
using Cleave.Game.Tests.Game;

namespace Cleave.Game.Tests.Effects;

public sealed class BloodSplashTests : GameSceneTest
{
    /// <summary>A level on its ground, where pools lie.</summary>
    private void Ground()
    {
        WriteLevel(1, ShortLevel);
        StartScene(1);
    }

    /// <summary>Blood falling from a cut at <paramref name="at"/>: it goes with the level, as a cut piece does.</summary>
    private BloodSplash Bleed(Vec3 at, float radius = BloodSplash.MaxRadius)
    {
        // The initializer sets the position before the component is added, so the splash starts
        // out where the cut is.
        var splash = new GameObject("Blood", Core.CurrentLevel!.Transform) { Transform = { Position = at } }.AddComponent<BloodSplash>();
        splash.radius = radius;
        return splash;
    }

    /// <summary>
    /// Without includeInactive this finds only the pools that are lying on the ground, not the
    /// spare ones waiting to be used.
    /// </summary>
    private List<Transform> Pools() => Host.Scene.FindAll<Transform>().Where(t => t.Name == BloodSplash.PoolName).ToList();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)] // the two faces of one cut
    [InlineData(12, 1)] // many cuts in one place
    public void BloodInOnePlace_LiesAsOnePool_NoWiderThanABody(int cuts, int pools)
    {
        Ground();
        for (int i = 0; i < cuts; i++)
        {
            // The remainder shifts the cuts by 0, 0.05 and 0.1 in turn, so they fall close
            // together but not on the very same point.
            Bleed(new Vec3(0.05f * (i % 3), 1f, 0f));
            Host.StepSeconds(0.8f);
        }
        var found = Pools();
        Assert.Equal(pools, found.Count);
        var radius = new BloodSplash().radius;
        Assert.All(found, p => Assert.InRange(p.LocalScale.X, 0.8f * radius, radius * BloodSplash.MaxGrowth + 1e-4f));
    }

    [Fact]
    public void A_SmallCutBleedingOnAWidePool_NeverShrinksIt()
    {
        Ground();
        Bleed(Vec3.UnitY);
        Host.StepSeconds(0.8f);
        float wide = Pools().Single().LocalScale.X;
        Bleed(Vec3.UnitY, BloodSplash.MinRadius);
        Host.StepSeconds(0.8f);
        // The width is compared exactly, so the small cut may not widen the pool either.
        Assert.Equal(wide, Pools().Single().LocalScale.X);
    }

    [Fact]
    public void BloodApart_LiesAsPoolsApart()
    {
        Ground();
        Bleed(new Vec3(0f, 1f, 0f));
        Bleed(new Vec3(3f, 1f, 0f));
        Host.StepSeconds(0.8f);
        Assert.Equal(2, Pools().Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ThePoolsAreMadeBeforeTheFirstLevel_AndLevelsLeaveTheScenesObjectsAsTheyFoundThem(int levels)
    {
        Ground();
        // Counts inactive objects too, so a pool that was lost, or one made in addition, changes
        // the number even while it is out of sight.
        int Objects() => Host.Scene.FindAll<Transform>(includeInactive: true).Count;
        // Checked before any blood falls, which shows that the pools exist from the start.
        Assert.Equal(BloodPools.Count, Host.Scene.FindAll<Transform>(includeInactive: true).Count(t => t.Name == BloodSplash.PoolName));
        int before = Objects();
        for (int i = 0; i < levels; i++)
        {
            Bleed(new Vec3(0f, 1f, 0f));
            Bleed(new Vec3(3f, 1f, 0f));
            Host.StepSeconds(0.8f);
            Assert.Equal(2, Pools().Count);
            // A pool in use is a child of the level. The counts after the restart show that it is
            // not lost when that level goes.
            Assert.All(Pools(), p => Assert.Same(Core.CurrentLevel!.Transform, p.Parent));
            Core.RestartLevel();
            // Loading takes several steps, so the scene is stepped until it is done, within a
            // limit of 120.
            Assert.True(Host.StepUntil(() => !Core.IsLoading && Core.State != RunState.Loading, 120), "the level did not load");
            Assert.Empty(Pools());
            Assert.Equal(before, Objects());
        }
    }
}
