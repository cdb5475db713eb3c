namespace Cleave.Tests;

/// <summary>Tests that run a scene share the engine's static clock, input and active scene, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}
