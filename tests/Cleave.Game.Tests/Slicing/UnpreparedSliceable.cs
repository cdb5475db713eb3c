using Cleave.Game.Pieces;
using Cleave.Game.Slicing;

namespace Cleave.Game.Tests.Slicing;

/// <summary>A sliceable whose preparation finds nothing to do.</summary>
public sealed class UnpreparedSliceable : SliceableObjectBase
{
    protected override SliceTryData? PrepareData(Plane3 plane) => null;
}
