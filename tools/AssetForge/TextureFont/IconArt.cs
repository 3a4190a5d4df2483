/*
 * Draws a named icon on a transparent square bitmap and returns it as PNG bytes. Png picks the
 * painter by name, and each painter fills its path with a gradient before stroking the same path.
 * The names come from TextureFontForge.IconNames, so a new icon needs an entry there and a case
 * here.
 */
using AssetForge.Gui;
using SkiaSharp;

namespace AssetForge.TextureFont;

/// <summary>
/// Small pictures texts show inline ("&lt;img&gt;fonts/Icons/star&lt;/img&gt;"): 64 × 64, drawn from shapes only, each with
/// a transparent border that the text trims away when it sizes the picture to a line.
/// </summary>
internal static class IconArt
{
    public const int Size = 64;

    public static byte[] Png(string name)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before the bitmap is read into an image, so drawing has ended by
        // then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            switch (name)
            {
                case "star":
                    Star(canvas);
                    break;
                case "heart":
                    Heart(canvas);
                    break;
                default:
                    // An unknown name stops the run instead of yielding a blank picture.
                    throw new ArgumentException($"no icon \"{name}\"", nameof(name));
            }
        }

        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void Star(SKCanvas c)
    {
        // The centre sits 2 pixels low because a star reaches further up than down: its top is at
        // 34 - 26 = 8 and its lower points near 55, leaving similar margins.
        const float cx = Size / 2f, cy = (Size / 2f) + 2, outer = 26, inner = 12;
        using var star = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees alternate outer and inner points. With y running down, -90 is
            // straight up, so i = 0 gives (32, 8).
            int a = (i * 36) - 90;
            float r = i % 2 == 0 ? outer : inner;
            float x = cx + (r * Turns.Cos(a)), y = cy + (r * Turns.Sin(a));
            if (i == 0)
            {
                star.MoveTo(x, y);
            }
            else
            {
                star.LineTo(x, y);
            }
        }

        star.Close();
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, cy - outer), new SKPoint(0, cy + outer),
                [new SKColor(0xFF, 0xF1, 0x76), new SKColor(0xFF, 0xA0, 0x00)], SKShaderTileMode.Clamp);
            c.DrawPath(star, fill);
        }

        // Drawn last, the outline covers the fill's rim by 1.5 pixels on either side of the path.
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0xE6, 0x7E, 0x00) };
        c.DrawPath(star, edge);
    }

    private static void Heart(SKCanvas c)
    {
        using var heart = new SKPath();
        // The path runs from the bottom tip up the left side to the notch at (32, 20), then back
        // down the right. The right half mirrors the left as x to 64 - x, for example 10 to 54, so
        // change both together.
        heart.MoveTo(32, 56);
        heart.CubicTo(8, 40, 4, 26, 10, 17);
        heart.CubicTo(17, 7, 29, 9, 32, 20);
        heart.CubicTo(35, 9, 47, 7, 54, 17);
        heart.CubicTo(60, 26, 56, 40, 32, 56);
        heart.Close();
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 56),
                [new SKColor(0xFF, 0x8A, 0x9A), new SKColor(0xE5, 0x39, 0x35)], SKShaderTileMode.Clamp);
            c.DrawPath(heart, fill);
        }

        // A translucent highlight on the left lobe only; it must follow the fill to be seen.
        using (var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 140) })
        {
            c.DrawOval(new SKRect(14, 17, 24, 27), shine);
        }

        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0xB7, 0x1C, 0x1C) };
        c.DrawPath(heart, edge);
    }
}
