using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Services;

namespace Cleave.Game.Tests.UI;

[Collection(SceneCollection.Name)]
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
        ears.Transform.Position = new Vec3(0, 4, -8);
        var audio = StartAudio();

        audio.Tap();
        audio.LevelPassed();
        audio.Fireworks();
        audio.Cut();
        audio.GameOver();
        audio.Swish();
        audio.Hit();
        audio.Coin();

        var clips = Audio.Recent.Select(s => s.Clip).ToList();
        Assert.Equal(8, clips.Count);
        Assert.Equal([audio.tap!, audio.levelPassed!], clips.Take(2));
        Assert.Contains(clips[2], audio.fireworks);
        Assert.Same(audio.cut, clips[3]);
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
        audio.Hit();
        Assert.Empty(Audio.Recent);
    }

    [Fact]
    public void NoListener_PlaysUnpannedAtTheOrigin_EmptyFireworksSkip_ListenerMadeLaterIsFound()
    {
        var audio = StartAudio();
        audio.Coin();
        Assert.Equal(Vec3.Zero, Audio.Recent.Single().Position);

        audio.fireworks = [];
        audio.Fireworks();
        Assert.Single(Audio.Recent);

        var ears = new GameObject("Camera").AddComponent<AudioListener>();
        ears.Transform.Position = new Vec3(3, 1, 0);
        audio.Swish();
        Assert.Equal(new Vec3(3, 1, 0), Audio.Recent[^1].Position);
    }

    [Fact]
    public void VibrationOff_SendsNoPulse_AndDoesNotNudgeThePicture()
    {
        var data = StartGameData();
        data.Vibration = false;
        Haptics.AdvanceNudge(1f);
        HapticManager.HapticMedium(Scene.Active);
        HapticManager.HapticHeavy(Scene.Active);
        Assert.Empty(Haptics.Recorded);
        Assert.Equal(Vec2.Zero, Haptics.AdvanceNudge(0.01f));

        data.Vibration = true;
        HapticManager.HapticMedium(Scene.Active);
        HapticManager.HapticLight(Scene.Active);
        Assert.Equal([HapticPulse.MediumImpact, HapticPulse.LightImpact], Haptics.Recorded);
        Assert.NotEqual(Vec2.Zero, Haptics.AdvanceNudge(0.01f));
    }
}
