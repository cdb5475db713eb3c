using Cleave.Game.World;

namespace Cleave.Game.Tests;

/// <summary>
/// A headless host with a fresh, private data folder, removed afterwards. Its scene is active in the test's own flow
/// and holds everything the test changes, so scene tests run in parallel.
/// </summary>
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
