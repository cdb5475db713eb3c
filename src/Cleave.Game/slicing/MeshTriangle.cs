namespace Cleave.Game.Slicing;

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

    public override readonly string ToString() => $"({i1}, {i2}, {i3})";
}
