/*
 * Checks the mixer by playing synthetic clips into it and reading back the samples it renders, so
 * no sound device is involved. Square makes input whose samples are all 1 or -1, and Peak pulls
 * the output through block by block and returns the largest magnitude. Rendering is also what
 * moves voices on, so a test that expects voices to end has to render past the clip length first.
 */
namespace Cleave.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private static AudioClip Square(string name, float seconds, float hz = 220f)
    {
        var samples = SoundSynth.Buffer(seconds);
        for (int i = 0; i < samples.Length; i++) samples[i] = (i * hz / SoundSynth.SampleRate) % 1f < 0.5f ? 1f : -1f;
        return new AudioClip(name, samples);
    }

    private static float Peak(AudioMixer mixer, float seconds)
    {
        // Two floats per sample frame, left then right: a block is 512 frames, and the last one
        // may run past the time asked for.
        var buffer = new float[2 * 512];
        float peak = 0f;
        for (int done = 0; done < seconds * mixer.SampleRate; done += 512)
        {
            mixer.Render(buffer);
            foreach (var s in buffer) peak = MathF.Max(peak, MathF.Abs(s));
        }
        return peak;
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(8, 2f)]
    [InlineData(40, 2f)]
    public void FullScaleClipsTogether_StayUnderTheCeiling(int plays, float volume)
    {
        var mixer = new AudioMixer();
        for (int i = 0; i < plays; i++) mixer.Play(Square($"s{i % 10}", 0.5f, 110f + 37f * i), volume, (i % 3 - 1) * 0.8f);
        float peak = Peak(mixer, 0.5f);
        Assert.True(peak <= AudioMixer.Ceiling + 1e-5f, $"peak {peak}");
        Assert.True(peak > 0.5f, $"peak {peak}: the limiter should not silence");
    }

    [Fact]
    public void OneClip_SoundsInAFewVoicesAtMost_AndVoicesEnd()
    {
        var mixer = new AudioMixer();
        var clip = Square("shot", 0.1f);
        for (int i = 0; i < 10; i++) mixer.Play(clip, 1f, 0f);
        Assert.Equal(AudioMixer.VoicesPerClip, mixer.VoiceCount);
        // Distinct names keep the per-clip limit out of play, so the overall voice limit is what
        // holds the count here.
        for (int i = 0; i < 2 * AudioMixer.MaxVoices; i++) mixer.Play(Square($"c{i}", 0.1f), 1f, 0f);
        Assert.Equal(AudioMixer.MaxVoices, mixer.VoiceCount);
        Peak(mixer, 0.2f);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void QuietSounds_PassUnchanged_AndPanMovesThemAside()
    {
        var mixer = new AudioMixer();
        var clip = new AudioClip("dc", Enumerable.Repeat(0.25f, 1000).ToArray());
        mixer.Play(clip, 1f, -1f);
        var buffer = new float[2 * 100];
        mixer.Render(buffer);
        // Full left pan gives the left channel a gain of the square root of two, so 0.25 becomes
        // about 0.354, and the right channel gets nothing.
        Assert.Equal(0.25f * MathF.Sqrt(2f), buffer[0], 3);
        Assert.Equal(0f, buffer[1], 3);
    }

    [Fact]
    public void MasterVolumeZero_SilencesWhatPlays()
    {
        var mixer = new AudioMixer { MasterVolume = 0f };
        mixer.Play(Square("a", 0.2f), 1f, 0f);
        Assert.Equal(0f, Peak(mixer, 0.2f));
    }
}
