using StbImageSharp;

namespace Cleave.Tests;

/// <summary>A PNG file's pixels as RGBA, read with StbImageSharp: enough for the program's screenshots.</summary>
internal sealed class Png
{
    private readonly ImageResult _image;

    private Png(ImageResult image) => _image = image;

    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>The pixel at column x, row y from the top.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            var data = _image.Data;
            return (data[i], data[i + 1], data[i + 2], data[i + 3]);
        }
    }

    public static Png Read(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));
}
