/*
 * Paints the buttons, sliders, bars, swipe pad, balls and stars of the GUI onto a canvas that the
 * caller supplies, in local coordinates from 0 to w and 0 to h. GuiAtlases binds these methods to
 * named places, and GuiAtlas.Png moves the origin to each place and clips to it before calling
 * them. The two corner buttons share ButtonBase, which paints the body and returns how far the
 * icon must sink. Later shapes cover earlier ones, so the order of the draw calls is part of each
 * picture. Many icon positions are fixed pixels fitted to the sizes listed in GuiAtlases, so
 * changing a size there does not rescale the icon.
 */
using SkiaSharp;
using static AssetForge.Paints;

namespace AssetForge.Gui;

/// <summary>
/// The GUI's pictures, drawn with shapes only (no fonts), so they come out the same on every machine: bright,
/// rounded, big enough for small fingers, with one clear icon each.
/// </summary>
internal static class GuiArt
{
    private static readonly SKColor Shadow = new(0, 0, 0, 60);

    /// <summary>A square, glossy button with a white rim; pressed, it sits lower, darker and without its drop shadow.</summary>
    private static float ButtonBase(SKCanvas c, float w, float h, SKColor top, SKColor bottom, bool pressed)
    {
        // A pressed button moves down 5 pixels, and everything drawn on the body adds the same dy.
        float dy = pressed ? 5 : 0;
        const float radius = 28;
        using (SKPaint shadow = Fill(Shadow))
        {
            // The shadow is drawn in both states. For h = 110 it ends at 108: the normal rim ends
            // at 104.5 and leaves a strip showing, while the pressed rim reaches 109.5 and hides
            // it.
            c.DrawRoundRect(new SKRect(6, pressed ? 12 : 11, w - 6, h - 2), radius, radius, shadow);
        }

        // The 6-pixel side margins leave room for the outer half of the 5-pixel rim. Pressed, the
        // body ends at h - 3 and the rim at h - 0.5, still inside the picture.
        var body = new SKRect(6, 4 + dy, w - 6, h - 8 + dy);
        using (SKPaint fill = Vertical(body, top, bottom))
        {
            c.DrawRoundRect(body, radius, radius, fill);
        }

        using (SKPaint gloss = Fill(new SKColor(255, 255, 255, (byte)(pressed ? 35 : 70))))
        {
            c.DrawRoundRect(new SKRect(16, 11 + dy, w - 16, (h * 0.45f) + dy), 20, 20, gloss);
        }

        using (SKPaint rim = Stroke(SKColors.White, 5))
        {
            // The rim comes last so that its inner half covers the edges of the body.
            c.DrawRoundRect(body, radius, radius, rim);
        }

        // The caller adds this to every y of its icon, so icon and body sink together.
        return dy;
    }

    /// <summary>
    /// The house is laid out for a 110-pixel button, symmetric about x = 55 apart from the chimney;
    /// w and h only stretch the base under it.
    /// </summary>
    public static void HomeButton(SKCanvas c, float w, float h, bool pressed)
    {
        SKColor top = pressed ? new SKColor(0xF5, 0x9A, 0x2E) : new SKColor(0xFF, 0xC1, 0x57);
        SKColor bottom = pressed ? new SKColor(0xD9, 0x6A, 0x00) : new SKColor(0xFB, 0x8C, 0x00);
        // The base has to come first, because its solid body would cover the icon.
        float dy = ButtonBase(c, w, h, top, bottom, pressed);

        using SKPaint white = Fill(SKColors.White);
        using SKPaint outline = Stroke(bottom.WithAlpha(150), 3);
        // Chimney, roof, walls, then the door cut in the button's colour.
        c.DrawRoundRect(new SKRect(68, 28 + dy, 78, 48 + dy), 2, 2, white);
        using (var roof = new SKPath())
        {
            roof.MoveTo(24, 57 + dy);
            roof.LineTo(55, 27 + dy);
            roof.LineTo(86, 57 + dy);
            roof.Close();
            using SKPaint roofPaint = Stroke(SKColors.White, 8);
            // Stroking as well as filling grows the triangle by 4 pixels on each side, half the
            // stroke width.
            roofPaint.Style = SKPaintStyle.StrokeAndFill;
            c.DrawPath(roof, roofPaint);
        }

        // The walls start at y = 52, above the roof's lower edge at 57, so no gap opens between
        // them. The outline in the button's own colour then marks them off from the equally white
        // roof.
        var walls = new SKRect(33, 52 + dy, 77, 84 + dy);
        c.DrawRoundRect(walls, 5, 5, white);
        c.DrawRoundRect(walls, 5, 5, outline);
        using (SKPaint door = Fill(bottom))
        {
            c.DrawRoundRect(new SKRect(48, 63 + dy, 62, 84 + dy), 6, 6, door);
        }
    }

    public static void RepeatVoiceButton(SKCanvas c, float w, float h, bool pressed)
    {
        SKColor top = pressed ? new SKColor(0x3A, 0xA8, 0xDB) : new SKColor(0x6F, 0xD3, 0xFA);
        SKColor bottom = pressed ? new SKColor(0x01, 0x6A, 0xA8) : new SKColor(0x02, 0x88, 0xD1);
        float dy = ButtonBase(c, w, h, top, bottom, pressed);

        using SKPaint white = Fill(SKColors.White);
        // The speaker: a box and its cone.
        c.DrawRoundRect(new SKRect(20, 44 + dy, 35, 64 + dy), 3, 3, white);
        using (var cone = new SKPath())
        {
            // The cone starts at x = 32, inside the box that ends at 35, so the two white shapes
            // join; both are centred on y = 54.
            cone.MoveTo(32, 46 + dy);
            cone.LineTo(50, 31 + dy);
            cone.LineTo(50, 77 + dy);
            cone.LineTo(32, 62 + dy);
            cone.Close();
            using SKPaint conePaint = Stroke(SKColors.White, 4);
            conePaint.Style = SKPaintStyle.StrokeAndFill;
            c.DrawPath(cone, conePaint);
        }

        // Two sound waves.
        using SKPaint wave = Stroke(SKColors.White, 6);
        using (var p = new SKPath())
        {
            // Angles run clockwise from three o'clock because y points down, so -50 with a sweep
            // of 100 opens evenly to the right.
            p.AddArc(new SKRect(41, 42 + dy, 63, 64 + dy), -50, 100);
            c.DrawPath(p, wave);
        }

        using (var p = new SKPath())
        {
            p.AddArc(new SKRect(33, 32 + dy, 75, 74 + dy), -50, 100);
            c.DrawPath(p, wave);
        }

        // A small "again" arrow going round at the top right, its head at the end of the turn.
        const float cx = 84, r = 9;
        // Start plus sweep must stay a multiple of 6, since Turns.Cos throws for any other angle.
        const int start = 150, sweep = 264;
        float cy = 26 + dy;
        using SKPaint arrow = Stroke(SKColors.White, 5);
        using (var p = new SKPath())
        {
            p.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, sweep);
            c.DrawPath(p, arrow);
        }

        // The end is 414°, which is 54° after a full turn, so the arrow stops at the lower right
        // of its circle, near (89.3, 33.3 + dy).
        const int end = start + sweep;
        var tip = new SKPoint(cx + (r * Turns.Cos(end)), cy + (r * Turns.Sin(end)));
        // This is the direction of travel at the end of the arc, the tangent for a growing angle;
        // the next vector points straight out from the centre.
        var along = new SKPoint(-Turns.Sin(end), Turns.Cos(end));
        var across = new SKPoint(Turns.Cos(end), Turns.Sin(end));
        using (var head = new SKPath())
        {
            // The head's point lies 7 pixels beyond the arc's end, and its base 2 pixels behind
            // it, 7 to either side.
            head.MoveTo(tip.X + (along.X * 7), tip.Y + (along.Y * 7));
            head.LineTo(tip.X - (along.X * 2) + (across.X * 7), tip.Y - (along.Y * 2) + (across.Y * 7));
            head.LineTo(tip.X - (along.X * 2) - (across.X * 7), tip.Y - (along.Y * 2) - (across.Y * 7));
            head.Close();
            using SKPaint headPaint = Stroke(SKColors.White, 2);
            headPaint.Style = SKPaintStyle.StrokeAndFill;
            c.DrawPath(head, headPaint);
        }
    }

    /// <summary>The lit letter cell shown over a contents letter while it is pressed: the letter stays visible through it.</summary>
    public static void LitLetterCell(SKCanvas c, float w, float h)
    {
        // The 5-pixel margin holds the outer half of the 8-pixel border, with 1 pixel to spare.
        var r = new SKRect(5, 5, w - 5, h - 5);
        using (SKPaint glow = Vertical(r, new SKColor(0xFF, 0xF5, 0x9D, 120), new SKColor(0xFF, 0xD5, 0x4F, 150)))
        {
            c.DrawRoundRect(r, 30, 30, glow);
        }

        using (SKPaint border = Stroke(new SKColor(0xFF, 0xB3, 0x00, 235), 8))
        {
            c.DrawRoundRect(r, 30, 30, border);
        }

        using SKPaint inner = Stroke(new SKColor(255, 255, 255, 170), 3);
        var i = new SKRect(15, 15, w - 15, h - 15);
        c.DrawRoundRect(i, 22, 22, inner);
    }

    /// <summary>
    /// SliderBar uses the same rectangle at the same picture size, so a bar laid over the track
    /// covers it exactly. At h = 28 the rectangle is 18 high, and a radius of 9 makes the ends half
    /// circles.
    /// </summary>
    public static void SliderTrack(SKCanvas c, float w, float h)
    {
        var r = new SKRect(2, 5, w - 2, h - 5);
        using (SKPaint fill = Vertical(r, new SKColor(0xB0, 0xBE, 0xC5), new SKColor(0xE3, 0xEA, 0xED)))
        {
            c.DrawRoundRect(r, 9, 9, fill);
        }

        using SKPaint edge = Stroke(new SKColor(0x78, 0x90, 0x9C), 2);
        c.DrawRoundRect(r, 9, 9, edge);
    }

    public static void SliderBar(SKCanvas c, float w, float h)
    {
        var r = new SKRect(2, 5, w - 2, h - 5);
        using (SKPaint fill = Horizontal(r, new SKColor(0x9C, 0xE0, 0x6A), new SKColor(0x2E, 0xB8, 0x4E)))
        {
            c.DrawRoundRect(r, 9, 9, fill);
        }

        using SKPaint gloss = Fill(new SKColor(255, 255, 255, 80));
        c.DrawRoundRect(new SKRect(8, 7, w - 8, h / 2), 5, 5, gloss);
    }

    /// <summary>
    /// The radius follows the width alone. At 52 × 52 it is 22 around y = 24, and the shadow ends
    /// at 50, inside the picture.
    /// </summary>
    public static void SliderKnob(SKCanvas c, float w, float h)
    {
        float cx = w / 2, cy = (h / 2) - 2, radius = (w / 2) - 4;
        using (SKPaint shadow = Fill(Shadow))
        {
            c.DrawCircle(cx, cy + 4, radius, shadow);
        }

        using (SKPaint body = Fill(SKColors.White))
        {
            c.DrawCircle(cx, cy, radius, body);
        }

        var ring = new SKColor(0xFF, 0x70, 0x43);
        using (SKPaint r = Stroke(ring, 6))
        {
            c.DrawCircle(cx, cy, radius - 6, r);
        }

        using SKPaint dot = Fill(ring);
        c.DrawCircle(cx, cy, 6, dot);
    }

    /// <summary>
    /// At 330 × 40 this is 5 pixels larger on each side than the 320 × 30 ProgressBar, which
    /// therefore fits inside it with a margin.
    /// </summary>
    public static void ProgressBack(SKCanvas c, float w, float h)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using (SKPaint fill = Fill(new SKColor(0x37, 0x47, 0x4F, 210)))
        {
            c.DrawRoundRect(r, 17, 17, fill);
        }

        using SKPaint edge = Stroke(SKColors.White, 3);
        c.DrawRoundRect(r, 17, 17, edge);
    }

    public static void ProgressBar(SKCanvas c, float w, float h)
    {
        var r = new SKRect(0, 0, w, h);
        using (SKPaint fill = Horizontal(r, new SKColor(0xF0, 0x62, 0x92), new SKColor(0xAB, 0x6B, 0xE0)))
        {
            c.DrawRoundRect(r, 14, 14, fill);
        }

        using SKPaint gloss = Fill(new SKColor(255, 255, 255, 75));
        c.DrawRoundRect(new SKRect(8, 3, w - 8, h * 0.45f), 7, 7, gloss);
    }

    /// <summary>The swipe pad: a soft dashed panel with arrows to either side.</summary>
    public static void SwipePad(SKCanvas c, float w, float h)
    {
        var r = new SKRect(4, 4, w - 4, h - 4);
        using (SKPaint fill = Fill(new SKColor(255, 255, 255, 70)))
        {
            c.DrawRoundRect(r, 28, 28, fill);
        }

        using (SKPaint dash = Stroke(new SKColor(255, 255, 255, 230), 5))
        {
            // Dashes are 18 pixels long with gaps of 12; the effect must be set before the panel's
            // edge is drawn.
            dash.PathEffect = SKPathEffect.CreateDash([18, 12], 0);
            c.DrawRoundRect(r, 28, 28, dash);
        }

        using SKPaint chevron = Stroke(SKColors.White, 11);
        float my = h / 2;
        using (var left = new SKPath())
        {
            left.MoveTo(72, my - 34);
            left.LineTo(40, my);
            left.LineTo(72, my + 34);
            c.DrawPath(left, chevron);
        }

        using (var right = new SKPath())
        {
            right.MoveTo(w - 72, my - 34);
            right.LineTo(w - 40, my);
            right.LineTo(w - 72, my + 34);
            c.DrawPath(right, chevron);
        }

        // The dots shrink and fade to the right: radius 9, 8, 7, 6 and alpha 230, 180, 130, 80. A
        // sixth dot would push the alpha below zero, outside what a byte holds.
        for (int i = 0; i < 4; i++)
        {
            using SKPaint dot = Fill(new SKColor(255, 255, 255, (byte)(230 - (i * 50))));
            c.DrawCircle((w / 2) - 45 + (i * 30), my, 9 - i, dot);
        }
    }

    /// <summary>
    /// The radius leaves 3 pixels round the ball so the shadow, shifted by (1, 2), is not clipped:
    /// at 56 pixels it ends at 55.
    /// </summary>
    public static void Ball(SKCanvas c, float w, float h, SKColor light, SKColor dark)
    {
        float cx = w / 2, cy = h / 2, radius = (w / 2) - 3;
        using (SKPaint shadow = Fill(new SKColor(0, 0, 0, 45)))
        {
            c.DrawCircle(cx + 1, cy + 2, radius, shadow);
        }

        using (var paint = new SKPaint { IsAntialias = true })
        {
            // The light centre sits up and to the left, and the gradient reaches 1.4 radii so that
            // the dark colour builds up towards the lower right.
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - (radius * 0.35f), cy - (radius * 0.4f)), radius * 1.4f, [light, dark], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cy, radius - 1, paint);
        }

        using SKPaint shine = Fill(new SKColor(255, 255, 255, 150));
        c.DrawOval(new SKRect(cx - (radius * 0.6f), cy - (radius * 0.75f), cx - (radius * 0.05f), cy - (radius * 0.3f)), shine);
    }

    /// <summary>Frame <paramref name="frame"/> of six of a star that turns a fifth of a turn per cycle and pulses.</summary>
    public static void Star(SKCanvas c, float w, float h, int frame)
    {
        // Every angle below is a whole multiple of 6°, so the table of turns serves them all.
        int turn = frame * 12;
        // The outer radius runs 27, 30.5, 30.5, 27, 23.5, 23.5 over the six frames. Six steps
        // complete the pulse and turn the star by 72°, its own symmetry, so the loop has no jump.
        float outer = 27 + (4 * Turns.Sin(frame * 60));
        float inner = outer * 0.48f;
        float cx = w / 2, cy = (h / 2) + 1;
        using var star = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Points are 36° apart, and -90 puts the first one at the top in frame 0.
            int a = turn + (i * 36) - 90;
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
        // The gradient box follows the pulsing radius, so the colours span the star at each size.
        var box = new SKRect(cx - outer, cy - outer, cx + outer, cy + outer);
        using (SKPaint fill = Vertical(box, new SKColor(0xFF, 0xF1, 0x76), new SKColor(0xFF, 0xA0, 0x00)))
        {
            c.DrawPath(star, fill);
        }

        using (SKPaint edge = Stroke(new SKColor(0xE6, 0x7E, 0x00), 3))
        {
            c.DrawPath(star, edge);
        }

        // Twinkles at two corners, brightening in turn.
        DrawTwinkle(c, 11, 12, 6, (byte)(80 + (170 * Math.Abs(Turns.Sin(frame * 30)))));
        // This twinkle uses the cosine and the other the sine: in frame 0 they have alpha 250 and
        // 80, in frame 3 the reverse. The absolute value repeats every 180°, which is exactly six
        // frames.
        DrawTwinkle(c, w - 11, h - 12, 6, (byte)(80 + (170 * Math.Abs(Turns.Cos(frame * 30)))));
    }

    /// <summary>
    /// Draws a plus sign centred on (x, y); r is the length of each arm.
    /// </summary>
    private static void DrawTwinkle(SKCanvas c, float x, float y, float r, byte alpha)
    {
        using SKPaint p = Stroke(new SKColor(255, 255, 255, alpha), 2.5f);
        c.DrawLine(x - r, y, x + r, y, p);
        c.DrawLine(x, y - r, x, y + r, p);
    }
}
