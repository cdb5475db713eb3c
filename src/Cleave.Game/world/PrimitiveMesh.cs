namespace Cleave.Game.World;

internal static class PrimitiveMesh
{
    /// <summary>Moves every position by the centre, unless the centre is zero.</summary>
    public static void Offset(Span<Vec3> positions, Vec3 center)
    {
        if (center.LengthSquared() <= float.Epsilon) return;
        for (int i = 0; i < positions.Length; i++) positions[i] += center;
    }
}
