/*
 * Each call builds a new SkiaSharp paint with antialiasing on, which the caller owns and has to
 * dispose.
 */
using SkiaSharp;

namespace AssetForge;

/// <summary>The antialiased fills, round strokes and gradients every painter of the tool draws with.</summary>
internal static class Paints
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>
    /// The width is centred on the path, so round caps reach half of it past each end.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = c,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Both gradient points share one x, so colour changes with y alone; Clamp carries the end
    /// colours on outside the rectangle.
    /// </summary>
    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKPaint Horizontal(SKRect r, SKColor left, SKColor right) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Top), [left, right], SKShaderTileMode.Clamp),
    };
}
