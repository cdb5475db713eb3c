namespace Cleave.Slicing.Triangulation;

/// <summary>What makes a corner an ear in one of the two ear clippings, and how its triangle is written.</summary>
internal interface IEarRule
{
    /// <summary>Whether the corner a, b, c turns the way an ear must.</summary>
    bool IsClippableCorner(Vec2 a, Vec2 b, Vec2 c);

    /// <summary>The sign that <see cref="PlanarMath.Corner"/> has at a convex corner of the polygons this rule clips.</summary>
    float ConvexSign { get; }

    /// <summary>Whether point p keeps the triangle a, b, c from being clipped.</summary>
    bool IsInside(Vec2 p, Vec2 a, Vec2 b, Vec2 c);

    void AddTriangle(List<int> triangles, int a, int b, int c);
}

/// <summary>A loop clipped on its own with one handedness (<see cref="PolyLoop.MakeMesh"/>).</summary>
internal readonly struct LoopEarRule(bool right) : IEarRule
{
    public bool IsClippableCorner(Vec2 a, Vec2 b, Vec2 c) => PolyLoop.IsClippableCorner(a, b, c, right);
    public float ConvexSign => right ? -1 : 1;
    public bool IsInside(Vec2 p, Vec2 a, Vec2 b, Vec2 c) => PolyLoop.PointInTriangle(p, a, b, c);
    public void AddTriangle(List<int> triangles, int a, int b, int c) => PolyLoop.CreateTriangle(triangles, a, b, c, right);
}

/// <summary>The keyhole polygon of an outline and its holes (<see cref="Poly.GetTriangles"/>).</summary>
internal readonly struct KeyholeEarRule : IEarRule
{
    public bool IsClippableCorner(Vec2 a, Vec2 b, Vec2 c) => Poly.IsClippableCorner(a, b, c);
    public float ConvexSign => -1;
    public bool IsInside(Vec2 p, Vec2 a, Vec2 b, Vec2 c) => Poly.PointInTriangle(p, a, b, c);
    public void AddTriangle(List<int> triangles, int a, int b, int c) => Poly.CreateTriangle(triangles, a, b, c);
}

/// <summary>
/// Another rule's ears with a relaxed corner test: any corner that turns the convex way by more than
/// <paramref name="minTurn"/> (see <see cref="EarCompletion"/>).
/// </summary>
internal readonly struct RelaxedEarRule<TRule>(TRule rule, float minTurn) : IEarRule where TRule : struct, IEarRule
{
    public bool IsClippableCorner(Vec2 a, Vec2 b, Vec2 c) => rule.ConvexSign * PlanarMath.Corner(a, b, c) > minTurn;
    public float ConvexSign => rule.ConvexSign;
    public bool IsInside(Vec2 p, Vec2 a, Vec2 b, Vec2 c) => rule.IsInside(p, a, b, c);
    public void AddTriangle(List<int> triangles, int a, int b, int c) => rule.AddTriangle(triangles, a, b, c);
}
