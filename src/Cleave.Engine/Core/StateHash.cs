namespace Cleave.Engine.Core;

/// <summary>
/// A fingerprint of a scene's state: a 64-bit FNV-1a hash over every live object, in hierarchy order, of its name,
/// its active flag and the bits of its world position, rotation and scale. Two runs that ended alike, bit for bit,
/// have the same hash; it is the same in every process (no string hash codes). Main thread only.
/// </summary>
public static class StateHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The hash of <paramref name="scene"/> as it is now.</summary>
    public static ulong Of(Scene scene)
    {
        ulong h = OffsetBasis;
        foreach (var root in scene.RootObjects) Add(ref h, root.Transform);
        return h;
    }

    private static void Add(ref ulong h, Transform t)
    {
        var go = t.GameObject;
        if (!go.Exists) return;
        Add(ref h, go.Name.Length);
        foreach (char c in go.Name) Add(ref h, c);
        Add(ref h, go.ActiveSelf ? 1 : 0);
        var p = t.Position;
        var r = t.Rotation;
        var s = t.LossyScale;
        foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z])
            Add(ref h, BitConverter.SingleToInt32Bits(f));
        foreach (var child in t.Children) Add(ref h, child);
    }

    /// <summary>Mixes in the four bytes of <paramref name="value"/>, lowest first.</summary>
    private static void Add(ref ulong h, int value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= Prime;
        }
    }
}
