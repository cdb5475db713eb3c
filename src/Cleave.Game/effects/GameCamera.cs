using System.Collections;
using Cleave.Game.Services;
using Cleave.Game.World;

namespace Cleave.Game.Effects;

/// <summary>
/// The scene's camera: bobs up and down while the player runs and shakes when the level is lost. It sits at local
/// x and y of 0 under its rig, so a shake's offset is its whole x and y. One shake at a time: a new shake puts the
/// camera back where the running one began and starts from there. Per frame, main thread.
/// </summary>
public sealed class GameCamera : Behaviour
{
    public Camera? MainCamera;

    /// <summary>Bob on or off; written by the player's movement.</summary>
    public bool EnableWalkingBobbing;

    /// <summary>Bob phase speed in radians per second, also the speed of the return to rest.</summary>
    public float walkingBobbingSpeed = 14f;

    /// <summary>Bob height in local units.</summary>
    public float bobbingAmount = 0.05f;

    /// <summary>The rest height: the local y at creation.</summary>
    public float defaultPosY;

    /// <summary>Bob phase.</summary>
    public float timer;

    /// <summary>False while a shake runs; the bob waits.</summary>
    public bool UpdateCamera = true;

    private FrameTask? _shake;
    private Vec3 _shakeOrigin;

    protected override void Awake()
    {
        this.RegisterGameSystem();
        UpdateCamera = true;
        MainCamera = GetComponent<Camera>();
        defaultPosY = Transform.LocalPosition.Y;
    }

    protected override void OnDestroy() => this.UnregisterGameSystem();

    protected override void Update()
    {
        if (!UpdateCamera) return;
        var p = Transform.LocalPosition;
        if (EnableWalkingBobbing)
        {
            timer += Time.DeltaTime * walkingBobbingSpeed;
            Transform.LocalPosition = new Vec3(p.X, defaultPosY + MathF.Sin(timer) * bobbingAmount, p.Z);
        }
        else
        {
            timer = 0f;
            Transform.LocalPosition = new Vec3(p.X, MathX.Lerp(p.Y, defaultPosY, Time.DeltaTime * walkingBobbingSpeed), p.Z);
        }
    }

    /// <summary>
    /// Shakes the camera for <paramref name="duration"/> seconds of game time, <paramref name="magnitude"/> local units
    /// each way; not at all while the record's screen shake (vibration) switch is off.
    /// </summary>
    public void ShakeCamera(float duration, float magnitude)
    {
        if (this.GameSystem<GameData>() is { Vibration: false }) return;
        if (_shake is { IsRunning: true })
        {
            _shake.Stop();
            Transform.LocalPosition = _shakeOrigin;
            UpdateCamera = true;
        }
        _shake = StartTask(Shake(duration, magnitude));
    }

    /// <summary>The shake as a frame task; start it through <see cref="ShakeCamera"/>, which keeps one at a time.</summary>
    public IEnumerator Shake(float duration, float magnitude)
    {
        UpdateCamera = false;
        _shakeOrigin = Transform.LocalPosition;
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            float a = Rng.Range(-1f, 1f), b = Rng.Range(-1f, 1f);
            Transform.LocalPosition = new Vec3(a * magnitude, b * magnitude, _shakeOrigin.Z);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Transform.LocalPosition = _shakeOrigin;
        UpdateCamera = true;
    }

    public bool IsShaking => _shake is { IsRunning: true };
}
