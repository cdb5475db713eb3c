namespace Cleave.Engine.Overlay;

/// <summary>A filled rectangle, or a texture stretched over it, tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Texture? texture;
    /// <summary>Radius of the rounded corners in canvas units; 0 gives square corners.</summary>
    public float cornerRadius;
}
