namespace Cleave.Game.Slicing;

/// <summary>How the renderer on this object reacts to cuts: cut, duplicate or keep whole on one side, and its caps.</summary>
public sealed class SliceConfigurationBehaviour : Component
{
    public SliceType SliceType = SliceType.Slice;
    public Material? SliceMaterial;
    public bool CreateCap = true;
    public bool SkipIfNotClosed;

    /// <summary>The settings as plain data for the worker thread.</summary>
    public SliceConfiguration GetDto() => new()
    {
        SliceType = SliceType,
        SliceMaterial = SliceMaterial,
        CreateCap = CreateCap,
        SkipIfNotClosed = SkipIfNotClosed,
    };

    /// <summary>The settings of a renderer without a configuration: cut, default cap material, caps on.</summary>
    public static SliceConfiguration GetDefault() => new()
    {
        SliceType = SliceType.Slice,
        SliceMaterial = null,
        CreateCap = true,
        SkipIfNotClosed = false,
    };
}
