namespace Cleave.Game.Rewards;

/// <summary>
/// Decorative motion for floating items. Each frame, with T the time since start and dt the frame time (real time
/// with <see cref="unscaled"/>, else game time), in this order: a sway (<see cref="LimitRotate"/> without
/// <see cref="Rotate"/>) between ±<see cref="rotationAngle"/> degrees, eased, going back and forth at
/// <see cref="degreesPerSecond"/>; a spin (<see cref="Rotate"/>) of <see cref="degreesPerSecond"/> about the own
/// axis; a float (<see cref="Float"/>) of <see cref="delta"/> × cos(T × <see cref="freq"/>) about the rest
/// <see cref="position"/>; a flat or full pulse of the scale (<see cref="Scale2D"/>, <see cref="Scale3D"/>, the
/// full one also fading <see cref="spriteRenderer"/>); a figure of eight (<see cref="MoveInfinite"/>), which decides
/// the position over the float. Angles are degrees, distances local units. Per frame, main thread.
/// </summary>
public sealed class ItemFloat : Behaviour
{
    /// <summary>Floating amplitude.</summary>
    public float delta = 1f;
    /// <summary>Floating angular frequency, radians per second.</summary>
    public float freq = 1f;
    /// <summary>Spin rate, degrees per second; also the sway's rate (half-swings per second).</summary>
    public float degreesPerSecond = 1f;
    /// <summary>Pulse time factor.</summary>
    public float scalingSpeed = 1f;
    /// <summary>Pulse amplitude.</summary>
    public float scaleLength = 1f;
    /// <summary>Pulse base scale.</summary>
    public float targetScale = 1f;
    /// <summary>Sway half-angle, degrees.</summary>
    public float rotationAngle = 45f;
    /// <summary>Rest position for floating: the local position at creation.</summary>
    public Vec3 position;
    /// <summary>The spin's step of the last frame, degrees about the own axes; the local Euler angles at creation.</summary>
    public Vec3 eulers;
    /// <summary>Pulse phase.</summary>
    public float scalingTime;
    public bool Float, Rotate, LimitRotate, Scale2D, Scale3D, MoveInfinite;
    /// <summary>Figure-of-eight rate.</summary>
    public float infiniteSpeed = 2f;
    /// <summary>Figure-of-eight width and height.</summary>
    public float xInfiniteScale = 2f, yInfiniteScale = 2f;
    /// <summary>Figure-of-eight offsets.</summary>
    public float yOffset, zOffset;
    /// <summary>Real time instead of game time.</summary>
    public bool unscaled;
    /// <summary>Faded by the full pulse; may be empty.</summary>
    public Billboard? spriteRenderer;
    public FloatAxis floatAxis = FloatAxis.Y;
    public RotationAxis rotateAxis = RotationAxis.Y;

    protected override void Awake()
    {
        position = Transform.LocalPosition;
        eulers = Transform.LocalEulerAngles;
    }

    protected override void Update()
    {
        float t = unscaled ? Time.RealTimeSinceStart : Time.TimeSinceStart;
        float dt = unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;

        if (LimitRotate && !Rotate)
        {
            float p = PingPong(t * degreesPerSecond, 1f);
            float a = -rotationAngle + 2f * rotationAngle * (3f * p * p - 2f * p * p * p);
            Transform.Rotation = MathX.Euler(OnAxis(rotateAxis, a));
        }
        if (Rotate)
        {
            eulers = OnAxis(rotateAxis, dt * degreesPerSecond);
            Transform.Rotate(eulers);
        }
        if (Float)
        {
            float offset = delta * MathF.Cos(t * freq);
            Transform.LocalPosition = position + floatAxis switch
            {
                FloatAxis.X => new Vec3(offset, 0f, 0f),
                FloatAxis.Z => new Vec3(0f, 0f, offset),
                _ => new Vec3(0f, offset, 0f),
            };
        }
        if (Scale2D && !Scale3D)
        {
            scalingTime = t * scalingSpeed;
            float q = PingPong(scalingTime, scaleLength);
            Transform.LocalScale = new Vec3(q + targetScale, q + targetScale, 0f);
        }
        if (Scale3D)
        {
            scalingTime = t * scalingSpeed;
            float q = PingPong(scalingTime, scaleLength);
            Transform.LocalScale = new Vec3(q + targetScale);
            if (spriteRenderer != null) spriteRenderer.color = new Color4f(1f, 1f, 1f, 1f - q / scaleLength);
        }
        if (MoveInfinite)
        {
            float s = t * infiniteSpeed;
            float b = 2f / (3f - MathF.Cos(2f * s));
            Transform.LocalPosition = new Vec3(xInfiniteScale * b * MathF.Cos(s), yInfiniteScale * b * MathF.Sin(2f * s) * 0.5f + yOffset, zOffset);
        }
    }

    /// <summary>An angle on one axis as an Euler triple.</summary>
    private static Vec3 OnAxis(RotationAxis axis, float degrees) => axis switch
    {
        RotationAxis.X => new Vec3(degrees, 0f, 0f),
        RotationAxis.Z => new Vec3(0f, 0f, degrees),
        _ => new Vec3(0f, degrees, 0f),
    };

    /// <summary><paramref name="value"/> folded back and forth into 0..<paramref name="length"/> (a triangle wave of period 2 × length).</summary>
    public static float PingPong(float value, float length)
    {
        if (length <= 0f) return 0f;
        float m = value % (2f * length);
        if (m < 0f) m += 2f * length;
        return length - MathF.Abs(m - length);
    }
}
