using System.Runtime.CompilerServices;

namespace Cleave.Engine.Core;

/// <summary>
/// The game's one source of random numbers: the active scene's <see cref="Scene.Random"/>, which its host seeds so
/// that runs repeat. Main thread only.
/// </summary>
public static class Rng
{
    private static System.Random Source([CallerMemberName] string member = "") => Scene.ActiveFor(nameof(Rng), member).Random;

    /// <summary>Starts the active scene's numbers again from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => Scene.ActiveFor(nameof(Rng), nameof(Seed)).Random = new System.Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)Source().NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Source().Next(min, maxExclusive);

    public static Vec3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float len = v.Length();
                if (len > 1e-4f) return v / len;
            }
        }
    }

    public static Vec3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vec3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vec2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vec2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
