/*
 * Checks how blood from cuts gathers into pools on the ground of a started level. Each test bleeds
 * at chosen points, lets time pass for the blood to land, then counts the pools by name.
 */
using Cleave.Game.Combat;
using Cleave.Game.Tests.Game;

namespace Cleave.Game.Tests.Combat;

public sealed class BloodSplashTests : GameSceneTest
{
    /// <summary>A level on its ground, where pools lie.</summary>
    private void Ground()
    {
        WriteLevel(1, ShortLevel);
        StartScene(1);
    }

    /// <summary>
    /// The nested initializer places the object before the component is added, so the splash starts
    /// out at its position.
    /// </summary>
    private static void Bleed(Vec3 at) => new GameObject("Blood") { Transform = { Position = at } }.AddComponent<BloodSplash>();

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
            // The cuts fall at x = 0, 0.05 and 0.1 in turn, close enough to share a pool.
            Bleed(new Vec3(0.05f * (i % 3), 1f, 0f));
            Host.StepSeconds(0.8f);
        }
        var found = Pools();
        Assert.Equal(pools, found.Count);
        var radius = new BloodSplash().radius;
        Assert.All(found, p => Assert.InRange(p.LocalScale.X, 0.8f * radius, radius * BloodSplash.MaxGrowth + 1e-4f));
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
}
