/*
 * Draws the sides of the book's pages with SkiaSharp and hands each back as PNG bytes. The four
 * page methods pass a drawing callback to Paint, which owns the bitmap, runs the callback on
 * paper-coloured ground and encodes the result. Later drawing covers earlier, so the callbacks go
 * from Background and Confetti to the pictures and lettering. The instance holds just the
 * typeface, loaded by the constructor and needed by three of the four pages, so they must be
 * painted before Dispose. Colours follow from the page index or fixed palette slots, and scattered
 * shapes from seeded Noise.
 */
using SkiaSharp;

namespace AssetForge.Content;

/// <summary>
/// Paints the book's page textures. A page side is a square of <see cref="Size"/> pixels with the spine on
/// the inner edge (the left page's right edge, the right page's left edge). Backgrounds use only flat colour
/// and gradients along one axis, so the PNGs stay small.
/// </summary>
internal sealed class PagePainter : IDisposable
{
    /// <summary>
    /// Side of a page texture. An open book filling a 1920 × 1080 window shows a page side at most about
    /// 960 pixels across, so 1024 texels give at least one texel per pixel; 2048 would cost four times the
    /// memory for nothing visible.
    /// </summary>
    public const int Size = 1024;

    /// <summary>
    /// Paint clears the canvas to this colour, and Mix blends borders and guide lines towards it,
    /// so changing it shifts those tints too.
    /// </summary>
    public static readonly SKColor Paper = new(0xFC, 0xF4, 0xE1);
    public static readonly SKColor Ink = new(0x55, 0x3A, 0x2A);

    /// <summary>Bright, friendly colours, one per letter in turn; each is dark enough to read on the paper.</summary>
    public static readonly SKColor[] Palette =
    [
        new(0xE8, 0x4A, 0x3C), // tomato
        new(0xF0, 0x86, 0x1F), // orange
        new(0xDC, 0xA4, 0x00), // sunflower
        new(0x4F, 0xA8, 0x3D), // leaf
        new(0x15, 0x9E, 0x9A), // teal
        new(0x35, 0x86, 0xDB), // sky
        new(0x74, 0x5B, 0xD6), // violet
        new(0xD9, 0x4C, 0x98), // pink
    ];

    /// <summary>
    /// Owned by this object and shared by the short-lived SKFont objects that Font creates.
    /// </summary>
    private readonly SKTypeface _typeface;

    /// <summary>
    /// SKTypeface.FromData gives null for bytes it can't read as a font; that becomes a
    /// ForgeException here, so a constructed painter has a usable typeface.
    /// </summary>
    public PagePainter(byte[] fontFile)
    {
        using SKData data = SKData.CreateCopy(fontFile);
        _typeface = SKTypeface.FromData(data) ?? throw new ForgeException("the page font could not be read");
    }

    public void Dispose() => _typeface.Dispose();

    /// <summary>
    /// Wraps round the eight colours, so index 9 gives Palette[1], orange. The index must not be
    /// negative: C#'s remainder keeps the sign and would fall outside the array.
    /// </summary>
    public static SKColor ColorFor(int index) => Palette[index % Palette.Length];

    /// <summary>The left page: the letter large, upper and lower case.</summary>
    public byte[] LeftPage(LetterEntry entry, int index)
    {
        SKColor color = ColorFor(index);
        return Paint(canvas =>
        {
            Background(canvas, spineOnRight: true, color);
            // The right page adds 19 where this adds 7. Multiples of 31 can't bridge that
            // difference, so no left page shares a confetti seed with a right one.
            Confetti(canvas, (ulong)index * 31 + 7, index);
            string upper = entry.Letter.ToUpperInvariant();
            string lower = entry.Letter.ToLowerInvariant();
            using SKFont font = Font(100);
            // Measured at size 100 so the widths can be scaled. If they are 70 and 55, the pair
            // with its gap is 137 wide, or 1.37 per unit of size, and 800 / 1.37 gives a size of
            // about 584. Pairs narrower than about 133 reach the cap of 600 instead.
            float upperW = Advance(font, upper), lowerW = Advance(font, lower);
            float gap = 12;
            // Fit the pair into the page's middle, leaving room above for accents (Č, Ė, Ū).
            float size = MathF.Min(600, 800 / ((upperW + lowerW + gap) / 100));
            // Advances depend on the font's current size, so both letters are measured again after
            // this. The gap of 12 at size 100 becomes the same 0.12 of the final size, which keeps
            // the fitted width at about 800.
            font.Size = size;
            upperW = Advance(font, upper);
            lowerW = Advance(font, lower);
            gap = size * 0.12f;
            float x = (Size - (upperW + gap + lowerW)) / 2;
            float baseline = 730;
            // Drawn before the letters so that it stays behind them, and after the size is set
            // because XHeight follows the font's size.
            GuideLines(canvas, baseline, font.Metrics.XHeight, color);
            BigText(canvas, upper, x, baseline, font, color);
            BigText(canvas, lower, x + upperW + gap, baseline, font, Shade(color, 0.85f));
        });
    }

    /// <summary>
    /// The right page: a picture frame where the object stands and the word under it. While the object rises
    /// (<paramref name="rising"/>), light pours out of the frame.
    /// </summary>
    public byte[] RightPage(LetterEntry entry, int index, bool rising)
    {
        // The same index gives the same colour as on the left page, so the two sides match.
        SKColor color = ColorFor(index);
        return Paint(canvas =>
        {
            Background(canvas, spineOnRight: false, color);
            Confetti(canvas, (ulong)index * 31 + 19, index + 3);
            SKRect frame = new(150, 110, 874, 690);
            // The rising and resting versions of a page differ only inside this frame, because its
            // extra light is clipped to the frame's shape and the rest doesn't depend on the flag.
            Frame(canvas, frame, color, rising, (ulong)index);
            Word(canvas, entry.Word, new SKRect(110, 730, 914, 950), color);
        });
    }

    /// <summary>The sing-along's left page: A B C dancing, with notes.</summary>
    public byte[] SingAlongLeft() => Paint(canvas =>
    {
        Background(canvas, spineOnRight: true, Palette[5]);
        Confetti(canvas, 101, 0);
        using SKPaint soft = Backdrop();
        // What is drawn until the matching Restore goes to a separate layer, which is then laid
        // down at alpha 110 of 255, about 43 percent. Fading the layer as a whole keeps a letter's
        // shadow, outline and fill from showing through one another.
        canvas.SaveLayer(soft);
        using SKFont font = Font(330);
        string[] letters = ["A", "B", "C"];
        float[] xs = [250, 512, 774];
        float[] ys = [560, 500, 560];
        float[] tilt = [-10, 4, 12];
        for (int i = 0; i < 3; i++)
        {
            canvas.Save();
            // Moves the origin to the letter's place, so the tilt turns it there and not about the
            // page's corner. Starting at minus half the width centres it, and the baseline 110
            // below the origin puts the pivot inside the letter.
            canvas.Translate(xs[i], ys[i]);
            canvas.RotateDegrees(tilt[i]);
            float w = Advance(font, letters[i]);
            BigText(canvas, letters[i], -w / 2, 110, font, Palette[(i * 3) % Palette.Length]);
            canvas.Restore();
        }

        // Closes the faded layer; the notes after it are painted at full strength.
        canvas.Restore();
        Note(canvas, 210, 840, 1.1f, Palette[1], beamed: false);
        Note(canvas, 430, 800, 1.0f, Palette[3], beamed: true);
        Note(canvas, 690, 850, 1.2f, Palette[6], beamed: false);
        Note(canvas, 300, 250, 0.8f, Palette[7], beamed: true);
        Note(canvas, 760, 230, 0.9f, Palette[4], beamed: false);
    });

    /// <summary>
    /// The sing-along pages' pictures lie under the dancing alphabet blocks, which hide parts of them: drawn soft,
    /// what peeks out between the blocks reads as a backdrop rather than as letters cut to pieces.
    /// </summary>
    private static SKPaint Backdrop() => new() { Color = SKColors.White.WithAlpha(110) };

    /// <summary>The sing-along's right page: a wavy staff full of coloured notes.</summary>
    public byte[] SingAlongRight() => Paint(canvas =>
    {
        Background(canvas, spineOnRight: false, Palette[7]);
        Confetti(canvas, 202, 4);
        using SKPaint soft = Backdrop();
        // The staff and its notes share this faded layer, while the stars and the name come after
        // its Restore and keep their full colour.
        canvas.SaveLayer(soft);
        using SKPaint line = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, Color = Ink.WithAlpha(150) };
        for (int l = 0; l < 5; l++)
        {
            using SKPath path = new();
            // The 784 pixels from 120 to 904 are exactly 98 steps of 8, so the last point lands on
            // 904 and the sine below completes one whole wave.
            for (int x = 120; x <= 904; x += 8)
            {
                // Lines lie 44 apart and swing 50 either way. The top line is at 430 at its ends
                // and reaches 480 a quarter of the way along, at x = 316.
                float y = 430 + l * 44 + 50 * MathF.Sin((x - 120) / 784f * MathF.PI * 2);
                if (x == 120)
                {
                    path.MoveTo(x, y);
                }
                else
                {
                    path.LineTo(x, y);
                }
            }

            canvas.DrawPath(path, line);
        }

        float[] noteX = [200, 310, 420, 530, 640, 750, 850];
        // Which staff line each note's head sits on, counted from 0 at the top to 4 at the bottom.
        // It needs an entry for every noteX.
        float[] step = [3, 1, 4, 2, 0, 3, 1];
        for (int i = 0; i < noteX.Length; i++)
        {
            // The same wave as the staff's top line, so heads stay on their lines. At x = 200 the
            // wave adds about 30, giving 460, and step 3 puts the head at about 592. Change the
            // two formulas together.
            float staffY = 430 + 50 * MathF.Sin((noteX[i] - 120) / 784f * MathF.PI * 2);
            Note(canvas, noteX[i], staffY + step[i] * 44, 1.0f, Palette[i % Palette.Length], beamed: i % 3 == 1);
        }

        canvas.Restore();
        Star(canvas, 250, 220, 46, Palette[2]);
        Star(canvas, 770, 200, 36, Palette[0]);

        // The book's name, each letter in its own colour, right of the middle so the last row of dancing blocks
        // (W X Y Z, about the spine) leaves it whole.
        using SKFont font = Font(170);
        string name = "Pelu";
        // Centres the name on 62 percent of the width, about x = 635. The letters are then drawn
        // one by one, since BigText takes a single colour, and nameX moves on by each one's
        // advance.
        float nameX = (Size * 0.62f) - (Advance(font, name) / 2);
        for (int i = 0; i < name.Length; i++)
        {
            string letter = name[i].ToString();
            BigText(canvas, letter, nameX, 900, font, Palette[(i * 2 + 1) % Palette.Length]);
            nameX += Advance(font, letter);
        }
    });

    /// <summary>
    /// Runs the callback on a fresh bitmap and returns its PNG as an array that outlives the Skia
    /// objects disposed here. The canvas is disposed before the pixels are read.
    /// </summary>
    private static byte[] Paint(Action<SKCanvas> draw)
    {
        using SKBitmap bitmap = new(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (SKCanvas canvas = new(bitmap))
        {
            // Background paints just the edge bands and the borders, so the middle of the page
            // gets its colour from this.
            canvas.Clear(Paper);
            draw(canvas);
        }

        using SKPixmap pixmap = bitmap.PeekPixels();
        using SKData png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new ForgeException("SkiaSharp could not encode a page as PNG");
        return png.ToArray();
    }

    /// <summary>
    /// The caller disposes the font. Several callers create it at size 100 for measuring and then
    /// change its Size to fit.
    /// </summary>
    private SKFont Font(float size) => new(_typeface, size) { Embolden = true, Subpixel = true, Edging = SKFontEdging.Antialias };

    /// <summary>
    /// The width is for the font's size at the time of the call; measure again after changing Size.
    /// </summary>
    private static float Advance(SKFont font, string text) => font.MeasureText(text);

    /// <summary>Paper with the spine's shadow, a darker outer edge and a rounded border in the letter's colour.</summary>
    private static void Background(SKCanvas canvas, bool spineOnRight, SKColor color)
    {
        SKColor spine = new(0xDD, 0xC4, 0x98);
        float spineX = spineOnRight ? Size : 0;
        // The shadow is 170 pixels wide and runs from the spine inwards: solid at the spine, alpha
        // 90 at 35 percent of the way (about 60 pixels) and clear at its inner end.
        float inward = spineOnRight ? Size - 170 : 170;
        using (SKPaint shade = new())
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(spineX, 0), new SKPoint(inward, 0),
                [spine, spine.WithAlpha(90), spine.WithAlpha(0)], [0, 0.35f, 1], SKShaderTileMode.Clamp);
            // An SKRect wants its left below its right, so the two sides need different corner
            // orders; the gradient's points can run either way.
            canvas.DrawRect(spineOnRight ? new SKRect(inward, 0, Size, Size) : new SKRect(0, 0, inward, Size), shade);
        }

        float outerX = spineOnRight ? 0 : Size;
        float outerIn = spineOnRight ? 40 : Size - 40;
        using (SKPaint edge = new())
        {
            SKColor e = new(0xE6, 0xD3, 0xAE);
            edge.Shader = SKShader.CreateLinearGradient(new SKPoint(outerX, 0), new SKPoint(outerIn, 0),
                [e, e.WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawRect(spineOnRight ? new SKRect(0, 0, 40, Size) : new SKRect(Size - 40, 0, Size, Size), edge);
        }

        SKRect border = new(44, 44, Size - 44, Size - 44);
        using SKPaint outer = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = Mix(color, Paper, 0.45f) };
        canvas.DrawRoundRect(border, 60, 60, outer);
        // Changes the rectangle in place, after the outer border has used it: the edges move from
        // 44 to 64 pixels in, so the dashed line sits inside the solid one.
        border.Inflate(-20, -20);
        using SKPaint inner = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Mix(color, Paper, 0.7f) };
        inner.PathEffect = SKPathEffect.CreateDash([18, 14], 0);
        canvas.DrawRoundRect(border, 44, 44, inner);
    }

    /// <summary>Dots and little stars scattered along the border, the same for the same seed.</summary>
    private static void Confetti(SKCanvas canvas, ulong seed, int colorOffset)
    {
        Noise n = new(seed);
        // The border is divided into 18 slots with one shape in each. The jitter of 0.1 to 0.9
        // keeps a shape in its own slot and leaves about 40 pixels of border between neighbours'
        // centres. The distance from the page edge varies from 48 to 60.
        for (int i = 0; i < 18; i++)
        {
            // Walk round the border band, kept clear of the middle where the lettering goes.
            double u = (i + n.Range(0.1, 0.9)) / 18.0;
            (float x, float y) = AroundBorder(u, 44 + 10 + (float)n.Range(-6, 6));
            SKColor c = Palette[(i + colorOffset) % Palette.Length];
            // Every third shape is a star, making 6 stars and 12 dots.
            if (i % 3 == 0)
            {
                Star(canvas, x, y, (float)n.Range(13, 19), c);
            }
            else
            {
                using SKPaint dot = new() { IsAntialias = true, Color = c.WithAlpha(210) };
                canvas.DrawCircle(x, y, (float)n.Range(6, 10), dot);
            }
        }
    }

    /// <summary>
    /// Maps u from 0 to 1 to a point on a square inset from the page's edge, going clockwise from
    /// the top left corner. With u = 0.3 and an inset of 54 the side is 916 and d is about 1099, so
    /// the point is about 183 down the right edge, at (970, 237).
    /// </summary>
    private static (float X, float Y) AroundBorder(double u, float inset)
    {
        float side = Size - 2 * inset;
        double d = u * 4 * side;
        return (int)(d / side) switch
        {
            0 => (inset + (float)d, inset),
            1 => (Size - inset, inset + (float)(d - side)),
            2 => (Size - inset - (float)(d - 2 * side), Size - inset),
            _ => (inset, Size - inset - (float)(d - 3 * side)),
        };
    }

    /// <summary>Handwriting lines behind the letters: the baseline solid, the x-height dashed.</summary>
    private static void GuideLines(SKCanvas canvas, float baseline, float xHeight, SKColor color)
    {
        using SKPaint solid = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Mix(color, Paper, 0.6f) };
        // Set 6 pixels below the baseline, so the letters stand just above the line's middle.
        canvas.DrawLine(120, baseline + 6, Size - 120, baseline + 6, solid);
        using SKPaint dashed = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Mix(color, Paper, 0.75f) };
        dashed.PathEffect = SKPathEffect.CreateDash([22, 16], 0);
        canvas.DrawLine(120, baseline - xHeight, Size - 120, baseline - xHeight, dashed);
    }

    /// <summary>Big lettering: a soft shadow, a dark outline and a fill that is lighter at the top.</summary>
    private static void BigText(SKCanvas canvas, string text, float x, float baseline, SKFont font, SKColor color)
    {
        // Offsets and stroke widths are fractions of the font size, so lettering keeps its look at
        // any size. At 600 the outline is 21 pixels wide and the shadow is shifted by 12 and 15.
        float size = font.Size;
        using SKPaint shadow = new() { IsAntialias = true, Color = Ink.WithAlpha(55) };
        canvas.DrawText(text, x + size * 0.02f, baseline + size * 0.025f, font, shadow);
        using SKPaint outline = new()
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = size * 0.035f,
            StrokeJoin = SKStrokeJoin.Round,
            Color = Shade(color, 0.62f),
        };
        // The stroke is centred on the glyph's edge and the fill drawn next covers its inner half,
        // so about half of the width remains visible as the outline.
        canvas.DrawText(text, x, baseline, font, outline);
        using SKPaint fill = new() { IsAntialias = true };
        // The gradient spans from three quarters of the font size above the baseline down to it.
        // Clamp gives tails below the baseline the plain colour.
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseline - size * 0.75f), new SKPoint(0, baseline),
            [Mix(color, SKColors.White, 0.35f), color], SKShaderTileMode.Clamp);
        canvas.DrawText(text, x, baseline, font, fill);
    }

    /// <summary>
    /// Puts the word on one line centred in the box, its first letter capitalised and coloured, the
    /// rest as given in ink. The word must not be empty, since taking its first character would
    /// throw; a single character leaves the rest empty.
    /// </summary>
    private void Word(SKCanvas canvas, string word, SKRect box, SKColor color)
    {
        string first = word[..1].ToUpperInvariant();
        string rest = word[1..];
        using SKFont font = Font(100);
        float width = Advance(font, first) + Advance(font, rest);
        // Scales the width measured at 100 to the box, with a ceiling of 160. In the right page's
        // box of 804, a word 600 wide at size 100 gets size 134, and one narrower than about 502
        // gets the full 160.
        font.Size = MathF.Min(160, 100 * box.Width / width);
        float firstW = Advance(font, first);
        width = firstW + Advance(font, rest);
        float x = box.MidX - width / 2;
        // Text is placed by its baseline, not its middle, so the baseline goes 0.3 of the size
        // below the box's centre to make the letters look centred.
        float baseline = box.MidY + font.Size * 0.3f;
        BigText(canvas, first, x, baseline, font, color);
        using SKPaint ink = new() { IsAntialias = true, Color = Ink };
        using SKPaint shadow = new() { IsAntialias = true, Color = Ink.WithAlpha(40) };
        canvas.DrawText(rest, x + firstW + font.Size * 0.015f, baseline + font.Size * 0.02f, font, shadow);
        canvas.DrawText(rest, x + firstW, baseline, font, ink);
    }

    /// <summary>The object's frame: a sky-and-meadow stage; while rising, rays and sparkles on top.</summary>
    private static void Frame(SKCanvas canvas, SKRect frame, SKColor color, bool rising, ulong seed)
    {
        using SKRoundRect shape = new(frame, 48, 48);
        // Painted before the clip is set, because the shadow shows outside the frame.
        using (SKPaint drop = new() { IsAntialias = true, Color = Ink.WithAlpha(45) })
        {
            using SKRoundRect dropShape = new(new SKRect(frame.Left + 8, frame.Top + 12, frame.Right + 8, frame.Bottom + 12), 48, 48);
            canvas.DrawRoundRect(dropShape, drop);
        }

        canvas.Save();
        // The hills, rays and sparkles may run past the frame and are cut to its rounded shape,
        // until the Restore below lifts the clip.
        canvas.ClipRoundRect(shape, antialias: true);
        using (SKPaint sky = new())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, frame.Top), new SKPoint(0, frame.Bottom),
                [new SKColor(0xCF, 0xEB, 0xFA), new SKColor(0xF4, 0xFA, 0xFD)], SKShaderTileMode.Clamp);
            canvas.DrawRect(frame, sky);
        }

        using (SKPaint hill = new() { IsAntialias = true, Color = new SKColor(0xBF, 0xE3, 0xA2) })
        {
            canvas.DrawOval(new SKRect(frame.Left - 140, frame.Bottom - 170, frame.MidX + 120, frame.Bottom + 170), hill);
            hill.Color = new SKColor(0xA9, 0xD9, 0x8B);
            canvas.DrawOval(new SKRect(frame.MidX - 160, frame.Bottom - 130, frame.Right + 160, frame.Bottom + 190), hill);
        }

        using (SKPaint cloud = new() { IsAntialias = true, Color = SKColors.White.WithAlpha(230) })
        {
            Cloud(canvas, frame.Left + 150, frame.Top + 110, 1.0f, cloud);
            Cloud(canvas, frame.Right - 170, frame.Top + 80, 0.8f, cloud);
        }

        if (rising)
        {
            // The rays, rings, core and sparkles share this centre, 150 above the frame's bottom
            // edge.
            SKPoint centre = new(frame.MidX, frame.Bottom - 150);
            // Flat rays: gradients across them would bloat the PNG.
            using (SKPaint rays = new() { IsAntialias = true, Color = new SKColor(0xFF, 0xFA, 0xDC, 120) })
            {
                for (int r = 0; r < 16; r++)
                {
                    // Rays start every 1/16 of a turn and are half that wide, so light and gap
                    // alternate evenly. Their length of 900 goes well past the frame's farthest
                    // corner, about 562 away, so the clip hides their outer ends.
                    float a0 = r * MathF.PI / 8, a1 = a0 + MathF.PI / 16;
                    using SKPath ray = new();
                    ray.MoveTo(centre);
                    ray.LineTo(centre.X + 900 * MathF.Cos(a0), centre.Y + 900 * MathF.Sin(a0));
                    ray.LineTo(centre.X + 900 * MathF.Cos(a1), centre.Y + 900 * MathF.Sin(a1));
                    ray.Close();
                    canvas.DrawPath(ray, rays);
                }
            }

            // The glow in flat rings, stacked: a cartoon halo, and far cheaper in a PNG than a smooth gradient.
            using (SKPaint ring = new() { IsAntialias = true, Color = new SKColor(0xFF, 0xF4, 0xC0, 70) })
            {
                for (int k = 0; k < 6; k++)
                {
                    // Radii run from 290 down to 70. Each disc covers the smaller ones' area too,
                    // so the alpha of 70 builds up towards the middle, to about 85 percent under
                    // all six.
                    canvas.DrawCircle(centre, 290 - k * 44, ring);
                }
            }

            using (SKPaint core = new() { IsAntialias = true, Color = new SKColor(0xFF, 0xFE, 0xF6) })
            {
                canvas.DrawCircle(centre, 46, core);
            }

            Noise n = new(seed * 977 + 5);
            for (int s = 0; s < 9; s++)
            {
                // Nine sparkles stand 40 degrees apart, and the jitter of 0.2 radians, about 11
                // degrees, is too small for neighbours to change places. The 0.75 on the vertical
                // distance below flattens their ring into an ellipse.
                float angle = (float)(s * Math.PI * 2 / 9 + n.Range(-0.2, 0.2));
                float dist = (float)n.Range(150, 280);
                Sparkle(canvas, centre.X + dist * MathF.Cos(angle), centre.Y + dist * 0.75f * MathF.Sin(angle),
                    (float)n.Range(16, 30), Palette[s % Palette.Length]);
            }
        }

        // The clip has to be gone before the rim is drawn: its stroke of 22 is centred on the
        // frame's edge, and the outer 11 pixels would be lost.
        canvas.Restore();
        using SKPaint rim = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, Color = color };
        canvas.DrawRoundRect(shape, rim);
        using SKPaint rimLight = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Mix(color, SKColors.White, 0.55f) };
        using SKRoundRect innerShape = new(new SKRect(frame.Left + 4, frame.Top + 4, frame.Right - 4, frame.Bottom - 4), 44, 44);
        // Lies between 1.5 and 6.5 pixels inside the frame's edge, so the highlight falls on the
        // inner half of the rim.
        canvas.DrawRoundRect(innerShape, rimLight);
    }

    /// <summary>
    /// Three puffs over a rounded bar. The circles and the bar all reach down to y + 42 at scale 1,
    /// which gives the cloud a flat base; keep each circle's offset plus radius at 42 when changing
    /// it.
    /// </summary>
    private static void Cloud(SKCanvas canvas, float x, float y, float scale, SKPaint paint)
    {
        canvas.DrawCircle(x, y, 42 * scale, paint);
        canvas.DrawCircle(x + 48 * scale, y + 8 * scale, 34 * scale, paint);
        canvas.DrawCircle(x - 46 * scale, y + 12 * scale, 30 * scale, paint);
        canvas.DrawRoundRect(new SKRect(x - 76 * scale, y + 6 * scale, x + 82 * scale, y + 42 * scale), 18 * scale, 18 * scale, paint);
    }

    private static void Star(SKCanvas canvas, float x, float y, float radius, SKColor color)
    {
        using SKPath star = new();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart, alternate between the full radius and 0.45 of it.
            // Starting at minus a quarter turn points the first tip upwards, as y grows downwards.
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            if (i == 0)
            {
                star.MoveTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            }
            else
            {
                star.LineTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            }
        }

        star.Close();
        using SKPaint fill = new() { IsAntialias = true, Color = color, StrokeJoin = SKStrokeJoin.Round };
        canvas.DrawPath(star, fill);
    }

    /// <summary>A four-pointed twinkle.</summary>
    private static void Sparkle(SKCanvas canvas, float x, float y, float radius, SKColor color)
    {
        using SKPath p = new();
        p.MoveTo(x, y - radius);
        // Each curve joins two tips with the centre as its control point, which pulls the sides
        // inwards and leaves four thin points.
        p.QuadTo(x, y, x + radius, y);
        p.QuadTo(x, y, x, y + radius);
        p.QuadTo(x, y, x - radius, y);
        p.QuadTo(x, y, x, y - radius);
        p.Close();
        using SKPaint fill = new() { IsAntialias = true, Color = Mix(color, SKColors.White, 0.25f) };
        canvas.DrawPath(p, fill);
    }

    /// <summary>A music note (a quaver, or two beamed).</summary>
    private static void Note(SKCanvas canvas, float x, float y, float scale, SKColor color, bool beamed)
    {
        using SKPaint fill = new() { IsAntialias = true, Color = color };
        using SKPaint stem = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9 * scale, Color = color, StrokeCap = SKStrokeCap.Round };
        void Head(float hx, float hy)
        {
            canvas.Save();
            canvas.Translate(hx, hy);
            canvas.RotateDegrees(-22);
            canvas.DrawOval(new SKRect(-30 * scale, -21 * scale, 30 * scale, 21 * scale), fill);
            // Undoes the tilt before the stem is drawn, so only the oval leans and the stem stays
            // upright.
            canvas.Restore();
            canvas.DrawLine(hx + 25 * scale, hy - 8 * scale, hx + 25 * scale, hy - 120 * scale, stem);
        }

        Head(x, y);
        if (beamed)
        {
            Head(x + 80 * scale, y - 16 * scale);
            using SKPaint beam = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18 * scale, Color = color };
            // Has the same slope as the two heads, 16 up over 80 across. Its centre is 5 below the
            // stem tops and it is 18 thick, so it covers the ends of both stems.
            canvas.DrawLine(x + 25 * scale, y - 115 * scale, x + 105 * scale, y - 131 * scale, beam);
        }
        else
        {
            using SKPath flag = new();
            // Starts exactly at the top of the stem and uses the stem's paint, so the two join
            // without a gap.
            flag.MoveTo(x + 25 * scale, y - 120 * scale);
            flag.CubicTo(x + 40 * scale, y - 80 * scale, x + 80 * scale, y - 80 * scale, x + 62 * scale, y - 30 * scale);
            canvas.DrawPath(flag, stem);
        }
    }

    /// <summary>
    /// Blends each channel, alpha included: t = 0 gives a and t = 1 gives b. A red of 232 mixed
    /// 0.45 towards the paper's 252 becomes 241. Keep t between 0 and 1 so that the result fits a
    /// byte.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Darkens by scaling red, green and blue and leaves alpha alone. The cast drops the fraction,
    /// so 232 at 0.62 is 143. A factor above 1 could exceed a byte.
    /// </summary>
    private static SKColor Shade(SKColor c, float factor) =>
        new((byte)(c.Red * factor), (byte)(c.Green * factor), (byte)(c.Blue * factor), c.Alpha);
}
