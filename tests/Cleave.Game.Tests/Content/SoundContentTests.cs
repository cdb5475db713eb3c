/*
 * Fills a real audio manager and checks that every clip slot received a usable sound, with the
 * same limits on length, finiteness and loudness as the generated clips.
 */
using Cleave.Game.Content;
using Cleave.Game.UI;

namespace Cleave.Game.Tests.Content;

[Collection(SceneCollection.Name)]
public sealed class SoundContentTests : SceneTest
{
    [Fact]
    public void EveryClipOfTheAudioManager_IsSet_Short_Finite_AndWithinFullScale()
    {
        var go = new GameObject("Audio");
        go.SetActive(false);
        var audio = go.AddComponent<AudioManager>();
        SoundContent.Fill(audio);

        AudioClip?[] clips = [audio.tap, audio.gameOver, audio.levelPassed, audio.cut, audio.swish, audio.hit, audio.coin, .. audio.fireworks];
        // Seven single clips and three fireworks; a change in the number of fireworks shows here.
        Assert.Equal(10, clips.Length);
        foreach (var clip in clips)
        {
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.05f, 1.5f);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 0.81f, $"{clip.Name} clips or is not a number"));
            Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.5f);
        }
    }
}
