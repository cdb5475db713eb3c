/*
 * Checks sound and vibration through what Audio.Recent and Haptics.Recorded keep, and through a
 * mixer rendered into a buffer, so no device is needed. The constructor installs the local
 * services, and each sound test then gets its AudioManager from StartAudio. GameData is added
 * where a switch is tested, but several tests play without it, so sound must also work when there
 * is no record. The Actions table feeds both the test of single actions and the mixing test, so a
 * new row reaches both.
 */
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Services;

namespace Cleave.Game.Tests.UI;

public sealed class FeedbackSwitchTests : SceneTest
{
    public FeedbackSwitchTests() => Quorel.Services = PublisherServices.Local();

    private static GameData StartGameData() => new GameObject("GameData").AddComponent<GameData>();

    private static AudioManager StartAudio() => EffectsSetup.AddTo(new GameObject("Effects")).audio;

    [Fact]
    public void SoundOn_PlaysEachClipOnce_AtTheListener_WithItsVolume()
    {
        StartGameData();
        var ears = new GameObject("Camera").AddComponent<AudioListener>();
        // The listener stands away from the origin, so that its position cannot be mistaken for
        // the zero used when there is no listener.
        ears.Transform.Position = new Vec3(0, 4, -8);
        var audio = StartAudio();

        audio.Tap();
        audio.LevelPassed();
        audio.Fireworks();
        audio.Cut(CutMaterial.Flesh, 1f);
        audio.GameOver();
        audio.Swish();
        audio.Deflect();
        audio.Coin();

        // Plays are recorded in call order, so indices 0 to 3 are tap, level passed, fireworks and
        // the flesh cut. Fireworks has several clips to pick from, which is why only membership is
        // asserted for it.
        var clips = Audio.Recent.Select(s => s.Clip).ToList();
        Assert.Equal(8, clips.Count);
        Assert.Equal([audio.tap!, audio.levelPassed!], clips.Take(2));
        Assert.Contains(clips[2], audio.fireworks);
        Assert.Same(audio.cutFlesh, clips[3]);
        Assert.All(Audio.Recent, s => Assert.Equal(ears.Transform.Position, s.Position));
        Assert.Equal([2f, 1.2f, 1.5f], Audio.Recent.Take(3).Select(s => s.Volume));
    }

    [Fact]
    public void SoundOff_PlaysNothing()
    {
        StartGameData().Sound = false;
        var audio = StartAudio();
        audio.Tap();
        audio.GameOver();
        audio.Fireworks();
        audio.Deflect();
        Assert.Empty(Audio.Recent);
    }

    [Fact]
    public void NoListener_PlaysUnpannedAtTheOrigin_EmptyFireworksSkip_ListenerMadeLaterIsFound()
    {
        var audio = StartAudio();
        audio.Coin();
        Assert.Equal(Vec3.Zero, Audio.Recent.Single().Position);

        // With no clip to pick from, the call has to return without playing, and the list still
        // holds only the coin.
        audio.fireworks = [];
        audio.Fireworks();
        Assert.Single(Audio.Recent);

        // The manager has already played once without a listener, so this fails if it remembers
        // that none was found.
        var ears = new GameObject("Camera").AddComponent<AudioListener>();
        ears.Transform.Position = new Vec3(3, 1, 0);
        audio.Swish();
        Assert.Equal(new Vec3(3, 1, 0), Audio.Recent[^1].Position);
    }

    /// <summary>
    /// Each key is the exact log line the action must write. Fireworks is left out, and the mixing
    /// test adds it by itself.
    /// </summary>
    public static TheoryData<string, Action<AudioManager>> Actions => new()
    {
        { "sound cut flesh", a => a.Cut(CutMaterial.Flesh, 0.5f) },
        { "sound cut wood", a => a.Cut(CutMaterial.Wood, 3f) },
        { "sound cut metal", a => a.Cut(CutMaterial.Metal, 0.2f) },
        { "sound cut gold", a => a.Cut(CutMaterial.Gold, 1f) },
        { "sound swish", a => a.Swish() },
        { "sound shot", a => a.Shot() },
        { "sound whiz", a => a.Whiz() },
        { "sound deflect", a => a.Deflect() },
        { "sound rocket", a => a.Rocket() },
        { "sound blast", a => a.Blast() },
        { "sound fall", a => a.Fall() },
        { "sound chest lid", a => a.ChestLid() },
        { "sound chest burst", a => a.ChestBurst() },
        { "sound coin", a => a.Coin() },
        { "sound tap", a => a.Tap() },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void EachAction_PlaysItsOwnClip_AndNamesItInTheLog(string line, Action<AudioManager> play)
    {
        var audio = StartAudio();
        using var log = Log.Capture();
        play(audio);
        Assert.Single(Audio.Recent);
        // Other info lines may appear in the log; only those that start with "sound " are
        // compared, and there must be exactly one.
        Assert.Equal([line], log.Messages(LogLevel.Info).Where(m => m.StartsWith("sound ", StringComparison.Ordinal)));
    }

    [Fact]
    public void CutsOfBiggerThings_AreLouder()
    {
        var audio = StartAudio();
        audio.Cut(CutMaterial.Wood, 0.2f);
        audio.Cut(CutMaterial.Wood, 2f);
        Assert.True(Audio.Recent[1].Volume > Audio.Recent[0].Volume);
    }

    /// <summary>Every sound of a hectic moment, several times over, mixed as the device would hear it.</summary>
    [Fact]
    public void ABusySecond_MixedForTheDevice_NeverClips()
    {
        var audio = StartAudio();
        var mixer = new AudioMixer();
        // Two channels of 441 frames for each tick; the 100 ticks make 44,100 frames, which is one
        // second at 44.1 kHz.
        var buffer = new float[2 * 441];
        float peak = 0f;
        var actions = Actions.Select(row => (Action<AudioManager>)row[1]).ToList();
        for (int tick = 0; tick < 100; tick++)
        {
            int played = 0;
            for (int i = 0; i < actions.Count; i++)
            {
                // Spreads the 15 actions so that each plays every seventh tick: tick 0 plays 0, 7
                // and 14, and tick 1 plays 6 and 13.
                if ((tick + i) % 7 != 0) continue;
                actions[i](audio);
                played++;
            }
            audio.Fireworks();
            // The newest entries are this tick's sounds plus the fireworks. The count holds only
            // while every action records exactly one play, which the test of single actions
            // checks.
            foreach (var s in Audio.Recent.TakeLast(played + 1)) mixer.Play(s.Clip, s.Volume, s.Pan);
            mixer.Render(buffer);
            foreach (var v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
        }
        // The lower bound proves that something was mixed, since pure silence would pass the upper
        // bound alone.
        Assert.InRange(peak, 0.3f, 0.999f);
    }

    [Fact]
    public void VibrationOff_SendsNoPulse_AndDoesNotNudgeThePicture()
    {
        var data = StartGameData();
        data.Vibration = false;
        // Haptics is static, so a full second is run off first to use up a nudge that may be left
        // from earlier. The zero below then speaks for these calls only.
        Haptics.AdvanceNudge(1f);
        HapticManager.HapticMedium(Scene.Active);
        HapticManager.HapticHeavy(Scene.Active);
        Assert.Empty(Haptics.Recorded);
        Assert.Equal(Vec2.Zero, Haptics.AdvanceNudge(0.01f));

        // The same record is switched back on with nothing rebuilt, so the switch has to be read
        // at each pulse.
        data.Vibration = true;
        HapticManager.HapticMedium(Scene.Active);
        HapticManager.HapticLight(Scene.Active);
        Assert.Equal([HapticPulse.MediumImpact, HapticPulse.LightImpact], Haptics.Recorded);
        Assert.NotEqual(Vec2.Zero, Haptics.AdvanceNudge(0.01f));
    }
}
