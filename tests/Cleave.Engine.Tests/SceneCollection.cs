namespace Cleave.Engine.Tests;

/// <summary>Tests that run a scene share the engine's active scene, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}
