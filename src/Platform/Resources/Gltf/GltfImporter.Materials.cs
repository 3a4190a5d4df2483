/*
 * Builds the materials and textures of one glTF model, and holds the typed readers for the extras
 * JSON. MaterialFor makes each material on first request, applies the extras on top of the glTF
 * settings, and only queues its texture. ResolveTextures, the last step of Build, works through
 * that queue: TextureFor picks wrap and filter modes and ImageFor supplies the pixels. Most of the
 * decoding is done beforehand by DecodeImages, which runs during Prepare and leaves pixels or a
 * problem text in the PreparedModel. The caches belong to one importer and use glTF logical
 * indexes as keys, and new materials and textures are added to the context's parts.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Imaging;
using Platform.Rendering;
using SharpGLTF.Schema2;
using GMaterial = SharpGLTF.Schema2.Material;
using GTexture = SharpGLTF.Schema2.Texture;
using Material = Platform.Rendering.Material;
using TextureWrapMode = Platform.Rendering.TextureWrapMode;

namespace Platform.Resources.Gltf;

internal sealed partial class GltfImporter
{
    private readonly Dictionary<int, Material> _materials = [];
    /// <summary>
    /// Keyed by sampler settings as well as image, since wrap and filter are set on the texture
    /// itself. A null value records an image that gave no pixels.
    /// </summary>
    private readonly Dictionary<(int Image, TextureWrapMode Wrap, FilterMode Filter), Texture2D?> _textures = [];
    /// <summary>
    /// Null means the image was tried and failed; keeping that entry stops a second attempt and a
    /// second warning.
    /// </summary>
    private readonly Dictionary<int, ImageData?> _images = [];
    /// <summary>
    /// Filled by MaterialFor and read once by ResolveTextures, so every material must be requested
    /// before that loop starts.
    /// </summary>
    private readonly List<(Material Material, GTexture Texture)> _pendingTextures = [];
    private Material? _defaultMaterial;

    /// <summary>
    /// Decodes the images last: a damaged image warns by itself, and nothing that could still refuse the
    /// whole file comes after it, so a refused file never costs more than its one warning.
    /// </summary>
    private void ResolveTextures()
    {
        foreach ((Material m, GTexture t) in _pendingTextures)
        {
            m.mainTexture = TextureFor(t, m.name);
        }
    }

    /// <summary>A material of this file by name, for extras that refer to one (a particle renderer's).</summary>
    internal Material? MaterialNamed(string materialName)
    {
        // Compares the name stored in the file, so a nameless material is not found under its
        // generated "Material3" style name. The first match in file order wins. A material that no
        // mesh used is created here, which also queues its texture.
        foreach (GMaterial m in _model.LogicalMaterials)
        {
            if (m.Name == materialName)
            {
                return MaterialFor(m);
            }
        }

        return null;
    }

    private Material MaterialFor(GMaterial? source)
    {
        if (source is null)
        {
            // The default is made only when something lacks a material, so other models carry no
            // extra part. All such requests share the one instance.
            if (_defaultMaterial is null)
            {
                _defaultMaterial = new Material("Lit") { name = "Default" };
                _context.parts.Add(_defaultMaterial);
            }

            return _defaultMaterial;
        }

        if (_materials.TryGetValue(source.LogicalIndex, out Material? known))
        {
            return known;
        }

        string materialName = string.IsNullOrEmpty(source.Name) ? $"Material{source.LogicalIndex}" : source.Name;
        var m = new Material(source.Unlit ? "Unlit" : "Lit") { name = materialName, doubleSided = source.DoubleSided };
        // "Diffuse" is the fallback for materials without a base colour channel. DecodeImages
        // makes the same choice and must stay in step.
        MaterialChannel? baseColor = source.FindChannel("BaseColor") ?? source.FindChannel("Diffuse");
        if (baseColor is MaterialChannel channel)
        {
            // glTF stores colour factors in linear space, hence the conversion.
            m.color = ColorSpace.FromLinear(channel.Color);
            if (channel.Texture is GTexture texture)
            {
                _pendingTextures.Add((m, texture));
                if (channel.TextureTransform is TextureTransform tt)
                {
                    // glTF's v runs down from the top, ours up from the bottom: v' = 1 - (o + s·(1 - v)).
                    m.mainTextureScale = tt.Scale;
                    // With offset 0.25 and scale 0.5 this gives 1 - 0.25 - 0.5 = 0.25. Check: our
                    // v = 0 is glTF v = 1, which maps to 0.75 from the top, or 0.25 from the
                    // bottom.
                    m.mainTextureOffset = new Vector2(tt.Offset.X, 1f - tt.Offset.Y - tt.Scale.Y);
                }
            }
        }

        // Opaque materials match no case and keep the shader and queue they were constructed with.
        switch (source.Alpha)
        {
            case AlphaMode.BLEND:
                m.renderQueue = RenderQueue.Transparent;
                break;
            case AlphaMode.MASK:
                m.shader = "Cutout";
                m.SetFloat("_Cutoff", source.AlphaCutoff);
                break;
        }

        // Read after the alpha mode, so a shader or renderQueue given in the extras overrides the
        // one chosen above.
        if (source.Extras is JsonNode extras)
        {
            ReadMaterialExtras(extras, m);
        }

        _materials[source.LogicalIndex] = m;
        _context.parts.Add(m);
        return m;
    }

    private void ReadMaterialExtras(JsonNode extras, Material m)
    {
        if (extras is not JsonObject obj)
        {
            Warn($"material \"{m.name}\" has extras that are not an object; they are ignored.");
            return;
        }

        foreach (KeyValuePair<string, JsonNode?> kv in obj)
        {
            // The guards test the value's type too, so a known key with an unusable value, such as
            // a renderQueue of 5001, lands in the default case and warns while the other keys are
            // still read.
            switch (kv.Key)
            {
                case "shader" when Json.String(kv.Value) is string shader && shader.Length > 0:
                    m.shader = shader;
                    break;
                case "renderQueue" when Json.Int(kv.Value) is int queue && queue is >= 0 and <= 5000:
                    m.renderQueue = queue;
                    break;
                case "colors" when kv.Value is JsonObject colors:
                    foreach (KeyValuePair<string, JsonNode?> c in colors)
                    {
                        // A bad entry costs one warning and is skipped; the other colours still
                        // apply.
                        if (Json.Color(c.Value) is Color color)
                        {
                            m.SetColor(c.Key, color);
                        }
                        else
                        {
                            Warn($"material \"{m.name}\": colour \"{c.Key}\" is not [r, g, b] or [r, g, b, a].");
                        }
                    }

                    break;
                case "floats" when kv.Value is JsonObject floats:
                    foreach (KeyValuePair<string, JsonNode?> f in floats)
                    {
                        if (Json.Float(f.Value) is float value)
                        {
                            m.SetFloat(f.Key, value);
                        }
                        else
                        {
                            Warn($"material \"{m.name}\": float \"{f.Key}\" is not a number.");
                        }
                    }

                    break;
                default:
                    Warn($"material \"{m.name}\": extras key \"{kv.Key}\" is unknown or has a value of the wrong kind; it is ignored.");
                    break;
            }
        }
    }

    private Texture2D? TextureFor(GTexture texture, string materialName)
    {
        Image? image = texture.PrimaryImage ?? texture.FallbackImage;
        if (image is null)
        {
            return null;
        }

        TextureSampler? sampler = texture.Sampler;
        // Only clamp-to-edge on S gives Clamp; a missing sampler and mirrored repeat both become
        // Repeat.
        TextureWrapMode wrap = sampler is not null && sampler.WrapS == SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE
            ? TextureWrapMode.Clamp
            : TextureWrapMode.Repeat;
        // Nearest magnification is tested first, so it gives Point even when the minification
        // filter is LINEAR_MIPMAP_LINEAR. A texture without a sampler ends up Bilinear.
        FilterMode filter = sampler?.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point
            : sampler?.MinFilter == TextureMipMapFilter.LINEAR_MIPMAP_LINEAR ? FilterMode.Trilinear
            : FilterMode.Bilinear;
        (int, TextureWrapMode, FilterMode) key = (image.LogicalIndex, wrap, filter);
        if (_textures.TryGetValue(key, out Texture2D? known))
        {
            return known;
        }

        Texture2D? result = null;
        ImageData? data = ImageFor(image, materialName);
        if (data is not null)
        {
            // Textures of one image with different samplers each get their own pixels.
            bool shared = false;
            foreach (KeyValuePair<(int Image, TextureWrapMode Wrap, FilterMode Filter), Texture2D?> kv in _textures)
            {
                shared |= kv.Key.Image == image.LogicalIndex && kv.Value is not null;
            }

            // The first texture of an image takes the cached array itself; later ones copy it, so
            // no two textures hold the same array.
            byte[] pixels = shared ? (byte[])data.Pixels.Clone() : data.Pixels;
            result = new Texture2D(data.Width, data.Height, pixels)
            {
                name = string.IsNullOrEmpty(image.Name) ? $"Image{image.LogicalIndex}" : image.Name,
                wrapMode = wrap,
                filterMode = filter,
            };
            _context.parts.Add(result);
        }

        _textures[key] = result;
        return result;
    }

    /// <summary>
    /// The images the materials' colour channels show are independent of each other, so they are decoded at once on
    /// the thread pool: a scene's dozen textures then cost about as long as its largest one. Problems are kept for
    /// <see cref="ImageFor"/> to report, so a file refused later costs only its one warning.
    /// </summary>
    private static void DecodeImages(ModelRoot model, PreparedModel prepared)
    {
        // Works only on the model and the prepared result, with no importer state and no logging,
        // because Prepare may run on any thread.
        var wanted = new List<(int Index, byte[] Bytes)>();
        foreach (GMaterial m in model.LogicalMaterials)
        {
            // Lists an image once however many materials show it. Empty and non-PNG images are
            // left out here; ImageFor warns about them if a material needs them.
            if ((m.FindChannel("BaseColor") ?? m.FindChannel("Diffuse"))?.Texture is GTexture t && (t.PrimaryImage ?? t.FallbackImage) is Image image
                && !wanted.Exists(w => w.Index == image.LogicalIndex) && image.Content is { IsEmpty: false, IsPng: true } content)
            {
                wanted.Add((image.LogicalIndex, content.Content.ToArray()));
            }
        }

        var decoded = new (ImageData?, string?)[wanted.Count];
        // Each iteration writes only its own slot, so no lock is needed. The dictionary is filled
        // afterwards on one thread, since it does not allow concurrent writes.
        Parallel.For(0, wanted.Count, i =>
        {
            ImageData? data = PngDecoder.TryDecode(wanted[i].Bytes, wanted[i].Bytes.Length, pool: null, out string? problem);
            decoded[i] = (data, problem);
        });
        for (int i = 0; i < wanted.Count; i++)
        {
            prepared.images[wanted[i].Index] = decoded[i];
        }
    }

    /// <summary>
    /// The result is cached per image, so a warning names only the first material that asked for
    /// it.
    /// </summary>
    private ImageData? ImageFor(Image image, string materialName)
    {
        if (_images.TryGetValue(image.LogicalIndex, out ImageData? known))
        {
            return known;
        }

        ImageData? data = null;
        SharpGLTF.Memory.MemoryImage content = image.Content;
        if (content.IsEmpty)
        {
            Warn($"material \"{materialName}\": image {image.LogicalIndex} holds no data.");
        }
        else if (!content.IsPng)
        {
            Warn($"material \"{materialName}\": image {image.LogicalIndex} is {content.FileExtension}; only PNG images are read.");
        }
        else if (_prepared.images.TryGetValue(image.LogicalIndex, out (ImageData? Data, string? Problem) ready))
        {
            data = ready.Data;
            if (data is null)
            {
                // Logged at once, whereas Warn only queues messages for Run to write after Build
                // succeeds.
                Log.Warning($"Cannot decode PNG '{_context.fileName} image {image.LogicalIndex}': {ready.Problem}.");
            }
        }
        else
        {
            // The decoder logs its own single warning for a damaged image.
            data = PngDecoder.Decode(content.Content.ToArray(), $"{_context.fileName} image {image.LogicalIndex}");
        }

        _images[image.LogicalIndex] = data;
        return data;
    }
}

/// <summary>Small typed readers over extras JSON; null when the value has another shape.</summary>
internal static class Json
{
    public static string? String(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Only JSON true and false count; the string "true" and the number 1 give null.
    /// </summary>
    public static bool? Bool(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;

    public static double? Number(JsonNode? n)
    {
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            if (v.TryGetValue(out double d))
            {
                return d;
            }

            if (v.TryGetValue(out JsonElement e) && e.TryGetDouble(out d))
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>
    /// The range is checked before the cast, so 1e39 gives null instead of infinity.
    /// </summary>
    public static float? Float(JsonNode? n) => Number(n) is double d && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : null;

    public static long? Integer(JsonNode? n)
    {
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            // An exact long is tried before going through double, which would round large values:
            // above 2^53 not every integer has a double.
            if (v.TryGetValue(out long l))
            {
                return l;
            }

            if (v.TryGetValue(out JsonElement e) && e.TryGetInt64(out l))
            {
                return l;
            }

            // Accepts whole numbers written with a fraction or exponent: 3.0 gives 3 and 3e2 gives
            // 300, while 3.5 fails the Floor test.
            if (Number(n) is double d && Math.Floor(d) == d && d is >= long.MinValue and <= long.MaxValue)
            {
                return (long)d;
            }
        }

        return null;
    }

    /// <summary>
    /// A value outside int range, such as 3000000000, gives null and does not wrap.
    /// </summary>
    public static int? Int(JsonNode? n) => Integer(n) is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : null;

    /// <summary>A fixed number of floats from an array, or null.</summary>
    public static float[]? Floats(JsonNode? n, int min, int max)
    {
        // Both limits are inclusive.
        if (n is not JsonArray a || a.Count < min || a.Count > max)
        {
            return null;
        }

        var result = new float[a.Count];
        for (int i = 0; i < a.Count; i++)
        {
            // One unusable element rejects the whole array, so callers never get a partly filled
            // result.
            if (Float(a[i]) is not float f)
            {
                return null;
            }

            result[i] = f;
        }

        return result;
    }

    /// <summary>[r, g, b], [r, g, b, a] or "#RRGGBB" / "#RRGGBBAA".</summary>
    public static Color? Color(JsonNode? n)
    {
        if (String(n) is string s)
        {
            // The lengths include the '#'. A string in any other form gives null.
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint hex))
            {
                if (s.Length == 7)
                {
                    // Moves RGB up a byte and adds full alpha, so both forms share one layout:
                    // "#FF8000" becomes 0xFF8000FF, read below as red 1, green 128/255, blue 0,
                    // alpha 1.
                    hex = (hex << 8) | 0xFF;
                }

                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }

            return null;
        }

        float[]? f = Floats(n, 3, 4);
        // Array components are used as written, without clamping to 0..1; a missing fourth one
        // means opaque.
        return f is null ? null : new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}
