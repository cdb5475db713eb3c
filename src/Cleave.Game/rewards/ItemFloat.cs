namespace Cleave.Game.Rewards;

/// <summary>
/// Decorative motion: floating up and down about the rest position (<see cref="Float"/>: by <see cref="delta"/>
/// × cos(T × <see cref="freq"/>) on y) and spinning about the own y axis (<see cref="Rotate"/>: <see cref="degreesPerSecond"/>).
/// T is game time, or real time with <see cref="unscaled"/>. Per frame, main thread.
/// </summary>
public sealed class ItemFloat : Behaviour
{
    public float delta = 1f;
    public float freq = 1f;
    public float degreesPerSecond = 1f;
    public bool Float, Rotate;
    public bool unscaled;

    /// <summary>Rest position for floating: the local position at creation.</summary>
    public Vec3 position;

    protected override void Awake() => position = Transform.LocalPosition;

    protected override void Update()
    {
        float t = unscaled ? Time.RealTimeSinceStart : Time.TimeSinceStart;
        float dt = unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (Rotate) Transform.LocalRotation *= MathX.Euler(0f, dt * degreesPerSecond, 0f);
        if (Float) Transform.LocalPosition = position + new Vec3(0f, delta * MathF.Cos(t * freq), 0f);
    }
}
