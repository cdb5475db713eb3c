/*
 * Covers the registry that ties layer names to layer numbers: lookups both ways, masks built from
 * names, and the registrations it refuses.
 */
namespace Cleave.Engine.Tests.Core;

public class LayersTests
{
    // The registry is shared by the whole process: these cases use layers and names no other test registers.
    [Fact]
    public void Registered_Names_AreFoundBothWays_AndInMasks()
    {
        Layers.Register("Registry probe", 21);
        // Repeating the same pair is accepted; only a conflicting pair throws.
        Layers.Register("Registry probe", 21);

        Assert.Equal(21, Layers.NameToLayer("Registry probe"));
        Assert.Equal("Registry probe", Layers.LayerToName(21));
        // An unknown name adds no bit to the mask, so two bits remain out of three names.
        Assert.Equal(1 << 21 | 1 << Layers.Default, Layers.Mask("Registry probe", "Default", "no such layer"));
        Assert.Equal(-1, Layers.NameToLayer("no such layer"));
        Assert.Equal("", Layers.LayerToName(22));
        // Reading a number beyond the 32 layers gives an empty name, whereas registering one
        // throws.
        Assert.Equal("", Layers.LayerToName(40));
    }

    [Fact]
    public void Conflicting_OrOutOfRange_Registrations_Throw_AndChangeNothing()
    {
        Layers.Register("Registry taken", 23);

        // In turn: number taken, name taken, built-in name taken, number past 31, empty name.
        Assert.Throws<InvalidOperationException>(() => Layers.Register("Registry other", 23));
        Assert.Throws<InvalidOperationException>(() => Layers.Register("Registry taken", 24));
        Assert.Throws<InvalidOperationException>(() => Layers.Register("Default", 25));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Register("Registry far", 32));
        Assert.Throws<ArgumentException>(() => Layers.Register("", 26));
        // The refused calls must leave the first owner of 23 in place and neither half of a failed
        // pair behind.
        Assert.Equal("Registry taken", Layers.LayerToName(23));
        Assert.Equal("", Layers.LayerToName(24));
        Assert.Equal(-1, Layers.NameToLayer("Registry other"));
    }
}
