using AssetForge.MainScene;
using SkiaSharp;

namespace AssetForge.Icons;

/// <summary>
/// The program's icon for the desktop's menus, drawn from the title: the title's first letter, a big "P" in its colour
/// with a darker outline, on the about board's cream tile with its pink rim and a star. One PNG per hicolor size.
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes hicolor/SIZExSIZE/apps/pelu.png under <paramref name="dir"/> for every size.</summary>
    public static int Write(string dir, TextWriter log)
    {
        foreach (int size in Sizes)
        {
            string path = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "pelu.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Draw(size));
            log.WriteLine($"wrote     {path}");
        }

        return 0;
    }

    public static byte[] Draw(int size)
    {
        using SKBitmap bitmap = new(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (SKCanvas c = new(bitmap))
        {
            c.Clear(SKColors.Transparent);
            c.Scale(size / 256f);
            var tile = new SKRect(8, 8, 248, 248);
            using (SKPaint rim = new() { Color = Art.LetterColors[7], IsAntialias = true })
            {
                c.DrawRoundRect(tile, 52, 52, rim);
            }

            tile.Inflate(-14, -14);
            using (SKPaint paper = new() { Color = Art.Paper, IsAntialias = true })
            {
                c.DrawRoundRect(tile, 40, 40, paper);
            }

            // The title's "P", in the colour the about board gives it.
            SKColor colour = Art.LetterColors[1];
            using SKFont font = new(Art.Typeface.Value, 210) { Embolden = true, Subpixel = true, Edging = SKFontEdging.Antialias };
            float x = 128 - (font.MeasureText("P") / 2) - 6;
            using (SKPaint outline = new() { Color = Art.Shade(colour, 0.7f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeJoin = SKStrokeJoin.Round })
            {
                c.DrawText("P", x, 204, SKTextAlign.Left, font, outline);
            }

            using (SKPaint fill = new() { Color = colour, IsAntialias = true })
            {
                c.DrawText("P", x, 204, SKTextAlign.Left, font, fill);
            }

            if (size >= 32)
            {
                Art.Star(c, 188, 74, 22, new SKColor(0xFF, 0xD3, 0x4D));
            }
        }

        using SKPixmap pixmap = bitmap.PeekPixels();
        using SKData png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("SkiaSharp could not encode the icon");
        return png.ToArray();
    }
}
