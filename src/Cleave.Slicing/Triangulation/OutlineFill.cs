namespace Cleave.Slicing.Triangulation;

/// <summary>
/// The cap triangulation and texture rule for callers that hold a flat outline of their own (the skeleton slicer):
/// the same ear clipping and unit-square fit that the object slicer gives a lone cap loop. Pure: any thread.
/// </summary>
public static class OutlineFill
{
    /// <summary>
    /// Triangles filling a simple outline of at least three points, as positions into <paramref name="points"/>:
    /// the loop is clipped in both turning senses and the fuller result is kept, so concave outlines fill without
    /// overlaps; a clipping that stops short (nearly flat corners) is finished like the object slicer's, so the fill
    /// never keeps a hole. All triangles face the same way; which way follows from the outline's turning sense.
    /// </summary>
    public static List<int> Triangulate(Vec2[] points)
    {
        if (points.Length < 3) return [];
        var positions = new int[points.Length];
        for (int i = 0; i < positions.Length; i++) positions[i] = i;
        List<int> rightRest = [], leftRest = [];
        var right = EarClipper<LoopEarRule>.ClipInLoopOrder(points, positions, new LoopEarRule(true), rightRest);
        var left = EarClipper<LoopEarRule>.ClipInLoopOrder(points, positions, new LoopEarRule(false), leftRest);
        bool useRight = right.Count >= left.Count;
        var (triangles, rest) = useRight ? (right, rightRest) : (left, leftRest);
        if (triangles.Count > 0) EarCompletion.Finish(points, positions, rest, new LoopEarRule(useRight), triangles);
        return triangles;
    }

    /// <summary>Texture coordinates fitted into the unit square, keeping the aspect ratio (see <see cref="CapAttributes.TextureCoordinates"/>).</summary>
    public static Vec2[] TextureCoordinates(Vec2[] points) => CapAttributes.TextureCoordinates(points);
}
