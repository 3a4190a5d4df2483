using System.Text.Encodings.Web;
using System.Text.Json;
using SkiaSharp;

namespace AssetForge.TextureFont;

/// <summary>One glyph placed in the atlas. Offsets run from the pen at the top of the line to the cell's top-left, y down.</summary>
public sealed record FontGlyph(char Char, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int XAdvance, IReadOnlyList<(char Next, int Amount)> Kerning);

/// <summary>The laid-out font: line metrics in font pixels, the glyphs in character order and the atlas size.</summary>
public sealed record FontLayout(int LineHeight, int OrigLineHeight, int LineBase, int AtlasWidth, int AtlasHeight, IReadOnlyList<FontGlyph> Glyphs);

/// <summary>
/// The texture font "fonts/Andika": Andika rasterised once at a fixed size into an atlas of white glyphs
/// (coverage in alpha, so vertex colours tint them) and its description (the format in docs/assets.md), plus
/// the small pictures texts show inline. The same font bytes give the same files.
/// </summary>
public static class TextureFontForge
{
    public const string Folder = "fonts";
    public const string Name = "Andika";
    public const string IconFolder = Folder + "/Icons";

    /// <summary>Em size the glyphs are drawn at, in pixels.</summary>
    public const int PixelSize = 64;

    /// <summary>Font pixels per local unit of a text's object.</summary>
    public const int PixelsPerUnit = 100;

    public const int AtlasWidth = 512;

    /// <summary>Empty pixels between neighbouring cells; each cell also keeps a transparent pixel round its ink.</summary>
    public const int Gap = 1;

    /// <summary>
    /// Both alphabets (the Lithuanian letters beyond A–Z included), digits, common punctuation with the
    /// Lithuanian quotation marks, the space, and '_', the glyph shown for characters nothing provides.
    /// </summary>
    public static readonly string Characters = string.Concat(
        "ABCDEFGHIJKLMNOPQRSTUVWXYZ",
        "abcdefghijklmnopqrstuvwxyz",
        "0123456789",
        "ĄČĘĖĮŠŲŪŽąčęėįšųūž",
        " .,!?:;'\"-–—()_/+=%&*#@„“”‘’…");

    public static readonly string[] IconNames = ["star", "heart"];

    private static readonly Lazy<(FontLayout Layout, byte[] Png)> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static FontLayout Layout => Built.Value.Layout;

    /// <summary>Files under the asset folder and what makes each one.</summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Make)> Products { get; } =
    [
        ($"{Folder}/{Name}.png", () => Built.Value.Png),
        ($"{Folder}/{Name}.font.json", () => Json(Built.Value.Layout)),
        .. IconNames.Select(n => ($"{IconFolder}/{n}.png", (Func<byte[]>)(() => IconArt.Png(n)))),
    ];

    private static byte[] FontBytes()
    {
        using Stream stream = typeof(TextureFontForge).Assembly.GetManifestResourceStream("AssetForge.Content.Andika-Regular.ttf")
            ?? throw new InvalidOperationException("the Andika font is not embedded in AssetForge");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static (FontLayout, byte[]) Build()
    {
        using SKTypeface typeface = SKTypeface.FromData(SKData.CreateCopy(FontBytes()))
            ?? throw new InvalidOperationException("the Andika font could not be read");
        // Unhinted outlines and linear advances: the numbers come from the outlines alone.
        using var font = new SKFont(typeface, PixelSize)
        {
            Hinting = SKFontHinting.None,
            Subpixel = false,
            LinearMetrics = true,
            Edging = SKFontEdging.Antialias,
        };
        SKFontMetrics m = font.Metrics;
        int lineBase = (int)MathF.Ceiling(-m.Ascent);
        int origLineHeight = lineBase + (int)MathF.Ceiling(m.Descent);
        int lineHeight = origLineHeight + (int)MathF.Round(m.Leading);

        char[] chars = [.. Characters.Distinct().Order()];
        var cells = new List<(char Ch, SKRect Ink, int Left, int Top, int W, int H, int Advance)>();
        foreach (char ch in chars)
        {
            if (typeface.GetGlyph(ch) == 0)
            {
                throw new InvalidOperationException($"Andika has no glyph for U+{(int)ch:X4}.");
            }

            float advance = font.MeasureText(ch.ToString(), out SKRect ink);
            int xadvance = (int)MathF.Round(advance);
            if (ink.IsEmpty)
            {
                cells.Add((ch, ink, 0, 0, 0, 0, xadvance));
                continue;
            }

            int left = (int)MathF.Floor(ink.Left) - 1, top = (int)MathF.Floor(ink.Top) - 1;
            int right = (int)MathF.Ceiling(ink.Right) + 1, bottom = (int)MathF.Ceiling(ink.Bottom) + 1;
            cells.Add((ch, ink, left, top, right - left, bottom - top, xadvance));
        }

        // Shelves in character order, left to right.
        var placed = new List<(int X, int Y)>();
        int x = Gap, y = Gap, shelf = 0;
        foreach ((_, _, _, _, int w, int h, _) in cells)
        {
            if (w == 0)
            {
                placed.Add((0, 0));
                continue;
            }

            if (x + w + Gap > AtlasWidth)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }

            placed.Add((x, y));
            x += w + Gap;
            shelf = Math.Max(shelf, h);
        }

        int used = y + shelf + Gap;
        int atlasHeight = 64;
        while (atlasHeight < used)
        {
            atlasHeight *= 2;
        }

        Dictionary<char, List<(char, int)>> kerning = Kerning(typeface, chars);
        var glyphs = new List<FontGlyph>();
        using var bitmap = new SKBitmap(new SKImageInfo(AtlasWidth, atlasHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var white = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            for (int i = 0; i < cells.Count; i++)
            {
                (char ch, _, int left, int top, int w, int h, int advance) = cells[i];
                (int cx, int cy) = placed[i];
                if (w > 0)
                {
                    canvas.Save();
                    canvas.ClipRect(new SKRect(cx, cy, cx + w, cy + h));
                    // The pen sits on whole pixels, so the cell's transparent border stays clear.
                    canvas.DrawText(ch.ToString(), cx - left, cy - top, font, white);
                    canvas.Restore();
                }

                glyphs.Add(new FontGlyph(ch, cx, cy, w, h, w > 0 ? left : 0, w > 0 ? lineBase + top : 0, advance,
                    kerning.TryGetValue(ch, out List<(char, int)>? pairs) ? pairs : []));
            }
        }

        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return (new FontLayout(lineHeight, origLineHeight, lineBase, AtlasWidth, atlasHeight, glyphs), data.ToArray());
    }

    /// <summary>
    /// Pair adjustments the font's kerning table gives for the characters, in font pixels. Andika has no kerning
    /// table (and no pair positioning in its GPOS either), so for it the lists come out empty.
    /// </summary>
    private static Dictionary<char, List<(char, int)>> Kerning(SKTypeface typeface, char[] chars)
    {
        var result = new Dictionary<char, List<(char, int)>>();
        ushort[] ids = [.. chars.Select(c => typeface.GetGlyph(c))];
        ushort[] pair = new ushort[2];
        foreach (int a in Enumerable.Range(0, chars.Length))
        {
            foreach (int b in Enumerable.Range(0, chars.Length))
            {
                pair[0] = ids[a];
                pair[1] = ids[b];
                int[] adjust = typeface.GetKerningPairAdjustments(pair);
                if (adjust.Length == 0 || adjust[0] == 0)
                {
                    continue;
                }

                int amount = (int)MathF.Round(adjust[0] * (float)PixelSize / typeface.UnitsPerEm);
                if (amount != 0)
                {
                    if (!result.TryGetValue(chars[a], out List<(char, int)>? list))
                    {
                        result[chars[a]] = list = [];
                    }

                    list.Add((chars[b], amount));
                }
            }
        }

        return result;
    }

    /// <summary>The description: line metrics, then every glyph with its frame, offset, advance and kerning pairs.</summary>
    public static byte[] Json(FontLayout layout)
    {
        using var stream = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(stream, options))
        {
            w.WriteStartObject();
            w.WriteString("format", "pelu-texture-font/1");
            w.WriteString("fontName", Name);
            w.WriteString("texture", Name + ".png");
            w.WriteStartObject("textureSize");
            w.WriteNumber("width", layout.AtlasWidth);
            w.WriteNumber("height", layout.AtlasHeight);
            w.WriteEndObject();
            w.WriteNumber("pixelSize", PixelSize);
            w.WriteNumber("pixelsPerUnit", PixelsPerUnit);
            w.WriteNumber("lineHeight", layout.LineHeight);
            w.WriteNumber("origLineHeight", layout.OrigLineHeight);
            w.WriteNumber("lineBase", layout.LineBase);
            w.WriteBoolean("isBold", false);
            w.WriteBoolean("isItalic", false);
            // Characters beyond the atlas come from the whole font file, which ships beside it.
            w.WriteStartArray("fallbackFontNames");
            w.WriteStringValue(Name);
            w.WriteEndArray();
            w.WriteNumber("fallbackFontSize", PixelSize);
            w.WriteStartArray("symbols");
            foreach (FontGlyph g in layout.Glyphs)
            {
                w.WriteStartObject();
                w.WriteNumber("charId", g.Char);
                w.WriteString("char", g.Char.ToString());
                w.WriteStartObject("frame");
                w.WriteNumber("x", g.X);
                w.WriteNumber("y", g.Y);
                w.WriteNumber("width", g.Width);
                w.WriteNumber("height", g.Height);
                w.WriteEndObject();
                w.WriteStartObject("offset");
                w.WriteNumber("x", g.OffsetX);
                w.WriteNumber("y", g.OffsetY);
                w.WriteEndObject();
                w.WriteNumber("xadvance", g.XAdvance);
                w.WriteStartArray("kerning");
                foreach ((char next, int amount) in g.Kerning)
                {
                    w.WriteStartObject();
                    w.WriteNumber("nextCharId", next);
                    w.WriteNumber("amount", amount);
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
