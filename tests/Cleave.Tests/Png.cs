/*
 * Decodes a PNG file into RGBA bytes so that tests can look at single pixels. Read walks the
 * chunks, inflates the joined image data and hands each row to Unfilter. A row's filter may refer
 * to the row above in its decoded form, so rows are worked through from top to bottom.
 */
using System.IO.Compression;

namespace Cleave.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files (not interlaced): enough for the program's screenshots.</summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels row by row from the top, four bytes each.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel at column x, row y from the top.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // With a width of 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G') throw new InvalidDataException($"'{path}' is not a PNG file.");
        int width = 0, height = 0, colorType = 0;
        // The IDAT chunks are slices of one zlib stream, so they are joined before anything is
        // inflated.
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= bytes.Length)
        {
            int length = BigEndian(bytes, at);
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            int data = at + 8;
            if (type == "IHDR")
            {
                width = BigEndian(bytes, data);
                height = BigEndian(bytes, data + 4);
                int depth = bytes[data + 8];
                colorType = bytes[data + 9];
                // Colour type 2 is RGB and 6 is RGBA; the byte at data + 12 is the interlace
                // method, 0 for none.
                if (depth != 8 || (colorType != 2 && colorType != 6) || bytes[data + 12] != 0)
                    throw new InvalidDataException($"'{path}': only 8-bit RGB or RGBA without interlacing is read.");
            }
            else if (type == "IDAT") idat.Write(bytes, data, length);
            else if (type == "IEND") break;
            // Steps over the data and the four checksum bytes that end a chunk.
            at = data + length + 4;
        }
        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row has one filter byte ahead of its pixels: 10 RGB pixels take 31 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters take as the row above the first.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new Png(width, height, rgba);
    }

    private static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            // a is the same channel one pixel to the left, b the byte above and c the one above a;
            // outside the image they are 0. The row is changed in place, so a is already decoded.
            int a = i >= bpp ? line[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
            // The cast keeps the low eight bits, as PNG filters require: 200 + 100 gives 44.
            line[i] = (byte)(line[i] + add);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 50, b =
        // 60, c = 50, p is 60 and the distances are 10, 0 and 10, so b is taken.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
