/*
 * Checks what belongs to a single scene and what outlives it, by opening headless hosts and
 * comparing the references they give. Cached content is read under two hosts in turn, and a game
 * system is followed from registration to destruction.
 */
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.World;

namespace Cleave.Game.Tests.World;

public sealed class SceneAssetsTests
{
    /// <summary>A character's body mesh is cut in place, so each scene has its own; a sound is never written, so all share one.</summary>
    [Fact]
    public void ContentBuiltInCode_ThatPlayChanges_IsSharedWithinItsScene_AndNeverWithAnother_WhileSoundsAreSharedByAll()
    {
        Mesh first, again, other;
        AudioClip sound, otherSound;
        using (new HeadlessHost())
        {
            first = CharacterLooks.Body;
            again = CharacterLooks.Body;
            sound = GeneratedSounds.Tap;
        }
        // The first host is already disposed, so a body mesh kept beyond its scene would come back
        // here as the same object.
        using (new HeadlessHost())
        {
            other = CharacterLooks.Body;
            otherSound = GeneratedSounds.Tap;
        }
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Same(sound, otherSound);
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
        // The lookup is checked after a frame, once the destruction has been carried out.
        host.Step();
        Assert.Null(host.Scene.GameSystem<GameCamera>());
        // The new host's scene becomes the active one and starts without a camera.
        using (new HeadlessHost()) Assert.Null(Scene.Active.GameSystem<GameCamera>());
    }
}
