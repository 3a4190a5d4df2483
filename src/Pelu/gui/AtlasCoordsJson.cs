/*
 * Turns the JSON text of an atlas description into an AtlasCoords with its name tables already
 * built. Parse walks the document from the top: format, atlas size, images, then animations, with
 * ReadImage converting each image or frame and Inside deciding whether it is kept. The size has to
 * be read first because Inside measures against it. Required and Number throw on missing or
 * unusable values, and Parse catches that in one place, so a broken entry rejects the whole
 * description while one that is merely out of bounds costs only itself.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Platform;

namespace Pelu.Gui;

/// <summary>
/// Reads atlas descriptions from their JSON files (the format is described in docs/assets.md). A file that
/// cannot be read gives null with one warning; an image or animation frame that reaches outside the atlas is
/// left out with a warning of its own (it would show pixels of its neighbours, or of nothing).
/// </summary>
public static class AtlasCoordsJson
{
    public const string Format = "pelu-atlas/1";

    public static AtlasCoords? Parse(string json, string name = "")
    {
        try
        {
            // The document is disposed when Parse returns, so nothing may keep a JsonElement; the
            // result holds only strings and numbers copied out of it.
            using var doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the top level is not an object");
            }

            // A description without "format" is accepted; one that has it must match exactly, and
            // a JSON null there is refused too.
            if (root.TryGetProperty("format", out JsonElement format) && format.GetString() != Format)
            {
                throw new FormatException($"unknown format \"{format.GetString()}\"");
            }

            var coords = new AtlasCoords { name = name };
            JsonElement size = Required(root, "atlasSize");
            coords.atlasSize = new Vector2(Number(size, "width"), Number(size, "height"));
            if (coords.atlasSize.X <= 0 || coords.atlasSize.Y <= 0)
            {
                throw new FormatException("the atlas size must be positive");
            }

            // "images" and "animations" are optional: without them the lists stay empty, not null,
            // so the lookup tables are still built and a lookup by name gives null.
            coords.atlasStaticImagesCoords = [];
            if (root.TryGetProperty("images", out JsonElement images))
            {
                foreach (JsonElement e in images.EnumerateArray())
                {
                    AtlasCoordsImgInfo img = ReadImage(e);
                    if (Inside(img, coords.atlasSize, name, "image"))
                    {
                        coords.atlasStaticImagesCoords.Add(img);
                    }
                }
            }

            coords.atlasAnimationsCoords = [];
            if (root.TryGetProperty("animations", out JsonElement animations))
            {
                foreach (JsonElement e in animations.EnumerateArray())
                {
                    var anim = new AtlasCoordsAnimationInfo
                    {
                        animationName = Required(e, "animationName").GetString() ?? "",
                        fps = Number(e, "fps"),
                    };
                    // Frames keep their file order, which is the playing order. A frame left out
                    // shortens the animation, and an animation that loses all its frames is still
                    // added, with an empty list.
                    foreach (JsonElement f in Required(e, "frames").EnumerateArray())
                    {
                        AtlasCoordsImgInfo img = ReadImage(f);
                        if (Inside(img, coords.atlasSize, name, $"frame of animation \"{anim.animationName}\""))
                        {
                            anim.animationFrameImagesCoords.Add(img);
                        }
                    }

                    coords.atlasAnimationsCoords.Add(anim);
                }
            }

            // Has to follow the filling of both lists: the tables are built once, and entries
            // added later would not be found by name.
            coords.BuildLookupTables();
            return coords;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // Malformed text arrives as JsonException, the checks here as FormatException, and a
            // value of the wrong JSON kind, such as a number where text is expected, as
            // InvalidOperationException. Other exceptions go on to the caller.
            Log.Warning($"[AtlasCoords] {name}: not a readable atlas description ({e.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Every property is required, for static images and animation frames alike; only the name may
    /// be null, which becomes an empty string.
    /// </summary>
    private static AtlasCoordsImgInfo ReadImage(JsonElement e)
    {
        JsonElement frame = Required(e, "frame");
        JsonElement offset = Required(e, "offset");
        JsonElement original = Required(e, "originalSize");
        JsonElement uv = Required(e, "normalizedFrame");
        return new AtlasCoordsImgInfo
        {
            imgName = Required(e, "imgName").GetString() ?? "",
            frame = new Rect(Number(frame, "x"), Number(frame, "y"), Number(frame, "width"), Number(frame, "height")),
            offset = new Vector2(Number(offset, "x"), Number(offset, "y")),
            originalSize = new Vector2(Number(original, "width"), Number(original, "height")),
            normalizedFrame = new UVRect
            {
                lowerLeftUV = new Vector2(Number(uv, "x"), Number(uv, "y")),
                uvDimensions = new Vector2(Number(uv, "width"), Number(uv, "height")),
            },
        };
    }

    // Half a pixel and a hair of UV slack for packers that round.
    private static bool Inside(AtlasCoordsImgInfo img, Vector2 atlasSize, string atlas, string what)
    {
        // With an atlas 256 wide, a frame at x 200 may be 56.4 wide (256.4 is within 256.5) but
        // not 57. Empty frames pass, negative sizes do not; offset and originalSize are not
        // checked.
        const float Pixel = 0.5f;
        const float Uv = 1e-4f;
        Rect f = img.frame;
        Vector2 uv0 = img.normalizedFrame.lowerLeftUV;
        Vector2 uvSize = img.normalizedFrame.uvDimensions;
        bool inside = f.x >= -Pixel && f.y >= -Pixel && f.width >= 0 && f.height >= 0
            && f.x + f.width <= atlasSize.X + Pixel && f.y + f.height <= atlasSize.Y + Pixel
            && uv0.X >= -Uv && uv0.Y >= -Uv && uvSize.X >= 0 && uvSize.Y >= 0
            && uv0.X + uvSize.X <= 1 + Uv && uv0.Y + uvSize.Y <= 1 + Uv;
        if (!inside)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"[AtlasCoords] {atlas}: the {what} \"{img.imgName}\" at ({f.x}, {f.y}) size {f.width}x{f.height} lies outside the {atlasSize.X}x{atlasSize.Y} atlas; it is left out."));
        }

        return inside;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object; this way a
    /// wrong parent also reports the name of the property that was sought.
    /// </summary>
    private static JsonElement Required(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out JsonElement v)
            ? v
            : throw new FormatException($"\"{property}\" is missing");

    private static float Number(JsonElement e, string property)
    {
        // A number too large for a float, such as 1e39, can come back as infinity instead of
        // failing, and would then spoil the bounds arithmetic, hence the test for a finite value.
        float v = Required(e, property).GetSingle();
        return float.IsFinite(v) ? v : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"\"{property}\" is not a finite number"));
    }
}
