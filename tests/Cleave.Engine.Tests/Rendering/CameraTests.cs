/*
 * Checks that a camera's projection to the screen agrees with the two ways back, to a world point
 * and to a ray. The constructor places one camera off the origin and turns it, so that mixed-up
 * axes or signs are less likely to cancel out. Screen points hold pixels in X and Y and the depth
 * ahead of the camera in Z.
 */
namespace Cleave.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public CameraTests()
    {
        var go = new GameObject("cam");
        _camera = go.AddComponent<Camera>();
        go.Transform.Position = new Vec3(1f, 3f, -6f);
        go.Transform.LookAt(new Vec3(0f, 1f, 4f));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PointAhead_IsAtScreenCentre_AndRightOfTheCameraIsOnTheRightHalf()
    {
        var c = _camera.Transform;
        var centre = _camera.WorldToScreenPoint(c.Position + c.Forward * 10f);
        Assert.Equal(Screen.Width / 2f, centre.X, 2);
        Assert.Equal(Screen.Height / 2f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        // Left-handed world: +x of the camera is to the right, +y up, with the bottom-left origin.
        var right = _camera.WorldToScreenPoint(c.Position + c.Forward * 10f + c.Right * 2f);
        var up = _camera.WorldToScreenPoint(c.Position + c.Forward * 10f + c.Up * 2f);
        Assert.True(right.X > Screen.Width / 2f);
        Assert.True(up.Y > Screen.Height / 2f);
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(540f, 960f, 2f)]
    [InlineData(100f, 800f, 37.5f)]
    public void ScreenToWorld_UndoesWorldToScreen(float x, float y, float depth)
    {
        var world = _camera.ScreenToWorldPoint(new Vec3(x, y, depth));
        var back = _camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void ScreenPointRay_PassesThroughTheWorldPointSeenThere()
    {
        var target = new Vec3(-2f, 0.5f, 7f);
        var s = _camera.WorldToScreenPoint(target);
        var ray = _camera.ScreenPointToRay(new Vec2(s.X, s.Y));
        var toTarget = target - ray.Origin;
        // The dot product is a distance along the ray only because the direction has unit length,
        // which the last assertion checks. The point at that distance is the ray's nearest to the
        // target, so the remaining gap is how far the ray misses.
        float along = Vec3.Dot(toTarget, ray.Direction);
        Assert.True(along > 0f);
        Assert.True((ray.GetPoint(along) - target).Length() < 1e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }
}
