using SkiaSharp;

namespace AssetForge.Gui;

/// <summary>
/// The about screen's link button: a round, glossy button with a plain "share" sign (three dots joined by two
/// lines), not any network's logo, so the button stays right whichever page the link opens.
/// </summary>
internal static class AboutArt
{
    public static void ShareButton(SKCanvas c, float w, float h)
    {
        float cx = w / 2, cy = (h / 2) - 2, radius = (w / 2) - 7;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 60) })
        {
            c.DrawCircle(cx, cy + 5, radius, shadow);
        }

        var body = new SKRect(cx - radius, cy - radius, cx + radius, cy + radius);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                [new SKColor(0xB3, 0x9D, 0xFF), new SKColor(0x6A, 0x4C, 0xD9)], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cy, radius, fill);
        }

        using (var gloss = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 70) })
        {
            c.DrawOval(new SKRect(cx - (radius * 0.72f), cy - (radius * 0.9f), cx + (radius * 0.72f), cy - (radius * 0.12f)), gloss);
        }

        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = SKColors.White })
        {
            c.DrawCircle(cx, cy, radius, rim);
        }

        // The share sign: one dot on the left joined to two on the right.
        float s = radius / 52f;
        var left = new SKPoint(cx - (19 * s), cy + (2 * s));
        var top = new SKPoint(cx + (18 * s), cy - (19 * s));
        var bottom = new SKPoint(cx + (18 * s), cy + (23 * s));
        using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7 * s, StrokeCap = SKStrokeCap.Round, Color = SKColors.White })
        {
            c.DrawLine(left, top, line);
            c.DrawLine(left, bottom, line);
        }

        using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White };
        foreach (SKPoint p in new[] { left, top, bottom })
        {
            c.DrawCircle(p, 12 * s, dot);
        }
    }
}
