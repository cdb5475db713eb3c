using Cleave.Game.Content;

namespace Cleave;

/// <summary>Circles around a point, leaving its trail.</summary>
internal sealed class Orbit : Behaviour
{
    protected override void Update()
    {
        float a = Time.TimeSinceStart * 2.4f;
        Transform.Position = new Vec3(-2.2f + 1.1f * MathF.Cos(a), 1.6f + 0.5f * MathF.Sin(a * 2f), 6f + 1.1f * MathF.Sin(a));
    }
}
