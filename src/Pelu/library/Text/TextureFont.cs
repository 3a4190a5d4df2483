using System.Numerics;
using System.Text;
using Platform;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;

namespace kivPlugin.UI;

/// <summary>
/// A font whose glyphs are sprites cut from one texture, with its line metrics in font pixels. It also hands
/// out character codes for inline images ("&lt;img&gt;name&lt;/img&gt;") and, for characters it lacks, draws them with
/// a dynamic fallback font made from a system font on demand.
/// </summary>
public sealed class TextureFont : Asset
{
    /// <summary>Tolerance added to the available width before a line wraps, local units.</summary>
    public static float widthEpsilon = 0.001f;

    /// <summary>Shown for characters that nothing provides.</summary>
    public static char replacementChar = '_';

    public static char customSymbolCharIdStart = '\uE010';
    public static char customSymbolCharIdEnd = '\uF8FF';

    public const string ImgOpen = "<img>";
    public const string ImgClose = "</img>";

    public string fontName = "Unnamed";
    public List<SymbolInfoTextureFont> symbolsInfoList = [];

    /// <summary>Character code → glyph, built from <see cref="symbolsInfoList"/> when the font is loaded.</summary>
    [NonSerialized]
    public Dictionary<int, SymbolInfoTextureFont>? symbolsInfoDict;

    /// <summary>Font pixels between the tops of two lines.</summary>
    public int lineHeight;

    /// <summary>Height of one line of text, font pixels.</summary>
    public int origLineHeight;

    /// <summary>From the top of a line down to its baseline, font pixels.</summary>
    public int lineBase;

    public bool isBold;
    public bool isItalic;

    /// <summary>Font pixels per local unit, taken from the glyph sprites when the tables are built.</summary>
    public float pixelsToUnit;

    /// <summary>Where inline images are loaded from; the current world's store when not set.</summary>
    [NonSerialized]
    public ResourceStore? resources;

    /// <summary>Folders searched first for fallback font files (the folder the font was loaded from).</summary>
    [NonSerialized]
    public List<string> fontFolders = [];

    private char _freeCharId = customSymbolCharIdStart;
    private readonly Dictionary<int, SymbolInfoCustomSprite> _customSymbols = [];
    private readonly Dictionary<string, char> _customSymbols_resourceNameToChar = new(StringComparer.Ordinal);
    private bool _codesUsedUp;
    private bool _warnedCodesUsedUp;

    [NonSerialized]
    private Font? fallbackFont_;

    private string[]? fallbackFontNames_;
    private int fallbackFontSize_ = 25;

    // Set when the names were tried and gave no font, so lookups do not search the disk again until they change.
    [NonSerialized]
    private bool _fallbackFontTried;

    /// <summary>Raised after a fallback font was made or dropped; texts re-make their fallback material.</summary>
    public event Action<TextureFont>? fallbackFontChanged;

    /// <summary>The number of inline images that have a code.</summary>
    public int customSymbolCount => _customSymbols.Count;

    /// <summary>The dynamic system font for characters the texture lacks, made first if it is missing and names are set.</summary>
    public Font? fallbackFont
    {
        get
        {
            if (fallbackFont_ is null && !_fallbackFontTried && fallbackFontNames_ is { Length: > 0 })
            {
                RebuildFallbackFont();
            }

            return fallbackFont_;
        }
    }

    /// <summary>The fallback font if it has been made, without making it.</summary>
    internal Font? fallbackFontIfMade => fallbackFont_;

    /// <summary>System font names to try in order for the fallback font.</summary>
    public string[]? fallbackFontNames
    {
        get => fallbackFontNames_;
        set
        {
            fallbackFontNames_ = value;
            RebuildFallbackFont();
        }
    }

    /// <summary>Pixel size of the fallback glyphs (values below 2 become 1).</summary>
    public int fallbackFontSize
    {
        get => fallbackFontSize_;
        set
        {
            fallbackFontSize_ = value < 2 ? 1 : value;
            RebuildFallbackFont();
        }
    }

    /// <summary>Remembers the names without making the font yet: the first character that needs it makes it.</summary>
    internal void SetFallbackFontNamesQuietly(string[] names)
    {
        fallbackFontNames_ = names;
        _fallbackFontTried = false;
    }

    /// <summary>Builds the glyph and kerning tables when they are missing, and takes <see cref="pixelsToUnit"/> from the sprites.</summary>
    public void EnsureTables()
    {
        if (symbolsInfoDict is not null || symbolsInfoList is null)
        {
            return;
        }

        symbolsInfoDict = new Dictionary<int, SymbolInfoTextureFont>(symbolsInfoList.Count);
        foreach (SymbolInfoTextureFont s in symbolsInfoList)
        {
            if (s is null)
            {
                continue;
            }

            symbolsInfoDict.TryAdd(s.charId, s);
            s.BuildKerningTable();
        }

        // The first glyph with a picture gives the scale; a space has none.
        foreach (SymbolInfoTextureFont s in symbolsInfoList)
        {
            if (s?.sprite is { } sprite && sprite.size.X > 0)
            {
                pixelsToUnit = sprite.rect.width / sprite.size.X;
                break;
            }
        }
    }

    /// <summary>Font pixels per local unit, never zero.</summary>
    internal float unitScale => pixelsToUnit > 0 ? pixelsToUnit : 1f;

    /// <summary>
    /// Replaces every "&lt;img&gt;resource&lt;/img&gt;" by one character code of the private-use range: the same code
    /// for the same resource for the font's lifetime, "_" for a picture that cannot be loaded. An opening tag
    /// without a closing one (or with another opening tag before it) is dropped and what follows it stays text.
    /// </summary>
    public string ProcessCustomSymbols(string origText)
    {
        if (string.IsNullOrEmpty(origText))
        {
            return origText ?? "";
        }

        int open = origText.IndexOf(ImgOpen, StringComparison.Ordinal);
        if (open < 0)
        {
            return origText;
        }

        var result = new StringBuilder(origText.Length);
        int pos = 0;
        while (open >= 0)
        {
            result.Append(origText, pos, open - pos);
            pos = open + ImgOpen.Length;
            int close = origText.IndexOf(ImgClose, pos, StringComparison.Ordinal);
            int inner = origText.IndexOf(ImgOpen, pos, StringComparison.Ordinal);
            if (close < 0 || (inner >= 0 && inner < close))
            {
                // This tag is never closed (a name cannot hold another tag): it goes, and what follows stays text.
                open = inner;
                continue;
            }

            result.Append(CodeForImage(origText[pos..close]));
            pos = close + ImgClose.Length;
            open = origText.IndexOf(ImgOpen, pos, StringComparison.Ordinal);
        }

        result.Append(origText, pos, origText.Length - pos);
        return result.ToString();
    }

    /// <summary>The inline image of a code handed out by <see cref="ProcessCustomSymbols"/>, or null.</summary>
    public SymbolInfoCustomSprite? GetCustomSymbol(char code) => _customSymbols.TryGetValue(code, out SymbolInfoCustomSprite? s) ? s : null;

    private char CodeForImage(string resourceName)
    {
        if (_customSymbols_resourceNameToChar.TryGetValue(resourceName, out char known))
        {
            return known;
        }

        ResourceStore? store = resources ?? World.Current?.resources;
        Sprite? sprite = null;
        if (store is not null)
        {
            TextureFontStore.RegisterLoaders(store);
            sprite = store.Load<Sprite>(resourceName);
        }

        if (sprite is null)
        {
            Log.Warning($"[kivPlugin.UI.TextureFont] no picture \"{resourceName}\" for an inline image in {fontName}; shown as \"{replacementChar}\".");
            return replacementChar;
        }

        return AddCustomSymbol(resourceName, sprite);
    }

    /// <summary>Gives <paramref name="sprite"/> the next free code under <paramref name="resourceName"/>; '_' once the codes are used up.</summary>
    internal char AddCustomSymbol(string resourceName, Sprite sprite)
    {
        if (_codesUsedUp || _freeCharId > customSymbolCharIdEnd || _freeCharId < customSymbolCharIdStart)
        {
            // Every private-use code is taken: further pictures cannot get one.
            if (!_warnedCodesUsedUp)
            {
                _warnedCodesUsedUp = true;
                Log.Warning($"[kivPlugin.UI.TextureFont] {fontName} has handed out every inline-image code; \"{resourceName}\" is shown as \"{replacementChar}\".");
            }

            return replacementChar;
        }

        char code = _freeCharId;
        if (code >= customSymbolCharIdEnd)
        {
            _codesUsedUp = true;
        }
        else
        {
            _freeCharId++;
        }

        _customSymbols[code] = MakeCustomSymbol(code, resourceName, sprite);
        _customSymbols_resourceNameToChar[resourceName] = code;
        return code;
    }

    /// <summary>An inline image one line high (its transparent border trimmed), centred on the line's text.</summary>
    internal SymbolInfoCustomSprite MakeCustomSymbol(char code, string resourceName, Sprite sprite)
    {
        EnsureTables();
        float ppt = unitScale;
        Rect r = sprite.rect;
        Rect p = OpaqueRect(sprite);
        var margin = new Vector2(
            MathF.Min(p.xMin - r.xMin, r.xMax - p.xMax),
            MathF.Min(p.yMin - r.yMin, r.yMax - p.yMax));
        float u = sprite.pixelsPerUnit;
        float innerHeight = r.height - (2 * margin.Y);
        float k = lineHeight / ppt * u / innerHeight;
        int xadvance = (int)(k * ppt * (r.width - (2 * margin.X)) / u);
        return new SymbolInfoCustomSprite
        {
            charId = code,
            frame = r,
            xadvance = xadvance,
            sprite = sprite,
            resourceName = resourceName,
            _minMargin = margin,
            _spriteScale = 0.9f * k,
            _spritePositionDelta = new Vector3(
                xadvance / ppt * 0.5f,
                (k * (innerHeight / u) * -0.05f) - (origLineHeight / ppt * 0.5f),
                0.000001f),
        };
    }

    /// <summary>
    /// The part of the sprite's rectangle that is not fully transparent (texture pixels, origin lower-left): the
    /// packed rectangle, as if the picture had been trimmed. A fully transparent picture counts as untrimmed.
    /// </summary>
    internal static Rect OpaqueRect(Sprite sprite)
    {
        Texture2D t = sprite.texture;
        Rect r = sprite.rect;
        int x0 = (int)r.xMin, x1 = (int)MathF.Ceiling(r.xMax), y0 = (int)r.yMin, y1 = (int)MathF.Ceiling(r.yMax);
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        byte[] px = t.pixels;
        for (int y = y0; y < y1; y++)
        {
            // Sprite rows count up from the bottom; texture rows run top down.
            int row = t.height - 1 - y;
            for (int x = x0; x < x1; x++)
            {
                if (px[(((row * t.width) + x) * 4) + 3] != 0)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        return minX > maxX ? r : new Rect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>
    /// The description of <paramref name="key"/>: an inline image, the font's glyph, a glyph of the fallback
    /// font, the font's '_' glyph, in this order; false when nothing provides one.
    /// </summary>
    public bool TryGetChar(char key, ref SymbolInfoBase? value)
    {
        if (key >= customSymbolCharIdStart && key <= customSymbolCharIdEnd && _customSymbols.TryGetValue(key, out SymbolInfoCustomSprite? custom))
        {
            value = custom;
            return true;
        }

        EnsureTables();
        if (symbolsInfoDict is not null && symbolsInfoDict.TryGetValue(key, out SymbolInfoTextureFont? glyph))
        {
            value = glyph;
            return true;
        }

        Font? fallback = fallbackFont;
        if (fallback is not null && !fallback.isReleased && !char.IsSurrogate(key))
        {
            fallback.RequestCharacters(key.ToString(), fallbackFontSize_);
            if (fallback.HasCharacter(key) && fallback.rasterizer.TryGetGlyph(key, fallbackFontSize_, out Platform.Text.GlyphInfo g))
            {
                value = new SymbolInfoFallbackFont { charId = key, xadvance = (int)MathF.Round(g.Advance), font = this };
                return true;
            }
        }

        if (symbolsInfoDict is not null && symbolsInfoDict.TryGetValue(replacementChar, out glyph))
        {
            value = glyph;
            return true;
        }

        return false;
    }

    // ---- measuring ----------------------------------------------------------------------------------

    /// <summary>(Widest line, total height) in local units, without wrapping.</summary>
    public Vector2 MeasureString(string aText, float aScale, bool isFixedCharWidth, int fixedCharWidth)
    {
        if (string.IsNullOrEmpty(aText))
        {
            return Vector2.Zero;
        }

        EnsureTables();
        float k = aScale / unitScale;
        float widest = 0, line = 0;
        int breaks = 0;
        SymbolInfoBase? s = null;
        for (int i = 0; i < aText.Length; i++)
        {
            char ch = aText[i];
            if (ch is '\r' or '\n')
            {
                if (ch == '\r' && i + 1 < aText.Length && aText[i + 1] == '\n')
                {
                    i++;
                }

                widest = MathF.Max(widest, line);
                line = 0;
                breaks++;
                continue;
            }

            if (!TryGetChar(ch, ref s))
            {
                continue;
            }

            line += isFixedCharWidth ? fixedCharWidth : s!.xadvance + Kerning(s, aText, i);
        }

        widest = MathF.Max(widest, line);
        return new Vector2(widest * k, ((breaks * lineHeight) + origLineHeight) * k);
    }

    public float MeasureStringWidth(string aText, float aScale, bool isFixedCharWidth, int fixedCharWidth) =>
        MeasureString(aText, aScale, isFixedCharWidth, fixedCharWidth).X;

    public float MeasureStringHeight(string aText, float aScale, bool isFixedCharWidth, int fixedCharWidth) =>
        MeasureString(aText, aScale, isFixedCharWidth, fixedCharWidth).Y;

    public float MeasureStringHeight(string aText, float aMaxWidth, float aScale, bool isFixedCharWidth, int fixedCharWidth)
    {
        float ignored = 0;
        return MeasureStringHeight(aText, aMaxWidth, ref ignored, aScale, isFixedCharWidth, fixedCharWidth);
    }

    /// <summary>
    /// Height in local units with word wrapping at <paramref name="aMaxWidth"/>, the way <see cref="Text2D"/> lays
    /// out: a character wraps its word when the character itself would cross the edge (its kerning with the next
    /// character counts toward the next one). <paramref name="aRealMaxWidth"/> receives the widest line measured
    /// to its last non-space character. Empty text measures zero, as without wrapping.
    /// </summary>
    public float MeasureStringHeight(string aText, float aMaxWidth, ref float aRealMaxWidth, float aScale, bool isFixedCharWidth, int fixedCharWidth)
    {
        aRealMaxWidth = 0;
        if (string.IsNullOrEmpty(aText))
        {
            return 0;
        }

        EnsureTables();
        float k = aScale / unitScale;
        float limit = aMaxWidth + widthEpsilon;
        float line = 0, ink = 0, inkBeforeWord = 0, widest = 0;
        int lines = 0, lineStart = 0, wordStart = 0;
        SymbolInfoBase? s = null;
        for (int i = 0; i < aText.Length; i++)
        {
            char ch = aText[i];
            if (ch is '\r' or '\n')
            {
                if (ch == '\r' && i + 1 < aText.Length && aText[i + 1] == '\n')
                {
                    i++;
                }

                widest = MathF.Max(widest, ink);
                lines++;
                line = ink = inkBeforeWord = 0;
                lineStart = wordStart = i + 1;
                continue;
            }

            bool white = char.IsWhiteSpace(ch);
            if (!white && i > 0 && char.IsWhiteSpace(aText[i - 1]) && i != wordStart)
            {
                wordStart = i;
                inkBeforeWord = ink;
            }

            if (!TryGetChar(ch, ref s))
            {
                continue;
            }

            float advance = (isFixedCharWidth ? fixedCharWidth : s!.xadvance) * k;
            if (!white && line + advance > limit && wordStart != lineStart)
            {
                // The last word moves to a new line; walk it again from its first character.
                widest = MathF.Max(widest, inkBeforeWord);
                lines++;
                line = ink = inkBeforeWord = 0;
                lineStart = wordStart;
                i = wordStart - 1;
                continue;
            }

            line += advance + (isFixedCharWidth ? 0 : Kerning(s!, aText, i) * k);
            if (!white)
            {
                ink = line;
            }
        }

        aRealMaxWidth = MathF.Max(widest, ink);
        return ((lines * lineHeight) + origLineHeight) * k;
    }

    private static int Kerning(SymbolInfoBase s, string text, int i) => i + 1 < text.Length ? s.KerningTo(text[i + 1]) : 0;

    // ---- fallback font -------------------------------------------------------------------------------

    /// <summary>
    /// Drops the fallback font (with its texture and material) and, when names are set, makes a new one from the
    /// first of them that is installed, with "." already in its texture.
    /// </summary>
    private void RebuildFallbackFont()
    {
        bool had = fallbackFont_ is not null;
        fallbackFont_?.Release();
        fallbackFont_ = null;
        _fallbackFontTried = false;
        if (fallbackFontNames_ is not { Length: > 0 })
        {
            if (had)
            {
                fallbackFontChanged?.Invoke(this);
            }

            return;
        }

        _fallbackFontTried = true;
        foreach (string fontFile in fallbackFontNames_)
        {
            if (string.IsNullOrWhiteSpace(fontFile))
            {
                continue;
            }

            string? path = SystemFontFiles.Find(fontFile, fontFolders);
            if (path is null)
            {
                continue;
            }

            byte[]? bytes = null;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[kivPlugin.UI.TextureFont] cannot read the fallback font {path}: {e.Message}");
                continue;
            }

            Font? font = Font.FromTrueType(bytes, fontFile);
            if (font is null)
            {
                continue;
            }

            font.RequestCharacters(".", fallbackFontSize_);
            // The platform's font texture is already white with coverage in alpha; the flag says so to shaders that ask.
            font.material.SetFloat("Alpha8Texture", 1f);
            fallbackFont_ = font;
            fallbackFontChanged?.Invoke(this);
            return;
        }

        Log.Warning($"[kivPlugin.UI.TextureFont] none of the fallback fonts of {fontName} ({string.Join(", ", fallbackFontNames_)}) is installed.");
        if (had)
        {
            fallbackFontChanged?.Invoke(this);
        }
    }

    protected override void OnRelease()
    {
        fallbackFont_?.Release();
        fallbackFont_ = null;
    }
}
