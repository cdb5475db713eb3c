namespace Cleave.Engine.Assets;

/// <summary>How a material is lit.</summary>
public enum MaterialKind
{
    /// <summary>Sun and ambient light, fog.</summary>
    Lit,
    /// <summary>Its colour as it is, fog.</summary>
    Unlit,
    /// <summary>Lit colour plus its emission, drawn with a soft glow.</summary>
    Emissive,
}

/// <summary>
/// A surface: colour, optional texture and lighting kind. A shared asset: renderers and copies of objects
/// refer to the same instance, so changing it changes every user; make a copy with the copy constructor first.
/// </summary>
public sealed class Material
{
    public Material(string name, Color4f color, MaterialKind kind = MaterialKind.Lit)
    {
        Name = name;
        Color = color;
        Kind = kind;
    }

    /// <summary>An independent copy of another material.</summary>
    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        Kind = other.Kind;
        Texture = other.Texture;
        EmissionColor = other.EmissionColor;
    }

    public string Name { get; set; }
    public Color4f Color { get; set; }
    public MaterialKind Kind { get; set; }
    public Texture? Texture { get; set; }

    /// <summary>Added light of an emissive material.</summary>
    public Color4f EmissionColor { get; set; } = Color4f.Black;

    public override string ToString() => $"Material '{Name}' ({Kind})";
}
