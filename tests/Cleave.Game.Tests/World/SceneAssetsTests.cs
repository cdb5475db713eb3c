using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.World;

namespace Cleave.Game.Tests.World;

[Collection(SceneCollection.Name)]
public sealed class SceneAssetsTests
{
    [Fact]
    public void ContentBuiltInCode_IsSharedWithinItsScene_AndNeverWithAnother()
    {
        Mesh first, again, other;
        AudioClip sound, otherSound;
        using (new HeadlessHost())
        {
            first = CharacterLooks.Body;
            again = CharacterLooks.Body;
            sound = GeneratedSounds.Tap;
        }
        using (new HeadlessHost())
        {
            other = CharacterLooks.Body;
            otherSound = GeneratedSounds.Tap;
        }
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.NotSame(sound, otherSound);
    }

    [Fact]
    public void GameSystems_AreFoundThroughTheirOwnScene_AndTheFirstOfATypeStays()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("first").AddComponent<GameCamera>();
        Assert.Same(first, host.Scene.GameSystem<GameCamera>());
        Assert.Same(first, first.GameSystem<GameCamera>());
        using (Log.Capture()) new GameObject("second").AddComponent<GameCamera>(); // its registration fails in Awake
        Assert.Same(first, host.Scene.GameSystem<GameCamera>());

        EngineObject.Destroy(first.GameObject);
        host.Step();
        Assert.Null(host.Scene.GameSystem<GameCamera>());
        using (new HeadlessHost()) Assert.Null(Scene.Active.GameSystem<GameCamera>());
    }
}
