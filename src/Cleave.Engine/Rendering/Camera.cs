namespace Cleave.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward (+z) with y up. Screen points are pixels from the
/// bottom-left corner of <see cref="Screen"/>; their z is the distance in front of the camera along its forward,
/// in world units. The conversions are plain maths and work on every host. Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;

    /// <summary>The active scene's <see cref="RenderWorld.MainCamera"/>.</summary>
    /// <exception cref="InvalidOperationException">No scene is active.</exception>
    public static Camera? Main => Scene.ActiveFor(nameof(Camera), nameof(Main)).FindSystem<RenderWorld>()?.MainCamera;

    protected internal override void OnEnable() => RenderWorld.Of(GameObject).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);

    /// <summary>Width over height of the screen.</summary>
    public static float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    private float FocalScale => 1f / MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>World to camera space (x right, y up, z forward; left-handed, scale ignored).</summary>
    public Mat4x4 WorldToCameraMatrix =>
        MathX.Inverse(Mat4x4.CreateFromQuaternion(Transform.Rotation) * Mat4x4.CreateTranslation(Transform.Position));

    /// <summary>Screen pixels (bottom-left origin) of a world point; z is its depth along the camera's forward.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var v = Vec3.Transform(world, WorldToCameraMatrix);
        float f = FocalScale;
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / z * f / Aspect;
        float ny = v.Y / z * f;
        return new Vec3((nx + 1f) * 0.5f * Screen.Width, (ny + 1f) * 0.5f * Screen.Height, v.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and depth z along the camera's forward.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var dir = CameraSpaceDirection(new Vec2(screen.X, screen.Y));
        var local = dir * screen.Z;
        return Transform.Position + Vec3.Transform(local, Transform.Rotation);
    }

    /// <summary>A ray from the near plane through screen pixel <paramref name="screen"/>, in world space.</summary>
    public Ray ScreenPointToRay(Vec2 screen)
    {
        var local = CameraSpaceDirection(screen);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vec3.Transform(local * nearClipPlane, rotation);
        return new Ray(origin, Vec3.Normalize(Vec3.Transform(local, rotation)));
    }

    public Ray ScreenPointToRay(Vec3 screen) => ScreenPointToRay(new Vec2(screen.X, screen.Y));

    /// <summary>Camera-space direction with z = 1 through a screen pixel.</summary>
    private Vec3 CameraSpaceDirection(Vec2 screen)
    {
        float nx = Screen.Width > 0 ? screen.X / Screen.Width * 2f - 1f : 0f;
        float ny = Screen.Height > 0 ? screen.Y / Screen.Height * 2f - 1f : 0f;
        float f = FocalScale;
        return new Vec3(nx * Aspect / f, ny / f, 1f);
    }
}
