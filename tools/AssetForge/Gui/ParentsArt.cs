using SkiaSharp;
using static AssetForge.Paints;

namespace AssetForge.Gui;

/// <summary>
/// The parents' corner: its board (cut in nine by the app, so it stretches to any size with round corners), the
/// row buttons, switches, round volume keys and level pips, the Done button and the corner's entry button. Drawn at
/// two pixels per layout unit, so a 1440-pixel-high window shows them one to one; the words are the app's.
/// </summary>
internal static class ParentsArt
{
    private static readonly SKColor Shadow = new(0x2A, 0x1A, 0x4A, 70);
    private static readonly SKColor Rim = new(0x9C, 0x7C, 0xE6);
    private static readonly SKColor Paper = new(0xFF, 0xFB, 0xF2);

    /// <summary>The board: a cream sheet with a lilac rim and a pale inner line, its shadow inside the picture.</summary>
    public static void Board(SKCanvas c, float w, float h)
    {
        var body = new SKRect(14, 10, w - 14, h - 18);
        using (SKPaint shadow = Fill(Shadow))
        {
            c.DrawRoundRect(new SKRect(body.Left, body.Top + 8, body.Right, body.Bottom + 8), 58, 58, shadow);
        }

        using (SKPaint rim = Fill(Rim))
        {
            c.DrawRoundRect(body, 58, 58, rim);
        }

        var sheet = new SKRect(body.Left + 14, body.Top + 14, body.Right - 14, body.Bottom - 14);
        using (SKPaint paper = Fill(Paper))
        {
            c.DrawRoundRect(sheet, 46, 46, paper);
        }

        using SKPaint line = Stroke(new SKColor(0xE4, 0xD8, 0xFA), 4);
        var inner = new SKRect(sheet.Left + 14, sheet.Top + 14, sheet.Right - 14, sheet.Bottom - 14);
        c.DrawRoundRect(inner, 34, 34, line);
    }

    /// <summary>A glossy pill with a white rim; pressed, it sits lower and darker without its shadow.</summary>
    private static SKRect Pill(SKCanvas c, float w, float h, SKColor top, SKColor bottom, bool pressed)
    {
        float dy = pressed ? 4 : 0;
        var body = new SKRect(4, 3 + dy, w - 4, h - 9 + dy);
        float r = body.Height / 2;
        if (!pressed)
        {
            using SKPaint shadow = Fill(Shadow);
            c.DrawRoundRect(new SKRect(body.Left, body.Top + 6, body.Right, body.Bottom + 6), r, r, shadow);
        }

        using (SKPaint fill = Vertical(body, top, bottom))
        {
            c.DrawRoundRect(body, r, r, fill);
        }

        using (SKPaint gloss = Fill(new SKColor(255, 255, 255, (byte)(pressed ? 24 : 48))))
        {
            var g = new SKRect(body.Left + r * 0.6f, body.Top + 5, body.Right - r * 0.6f, body.Top + (body.Height * 0.45f));
            c.DrawRoundRect(g, g.Height / 2, g.Height / 2, gloss);
        }

        using (SKPaint rim = Stroke(SKColors.White, 5))
        {
            c.DrawRoundRect(body, r, r, rim);
        }

        return body;
    }

    private static SKColor Darker(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>A row's button that opens a choice or a field: blue.</summary>
    public static void Choice(SKCanvas c, float w, float h, bool pressed)
    {
        SKColor top = new(0x58, 0xA2, 0xEE), bottom = new(0x24, 0x6E, 0xCC);
        Pill(c, w, h, pressed ? Darker(top, 0.85f) : top, pressed ? Darker(bottom, 0.85f) : bottom, pressed);
    }

    /// <summary>A switch as wide as a row's button: green with its knob at the right when on, grey-lilac with it at the left when off.</summary>
    public static void Switch(SKCanvas c, float w, float h, bool on, bool pressed)
    {
        SKColor top = on ? new SKColor(0x6C, 0xC2, 0x4E) : new SKColor(0xD9, 0xD3, 0xE8);
        SKColor bottom = on ? new SKColor(0x2E, 0x90, 0x2E) : new SKColor(0xB2, 0xA9, 0xCC);
        SKRect body = Pill(c, w, h, pressed ? Darker(top, 0.88f) : top, pressed ? Darker(bottom, 0.88f) : bottom, pressed);
        float r = (body.Height / 2) - 7;
        float cx = on ? body.Right - 7 - r : body.Left + 7 + r, cy = body.MidY;
        using (SKPaint shadow = Fill(new SKColor(0, 0, 0, 50)))
        {
            c.DrawCircle(cx, cy + 3, r, shadow);
        }

        using (SKPaint knob = Vertical(new SKRect(cx - r, cy - r, cx + r, cy + r), SKColors.White, new SKColor(0xEE, 0xEA, 0xF5)))
        {
            c.DrawCircle(cx, cy, r, knob);
        }

        // A tick on the lit knob, a bar on the dark one: the state reads without the word.
        if (on)
        {
            using SKPaint tick = Stroke(bottom, 6);
            using var p = new SKPath();
            p.MoveTo(cx - (r * 0.42f), cy + (r * 0.02f));
            p.LineTo(cx - (r * 0.1f), cy + (r * 0.34f));
            p.LineTo(cx + (r * 0.45f), cy - (r * 0.32f));
            c.DrawPath(p, tick);
        }
        else
        {
            using SKPaint bar = Stroke(bottom, 6);
            c.DrawLine(cx - (r * 0.35f), cy, cx + (r * 0.35f), cy, bar);
        }
    }

    /// <summary>A round orange key with a minus or a plus.</summary>
    public static void RoundKey(SKCanvas c, float w, float h, bool plus, bool pressed)
    {
        float dy = pressed ? 4 : 0;
        float r = (Math.Min(w, h) / 2) - 7, cx = w / 2, cy = (h / 2) - 3 + dy;
        if (!pressed)
        {
            using SKPaint shadow = Fill(Shadow);
            c.DrawCircle(cx, cy + 6, r, shadow);
        }

        SKColor top = new(0xFF, 0xC1, 0x57), bottom = new(0xFB, 0x8C, 0x00);
        using (SKPaint fill = Vertical(new SKRect(cx - r, cy - r, cx + r, cy + r), pressed ? Darker(top, 0.88f) : top, pressed ? Darker(bottom, 0.88f) : bottom))
        {
            c.DrawCircle(cx, cy, r, fill);
        }

        using (SKPaint gloss = Fill(new SKColor(255, 255, 255, (byte)(pressed ? 30 : 70))))
        {
            c.DrawOval(new SKRect(cx - (r * 0.62f), cy - (r * 0.86f), cx + (r * 0.62f), cy - (r * 0.18f)), gloss);
        }

        using (SKPaint rim = Stroke(SKColors.White, 5))
        {
            c.DrawCircle(cx, cy, r, rim);
        }

        using SKPaint sign = Stroke(SKColors.White, 11);
        float a = r * 0.46f;
        c.DrawLine(cx - a, cy, cx + a, cy, sign);
        if (plus)
        {
            c.DrawLine(cx, cy - a, cx, cy + a, sign);
        }
    }

    /// <summary>One step of the volume's level: lit orange, or an empty pale slot.</summary>
    public static void Pip(SKCanvas c, float w, float h, bool lit)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        using (SKPaint fill = lit ? Vertical(r, new SKColor(0xFF, 0xB7, 0x4D), new SKColor(0xF5, 0x7C, 0x00)) : Fill(new SKColor(0xEC, 0xE6, 0xF6)))
        {
            c.DrawRoundRect(r, 8, 8, fill);
        }

        using SKPaint edge = Stroke(lit ? new SKColor(0xE0, 0x6A, 0x00) : new SKColor(0xC9, 0xBE, 0xE2), 3);
        c.DrawRoundRect(r, 8, 8, edge);
    }

    /// <summary>The Done button: green.</summary>
    public static void Done(SKCanvas c, float w, float h, bool pressed)
    {
        SKColor top = new(0x7C, 0xCC, 0x52), bottom = new(0x24, 0x8E, 0x40);
        Pill(c, w, h, pressed ? Darker(top, 0.85f) : top, pressed ? Darker(bottom, 0.85f) : bottom, pressed);
    }

    /// <summary>
    /// The about screen's way in, shaped as the corner buttons are (square, glossy, white rim): violet, with a gear
    /// in its upper part and room for the word below it.
    /// </summary>
    public static void Entry(SKCanvas c, float w, float h, bool pressed)
    {
        float dy = pressed ? 8 : 0;
        const float radius = 52;
        if (!pressed)
        {
            using SKPaint shadow = Fill(Shadow);
            c.DrawRoundRect(new SKRect(10, 22, w - 10, h - 4), radius, radius, shadow);
        }

        var body = new SKRect(10, 6 + dy, w - 10, h - 16 + dy);
        SKColor top = new(0xB3, 0x9D, 0xFF), bottom = new(0x6A, 0x4C, 0xD9);
        using (SKPaint fill = Vertical(body, pressed ? Darker(top, 0.85f) : top, pressed ? Darker(bottom, 0.85f) : bottom))
        {
            c.DrawRoundRect(body, radius, radius, fill);
        }

        using (SKPaint gloss = Fill(new SKColor(255, 255, 255, (byte)(pressed ? 30 : 64))))
        {
            c.DrawRoundRect(new SKRect(30, 20 + dy, w - 30, (h * 0.42f) + dy), 36, 36, gloss);
        }

        using (SKPaint rim = Stroke(SKColors.White, 9))
        {
            c.DrawRoundRect(body, radius, radius, rim);
        }

        float cx = w / 2, cy = (h * 0.36f) + dy, r = h * 0.13f;
        // Six teeth round a wheel with a hole in the button's colour (the turns' table knows multiples of 6°).
        using (SKPaint teeth = Stroke(SKColors.White, r * 0.62f))
        {
            teeth.StrokeCap = SKStrokeCap.Square;
            for (int i = 0; i < 6; i++)
            {
                int a = i * 60;
                c.DrawLine(cx + (r * 0.6f * Turns.Cos(a)), cy + (r * 0.6f * Turns.Sin(a)), cx + (r * 1.25f * Turns.Cos(a)), cy + (r * 1.25f * Turns.Sin(a)), teeth);
            }
        }

        using SKPaint white = Fill(SKColors.White);
        c.DrawCircle(cx, cy, r, white);
        using SKPaint hole = Fill(Darker(new SKColor(0x8E, 0x74, 0xEC), pressed ? 0.85f : 1f));
        c.DrawCircle(cx, cy, r * 0.42f, hole);
    }
}
