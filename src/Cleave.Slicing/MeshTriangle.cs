namespace Cleave.Slicing;

/// <summary>The three vertex indices of one triangle, in winding order.</summary>
public struct MeshTriangle
{
    public int i1;
    public int i2;
    public int i3;

    public MeshTriangle(int i1, int i2, int i3)
    {
        this.i1 = i1;
        this.i2 = i2;
        this.i3 = i3;
    }

    /// <summary>
    /// Splits a triangle whose corners lie on both sides of the plane (sides: true for positive). The lone corner is
    /// rotated to the front, winding kept; the editor of its side keeps one triangle, the other editor two.
    /// Worker thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">All three corners are on the same side.</exception>
    public readonly void DivideByPlane(MeshDataEditor negative, MeshDataEditor positive,
        List<MeshTriangle> negativeCut, List<MeshTriangle> positiveCut, bool side1, bool side2, bool side3)
    {
        if (side1 == side2 && side2 == side3)
            throw new InvalidOperationException();

        // The lone corner is the one whose side differs from the other two.
        int lone, next, last;
        bool lonePositive;
        if (side2 == side3)
        {
            (lone, next, last, lonePositive) = (i1, i2, i3, side1);
        }
        else if (side1 == side3)
        {
            (lone, next, last, lonePositive) = (i2, i3, i1, side2);
        }
        else
        {
            (lone, next, last, lonePositive) = (i3, i1, i2, side3);
        }

        if (lonePositive)
        {
            CalculateTwoTr(negative, lone, next, last, negativeCut);
            CalculateOneTr(positive, lone, next, last, positiveCut);
        }
        else
        {
            CalculateOneTr(negative, lone, next, last, negativeCut);
            CalculateTwoTr(positive, lone, next, last, positiveCut);
        }
    }

    /// <summary>The piece that keeps only <paramref name="inV"/> of the triangle (inV, outA, outB): one triangle and one cut edge.</summary>
    public static void CalculateOneTr(MeshDataEditor editor, int inV, int outA, int outB, List<MeshTriangle> list)
    {
        int pB = editor.GetIndexFor(inV, outB);
        int pA = editor.GetIndexFor(inV, outA);
        if (pB != inV && pA != inV)
            AddUnlessDegenerate(list, inV, pA, pB);
        if (pB != pA)
            editor.CapEdges.Add(new IndexVector(pB, pA));
    }

    /// <summary>The piece that keeps <paramref name="inA"/> and <paramref name="inB"/> of the triangle (outV, inA, inB): up to two triangles and one cut edge.</summary>
    public static void CalculateTwoTr(MeshDataEditor editor, int outV, int inA, int inB, List<MeshTriangle> list)
    {
        int pA = editor.GetIndexFor(inA, outV);
        int pB = editor.GetIndexFor(inB, outV);
        if (pA == outV || pB == outV)
        {
            list.Add(new MeshTriangle(inB, outV, inA));
        }
        else
        {
            if (pA != inA)
                AddUnlessDegenerate(list, inA, pB, pA);
            if (pB != inB)
                AddUnlessDegenerate(list, inB, pB, inA);
        }
        if (pA != pB)
            editor.CapEdges.Add(new IndexVector(pA, pB));
    }

    /// <summary>
    /// Appends the triangle unless two of its corners are one vertex: crossings a rounding apart share one vertex
    /// (see <see cref="CutPoints"/>), and the sliver between them goes.
    /// </summary>
    private static void AddUnlessDegenerate(List<MeshTriangle> list, int a, int b, int c)
    {
        if (a != b && b != c && c != a)
            list.Add(new MeshTriangle(a, b, c));
    }

    public override readonly string ToString() => $"({i1}, {i2}, {i3})";
}
