namespace Cleave.Engine.Assets;

/// <summary>An image in memory, rows from the bottom up. A shared asset; every change bumps <see cref="Version"/>.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, Color4b[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"Texture '{name}': {pixels.Length} pixels do not make {width} × {height}.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color4b[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;
}
