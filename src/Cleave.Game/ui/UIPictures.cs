namespace Cleave.Game.UI;

/// <summary>
/// The overlay's pictures of one scene, painted in code on first use and shared by the scene's screens
/// (<c>Scene.GetSystem&lt;UIPictures&gt;()</c>): the gold coin of the money counter, the settings gear, the glowing
/// dot of the gesture hints and the trails the dot follows. Shapes are painted from their
/// distance to the edge, so their outlines stay smooth at any size they are drawn.
/// </summary>
public sealed class UIPictures : SceneSystem
{
    private Texture? _coin, _gear, _dot, _figureEight, _band, _guard;

    /// <summary>A gold coin with a rim, a raised face and a light from the upper left.</summary>
    public Texture Coin => _coin ??= PaintCoin();

    /// <summary>A white eight-toothed gear with a hole.</summary>
    public Texture Gear => _gear ??= PaintGear();

    /// <summary>A white dot in a soft glow.</summary>
    public Texture Dot => _dot ??= PaintDot();

    /// <summary>A black band that fades out toward its top and bottom edges: laid behind titles so they read over a bright scene.</summary>
    public Texture Band => _band ??= PaintBand();

    /// <summary>The faint trail of a gesture, filling a 2 : 1 picture as <see cref="UIGestureDot.PointOn"/> spans it.</summary>
    public Texture Trail(GestureShape shape) => shape == GestureShape.FigureEight
        ? _figureEight ??= PaintTrail("Figure-eight trail", t => UIGestureDot.PointOn(GestureShape.FigureEight, t), 512, 256)
        : _guard ??= PaintTrail("Guard ring", t => UIGestureDot.RingPoint(t * MathF.Tau), 512, 256);

    /// <summary>Paints a square picture from a colour function of (x, y) in −1..1 and the size of a pixel in those units.</summary>
    private static Texture Paint(string name, int size, Func<float, float, float, Color4f> colorAt)
    {
        var pixels = new Color4b[size * size];
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = ToBytes(colorAt((x + 0.5f) * pixel - 1f, (y + 0.5f) * pixel - 1f, pixel));
        return new Texture(name, size, size, pixels);
    }

    /// <summary>Coverage of a shape at a signed distance from its edge (negative inside), smoothed over one pixel.</summary>
    private static float Inside(float signedDistance, float pixel) => MathX.Clamp01(0.5f - signedDistance / pixel);

    private static Texture PaintCoin() => Paint("Coin", 128, (x, y, px) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        var rim = new Color4f(0.86f, 0.52f, 0.08f);
        var face = new Color4f(1f, 0.8f, 0.22f);
        var ring = new Color4f(0.93f, 0.63f, 0.12f);
        // Lighter toward the upper left, darker toward the lower right.
        float light = 0.5f + 0.5f * (-x + y) * 0.7071f;
        var c = Color4f.Lerp(rim, Color4f.Lerp(face, ring, Inside(MathF.Abs(r - 0.62f) - 0.05f, px)), Inside(r - 0.8f, px));
        c = Color4f.Lerp(c * 0.88f, Color4f.Lerp(c, Color4f.White, 0.25f), light);
        c.a = Inside(r - 0.97f, px);
        return c;
    });

    private static Texture PaintGear() => Paint("Gear", 128, (x, y, px) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float angle = MathF.Atan2(y, x);
        float tooth = Math.Clamp((MathF.Cos(8f * angle) - 0.1f) * 3f, -1f, 1f);
        float outer = 0.8f + 0.14f * tooth;
        float body = MathF.Max(r - outer, 0.32f - r);
        var c = Color4f.White;
        c.a = Inside(body, px * 1.5f);
        return c;
    });

    private static Texture PaintDot() => Paint("Dot", 96, (x, y, px) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float glow = 0.55f * MathF.Pow(MathX.Clamp01(1f - r), 2f);
        var c = Color4f.White;
        c.a = MathF.Max(Inside(r - 0.42f, px), glow);
        return c;
    });

    private static Texture PaintBand()
    {
        const int width = 4, height = 128;
        var pixels = new Color4b[width * height];
        for (int y = 0; y < height; y++)
        {
            float a = 0.7f * MathF.Pow(MathF.Sin(MathF.PI * (y + 0.5f) / height), 1.5f);
            for (int x = 0; x < width; x++) pixels[y * width + x] = ToBytes(new Color4f(0f, 0f, 0.04f, a));
        }
        return new Texture("Band", width, height, pixels);
    }

    /// <summary>A soft white line along a gesture's curve (0..1), painted by stamping discs along it.</summary>
    private static Texture PaintTrail(string name, Func<float, Vec2> curve, int width, int height)
    {
        var alpha = new float[width * height];
        const float radius = 7f, steps = 1500f;
        for (int i = 0; i <= steps; i++)
        {
            var p = curve(i / steps);
            // The curve spans −1..1 in x and −0.5..0.5 in y; keep the line's width inside the picture.
            float cx = (p.X * 0.96f + 1f) * 0.5f * width, cy = (p.Y * 0.92f + 0.5f) * height;
            for (int y = (int)(cy - radius - 1); y <= cy + radius + 1; y++)
                for (int x = (int)(cx - radius - 1); x <= cx + radius + 1; x++)
                {
                    if (x < 0 || y < 0 || x >= width || y >= height) continue;
                    float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    alpha[y * width + x] = MathF.Max(alpha[y * width + x], Inside(d - radius, 1.5f));
                }
        }
        var pixels = new Color4b[width * height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = ToBytes(new Color4f(1f, 1f, 1f, 0.6f * alpha[i]));
        return new Texture(name, width, height, pixels);
    }

    private static Color4b ToBytes(Color4f c) =>
        new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);
}
