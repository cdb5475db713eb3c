namespace Cleave.Game.Player;

/// <summary>Signs and random signs. Random draws use <see cref="Rng"/>, so seeded runs repeat. Main thread.</summary>
public static class MathHelper
{
    /// <summary>−1 for negative values, else 1.</summary>
    public static int GetSign(int value) => value < 0 ? -1 : 1;

    /// <summary>−1 for values below 0, else 1.</summary>
    public static float GetSign(float value) => value < 0f ? -1f : 1f;

    /// <summary>1 or −1 with even odds.</summary>
    public static float RandomSignF() => Rng.Value >= 0.5f ? 1f : -1f;

    /// <summary>1 or −1 with even odds.</summary>
    public static int RandomSignI() => Rng.Value >= 0.5f ? 1 : -1;

    /// <summary>Each component a uniform draw in [0, 1] times a random sign (the sign drawn first).</summary>
    public static Vec3 RandomVector()
    {
        float x = RandomSignF(); x *= Rng.Value;
        float y = RandomSignF(); y *= Rng.Value;
        float z = RandomSignF(); z *= Rng.Value;
        return new Vec3(x, y, z);
    }
}
