namespace Cleave.Game.SkeletonSlicer;

/// <summary>
/// A triangle that crosses the cutting plane, in winding order. Dividing it numbers its two crossing edges, queues
/// its parts on each side (waiting for the cut vertices) and records one outline segment. Slice thread.
/// </summary>
public readonly struct SliceableTriangle
{
    public readonly int i1, i2, i3;

    public SliceableTriangle(int i1, int i2, int i3)
    {
        this.i1 = i1;
        this.i2 = i2;
        this.i3 = i3;
    }

    /// <summary>
    /// Divides the triangle of submesh <paramref name="subMeshIndex"/>; the sides are true for the positive side. The
    /// lone vertex comes first, the other two follow in winding order.
    /// </summary>
    /// <exception cref="InvalidOperationException">All three vertices on one side.</exception>
    public void DivideByPlane(SkinnedMeshData nowDataBase, EdgeNumbers numbers, int subMeshIndex, bool _side1, bool _side2, bool _side3)
    {
        switch ((_side1, _side2, _side3))
        {
            case (false, true, true): CalculateWithOneNegTriangle(i1, i2, i3, nowDataBase, numbers, subMeshIndex); break;
            case (true, false, true): CalculateWithOneNegTriangle(i2, i3, i1, nowDataBase, numbers, subMeshIndex); break;
            case (true, true, false): CalculateWithOneNegTriangle(i3, i1, i2, nowDataBase, numbers, subMeshIndex); break;
            case (true, false, false): CalculateWithTwoNegTriangle(i1, i2, i3, nowDataBase, numbers, subMeshIndex); break;
            case (false, true, false): CalculateWithTwoNegTriangle(i2, i3, i1, nowDataBase, numbers, subMeshIndex); break;
            case (false, false, true): CalculateWithTwoNegTriangle(i3, i1, i2, nowDataBase, numbers, subMeshIndex); break;
            default: throw new InvalidOperationException("The triangle does not cross the plane.");
        }
    }

    private static readonly int[] Fixed0 = [0], Fixed01 = [0, 1], Dynamic12 = [1, 2], Dynamic2 = [2];

    /// <summary>One vertex on the negative side: one negative part, two positive ones; outline segment (a, b).</summary>
    public static void CalculateWithOneNegTriangle(int neg, int posA, int posB, SkinnedMeshData nowDataBase, EdgeNumbers numbers, int subMeshIndex)
    {
        int a = numbers.Of(neg, posA);
        int b = numbers.Of(neg, posB);
        nowDataBase.sectionNegTriangles[subMeshIndex].Add(new SectionTriangle(neg, a, b, Dynamic12, Fixed0));
        var pos = nowDataBase.sectionPosTriangles[subMeshIndex];
        pos.Add(new SectionTriangle(posA, b, a, Dynamic12, Fixed0));
        pos.Add(new SectionTriangle(posA, posB, b, Dynamic2, Fixed01));
        nowDataBase.slicedSectionEdgeIndexes.Add(new(a, b));
    }

    /// <summary>Two vertices on the negative side: two negative parts, one positive; outline segment (b, a).</summary>
    public static void CalculateWithTwoNegTriangle(int pos, int negA, int negB, SkinnedMeshData nowDataBase, EdgeNumbers numbers, int subMeshIndex)
    {
        int a = numbers.Of(negA, pos);
        int b = numbers.Of(negB, pos);
        var neg = nowDataBase.sectionNegTriangles[subMeshIndex];
        neg.Add(new SectionTriangle(negA, negB, b, Dynamic2, Fixed01));
        neg.Add(new SectionTriangle(negA, b, a, Dynamic12, Fixed0));
        nowDataBase.sectionPosTriangles[subMeshIndex].Add(new SectionTriangle(pos, a, b, Dynamic12, Fixed0));
        nowDataBase.slicedSectionEdgeIndexes.Add(new(b, a));
    }
}
