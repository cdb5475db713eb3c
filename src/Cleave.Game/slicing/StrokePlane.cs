namespace Cleave.Game.Slicing;

/// <summary>The cutting plane of a stroke across the screen: the plane through the eye that holds both ends' view rays.</summary>
public static class StrokePlane
{
    /// <summary>
    /// The plane through <paramref name="eye"/> containing the directions of the view rays through the stroke's first
    /// and last points; its normal is <paramref name="fromDirection"/> × <paramref name="toDirection"/>, unit length.
    /// Null when the two directions are (nearly) parallel, so that they span no plane. World space; pure.
    /// </summary>
    public static Plane3? Of(Vec3 eye, Vec3 fromDirection, Vec3 toDirection)
    {
        var normal = Vec3.Cross(fromDirection, toDirection);
        if (normal.LengthSquared() < 1e-12f) return null;
        normal = Vec3.Normalize(normal);
        return new Plane3(normal, -Vec3.Dot(normal, eye));
    }
}
