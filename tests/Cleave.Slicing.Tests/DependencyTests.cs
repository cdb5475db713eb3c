/*
 * Checks by reflection that the assembly holding MeshData references Cleave.Engine.Base but not
 * Cleave.Engine; the list compares whole names, so the shared prefix does no harm.
 */
namespace Cleave.Slicing.Tests;

public sealed class DependencyTests
{
    [Fact]
    public void SlicingCore_BuildsOnTheEngineBaseOnly()
    {
        var references = typeof(MeshData).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Cleave.Engine.Base", references);
        Assert.DoesNotContain("Cleave.Engine", references);
        Assert.Equal("Cleave.Engine.Assets", typeof(Mesh).Namespace); // the base keeps the engine's namespaces
    }
}
