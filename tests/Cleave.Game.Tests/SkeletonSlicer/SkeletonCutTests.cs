using Cleave.Game.SkeletonSlicer;
using static Cleave.Game.Tests.SkeletonSlicer.SkeletonFixture;

namespace Cleave.Game.Tests.SkeletonSlicer;

[Collection(SceneCollection.Name)]
public sealed class SkeletonCutTests : SceneTest
{
    private static readonly Vec3 WaistPoint = new(0f, 1.0f, 0f);

    [Fact]
    public void WaistCut_AddsTwoCapSubmeshes_AndLogsOnce()
    {
        var slicer = Standing(Host);
        var before = Skin(slicer).SharedMesh!;
        using var log = Log.Capture();
        Assert.True(Cut(Host, slicer, Vec3.UnitY, WaistPoint));
        var after = Skin(slicer).SharedMesh!;
        Assert.Equal(before.SubMeshCount + 2, after.SubMeshCount);
        Assert.Single(log.Messages(LogLevel.Info), m => m == "Slice finished!");
    }
}
