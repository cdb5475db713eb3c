namespace Cleave.Engine.Raylib;

using Raylib_cs;
using Image = Cleave.Engine.Overlay.Image;

/// <summary>Draws the overlay's list with raylib; converts its bottom-left pixels to raylib's top-left rows.</summary>
internal sealed class OverlayPainter : IDisposable
{
    private readonly GpuTextureCache _textures;
    private readonly OverlayFont _font = OverlayFont.Load();

    public OverlayPainter(GpuTextureCache textures) => _textures = textures;

    public void Draw(OverlaySystem? overlay)
    {
        if (overlay == null) return;
        int h = Screen.Height;
        foreach (var cmd in overlay.BuildDrawList())
        {
            var r = cmd.ScreenRect;
            var rl = new Rectangle(r.X, h - r.Y - r.Height, r.Width, r.Height);
            var color = RaylibRenderer.ToRl(cmd.Color);
            switch (cmd.Graphic)
            {
                case Image img when img.texture != null:
                    var tex = _textures.Get(img.texture);
                    // Engine textures store rows bottom-up; raylib's 2D drawing expects them top-down.
                    Raylib.DrawTexturePro(tex, new Rectangle(0, tex.Height, tex.Width, -tex.Height), rl, Vec2.Zero, 0f, color);
                    break;
                case Image img:
                    float radius = img.cornerRadius * cmd.Scale;
                    float shortSide = MathF.Min(rl.Width, rl.Height);
                    if (radius > 0.5f && shortSide > 1f)
                        Raylib.DrawRectangleRounded(rl, MathF.Min(1f, 2f * radius / shortSide), 12, color);
                    else
                        Raylib.DrawRectangleRec(rl, color);
                    break;
                case Text text:
                    DrawText(text, rl, cmd);
                    break;
            }
        }
    }

    private void DrawText(Text text, Rectangle rl, OverlayCommand cmd)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        float size = text.fontSize * cmd.Scale;
        if (size < 1f) return;
        float spacing = size * 0.02f;
        var measured = Raylib.MeasureTextEx(_font.Font, text.text, size, spacing);
        int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
        float x = rl.X + (rl.Width - measured.X) * col * 0.5f;
        float y = rl.Y + (rl.Height - measured.Y) * row * 0.5f;
        var pos = new Vec2(MathF.Round(x), MathF.Round(y));
        if (text.shadowColor.a > 0f)
        {
            var shadow = text.shadowColor;
            shadow.a *= cmd.Color.a;
            float off = MathF.Max(1f, size * 0.05f);
            Raylib.DrawTextEx(_font.Font, text.text, pos + new Vec2(off, off), size, spacing, RaylibRenderer.ToRl(shadow));
        }
        Raylib.DrawTextEx(_font.Font, text.text, pos, size, spacing, RaylibRenderer.ToRl(cmd.Color));
    }

    /// <summary>The frame-time readout in the top-left corner: the frame's time, its own work and frames per second.</summary>
    public void DrawFrameTime(float frameSeconds, float cpuSeconds, int height)
    {
        string text = $"{frameSeconds * 1000f:0.0} ms ({cpuSeconds * 1000f:0.0} ms work)  {(frameSeconds > 0f ? 1f / frameSeconds : 0f):0} fps";
        float size = MathF.Max(14f, height / 48f);
        float spacing = size * 0.02f;
        var measured = Raylib.MeasureTextEx(_font.Font, text, size, spacing);
        var pos = new Vec2(MathF.Round(size * 0.4f), MathF.Round(size * 0.4f));
        Raylib.DrawRectangle((int)(pos.X - size * 0.2f), (int)(pos.Y - size * 0.1f), (int)(measured.X + size * 0.4f), (int)(measured.Y + size * 0.2f), new Color(0, 0, 0, 150));
        Raylib.DrawTextEx(_font.Font, text, pos, size, spacing, Color.White);
    }

    /// <summary>The bar of a replay along the foot of the window: how far it has played, and its keys.</summary>
    public void DrawReplayBar(int width, int height, float fraction, string caption)
    {
        float size = MathF.Max(12f, height / 58f);
        int barHeight = (int)MathF.Max(6f, height / 120f);
        int top = height - barHeight;
        Raylib.DrawRectangle(0, top - (int)(size * 1.4f), width, barHeight + (int)(size * 1.4f), new Color(0, 0, 0, 110));
        Raylib.DrawRectangle(0, top, (int)(width * Math.Clamp(fraction, 0f, 1f)), barHeight, new Color(255, 196, 64, 230));
        float spacing = size * 0.02f;
        var measured = Raylib.MeasureTextEx(_font.Font, caption, size, spacing);
        var pos = new Vec2(MathF.Round((width - measured.X) / 2f), MathF.Round(top - size * 0.7f - measured.Y / 2f));
        Raylib.DrawTextEx(_font.Font, caption, pos, size, spacing, Color.White);
    }

    public void Dispose() => _font.Dispose();
}

/// <summary>
/// The overlay's font: the TrueType font shipped beside the program (DejaVu Sans Bold, under its own licence, in
/// <c>content/fonts/</c>), or the file named by CLEAVE_FONT, rasterised large with mipmaps so that it stays crisp when
/// drawn big and smooth when drawn small. When neither loads, raylib's small built-in font is used and a warning is
/// logged once.
/// </summary>
internal sealed class OverlayFont : IDisposable
{
    private const int RasterSize = 96;

    /// <summary>Where the build puts the shipped font: beside the program, under content/fonts/.</summary>
    public static readonly string ShippedPath = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf");

    private readonly bool _owned;

    private OverlayFont(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
    }

    public Font Font { get; }

    public static OverlayFont Load()
    {
        var env = Environment.GetEnvironmentVariable("CLEAVE_FONT");
        string[] paths = string.IsNullOrEmpty(env) ? [ShippedPath] : [env, ShippedPath];
        // Latin-1 plus a few signs the game's texts use.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2013, 0x2014, 0x2022, 0x20AC, 0x2212, 0x2605];
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
            // A failed load quietly returns the built-in font: check that the glyphs came from the file.
            if (!Raylib.IsFontValid(font) || font.BaseSize != RasterSize || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                continue;
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font.Texture = tex;
            // raylib's atlas ends in a white 3 × 3 square: shapes drawn from its middle texel share the text's texture,
            // so that the overlay's panels and texts go into one draw.
            Raylib.SetShapesTexture(tex, new Rectangle(tex.Width - 2, tex.Height - 2, 1, 1));
            return new OverlayFont(font, owned: true);
        }
        Log.Warning($"The overlay's font did not load from {ShippedPath} (or CLEAVE_FONT): texts use the small built-in font.");
        return new OverlayFont(Raylib.GetFontDefault(), owned: false);
    }

    public void Dispose()
    {
        if (!_owned) return;
        Raylib.SetShapesTexture(default, default); // back to raylib's own white texel
        Raylib.UnloadFont(Font);
    }
}
