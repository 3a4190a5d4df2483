using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Platform;
using Platform.Rendering;
using Platform.Resources;

namespace kivPlugin.UI;

/// <summary>
/// Texture fonts and inline pictures from the resource store: "NAME.font.json" (the format in docs/assets.md)
/// with its texture beside it becomes a <see cref="TextureFont"/>, and any PNG can be loaded as a
/// <see cref="Sprite"/> (its whole texture, pivot in the centre, 100 pixels per unit).
/// </summary>
public static class TextureFontStore
{
    public const string DescriptionExtension = ".font.json";
    public const string Format = "pelu-texture-font/1";
    /// <summary>
    /// Applies to whole-picture sprites only: a 200 pixel wide PNG becomes 2 units wide. Glyph
    /// sprites use the pixelsPerUnit of their own description.
    /// </summary>
    public const float SpritePixelsPerUnit = 100f;

    // Per store, the descriptions that were found but could not be read: their decoder already warned.
    private static readonly ConditionalWeakTable<ResourceStore, HashSet<string>> Registered = [];

    /// <summary>Teaches a store to read texture fonts and sprites; asking again changes nothing (and keeps its cache).</summary>
    public static void RegisterLoaders(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        // An entry in the table doubles as the mark that this store already has its loaders, so it
        // must be added even while no font has failed.
        if (Registered.TryGetValue(store, out _))
        {
            return;
        }

        var unreadable = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        Registered.Add(store, unreadable);
        store.RegisterLoader<TextureFont>([DescriptionExtension], (bytes, file) =>
        {
            TextureFont? font = Parse(bytes, file, store);
            if (font is null)
            {
                // Stored without the extension, so "fonts/Andika.font.json" is kept as
                // "fonts/Andika", the form in which Load looks it up.
                unreadable.Add(file[..^DescriptionExtension.Length]);
            }

            return font;
        });
        // The bytes are ignored because LoadSprite asks the store for the texture by path.
        store.RegisterLoader<Sprite>([".png"], (_, file) => LoadSprite(store, file));
    }

    /// <summary>The font at <paramref name="path"/> ("fonts/Andika"), or null with one warning (a bad file's from its reader).</summary>
    public static TextureFont? Load(ResourceStore store, string path)
    {
        RegisterLoaders(store);
        TextureFont? font = store.Load<TextureFont>(path);
        // Null has two causes. A name in the unreadable set was found and already reported by
        // Parse, so only other names are warned about here. The path is normalised to match the
        // stored form, falling back to the raw path when that yields null.
        if (font is null && !(Registered.TryGetValue(store, out HashSet<string>? unreadable) && unreadable.Contains(ResourcePath.Normalize(path, out _) ?? path)))
        {
            Log.Warning($"[kivPlugin.UI.TextureFontStore] no texture font at \"{path}\".");
        }

        return font;
    }

    private static Sprite? LoadSprite(ResourceStore store, string file)
    {
        // The texture comes through the store too, so a picture and its sprite share it.
        Texture2D? texture = store.Load<Texture2D>(file[..^".png".Length]);
        if (texture is null)
        {
            return null;
        }

        // Set on the shared texture, so it affects everything else that draws from it.
        texture.wrapMode = TextureWrapMode.Clamp;
        return Sprite.Create(texture, SpritePixelsPerUnit);
    }

    /// <summary>A font from its description; its texture is loaded from the same folder. Null with one warning when either is bad.</summary>
    public static TextureFont? Parse(byte[] bytes, string file, ResourceStore store)
    {
        string folder = file.Contains('/', StringComparison.Ordinal) ? file[..file.LastIndexOf('/')] : "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Warning($"[kivPlugin.UI.TextureFontStore] cannot read \"{file}\": {e.Message}");
            return null;
        }

        using (doc)
        {
            try
            {
                return Read(doc.RootElement, file, folder, store);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                // The reader's own shape checks (a string read from a number, a list walked in an object) count too.
                Log.Warning($"[kivPlugin.UI.TextureFontStore] cannot read \"{file}\": {e.Message}");
                return null;
            }
        }
    }

    private static TextureFont? Read(JsonElement root, string file, string folder, ResourceStore store)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the description is not a JSON object");
        }

        if (root.TryGetProperty("format", out JsonElement format) && (format.ValueKind != JsonValueKind.String || format.GetString() != Format))
        {
            throw new FormatException($"the format is {format.GetRawText()}, not \"{Format}\"");
        }

        string textureFile = String(root, "texture");
        string texturePath = (folder.Length > 0 ? folder + "/" : "") + (textureFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? textureFile[..^4] : textureFile);
        JsonElement size = Object(root, "textureSize");
        int tw = Int(size, "width"), th = Int(size, "height");
        float ppu = Number(root, "pixelsPerUnit");
        if (tw <= 0 || th <= 0 || !(ppu > 0))
        {
            throw new FormatException("textureSize and pixelsPerUnit must be positive");
        }

        var font = new TextureFont
        {
            fontName = root.TryGetProperty("fontName", out JsonElement fn) && fn.ValueKind == JsonValueKind.String ? fn.GetString()! : "Unnamed",
            lineHeight = Int(root, "lineHeight"),
            origLineHeight = Int(root, "origLineHeight"),
            lineBase = Int(root, "lineBase"),
            isBold = root.TryGetProperty("isBold", out JsonElement b) && b.ValueKind == JsonValueKind.True,
            isItalic = root.TryGetProperty("isItalic", out JsonElement it) && it.ValueKind == JsonValueKind.True,
            pixelsToUnit = ppu,
            resources = store,
        };

        if (!root.TryGetProperty("symbols", out JsonElement symbols) || symbols.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"symbols\" is missing or not a list");
        }

        var seen = new HashSet<int>();
        var repeated = new List<int>();
        foreach (JsonElement s in symbols.EnumerateArray())
        {
            var info = new SymbolInfoTextureFont { charId = Int(s, "charId"), xadvance = Int(s, "xadvance") };
            JsonElement frame = Object(s, "frame");
            info.frame = new Rect(Int(frame, "x"), Int(frame, "y"), Int(frame, "width"), Int(frame, "height"));
            JsonElement offset = Object(s, "offset");
            info.offset = new Vector2(Int(offset, "x"), Int(offset, "y"));
            if (info.charId is < 0 or > char.MaxValue)
            {
                throw new FormatException($"charId {info.charId} is not a character code");
            }

            Rect f = info.frame;
            if (f.width < 0 || f.height < 0 || f.x < 0 || f.y < 0 || f.xMax > tw || f.yMax > th)
            {
                throw new FormatException($"the frame of U+{info.charId:X4} does not lie in the {tw} × {th} texture");
            }

            if (s.TryGetProperty("kerning", out JsonElement kerning) && kerning.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement k in kerning.EnumerateArray())
                {
                    info.kerningInfo.Add(new TextureFontSymbolKerningInfo { nextCharId = Int(k, "nextCharId"), amount = Int(k, "amount") });
                }
            }

            if (!seen.Add(info.charId))
            {
                repeated.Add(info.charId);
                continue;
            }

            font.symbolsInfoList.Add(info);
        }

        if (root.TryGetProperty("fallbackFontSize", out _))
        {
            font.fallbackFontSize = Int(root, "fallbackFontSize");
        }

        Texture2D? texture = store.Load<Texture2D>(texturePath);
        if (texture is null)
        {
            Log.Warning($"[kivPlugin.UI.TextureFontStore] the texture \"{texturePath}\" of \"{file}\" is missing.");
            return null;
        }

        if (texture.width != tw || texture.height != th)
        {
            Log.Warning($"[kivPlugin.UI.TextureFontStore] \"{file}\" describes a {tw} × {th} texture but \"{texturePath}\" is {texture.width} × {texture.height}.");
            return null;
        }

        if (repeated.Count > 0)
        {
            Log.Warning($"[kivPlugin.UI.TextureFontStore] \"{file}\" lists {string.Join(", ", repeated.Select(c => $"U+{c:X4}"))} more than once; the first entry of each is kept.");
        }

        texture.wrapMode = TextureWrapMode.Clamp;
        texture.filterMode = FilterMode.Bilinear;
        foreach (SymbolInfoTextureFont info in font.symbolsInfoList)
        {
            info.sprite = GlyphSprite(texture, info, ppu);
        }

        string root0 = Path.GetFullPath(store.root);
        font.fontFolders.Add(folder.Length > 0 ? Path.Combine(root0, folder.Replace('/', Path.DirectorySeparatorChar)) : root0);
        if (root.TryGetProperty("fallbackFontNames", out JsonElement names) && names.ValueKind == JsonValueKind.Array)
        {
            // Only remembered here; the fallback font is made the first time a character needs it.
            font.SetFallbackFontNamesQuietly([.. names.EnumerateArray().Where(n => n.ValueKind == JsonValueKind.String).Select(n => n.GetString()!)]);
        }

        font.EnsureTables();
        return font;
    }

    /// <summary>
    /// The glyph's picture as a sprite placed by the pen: its pivot is the point at the top of the line where
    /// the pen stands, so a symbol object at the pen shows the glyph where the font put it.
    /// </summary>
    internal static Sprite? GlyphSprite(Texture2D texture, SymbolInfoBase info, float pixelsPerUnit)
    {
        Rect f = info.frame;
        if (f.width <= 0 || f.height <= 0)
        {
            return null;
        }

        // Frames count y down from the top of the texture, the sprite rectangle up from the
        // bottom. With height 256, a frame at y 10 and 20 high starts at 226.
        var rect = new Rect(f.x, texture.height - f.y - f.height, f.width, f.height);
        // The pivot is a fraction of the glyph's size and may lie outside it. Offset (2, 5) on a
        // 10 × 20 glyph gives (-0.2, 1.25), which draws the glyph 2 pixels right of the pen and 5
        // below the top of the line.
        var pivot = new Vector2(-info.offset.X / f.width, 1f + (info.offset.Y / f.height));
        Sprite? sprite = Sprite.Create(texture, rect, pivot, pixelsPerUnit);
        if (sprite is not null)
        {
            sprite.name = $"{texture.name} U+{info.charId:X4}";
        }

        return sprite;
    }

    private static JsonElement Object(JsonElement e, string name) =>
        InObject(e, name).TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Object ? v : throw new FormatException($"\"{name}\" is missing or not an object");

    private static string String(JsonElement e, string name) =>
        InObject(e, name).TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{name}\" is missing or not a string");

    private static int Int(JsonElement e, string name) =>
        InObject(e, name).TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException($"\"{name}\" is missing or not a whole number");

    private static float Number(JsonElement e, string name) =>
        InObject(e, name).TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new FormatException($"\"{name}\" is missing or not a number");

    // A list item or a value where an object belongs is a format fault like any other, not a crash.
    private static JsonElement InObject(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"\"{name}\" is looked for in a {e.ValueKind.ToString().ToLowerInvariant()}, not an object");
}
