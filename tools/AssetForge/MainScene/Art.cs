/*
 * Paints the main scene's textures in memory and returns them as PNG bytes. Each picture method
 * hands a drawing lambda to Png, which creates the bitmap, clears it, runs the lambda and encodes
 * the result. The boards take their layout from panel-space values such as CellCentre and
 * AboutLinks, which BoardPixel turns into texture pixels, and the UV helpers give meshes the
 * matching coordinates in the palette and block textures. Lettering shares one lazily loaded
 * typeface. Within a picture the draw order decides what covers what, and the order of the Noise
 * calls decides where the random details fall.
 */
using System.Numerics;
using SkiaSharp;
using static AssetForge.Paints;

namespace AssetForge.MainScene;

/// <summary>
/// The main scene's pictures, painted with SkiaSharp: a warm, soft room, a picture book, round stickers,
/// the contents and about boards, letter blocks, hints and sparkles. Shapes use coordinates computed with
/// <see cref="DetMath"/> only, and lettering uses the Andika font the tool carries, so every run paints the
/// same pixels.
/// </summary>
internal static class Art
{
    // ---- the scene's palette: one texture of flat swatches for everything that is a plain colour ----

    public const int SwatchPixels = 8;
    /// <summary>
    /// The column count sets the texture's width, here 64 pixels, and Uv and Palette both use it to
    /// find a swatch, so they stay in step when it changes.
    /// </summary>
    public const int SwatchColumns = 8;
    public const int PaletteWidth = SwatchPixels * SwatchColumns;

    /// <summary>The eight bright letter colours the book's pages use, in the same order.</summary>
    public static readonly SKColor[] LetterColors =
    [
        new(0xE8, 0x4A, 0x3C), new(0xF0, 0x86, 0x1F), new(0xDC, 0xA4, 0x00), new(0x4F, 0xA8, 0x3D),
        new(0x15, 0x9E, 0x9A), new(0x35, 0x86, 0xDB), new(0x74, 0x5B, 0xD6), new(0xD9, 0x4C, 0x98),
    ];

    /// <summary>
    /// Also the Cream swatch and the pages of OpenBook, so a change here shows in all of them.
    /// </summary>
    public static readonly SKColor Paper = new(0xFC, 0xF4, 0xE1);
    public static readonly SKColor Ink = new(0x55, 0x3A, 0x2A);

    /// <summary>Swatches of the palette texture, by name.</summary>
    public enum Swatch
    {
        /// <summary>
        /// A name's position is its index into SwatchColors, so both lists must change together and
        /// in the same order. The first eight must keep the order of LetterColors, because
        /// LetterSwatch casts an index straight to this type.
        /// </summary>
        Tomato, Orange, Sunflower, Leaf, Teal, Sky, Violet, Pink,
        Cream, White, CoverRed, CoverHinge, PaperEdge, Wainscot, Rail, Skirting,
        CurtainPink, WoodDark, WoodLight, BallYellow, SoftBlue, Lilac, Peach, Mint,
        Gold, InkBrown, LightPink, Grass, SoftRed, PaleYellow, DeepBlue, DarkGreen,
        TomatoLight, SunflowerLight, LeafLight, SkyLight, VioletLight, PinkLight, OrangeLight, TealLight,
    }

    /// <summary>
    /// Static fields are initialised from top to bottom, so LetterColors, Paper and Ink must stay
    /// declared above this array; moved below it, they would still be unset when it is built.
    /// </summary>
    private static readonly SKColor[] SwatchColors =
    [
        .. LetterColors,
        Paper, SKColors.White, new(0xC6, 0x41, 0x3A), new(0x8E, 0x2C, 0x28), new(0xED, 0xE2, 0xC4), new(0xB9, 0xE2, 0xD3), new(0xF7, 0xF2, 0xE8), new(0xEF, 0xE6, 0xD6),
        new(0xF6, 0xA9, 0xBC), new(0x8C, 0x5A, 0x33), new(0xD8, 0xA3, 0x68), new(0xFF, 0xD3, 0x4D), new(0x7C, 0xC4, 0xEE), new(0xC7, 0xB5, 0xF0), new(0xFF, 0xC7, 0xA1), new(0x8F, 0xD9, 0xB0),
        new(0xE9, 0xB4, 0x3C), Ink, new(0xFA, 0xD1, 0xDC), new(0x7C, 0xC3, 0x6A), new(0xF2, 0x7B, 0x6B), new(0xFF, 0xF1, 0xA8), new(0x2F, 0x5F, 0xA8), new(0x2E, 0x7D, 0x4F),
        new(0xFF, 0x6F, 0x5E), new(0xFF, 0xC9, 0x2E), new(0x6C, 0xC4, 0x58), new(0x5A, 0xA8, 0xF5), new(0x95, 0x7E, 0xEA), new(0xEE, 0x74, 0xB4), new(0xFF, 0xA2, 0x45), new(0x35, 0xBF, 0xBA),
    ];

    /// <summary>
    /// Rounds the row count up so that a partly filled last row still gets its pixels: 40 colours
    /// make (40 + 7) / 8 = 5 rows, 40 pixels high.
    /// </summary>
    public static int PaletteHeight => ((SwatchColors.Length + SwatchColumns - 1) / SwatchColumns) * SwatchPixels;

    /// <summary>The texture coordinate of a swatch's centre (v up from the image's bottom).</summary>
    public static Vector2 Uv(Swatch s)
    {
        // Aims at the middle of the swatch, so texture filtering has 4 pixels before it meets a
        // neighbour's colour. Cream is index 8: column 0, row 1, pixel (4, 12), which gives
        // (0.0625, 0.7) once v is turned to run upwards.
        int i = (int)s;
        float x = ((i % SwatchColumns) * SwatchPixels) + (SwatchPixels / 2f);
        float y = ((i / SwatchColumns) * SwatchPixels) + (SwatchPixels / 2f);
        return new Vector2(x / PaletteWidth, 1f - (y / PaletteHeight));
    }

    public static UvRect Flat(Swatch s) => UvRect.Point(Uv(s));

    /// <summary>
    /// Wraps round after eight, so index 9 gives Orange again. The index must not be negative,
    /// because the remainder would be negative too and name no swatch.
    /// </summary>
    public static Swatch LetterSwatch(int index) => (Swatch)(index % LetterColors.Length);

    public static byte[] Palette() => Png(PaletteWidth, PaletteHeight, c =>
    {
        for (int i = 0; i < SwatchColors.Length; i++)
        {
            using SKPaint p = new() { Color = SwatchColors[i] };
            // The rectangles lie on whole pixels and the paint has no antialiasing, so every
            // swatch keeps its exact colour up to its edge.
            float x = (i % SwatchColumns) * SwatchPixels, y = (i / SwatchColumns) * SwatchPixels;
            c.DrawRect(new SKRect(x, y, x + SwatchPixels, y + SwatchPixels), p);
        }
    });

    // ---- the room ----

    /// <summary>Warm peach wallpaper with soft stripes and little stars and dots; tiles seamlessly.</summary>
    public static byte[] Wallpaper() => Png(512, 512, c =>
    {
        c.Clear(new SKColor(0xFF, 0xE6, 0xCF));
        using (SKPaint stripe = Fill(new SKColor(0xFF, 0xEF, 0xDF)))
        {
            for (int x = 0; x < 512; x += 128)
            {
                // Stripes are 48 pixels wide and repeat every 128, which divides 512, so they
                // continue across the tile's seam.
                c.DrawRect(new SKRect(x + 40, 0, x + 88, 512), stripe);
            }
        }

        // Each motif takes its x offset first and its y offset second from the same generator.
        // Adding, removing or reordering calls moves the motifs that follow.
        var n = new Noise(17);
        SKColor[] tints = [new(0xF6, 0xB8, 0xC4), new(0xB9, 0xD9, 0xF0), new(0xF9, 0xD7, 0x8C), new(0xC4, 0xE3, 0xB5)];
        for (int k = 0; k < 16; k++)
        {
            // One motif in each cell of a 4 × 4 grid, nudged, so the pattern is even but not stiff.
            float x = ((k % 4) * 128) + 64 + n.Range(-14, 14);
            // Odd columns hang half a cell lower. For k = 13, column 1 in row 3, the centre is 384
            // + 64 + 64 = 512, give or take the nudge, so the motif straddles the bottom edge.
            float y = ((k / 4) * 128) + 64 + n.Range(-14, 14) + ((k % 4) % 2 * 64);
            SKColor tint = tints[k % tints.Length];
            // Each motif is painted nine times, shifted by a whole tile in both directions.
            // Whatever runs off one edge is thus drawn again at the opposite one, and the texture
            // repeats without cut shapes.
            for (int dx = -512; dx <= 512; dx += 512)
            {
                for (int dy = -512; dy <= 512; dy += 512)
                {
                    if (k % 2 == 0)
                    {
                        Star(c, x + dx, y + dy, 13, tint);
                    }
                    else
                    {
                        using SKPaint dot = Fill(tint);
                        c.DrawCircle(x + dx, y + dy, 7, dot);
                    }
                }
            }
        }
    });

    /// <summary>Honey-coloured floor boards running along u, four to a tile, with grain and seams.</summary>
    public static byte[] FloorBoards() => Png(512, 512, c =>
    {
        SKColor[] tones = [new(0xDC, 0xA8, 0x6E), new(0xD3, 0x9D, 0x62), new(0xE0, 0xB0, 0x78), new(0xCF, 0x98, 0x5D)];
        var n = new Noise(5);
        for (int b = 0; b < 4; b++)
        {
            float y0 = b * 128;
            using (SKPaint board = Fill(tones[b]))
            {
                c.DrawRect(new SKRect(0, y0, 512, y0 + 128), board);
            }

            using (SKPaint grain = Stroke(new SKColor(0x9A, 0x64, 0x34, 46), 2.2f))
            {
                for (int g = 0; g < 6; g++)
                {
                    // Lines are 19 pixels apart, from 14 to 109 below the board's top. With a
                    // nudge of up to 4 and a swing of up to 5 they stay within 5 to 118 of the
                    // board's 128 pixels.
                    float gy = y0 + 14 + (g * 19) + n.Range(-4, 4);
                    float amp = n.Range(2, 5);
                    // The number of waves is whole, so each line ends at the height where it began
                    // and the grain meets itself when the tile repeats along u. A fractional count
                    // would leave a step at the seam.
                    int waves = 1 + (int)(n.Unit() * 3);
                    double phase = n.Unit() * 2 * DetMath.Pi;
                    using SKPath path = new();
                    // The loop includes 512 so that the line reaches the right edge.
                    for (int x = 0; x <= 512; x += 8)
                    {
                        float y = gy + (amp * DetMath.Sinf((waves * 2 * DetMath.Pi * x / 512) + phase));
                        if (x == 0)
                        {
                            path.MoveTo(x, y);
                        }
                        else
                        {
                            path.LineTo(x, y);
                        }
                    }

                    c.DrawPath(path, grain);
                }
            }

            using (SKPaint seam = Fill(new SKColor(0x93, 0x60, 0x36)))
            {
                // Each board draws only the seam along its top; the seam below the fourth board
                // comes from the first board of the next tile.
                c.DrawRect(new SKRect(0, y0, 512, y0 + 3), seam);
                // The end joints fall at x = 60, 233, 406 and 67, so neighbouring boards never
                // break at the same place.
                float end = ((b * 173) + 60) % 512;
                c.DrawRect(new SKRect(end, y0, end + 3, y0 + 128), seam);
            }

            using SKPaint shine = Fill(new SKColor(255, 255, 255, 26));
            c.DrawRect(new SKRect(0, y0 + 3, 512, y0 + 10), shine);
        }
    });

    /// <summary>A round rag rug seen from above: soft rings, a scalloped rim and a star in the middle.</summary>
    public static byte[] Rug() => Png(512, 512, c =>
    {
        // The picture is encoded without transparency, so the corners outside the round rug need a
        // colour of their own.
        c.Clear(new SKColor(0xF6, 0xA9, 0xBC));
        const float cx = 256, cy = 256;
        SKColor[] rings =
        [
            new(0xF6, 0xA9, 0xBC), new(0xFC, 0xF4, 0xE1), new(0xB9, 0xE2, 0xD3), new(0xFC, 0xF4, 0xE1),
            new(0xC7, 0xB5, 0xF0), new(0xFF, 0xE2, 0xB0), new(0xA9, 0xD6, 0xF2), new(0xFC, 0xF4, 0xE1),
        ];
        for (int i = 0; i < rings.Length; i++)
        {
            using SKPaint ring = Fill(rings[i]);
            // Circles go from large to small, radius 256 down to 60, and each covers the middle of
            // the one before, leaving a ring 28 pixels wide. The opposite order would leave only
            // the largest visible.
            c.DrawCircle(cx, cy, 256 - (i * 28), ring);
        }

        // Braided rim: small bumps round the outside ring.
        using (SKPaint bump = Fill(new SKColor(0xE8, 0x8E, 0xA6)))
        {
            for (int k = 0; k < 48; k++)
            {
                double a = 2 * DetMath.Pi * k / 48;
                // At radius 236 the bumps reach from 227 to 245, nearly all within the outer ring
                // of 228 to 256.
                c.DrawCircle(cx + (236 * DetMath.Cosf(a)), cy + (236 * DetMath.Sinf(a)), 9, bump);
            }
        }

        for (int k = 0; k < 24; k++)
        {
            // The half step sets the dots between the bumps' directions. Radius 158 is the middle
            // of the cream ring from 144 to 172, and 24 dots pass through the eight colours
            // exactly three times.
            double a = 2 * DetMath.Pi * (k + 0.5) / 24;
            using SKPaint dot = Fill(LetterColors[k % LetterColors.Length].WithAlpha(200));
            c.DrawCircle(cx + (158 * DetMath.Cosf(a)), cy + (158 * DetMath.Sinf(a)), 8, dot);
        }

        Star(c, cx, cy, 40, new SKColor(0xFF, 0xD3, 0x4D));
    }, opaque: true);

    /// <summary>The window on the back wall: a sunny garden between pink curtains, in a white frame.</summary>
    public static byte[] Window() => Png(512, 512, c =>
    {
        var glass = new SKRect(56, 70, 456, 470);
        using (SKPaint sky = Vertical(glass, new SKColor(0x7E, 0xC8, 0xF4), new SKColor(0xD8, 0xF0, 0xFF)))
        {
            c.DrawRect(glass, sky);
        }

        c.Save();
        // The hills are ovals far wider than the glass, so they need this clip. It must be undone
        // before the frame, which is centred on the glass edge and would lose its outer half.
        c.ClipRect(glass);
        using (SKPaint sun = Fill(new SKColor(0xFF, 0xD9, 0x4F)))
        {
            c.DrawCircle(370, 150, 42, sun);
        }

        using (SKPaint rays = Stroke(new SKColor(0xFF, 0xD9, 0x4F), 7))
        {
            for (int k = 0; k < 10; k++)
            {
                double a = 2 * DetMath.Pi * k / 10;
                // Ten rays, 36° apart, start 14 pixels outside the sun's disc of radius 42 and are
                // 18 long.
                c.DrawLine(370 + (56 * DetMath.Cosf(a)), 150 + (56 * DetMath.Sinf(a)), 370 + (74 * DetMath.Cosf(a)), 150 + (74 * DetMath.Sinf(a)), rays);
            }
        }

        Cloud(c, 150, 150, 1.0f);
        Cloud(c, 260, 230, 0.7f);
        using (SKPaint far = Fill(new SKColor(0x9C, 0xD6, 0x7E)))
        {
            c.DrawOval(new SKRect(-40, 360, 300, 560), far);
        }

        using (SKPaint near = Fill(new SKColor(0x7C, 0xC3, 0x6A)))
        {
            c.DrawOval(new SKRect(180, 380, 560, 580), near);
        }

        // A round little tree on the far hill.
        using (SKPaint trunk = Fill(new SKColor(0x8C, 0x5A, 0x33)))
        {
            c.DrawRect(new SKRect(128, 320, 140, 378), trunk);
        }

        using (SKPaint crown = Fill(new SKColor(0x4F, 0xA8, 0x3D)))
        {
            c.DrawCircle(134, 310, 30, crown);
        }

        for (int k = 0; k < 7; k++)
        {
            using SKPaint flower = Fill(LetterColors[(k * 3) % LetterColors.Length]);
            // Stepping through the colours by three gives indices 0, 3, 6, 1, 4, 7, 2, so the
            // seven flowers all differ. Every second flower stands 10 pixels higher.
            c.DrawCircle(230 + (k * 30), 440 - ((k % 2) * 10), 6, flower);
        }

        c.Restore();

        // Frame: outer rim, cross bars, a sill.
        using (SKPaint frame = Stroke(new SKColor(0xFF, 0xFF, 0xFF), 16))
        {
            // The 16-pixel stroke lies half inside and half outside the glass, so the frame's
            // outer edge is at 48, just where the thin line at 46 takes over.
            c.DrawRect(glass, frame);
            c.DrawLine(256, 70, 256, 470, frame);
            c.DrawLine(56, 270, 456, 270, frame);
        }

        using (SKPaint edge = Stroke(new SKColor(0xE2, 0xD6, 0xC2), 3))
        {
            c.DrawRect(new SKRect(46, 60, 466, 480), edge);
        }

        using (SKPaint sill = Fill(new SKColor(0xFF, 0xFF, 0xFF)))
        {
            c.DrawRoundRect(new SKRect(30, 468, 482, 492), 8, 8, sill);
        }

        // The curtains hang in front of the frame, and the pelmet after them hides their straight
        // tops at y = 40.
        Curtain(c, left: true);
        Curtain(c, left: false);
        using SKPaint pelmet = Vertical(new SKRect(20, 26, 492, 78), new SKColor(0xF6, 0xA9, 0xBC), new SKColor(0xE8, 0x8E, 0xA6));
        using SKPath scallops = new();
        scallops.MoveTo(20, 26);
        scallops.LineTo(492, 26);
        scallops.LineTo(492, 62);
        // Walks back from right to left in nine scallops of about 52.4 pixels each. A control
        // point at y = 86 between ends at 62 makes each curve dip to 74, and k = 0 ends at the
        // left side, ready to close.
        for (int k = 8; k >= 0; k--)
        {
            float x = 20 + (k * 472 / 9f);
            scallops.QuadTo(x + (472 / 18f), 86, x, 62);
        }

        scallops.Close();
        c.DrawPath(scallops, pelmet);
    });

    private static void Curtain(SKCanvas c, bool left)
    {
        using SKPath path = new();
        // The two sets of values mirror each other about x = 256: each left and right pair adds up
        // to 512. Change them together to keep the curtains symmetric.
        float outer = left ? 14 : 498, inner = left ? 120 : 392, tie = left ? 70 : 442;
        path.MoveTo(outer, 40);
        path.LineTo(inner, 40);
        // The inner edge sweeps in to the tie at y = 300 and opens out again below it; the signs
        // in the second curve flip so that both curtains flare towards the middle.
        path.CubicTo(inner, 180, tie, 240, tie, 300);
        path.CubicTo(tie, 360, inner - (left ? 20 : -20), 420, inner - (left ? 10 : -10), 500);
        path.LineTo(outer, 500);
        path.Close();
        using SKPaint cloth = Horizontal(new SKRect(left ? outer : inner, 0, left ? inner : outer, 1), new SKColor(0xF6, 0xA9, 0xBC), new SKColor(0xEC, 0x90, 0xA8));
        // For the right curtain the gradient's rectangle swaps its outer and inner sides, which
        // keeps its left smaller than its right. The shading therefore runs left to right on both.
        c.DrawPath(path, cloth);
        using SKPaint fold = Stroke(new SKColor(0xE0, 0x80, 0x9A, 120), 4);
        for (int k = 1; k <= 2; k++)
        {
            // Folds stand at one and two thirds of the way from the outer edge to the tie, the
            // narrowest point, so the straight lines never leave the cloth. On the left that is x
            // = 32.7 and 51.3.
            float x = DetMath.Lerp(outer, tie, k / 3f);
            c.DrawLine(x, 60, x, 480, fold);
        }

        using SKPaint band = Fill(new SKColor(0xFF, 0xD3, 0x4D));
        c.DrawRoundRect(new SKRect(tie - 30, 292, tie + 30, 312), 8, 8, band);
    }

    /// <summary>The edge of a stack of pages: cream with fine lines along u.</summary>
    public static byte[] PaperEdge() => Png(256, 64, c =>
    {
        c.Clear(new SKColor(0xF4, 0xEA, 0xD0));
        var n = new Noise(3);
        // Sixteen lines, 4 pixels apart, cross the full width, so the picture repeats along u
        // without a seam; only their strength varies, with alpha from 60 to 120.
        for (int y = 2; y < 64; y += 4)
        {
            using SKPaint line = Fill(new SKColor(0xC9, 0xB8, 0x92, (byte)(60 + (n.Unit() * 60))));
            c.DrawRect(new SKRect(0, y, 256, y + 1.2f), line);
        }
    }, opaque: true);

    /// <summary>A soft round shadow: black in the middle, fading out to the edge.</summary>
    public static byte[] Shadow() => Png(128, 128, c =>
    {
        using SKPaint p = new()
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 62, [new SKColor(40, 24, 10, 120), new SKColor(40, 24, 10, 70), new SKColor(40, 24, 10, 0)], [0, 0.5f, 1], SKShaderTileMode.Clamp),
        };
        // The gradient is already fully transparent at radius 62, and clamping keeps it so to the
        // circle's edge at 64, so no rim shows. The colour is a dark brown whose alpha is 120 at
        // its strongest.
        c.DrawCircle(64, 64, 64, p);
    });

    // ---- the menu stickers: three rows (sound, contents, about), four looks along u ----

    public const int StickerCell = 256;

    /// <summary>
    /// Four looks a quarter of the width apart: normal, pressed, sound off, sound off and pressed. Only the
    /// sound sticker changes with the sound; the other two repeat their normal and pressed looks.
    /// </summary>
    public static byte[] Stickers() => Png(StickerCell * 4, StickerCell * 3, c =>
    {
        for (int row = 0; row < 3; row++)
        {
            for (int look = 0; look < 4; look++)
            {
                // Odd looks are pressed, and looks 2 and 3 are the ones with the sound off.
                // Because off also requires row 0, the other rows paint the same thing twice, and
                // the same u offset works for all three stickers.
                bool pressed = look % 2 == 1;
                bool off = look >= 2 && row == 0;
                c.Save();
                c.Translate(look * StickerCell, row * StickerCell);
                // No clip guards the cells, so a sticker has to stay inside its own 256 pixels.
                // The widest circle spans 16 to 240 across, and the shadow ends at 245.
                Sticker(c, row, pressed, off);
                c.Restore();
            }
        }
    });

    private static void Sticker(SKCanvas c, int row, bool pressed, bool off)
    {
        const float cx = 128, r = 108;
        // A pressed sticker sits 6 pixels lower while its shadow drops 6 less, so the shadow's
        // bottom stays at 245 and the sticker seems to sink towards it.
        float cy = pressed ? 130 : 124;
        (SKColor top, SKColor bottom) = row switch
        {
            0 when off => (new SKColor(0xB4, 0xBE, 0xC8), new SKColor(0x8A, 0x96, 0xA3)),
            0 => (new SKColor(0x6F, 0xC3, 0xF5), new SKColor(0x2F, 0x86, 0xD6)),
            1 => (new SKColor(0xFF, 0xD8, 0x5A), new SKColor(0xF2, 0xA4, 0x12)),
            _ => (new SKColor(0xF8, 0x9C, 0xC8), new SKColor(0xD9, 0x4C, 0x98)),
        };
        // Darkening comes after the colour choice, so it also applies to the grey sound-off look.
        if (pressed)
        {
            top = Shade(top, 0.86f);
            bottom = Shade(bottom, 0.86f);
        }

        using (SKPaint shadow = Fill(new SKColor(60, 30, 20, (byte)(pressed ? 40 : 70))))
        {
            c.DrawCircle(cx, cy + (pressed ? 3 : 9), r + 4, shadow);
        }

        using (SKPaint rim = Fill(SKColors.White))
        {
            c.DrawCircle(cx, cy, r + 4, rim);
        }

        // The face has radius 96 inside a white disc of 112, which leaves a white rim 16 pixels
        // wide.
        var face = new SKRect(cx - r + 12, cy - r + 12, cx + r - 12, cy + r - 12);
        using (SKPaint fill = Vertical(face, top, bottom))
        {
            c.DrawOval(face, fill);
        }

        using (SKPaint gloss = Fill(new SKColor(255, 255, 255, (byte)(pressed ? 40 : 80))))
        {
            c.DrawOval(new SKRect(cx - 62, cy - 84, cx + 62, cy - 24), gloss);
        }

        using SKPaint white = Fill(SKColors.White);
        switch (row)
        {
            case 0:
                // Shifted 18 pixels left because the waves or the cross extend the icon to the
                // right.
                Speaker(c, cx - 18, cy, off);
                break;
            case 1:
                // Four little letter tiles: the contents.
                for (int k = 0; k < 4; k++)
                {
                    // Tiles of 46 at steps of 54 leave gaps of 8 and fill exactly 100 × 100 pixels
                    // about the centre. The letters A to D are drawn in colours 1, 3, 5 and 7.
                    float x = cx - 50 + ((k % 2) * 54), y = cy - 50 + ((k / 2) * 54);
                    c.DrawRoundRect(new SKRect(x, y, x + 46, y + 46), 10, 10, white);
                    using SKPaint letter = Fill(LetterColors[(k * 2) + 1]);
                    DrawCentred(c, ((char)('A' + k)).ToString(), x + 23, y + 25, 38, letter);
                }

                break;
            default:
                // "i" for information, drawn as shapes.
                c.DrawCircle(cx, cy - 44, 15, white);
                c.DrawRoundRect(new SKRect(cx - 13, cy - 18, cx + 13, cy + 58), 11, 11, white);
                break;
        }
    }

    /// <summary>
    /// Draws the speaker with its body from x - 40 to x + 14; sound waves or a red cross fill the
    /// space to its right.
    /// </summary>
    private static void Speaker(SKCanvas c, float x, float y, bool off)
    {
        using SKPaint white = Fill(SKColors.White);
        using SKPath body = new();
        body.MoveTo(x - 40, y - 20);
        body.LineTo(x - 16, y - 20);
        body.LineTo(x + 14, y - 46);
        body.LineTo(x + 14, y + 46);
        body.LineTo(x - 16, y + 20);
        body.LineTo(x - 40, y + 20);
        body.Close();
        c.DrawPath(body, white);
        if (off)
        {
            using SKPaint cross = Stroke(new SKColor(0xE8, 0x4A, 0x3C), 13);
            c.DrawLine(x + 32, y - 24, x + 76, y + 24, cross);
            c.DrawLine(x + 32, y + 24, x + 76, y - 24, cross);
            // Leaves before the waves, so the cross takes their place.
            return;
        }

        using SKPaint wave = Stroke(SKColors.White, 11);
        // Both arcs span 50° above and below three o'clock and are open curves, not wedges,
        // because the centre is not joined.
        c.DrawArc(new SKRect(x - 6, y - 34, x + 56, y + 34), -50, 100, false, wave);
        c.DrawArc(new SKRect(x - 18, y - 62, x + 86, y + 62), -50, 100, false, wave);
    }

    // ---- the contents and about boards ----

    /// <summary>Board size in texels; one texel is one unit of the board's own space (GUI pixels at scale 1).</summary>
    public const int BoardWidth = 1400;
    public const int BoardHeight = 960;

    /// <summary>The board's centre in its panel's space: the grid of cells is centred 12 units right of the panel's origin.</summary>
    public const float BoardCentreX = 12f;

    /// <summary>
    /// Cells are smaller than the grid's steps of 179 and 210 in CellCentre, which leaves gaps of
    /// 19 and 20 units between tiles.
    /// </summary>
    public const float CellWidth = 160f;
    public const float CellHeight = 190f;

    /// <summary>Panel-space centre of the contents cell in row r, column c (x right, y up).</summary>
    public static Vector2 CellCentre(int row, int column) => new(-525f + (179f * column), 315f - (210f * row));

    /// <summary>Panel-space point (x right, y up) as a pixel of the board's texture (x right, y down).</summary>
    public static SKPoint BoardPixel(Vector2 p) => new(p.X - (BoardCentreX - (BoardWidth / 2f)), (BoardHeight / 2f) - p.Y);

    /// <summary>The contents board: the language's letters on coloured tiles at the grid's cells, seven to a row.</summary>
    public static byte[] Contents(IReadOnlyList<string> letters) => Png(BoardWidth, BoardHeight, c =>
    {
        Board(c, new SKColor(0x35, 0x86, 0xDB), new SKColor(0xE3, 0xF1, 0xFC));
        for (int i = 0; i < letters.Count; i++)
        {
            // Letter 8 is in row 1, column 1: panel point (-346, 105), texture pixel (342, 375).
            // Four rows fit the board, so the list may hold at most 28 letters; a fifth row would
            // be centred at y = 1005 on a texture 960 high.
            SKPoint centre = BoardPixel(CellCentre(i / 7, i % 7));
            var tile = new SKRect(centre.X - (CellWidth / 2), centre.Y - (CellHeight / 2), centre.X + (CellWidth / 2), centre.Y + (CellHeight / 2));
            SKColor color = LetterColors[i % LetterColors.Length];
            using (SKPaint shadow = Fill(new SKColor(40, 40, 80, 50)))
            {
                c.DrawRoundRect(new SKRect(tile.Left + 3, tile.Top + 8, tile.Right + 3, tile.Bottom + 8), 28, 28, shadow);
            }

            using (SKPaint fill = Vertical(tile, Mix(color, SKColors.White, 0.25f), color))
            {
                c.DrawRoundRect(tile, 28, 28, fill);
            }

            using (SKPaint gloss = Fill(new SKColor(255, 255, 255, 60)))
            {
                c.DrawRoundRect(new SKRect(tile.Left + 12, tile.Top + 10, tile.Right - 12, tile.Top + 70), 20, 20, gloss);
            }

            using SKPaint ink = Fill(SKColors.White);
            using SKPaint outline = Stroke(Shade(color, 0.7f), 8);
            // The outline goes first and the white letter over it at the same spot, so only the
            // outer half of the stroke, 4 pixels, remains visible and the letter keeps its full
            // shape.
            DrawCentred(c, letters[i], centre.X, centre.Y + 6, 124, outline);
            DrawCentred(c, letters[i], centre.X, centre.Y + 6, 124, ink);
        }
    });

    /// <summary>Panel-space rectangles (x, y of the top-left corner, width, height; y up) of the two text links.</summary>
    public static readonly (float X, float Top, float Width, float Height)[] AboutLinks =
    [
        (-5f, -155f, 650f, 150f),
        (-5f, -285f, 650f, 150f),
    ];

    /// <summary>Panel-space centre of the social-network button once the board is up.</summary>
    public static readonly Vector2 AboutButtonCentre = new(-302.9f, -203.9f);

    /// <summary>The about board: the book's name, a little scene, and the two links as friendly buttons.</summary>
    public static byte[] About(string supportText, string privacyText) => Png(BoardWidth, BoardHeight, c =>
    {
        Board(c, new SKColor(0xD9, 0x4C, 0x98), new SKColor(0xFD, 0xE8, 0xF1));

        // The name, each letter in its own colour, over three bouncing stars.
        const string name = "Pelu";
        using SKFont font = new(Typeface.Value, 190) { Embolden = true, Subpixel = true, Edging = SKFontEdging.Antialias };
        // Measures the whole word once to centre it, then moves on by each letter's own width,
        // since every letter needs its own colour and so its own draw call.
        float x = (BoardWidth - font.MeasureText(name)) / 2;
        // The colours are 1, 3, 5 and 7 for the four letters. A fifth letter would ask for index 9
        // and go past the end of LetterColors.
        for (int i = 0; i < name.Length; i++)
        {
            string letter = name[i].ToString();
            using SKPaint outline = Stroke(Shade(LetterColors[(i * 2) + 1], 0.7f), 10);
            using SKPaint fill = Fill(LetterColors[(i * 2) + 1]);
            c.DrawText(letter, x, 300, SKTextAlign.Left, font, outline);
            c.DrawText(letter, x, 300, SKTextAlign.Left, font, fill);
            x += font.MeasureText(letter);
        }

        Star(c, 330, 170, 34, new SKColor(0xFF, 0xD3, 0x4D));
        Star(c, 1080, 150, 28, new SKColor(0x4F, 0xA8, 0x3D));
        Star(c, 1150, 280, 20, new SKColor(0x35, 0x86, 0xDB));
        string[] abc = ["A", "B", "C"];
        for (int i = 0; i < 3; i++)
        {
            // Blocks stand at x = 590, 702 and 814, tilted by -8°, 0° and 8°, with the middle one
            // 14 pixels higher; they take colours 0, 3 and 6.
            ToyBlock(c, 590 + (i * 112), 420 - (i == 1 ? 14 : 0), (i - 1) * 8, abc[i], LetterColors[(i * 3) % LetterColors.Length]);
        }

        // A soft round place for the social-network button, which the GUI puts there.
        SKPoint fb = BoardPixel(AboutButtonCentre);
        // The button's centre lands at about pixel (385, 684). If AboutButtonCentre changes, this
        // spot follows it.
        using (SKPaint spot = Fill(new SKColor(0xFF, 0xFF, 0xFF, 150)))
        {
            c.DrawCircle(fb.X, fb.Y, 150, spot);
        }

        for (int k = 0; k < 2; k++)
        {
            (float lx, float top, float w, float h) = AboutLinks[k];
            // The top-left corners become pixels (683, 635) and (683, 765). The pills drawn inside
            // them run from y = 653 to 753 and from 797 to 897, 100 high with 44 between them, and
            // a corner radius of 50 makes their ends round.
            SKPoint tl = BoardPixel(new Vector2(lx, top));
            // The hit areas overlap by 20 units; the buttons stay apart inside them.
            var pill = new SKRect(tl.X + 20, tl.Y + (k == 0 ? 18 : 32), tl.X + w - 20, tl.Y + h - (k == 0 ? 32 : 18));
            SKColor color = k == 0 ? new SKColor(0x35, 0x86, 0xDB) : new SKColor(0x4F, 0xA8, 0x3D);
            using (SKPaint shadow = Fill(new SKColor(40, 40, 80, 50)))
            {
                c.DrawRoundRect(new SKRect(pill.Left + 2, pill.Top + 7, pill.Right + 2, pill.Bottom + 7), 50, 50, shadow);
            }

            using (SKPaint fill = Vertical(pill, Mix(color, SKColors.White, 0.3f), color))
            {
                c.DrawRoundRect(pill, 50, 50, fill);
            }

            using (SKPaint rim = Stroke(SKColors.White, 6))
            {
                c.DrawRoundRect(pill, 50, 50, rim);
            }

            float iconX = pill.Left + 70, midY = pill.MidY;
            if (k == 0)
            {
                Envelope(c, iconX, midY);
            }
            else
            {
                Padlock(c, iconX, midY);
            }

            using SKFont label = new(Typeface.Value, 52) { Embolden = true, Subpixel = true, Edging = SKFontEdging.Antialias };
            using SKPaint white = Fill(SKColors.White);
            string text = k == 0 ? supportText : privacyText;
            // Text width grows in proportion to font size, so one measurement at 52 is enough. The
            // pill is 610 wide and 180 is kept for the icon and margins: a text of 500 shrinks to
            // 52 × 430 / 500 = 44.7, and a short one stays at 52. An empty text measures zero, the
            // quotient is infinite, and the minimum is still 52.
            float size = MathF.Min(52, 52 * (pill.Width - 180) / label.MeasureText(text));
            label.Size = size;
            // The y given is the baseline, so it lies about a third of the font size below the
            // middle to make the letters look centred.
            c.DrawText(text, pill.Left + 140, midY + (size * 0.36f), SKTextAlign.Left, label, white);
        }
    });

    /// <summary>A warm board with a coloured rim, rounded corners and a soft shadow, inside the texture's margins.</summary>
    private static void Board(SKCanvas c, SKColor rim, SKColor fill)
    {
        // The larger bottom margin makes room for the shadow, which is shifted 12 down and ends at
        // 946 of 960.
        var outer = new SKRect(18, 14, BoardWidth - 18, BoardHeight - 26);
        using (SKPaint shadow = Fill(new SKColor(50, 30, 20, 60)))
        {
            c.DrawRoundRect(new SKRect(outer.Left + 4, outer.Top + 12, outer.Right + 4, outer.Bottom + 12), 70, 70, shadow);
        }

        using (SKPaint r = Vertical(outer, Mix(rim, SKColors.White, 0.2f), rim))
        {
            c.DrawRoundRect(outer, 70, 70, r);
        }

        // The inner panel starts 22 pixels in, and what stays uncovered of the first rectangle is
        // the coloured rim.
        var inner = new SKRect(outer.Left + 22, outer.Top + 22, outer.Right - 22, outer.Bottom - 22);
        using (SKPaint f = Vertical(inner, SKColors.White, fill))
        {
            c.DrawRoundRect(inner, 52, 52, f);
        }

        using SKPaint dashes = Stroke(Mix(rim, SKColors.White, 0.55f), 5);
        dashes.PathEffect = SKPathEffect.CreateDash([22, 16], 0);
        var line = new SKRect(inner.Left + 16, inner.Top + 16, inner.Right - 16, inner.Bottom - 16);
        c.DrawRoundRect(line, 40, 40, dashes);
    }

    private static void Envelope(SKCanvas c, float x, float y)
    {
        var r = new SKRect(x - 44, y - 30, x + 44, y + 30);
        using SKPaint white = Fill(SKColors.White);
        c.DrawRoundRect(r, 8, 8, white);
        using SKPaint flap = Stroke(new SKColor(0x35, 0x86, 0xDB), 6);
        // The two strokes meet just below the middle and form the flap; their blue is the lower
        // colour of the support pill, so they look like cuts through the envelope.
        c.DrawLine(r.Left + 6, r.Top + 6, x, y + 6, flap);
        c.DrawLine(r.Right - 6, r.Top + 6, x, y + 6, flap);
    }

    private static void Padlock(SKCanvas c, float x, float y)
    {
        using SKPaint white = Fill(SKColors.White);
        using SKPaint shackle = Stroke(SKColors.White, 9);
        // A sweep of 180 from 180° goes over the top, from left to right. The legs continue from
        // the arc's ends at y - 16 down to y - 4, where the body, drawn afterwards, covers their
        // tips.
        c.DrawArc(new SKRect(x - 19, y - 34, x + 19, y + 2), 180, 180, false, shackle);
        c.DrawLine(x - 19, y - 16, x - 19, y - 4, shackle);
        c.DrawLine(x + 19, y - 16, x + 19, y - 4, shackle);
        c.DrawRoundRect(new SKRect(x - 32, y - 6, x + 32, y + 32), 9, 9, white);
        using SKPaint hole = Fill(new SKColor(0x4F, 0xA8, 0x3D));
        c.DrawCircle(x, y + 12, 7, hole);
    }

    /// <summary>A tilted toy block with a letter, for pictures.</summary>
    private static void ToyBlock(SKCanvas c, float x, float y, float degrees, string letter, SKColor color)
    {
        // Moving the origin to the block's centre before rotating makes it tilt in place, and all
        // coordinates below are relative to that centre. The matching restore keeps the tilt from
        // reaching later drawing.
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(degrees);
        using (SKPaint shadow = Fill(new SKColor(40, 30, 60, 50)))
        {
            c.DrawRoundRect(new SKRect(-46, -40, 54, 60), 18, 18, shadow);
        }

        using (SKPaint fill = Vertical(new SKRect(-50, -50, 50, 50), Mix(color, SKColors.White, 0.25f), color))
        {
            c.DrawRoundRect(new SKRect(-50, -50, 50, 50), 18, 18, fill);
        }

        using (SKPaint frame = Stroke(Mix(color, SKColors.White, 0.5f), 4))
        {
            c.DrawRoundRect(new SKRect(-40, -40, 40, 40), 12, 12, frame);
        }

        using SKPaint outline = Stroke(Shade(color, 0.7f), 7);
        using SKPaint ink = Fill(SKColors.White);
        DrawCentred(c, letter, 0, 3, 64, outline);
        DrawCentred(c, letter, 0, 3, 64, ink);
        c.Restore();
    }

    /// <summary>
    /// Draws the book about the point (x, y), with s scaling its positions and letters; the corner
    /// radius and the spine's stroke width stay fixed.
    /// </summary>
    private static void OpenBook(SKCanvas c, float x, float y, float s)
    {
        using SKPaint cover = Fill(new SKColor(0xC6, 0x41, 0x3A));
        c.DrawRoundRect(new SKRect(x - (150 * s), y - (10 * s), x + (150 * s), y + (74 * s)), 18, 18, cover);
        using SKPaint page = Fill(Paper);
        using SKPath left = new();
        left.MoveTo(x, y + (56 * s));
        // The page's lower and upper edges are the same curve 60 units apart, before scaling, so
        // the page has an even height while it bulges upwards. The right page repeats these
        // numbers with the sign of x turned.
        left.CubicTo(x - (50 * s), y + (36 * s), x - (100 * s), y + (36 * s), x - (138 * s), y + (56 * s));
        left.LineTo(x - (138 * s), y - (4 * s));
        left.CubicTo(x - (100 * s), y - (24 * s), x - (50 * s), y - (24 * s), x, y - (4 * s));
        left.Close();
        c.DrawPath(left, page);
        using SKPath right = new();
        right.MoveTo(x, y + (56 * s));
        right.CubicTo(x + (50 * s), y + (36 * s), x + (100 * s), y + (36 * s), x + (138 * s), y + (56 * s));
        right.LineTo(x + (138 * s), y - (4 * s));
        right.CubicTo(x + (100 * s), y - (24 * s), x + (50 * s), y - (24 * s), x, y - (4 * s));
        right.Close();
        c.DrawPath(right, page);
        using SKPaint line = Stroke(new SKColor(0xDD, 0xC4, 0x98), 4);
        c.DrawLine(x, y - (4 * s), x, y + (56 * s), line);
        using SKFont font = new(Typeface.Value, 46 * s) { Embolden = true, Subpixel = true, Edging = SKFontEdging.Antialias };
        using SKPaint a = Fill(LetterColors[0]);
        using SKPaint b = Fill(LetterColors[5]);
        c.DrawText("A", x - (70 * s), y + (38 * s), SKTextAlign.Center, font, a);
        c.DrawText("B", x + (70 * s), y + (38 * s), SKTextAlign.Center, font, b);
    }

    // ---- letter blocks of the sing-along ----

    public const int BlockCell = 128;
    public const int BlockColumns = 8;
    /// <summary>
    /// With eight columns this gives 32 cells, the most glyphs the atlas can hold; index 32 would
    /// fall below the texture.
    /// </summary>
    public const int BlockRows = 4;

    /// <summary>Texture rectangle of a glyph's cell in the block atlas.</summary>
    public static UvRect BlockCellUv(int index, float inset = 0)
    {
        // Rows count down from the top while v counts up from the bottom. Index 9 is column 1, row
        // 1, which gives u from 0.125 to 0.25 and v from 0.5 to 0.75. The inset is a fraction of
        // the cell taken off each side: 0.1 trims 0.0125 in u and 0.025 in v.
        int col = index % BlockColumns, row = index / BlockColumns;
        float w = 1f / BlockColumns, h = 1f / BlockRows;
        float u0 = col * w, v1 = 1f - (row * h);
        float du = inset * w, dv = inset * h;
        return new UvRect(u0 + du, v1 - h + dv, u0 + w - du, v1 - dv);
    }

    /// <summary>One cell per glyph: a bright tile with the letter in white; the cell's rim is plain colour for the block's sides.</summary>
    public static byte[] LetterBlocks(IReadOnlyList<string> glyphs) => Png(BlockCell * BlockColumns, BlockCell * BlockRows, c =>
    {
        for (int i = 0; i < glyphs.Count; i++)
        {
            float x = (i % BlockColumns) * BlockCell, y = (i / BlockColumns) * BlockCell;
            SKColor color = LetterColors[i % LetterColors.Length];
            using (SKPaint fill = Fill(color))
            {
                // Fills the cell to its edges. The frame's stroke starts 9.5 pixels in, so only
                // that outer band is plain colour for the sides of the block.
                c.DrawRect(new SKRect(x, y, x + BlockCell, y + BlockCell), fill);
            }

            using (SKPaint frame = Stroke(Mix(color, SKColors.White, 0.45f), 5))
            {
                c.DrawRoundRect(new SKRect(x + 12, y + 12, x + BlockCell - 12, y + BlockCell - 12), 16, 16, frame);
            }

            using SKPaint outline = Stroke(Shade(color, 0.65f), 7);
            using SKPaint ink = Fill(SKColors.White);
            DrawCentred(c, glyphs[i], x + (BlockCell / 2f), y + (BlockCell / 2f) + 4, 78, outline);
            DrawCentred(c, glyphs[i], x + (BlockCell / 2f), y + (BlockCell / 2f) + 4, 78, ink);
        }
    }, opaque: true);

    // ---- AR hints ----

    /// <summary>The AR tutorial's pointing hand, alone, for a sprite.</summary>
    public static byte[] TutorialHand() => Png(256, 256, c => Hand(c, 128, 128));

    /// <summary>The other hints in the quadrants: a cross (top right), a phone being moved, and a book.</summary>
    public static byte[] ArHints() => Png(512, 512, c =>
    {
        using (SKPaint disc = Fill(SKColors.White))
        {
            // The cross takes the top-right quadrant, the phone the bottom-left and the book the
            // bottom-right; the top-left stays transparent.
            c.DrawCircle(384, 128, 96, disc);
        }

        using (SKPaint cross = Stroke(new SKColor(0xE8, 0x4A, 0x3C), 26))
        {
            c.DrawLine(340, 84, 428, 172, cross);
            c.DrawLine(340, 172, 428, 84, cross);
        }

        using (SKPaint phone = Fill(new SKColor(0x2F, 0x5F, 0xA8)))
        {
            c.DrawRoundRect(new SKRect(88, 300, 168, 460), 16, 16, phone);
        }

        using (SKPaint screen = Fill(new SKColor(0xD8, 0xF0, 0xFF)))
        {
            c.DrawRect(new SKRect(98, 318, 158, 440), screen);
        }

        using (SKPaint arrow = Stroke(SKColors.White, 10))
        {
            // Both arcs lie on one oval centred on the phone. The first covers 200° to 250° and
            // the second 290° to 340°, mirror images on the upper left and upper right.
            c.DrawArc(new SKRect(40, 300, 216, 460), 200, 50, false, arrow);
            c.DrawArc(new SKRect(40, 300, 216, 460), -70, 50, false, arrow);
        }

        OpenBook(c, 384, 372, 0.75f);
    });

    public static byte[] ArText(string text) => Png(512, 96, c =>
    {
        using SKPaint back = Fill(new SKColor(0, 0, 0, 120));
        c.DrawRoundRect(new SKRect(4, 4, 508, 92), 40, 40, back);
        using SKPaint white = Fill(SKColors.White);
        using SKFont font = new(Typeface.Value, 40) { Embolden = true, Subpixel = true, Edging = SKFontEdging.Antialias };
        // Shrinks long texts to 460 pixels, which leaves 22 on each side of the 504-pixel panel;
        // texts that already fit keep size 40.
        font.Size = MathF.Min(40, 40 * 460 / font.MeasureText(text));
        c.DrawText(text, 256, 48 + (font.Size * 0.36f), SKTextAlign.Center, font, white);
    });

    /// <summary>A friendly pointing hand: the index finger up, the other fingers curled, the thumb tucked at the side.</summary>
    private static void Hand(SKCanvas c, float x, float y)
    {
        // Holds the hand's outline once, so that the edge pass and the skin pass below use exactly
        // the same shapes.
        void Shapes(SKPaint p)
        {
            c.DrawRoundRect(new SKRect(x - 42, y - 100, x - 8, y + 20), 17, 17, p);
            c.DrawRoundRect(new SKRect(x - 46, y - 10, x + 58, y + 92), 32, 32, p);
            c.DrawCircle(x + 2, y - 6, 17, p);
            c.DrawCircle(x + 26, y - 2, 17, p);
            c.DrawCircle(x + 48, y + 6, 16, p);
            c.Save();
            // Only the thumb is rotated, about its joint at the side of the palm; restoring
            // matters because this runs twice and the crease is drawn afterwards.
            c.RotateDegrees(-35, x - 46, y + 40);
            c.DrawRoundRect(new SKRect(x - 76, y + 22, x - 30, y + 54), 16, 16, p);
            c.Restore();
        }

        using SKPaint edge = Stroke(new SKColor(0x55, 0x3A, 0x2A), 14);
        Shapes(edge);
        using SKPaint skin = Fill(new SKColor(0xFF, 0xE0, 0xC4));
        // All shapes are stroked first and filled afterwards. The fills cover the strokes where
        // fingers and palm overlap, so only a 7-pixel line round the whole hand remains. Stroking
        // and filling shape by shape would leave lines inside it.
        Shapes(skin);
        using SKPaint crease = Stroke(new SKColor(0xD9, 0xA8, 0x84), 4);
        c.DrawLine(x - 6, y + 14, x + 50, y + 22, crease);
    }

    // ---- the appearance effect ----

    /// <summary>A soft white four-pointed twinkle with a halo, on transparency; the particles colour it.</summary>
    public static byte[] Spark() => Png(64, 64, c =>
    {
        using (SKPaint glow = new()
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 30, [new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0)], [0, 0.35f, 1], SKShaderTileMode.Clamp),
        })
        {
            // The halo fades out at radius 30, before the circle's edge at 32, so it shows no rim.
            c.DrawCircle(32, 32, 32, glow);
        }

        using SKPaint ray = Fill(SKColors.White);
        using SKPath p = new();
        p.MoveTo(32, 2);
        // Each curve joins two tips with its control point close to the centre, which pulls the
        // sides in and gives the star its thin points.
        p.QuadTo(35, 29, 62, 32);
        p.QuadTo(35, 35, 32, 62);
        p.QuadTo(29, 35, 2, 32);
        p.QuadTo(29, 29, 32, 2);
        c.DrawPath(p, ray);
    });

    /// <summary>A column of light: opaque white at the bottom fading to nothing at the top, softened at the sides.</summary>
    public static byte[] Glow() => Png(64, 128, c =>
    {
        for (int x = 0; x < 64; x++)
        {
            // Falls from nearly 1 in the middle columns to nearly 0 at the sides, measured from
            // 31.5 so that left and right match. The next line smooths it with s²(3 - 2s): column
            // 16 has s = 0.516 and alpha 133, column 0 has alpha 0.
            float s = 1f - MathF.Abs((x - 31.5f) / 32f);
            byte side = (byte)(255 * s * s * (3 - (2 * s)));
            using SKPaint column = new()
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 128), new SKPoint(0, 0),
                    [new SKColor(255, 255, 255, side), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp),
            };
            // Each column is one pixel wide, lies on whole pixels and has no antialiasing, so
            // neighbours neither overlap nor leave gaps.
            c.DrawRect(new SKRect(x, 0, x + 1, 128), column);
        }
    });

    /// <summary>A soft white ring on transparency.</summary>
    public static byte[] Ring() => Png(128, 128, c =>
    {
        using SKPaint p = new()
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 62,
                [new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0)],
                [0, 0.55f, 0.76f, 0.86f, 1], SKShaderTileMode.Clamp),
        };
        // The stops keep the middle clear up to 55 % of the gradient's 62 pixels, about 34, reach
        // the brightest point at about 47 and fade to nothing at 62, just inside the circle's
        // edge.
        c.DrawCircle(64, 64, 64, p);
    });

    // ---- helpers ----

    public static readonly Lazy<SKTypeface> Typeface = new(() =>
    {
        using Stream stream = typeof(Art).Assembly.GetManifestResourceStream("AssetForge.Content.Andika-Regular.ttf")
            ?? throw new ForgeSceneException("the Andika font is not embedded in AssetForge");
        // Runs once, when lettering is first needed, and the typeface then serves all later calls.
        // The font's bytes are copied into SKData, so the streams can close when this returns.
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        using SKData data = SKData.CreateCopy(copy.ToArray());
        return SKTypeface.FromData(data) ?? throw new ForgeSceneException("the Andika font could not be read");
    });

    /// <summary>
    /// Runs the drawing on a fresh bitmap and returns the encoded file. A picture marked opaque has
    /// no transparency to fall back on, so its drawing must cover every pixel that matters.
    /// </summary>
    private static byte[] Png(int width, int height, Action<SKCanvas> draw, bool opaque = false)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // Clears before drawing, so that pixels the picture leaves alone are transparent
            // rather than whatever the memory held.
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }

        using SKPixmap pixmap = bitmap.PeekPixels();
        using SKData png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new ForgeSceneException("SkiaSharp could not encode a PNG");
        // Copies the bytes into a managed array before the native data is released at the end of
        // the method.
        return png.ToArray();
    }

    private static void DrawCentred(SKCanvas c, string text, float x, float y, float size, SKPaint paint)
    {
        using SKFont font = new(Typeface.Value, size) { Embolden = true, Subpixel = true, Edging = SKFontEdging.Antialias };
        // The bounds describe the visible ink relative to the text's origin, with negative y above
        // the baseline. Ink from (4, -60) to (44, 0) has its middle at (24, -30), so the text
        // starts at (x - 24, y + 30). Accents count as ink, so letters centred this way need not
        // share a baseline.
        font.MeasureText(text, out SKRect bounds);
        c.DrawText(text, x - bounds.MidX, y - bounds.MidY, SKTextAlign.Left, font, paint);
    }

    /// <summary>
    /// The point (x, y) is the centre of the left puff, not of the cloud, which reaches from x -
    /// 30s to x + 98s.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using SKPaint white = Fill(new SKColor(255, 255, 255, 235));
        c.DrawCircle(x, y, 30 * s, white);
        c.DrawCircle(x + (34 * s), y - (12 * s), 36 * s, white);
        c.DrawCircle(x + (70 * s), y, 28 * s, white);
        c.DrawRoundRect(new SKRect(x - (20 * s), y, x + (90 * s), y + (26 * s)), 13 * s, 13 * s, white);
    }

    public static void Star(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using SKPath p = new();
        for (int k = 0; k < 10; k++)
        {
            // Ten corners, 36° apart, start at the top; even ones lie at the full radius r and odd
            // ones at 0.48 of it, which makes five points.
            double a = (-DetMath.Pi / 2) + (k * DetMath.Pi / 5);
            float rr = k % 2 == 0 ? r : r * 0.48f;
            float px = x + (rr * DetMath.Cosf(a)), py = y + (rr * DetMath.Sinf(a));
            if (k == 0)
            {
                p.MoveTo(px, py);
            }
            else
            {
                p.LineTo(px, py);
            }
        }

        p.Close();
        using SKPaint fill = Fill(color);
        fill.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(p, fill);
    }

    /// <summary>
    /// Blends each channel, alpha included, from a at t = 0 to b at t = 1, rounded to the nearest
    /// whole value: red 53 mixed with 255 at 0.2 is 93.4 and becomes 93. Keep t between 0 and 1 so
    /// that the results fit a byte.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(DetMath.Lerp(a.Red, b.Red, t)), (byte)MathF.Round(DetMath.Lerp(a.Green, b.Green, t)),
        (byte)MathF.Round(DetMath.Lerp(a.Blue, b.Blue, t)), (byte)MathF.Round(DetMath.Lerp(a.Alpha, b.Alpha, t)));

    /// <summary>
    /// Scales the colour and keeps its alpha. The cast cuts off the fraction, so 232 × 0.7 = 162.4
    /// becomes 162; a factor above 1 could exceed what a byte holds.
    /// </summary>
    public static SKColor Shade(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);
}
