using Cleave.Game.World;

namespace Cleave.Game.Tests;

/// <summary>Tests that run a scene share the engine's active scene, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}

/// <summary>A headless host with a fresh, private data folder, removed afterwards.</summary>
public class SceneTest : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "cleave-test-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;

    /// <param name="frameTime">Real seconds per frame of the host.</param>
    protected SceneTest(float frameTime = 1f / 60f)
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(frameTime: frameTime, dataFolder: DataDir);
        GameLayers.Register();
    }

    /// <summary>Blocks until the scene's background writes are made (the record, the analytics lines) and reports them.</summary>
    protected void FlushWrites() => Host.Scene.GetSystem<DataStore>().Flush();

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
