/*
 * Rewrites the world position each frame as the Start position plus a sine of time, overwriting
 * any other movement.
 */
using Cleave.Game.Content;

namespace Cleave;

/// <summary>Floats up and down.</summary>
internal sealed class Bob : Behaviour
{
    private Vec3 _base;

    protected override void Start() => _base = Transform.Position;

    protected override void Update() => Transform.Position = _base + new Vec3(0f, 0.18f * MathF.Sin(Time.TimeSinceStart * 2f), 0f);
}
