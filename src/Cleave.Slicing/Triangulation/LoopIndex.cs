namespace Cleave.Slicing.Triangulation;

/// <summary>One point of a cap polygon being assembled from an outline and its holes. Worker thread only.</summary>
public sealed class LoopIndex
{
    /// <summary>The loop the point came from.</summary>
    public PolyLoop loop;

    /// <summary>The point's node in <see cref="PolyLoop.edgeLoop"/> of <see cref="loop"/>; its value is the mesh vertex index.</summary>
    public LoopNode<int> indexPointer;

    /// <summary>The point's position in the cutting plane (the flattening of <see cref="PolyLoop.ConvertV3ToV2"/>).</summary>
    public Vec2 vector2d;

    public LoopIndex(PolyLoop loop, LoopNode<int> indexPointer, Vec2 vector2d)
    {
        this.loop = loop;
        this.indexPointer = indexPointer;
        this.vector2d = vector2d;
    }

    /// <summary>The mesh vertex this point stands for.</summary>
    internal int VertexIndex => indexPointer.value;
}

/// <summary>The points of one loop as a loop of <see cref="LoopIndex"/>, into which holes are bridged. Worker thread only.</summary>
public sealed class LoopIndexCollection
{
    public PolyLoop loop;
    public LinkedLoop<LoopIndex> items;

    public LoopIndexCollection(PolyLoop loop, LinkedLoop<LoopIndex> items)
    {
        this.loop = loop;
        this.items = items;
    }
}
