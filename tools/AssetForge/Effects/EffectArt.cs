using SkiaSharp;
using static AssetForge.Paints;

namespace AssetForge.Effects;

/// <summary>
/// The effects' pictures: white or nearly white shapes on transparency, coloured by the particles and the
/// materials' tints. Coordinates come from <see cref="DetMath"/>, so every run paints the same pixels.
/// </summary>
internal static class EffectArt
{
    /// <summary>A soft round blob, full in the middle and gone at the rim: flames and flashes.</summary>
    public static byte[] SoftDot() => Png(64, 64, c =>
    {
        using SKPaint p = new()
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 31,
                [new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 60), new SKColor(255, 255, 255, 0)],
                [0, 0.35f, 0.7f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(32, 32, 32, p);
    });

    /// <summary>A plump five-pointed star with a soft halo and a darker rim line, so it reads on white paper.</summary>
    public static byte[] Star() => Png(64, 64, c =>
    {
        using (SKPaint halo = new()
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 31, [new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0)], [0.3f, 1], SKShaderTileMode.Clamp),
        })
        {
            c.DrawCircle(32, 32, 32, halo);
        }

        using SKPath star = new();
        for (int i = 0; i < 10; i++)
        {
            double a = DetMath.Radians((i * 36) - 90);
            float r = i % 2 == 0 ? 25f : 11.5f;
            float x = 32 + (r * DetMath.Cosf(a)), y = 33 + (r * DetMath.Sinf(a));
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
        using SKPaint fill = Fill(SKColors.White);
        fill.PathEffect = SKPathEffect.CreateCorner(4);
        c.DrawPath(star, fill);
        using SKPaint rim = Stroke(new SKColor(200, 200, 200, 255), 2.2f);
        rim.PathEffect = SKPathEffect.CreateCorner(4);
        c.DrawPath(star, rim);
        using SKPaint shine = Fill(new SKColor(255, 255, 255, 255));
        c.DrawCircle(27, 26, 3.2f, shine);
    });

    /// <summary>
    /// A 4 × 4 flip-book of a twinkle, frames row by row from the top left: a four-pointed glint that grows,
    /// turns a little and shrinks away.
    /// </summary>
    public static byte[] TwinkleSheet() => Png(256, 256, c =>
    {
        for (int f = 0; f < 16; f++)
        {
            float u = f / 15f;
            float grow = u < 0.4f ? DetMath.Smooth(u / 0.4f) : 1f - DetMath.Smooth((u - 0.4f) / 0.6f);
            float cx = ((f % 4) * 64) + 32, cy = ((f / 4) * 64) + 32;
            float len = 4 + (26 * grow), waist = 1.5f + (4.5f * grow);
            double turn = DetMath.Radians(25 * u);
            using (SKPaint halo = new()
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 4 + (16 * grow), [new SKColor(255, 255, 255, (byte)(200 * grow)), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp),
            })
            {
                c.DrawCircle(cx, cy, 20, halo);
            }

            using SKPath p = new();
            for (int k = 0; k < 4; k++)
            {
                double a = turn + (k * DetMath.Pi / 2);
                double b = a + (DetMath.Pi / 4);
                float tx = cx + (len * DetMath.Cosf(a)), ty = cy + (len * DetMath.Sinf(a));
                float wx = cx + (waist * DetMath.Cosf(b)), wy = cy + (waist * DetMath.Sinf(b));
                if (k == 0)
                {
                    p.MoveTo(tx, ty);
                }
                else
                {
                    p.LineTo(tx, ty);
                }

                p.LineTo(wx, wy);
            }

            p.Close();
            using SKPaint fill = Fill(SKColors.White);
            c.DrawPath(p, fill);
        }
    });

    /// <summary>A lumpy cloud puff: three overlapping soft circles, shaded darker at the bottom so smoke has body on white.</summary>
    public static byte[] Puff() => Png(64, 64, c =>
    {
        (float X, float Y, float R)[] lumps = [(24, 36, 17), (40, 34, 16), (32, 24, 16)];
        foreach ((float x, float y, float r) in lumps)
        {
            using SKPaint p = new()
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(x - 3, y - 4), r + 4,
                    [new SKColor(255, 255, 255, 210), new SKColor(244, 244, 248, 130), new SKColor(230, 230, 238, 0)], [0, 0.55f, 1], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(x, y, r + 4, p);
        }
    });

    /// <summary>A drop of spray: white in the middle going pale blue, soft at the rim.</summary>
    public static byte[] Drop() => Png(64, 64, c =>
    {
        using SKPaint body = new()
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 30,
                [new SKColor(255, 255, 255, 255), new SKColor(245, 250, 255, 245), new SKColor(205, 230, 252, 190), new SKColor(205, 230, 252, 0)], [0, 0.35f, 0.7f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(32, 32, 30, body);
    });

    /// <summary>
    /// Streaks of light rising up a cone, repeating side to side: bright at the bottom (v = 0) and gone at the
    /// top; the cone's material scrolls them.
    /// </summary>
    public static byte[] Streaks() => Png(128, 128, c =>
    {
        float[] columns = [6, 19, 30, 47, 58, 71, 86, 97, 110, 121];
        float[] widths = [5, 3, 7, 4, 6, 3, 7, 4, 5, 3];
        for (int i = 0; i < columns.Length; i++)
        {
            using SKPaint p = new()
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 128), new SKPoint(0, 0),
                    [new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0)], [0, 0.45f, 1], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(new SKRect(columns[i] - (widths[i] / 2), 8 + (i % 3 * 10), columns[i] + (widths[i] / 2), 128), widths[i] / 2, widths[i] / 2, p);
        }

        using SKPaint wash = new()
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 128), new SKPoint(0, 0),
                [new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp),
        };
        c.DrawRect(new SKRect(0, 0, 128, 128), wash);
    });

    /// <summary>A ribbon across v: a bright line in the middle, soft to both edges; u runs along the trail.</summary>
    public static byte[] Ribbon() => Png(16, 64, c =>
    {
        using SKPaint p = new()
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 64),
                [new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0)],
                [0, 0.3f, 0.5f, 0.7f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawRect(new SKRect(0, 0, 16, 64), p);
    });

    private static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }

        using SKPixmap pixmap = bitmap.PeekPixels();
        using SKData png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new ForgeSceneException("SkiaSharp could not encode a PNG");
        return png.ToArray();
    }
}
