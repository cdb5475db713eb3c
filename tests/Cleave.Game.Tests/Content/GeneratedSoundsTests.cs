/*
 * Checks every listed clip for a length between 0.05 and 1.5, finite samples and a peak within
 * bounds.
 */
using Cleave.Game.Content;

namespace Cleave.Game.Tests.Content;

public class GeneratedSoundsTests
{
    [Fact]
    public void GeneratedSounds_AreShort_Finite_AndWithinFullScale()
    {
        AudioClip[] clips =
        [
            GeneratedSounds.Tap, GeneratedSounds.Swish, GeneratedSounds.Explosion, GeneratedSounds.Coin, GeneratedSounds.Win,
            GeneratedSounds.Lose, GeneratedSounds.CutFlesh, GeneratedSounds.CutWood, GeneratedSounds.CutMetal, GeneratedSounds.CutGold,
            GeneratedSounds.Shot, GeneratedSounds.Whiz, GeneratedSounds.Deflect, GeneratedSounds.Rocket, GeneratedSounds.Fall,
            GeneratedSounds.ChestLid, GeneratedSounds.ChestBurst, .. GeneratedSounds.Fireworks,
        ];
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 0.05f, 1.5f);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 0.81f, $"{clip.Name} clips or is not a number"));
            // The check above also passes for silence, so this one asks for a sample louder than
            // 0.5. Together they hold the peak of a clip between 0.5 and 0.81.
            Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.5f);
        }
    }
}
