using System.Numerics;
using kivPlugin.UI;
using Pelu.Tests.Gui;
using Platform;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Tests.Library;

/// <summary>
/// A world for texts and a small texture font with round numbers: 10 font pixels per unit, lines 20 pixels
/// apart and 16 high, letters 10 wide ('W' 20), the space 5, '.' 4, '_' 10, and the pair "AV" kerned by −3.
/// </summary>
public sealed class TextFixture : IDisposable
{
    public const float Ppt = 10f;

    public TextFixture()
    {
        host = new HeadlessHost(null, 1f / 60f, 800, 600);
        World.Current = host.world;
        Text2D.translationManager = null;
    }

    public HeadlessHost host { get; }

    public World world => host.world;

    public void Dispose()
    {
        Text2D.translationManager = null;
        host.world.Shutdown();
    }

    public static TextureFont MakeFont(bool withReplacement = true)
    {
        var texture = new Texture2D(64, 64) { name = "fixture font" };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                texture.SetPixel(x, y, Color.white);
            }
        }

        var font = new TextureFont { fontName = "Fixture", lineHeight = 20, origLineHeight = 16, lineBase = 12 };
        // The space comes first and has no picture: the scale must come from the first glyph that has one.
        Add(font, texture, ' ', 5);
        for (char c = 'A'; c <= 'Z'; c++)
        {
            Add(font, texture, c, c == 'W' ? 20 : 10);
        }

        for (char c = 'a'; c <= 'z'; c++)
        {
            Add(font, texture, c, 10);
        }

        Add(font, texture, '.', 4);
        if (withReplacement)
        {
            Add(font, texture, '_', 10);
        }

        font.symbolsInfoList.Single(s => s.charId == 'A').kerningInfo.Add(new TextureFontSymbolKerningInfo { nextCharId = 'V', amount = -3 });
        return font;
    }

    private static void Add(TextureFont font, Texture2D texture, char c, int advance)
    {
        var info = new SymbolInfoTextureFont { charId = c, xadvance = advance, offset = new Vector2(1, 2) };
        if (c != ' ')
        {
            info.frame = new Rect(0, 0, 8, 8);
            info.sprite = TextureFontStore.GlyphSprite(texture, info, Ppt);
        }

        font.symbolsInfoList.Add(info);
    }

    /// <summary>A picture <paramref name="w"/> × <paramref name="h"/> whose opaque part leaves the given transparent border (100 pixels per unit).</summary>
    public static Sprite Picture(int w, int h, int borderX, int borderY)
    {
        var texture = new Texture2D(w, h) { name = "picture" };
        for (int y = borderY; y < h - borderY; y++)
        {
            for (int x = borderX; x < w - borderX; x++)
            {
                texture.SetPixel(x, y, Color.red);
            }
        }

        return Sprite.Create(texture, 100f)!;
    }

    /// <summary>A text set up while its object is inactive, so it is laid out once when it wakes.</summary>
    public Text2D MakeText(TextureFont? font, string text, Rect frame, Action<Text2D>? setUp = null, string name = "Text")
    {
        var obj = new SceneObject(name, world);
        obj.SetActive(false);
        Text2D t = obj.AddComponent<Text2D>();
        t.textureFont = font;
        t.frame = frame;
        t.text = text;
        setUp?.Invoke(t);
        obj.SetActive(true);
        return t;
    }

    public static Vector3 Pos(Text2D t, int index) => t.symbols[index]!.transform.localPosition;
}
