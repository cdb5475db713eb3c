using Cleave.Game.Pieces;

namespace Cleave.Game.Tests.Slicing;

/// <summary>A plain sliceable with the base behaviour only.</summary>
public sealed class PlainSliceable : SliceableObjectBase;
