using Cleave.Game.Content;

namespace Cleave.Bench;

/// <summary>
/// The headless host of the character cut benchmarks: a 20 × 20 ground, on which each iteration stands a fresh
/// character at the origin. Main thread.
/// </summary>
internal sealed class CharacterStage : IDisposable
{
    public HeadlessHost Host { get; } = new();

    public CharacterStage()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vec3(20f, 1f, 20f);
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
    }

    /// <summary>Removes all but the ground (with one frame to let it go) and stands a new character facing +z.</summary>
    public GameObject NewCharacter()
    {
        foreach (var root in Host.Scene.RootObjects.Where(r => r.Name != "Ground").ToArray()) EngineObject.Destroy(root);
        Host.Step();
        return CharacterFactory.Create(Vec3.Zero, Quat.Identity);
    }

    public void Dispose() => Host.Dispose();
}
