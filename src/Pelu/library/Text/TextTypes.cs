using System.Numerics;
using Platform;
using Platform.Rendering;

namespace kivPlugin.UI;

/// <summary>Horizontal placement of each laid-out line in the text's frame.</summary>
public enum TTextAlign
{
    Left = 0,
    Justify = 1,
    Right = 2,
    Center = 3,
}

/// <summary>Vertical placement of the whole block in the text's frame.</summary>
public enum TVerticalTextAlign
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>Where a text component takes its text from.</summary>
public enum TTextProvider
{
    Field = 0,
    Translation = 1,
    OtherText = 2,
}

/// <summary>A component that holds text and says when it changes.</summary>
public interface IText
{
    string text { set; get; }

    /// <summary>Raised with the new text after it changed.</summary>
    event Action<string>? textChanged;
}

/// <summary>
/// What a text needs of a translation manager: a string by identifier, and word when the language changes.
/// <see cref="Text2D.translationManager"/> holds the one in use.
/// </summary>
public interface ITextTranslationSource
{
    string GetTranslationString(string stringId);

    event Action<ITextTranslationSource>? languageChangedEvent;
}

/// <summary>Extra room after a character when a given character follows it.</summary>
[Serializable]
public sealed class TextureFontSymbolKerningInfo
{
    public int nextCharId;

    /// <summary>Font pixels added after this character when <see cref="nextCharId"/> follows.</summary>
    public int amount;
}

/// <summary>One character's description: where its picture is and how far it moves the pen.</summary>
[Serializable]
public abstract class SymbolInfoBase
{
    /// <summary>The character code.</summary>
    public int charId;

    /// <summary>The picture in the font texture in pixels, from the texture's top-left corner, y down.</summary>
    public Rect frame;

    /// <summary>From the pen at the top of the line to the picture's top-left corner, font pixels, y down.</summary>
    public Vector2 offset;

    /// <summary>How far the pen moves after the character, font pixels.</summary>
    public int xadvance;

    public List<TextureFontSymbolKerningInfo> kerningInfo = [];

    /// <summary>Next character → amount, built from <see cref="kerningInfo"/> when the font is loaded.</summary>
    [NonSerialized]
    public Dictionary<int, int>? kerningInfoDict;

    /// <summary>The glyph's sprite; characters without ink (the space) have none.</summary>
    public Sprite? sprite;

    public virtual float spriteScale => 1f;

    public virtual Vector3 spritePositionDelta => Vector3.Zero;

    public void BuildKerningTable()
    {
        kerningInfoDict ??= [];
        kerningInfoDict.Clear();
        if (kerningInfo is null)
        {
            return;
        }

        foreach (TextureFontSymbolKerningInfo k in kerningInfo)
        {
            // The first pair for a character wins, as a font table has one entry per pair.
            kerningInfoDict.TryAdd(k.nextCharId, k.amount);
        }
    }

    /// <summary>Font pixels added after this character when <paramref name="nextCharId"/> follows.</summary>
    public int KerningTo(int nextCharId)
    {
        if (kerningInfoDict is null)
        {
            BuildKerningTable();
        }

        return kerningInfoDict!.TryGetValue(nextCharId, out int amount) ? amount : 0;
    }
}

/// <summary>A glyph stored in the texture font.</summary>
[Serializable]
public sealed class SymbolInfoTextureFont : SymbolInfoBase
{
}

/// <summary>An inline image, sized to the line and centred on it.</summary>
[Serializable]
public sealed class SymbolInfoCustomSprite : SymbolInfoBase
{
    public float _spriteScale;
    public Vector3 _spritePositionDelta;
    public string resourceName = "";

    /// <summary>The transparent border trimmed away when the image is sized, image pixels (the smaller of each pair of sides).</summary>
    public Vector2 _minMargin;

    public override float spriteScale => _spriteScale;

    public override Vector3 spritePositionDelta => _spritePositionDelta;
}

/// <summary>A glyph the fallback font draws for a character the texture font lacks.</summary>
[Serializable]
public sealed class SymbolInfoFallbackFont : SymbolInfoBase
{
    /// <summary>The texture font whose fallback font draws the glyph.</summary>
    public TextureFont? font;
}
