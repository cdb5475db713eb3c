using Cleave.Game.Content;

namespace Cleave.Game.Tests.Content;

public class GeneratedSoundsTests
{
    [Fact]
    public void GeneratedSounds_AreShort_Finite_AndWithinFullScale()
    {
        foreach (var clip in new[] { GeneratedSounds.Tap, GeneratedSounds.Swish, GeneratedSounds.Hit, GeneratedSounds.Explosion, GeneratedSounds.Coin, GeneratedSounds.Win, GeneratedSounds.Lose })
        {
            Assert.InRange(clip.Length, 0.05f, 1.5f);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 0.81f));
            Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.5f);
        }
    }
}
