using System.Numerics;
using Platform.Resources;

namespace Platform.Rendering;

/// <summary>Render queue values: opaque objects first, then cut-outs, then transparent ones back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// How a surface is drawn: a shader by name ("Lit", "Unlit", "GUI", "Cutout", "Particles/Additive",
/// "Particles/AlphaBlended"), a colour, a main texture with offset and scale, and named colour, float and
/// texture properties such as "_TintColor".
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, Color> _colors = [];
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, Texture?> _textures = [];
    private int _renderQueue = -1;

    public Material(string shaderName = "Lit")
    {
        shader = shaderName;
        _colors["_Color"] = Color.white;
    }

    /// <summary>A copy with its own properties, as a renderer's per-object material is.</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        _renderQueue = source._renderQueue;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        doubleSided = source.doubleSided;
        foreach (KeyValuePair<string, Color> kv in source._colors)
        {
            _colors[kv.Key] = kv.Value;
        }

        foreach (KeyValuePair<string, float> kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (KeyValuePair<string, Texture?> kv in source._textures)
        {
            _textures[kv.Key] = kv.Value;
        }
    }

    public string shader { get; set; }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 mainTextureOffset = Vector2.Zero;

    public Vector2 mainTextureScale = Vector2.One;

    /// <summary>Draw both faces (the GUI and flat cards need it).</summary>
    public bool doubleSided;

    /// <summary>Explicit queue, or the shader's default when never set.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : DefaultQueue(shader);
        set => _renderQueue = value;
    }

    public bool isTransparent => renderQueue >= 2500;

    public bool HasProperty(string property) =>
        _colors.ContainsKey(property) || _floats.ContainsKey(property) || _textures.ContainsKey(property);

    public Color GetColor(string property) => _colors.TryGetValue(property, out Color c) ? c : Color.white;

    public void SetColor(string property, Color value) => _colors[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out float f) ? f : 0f;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out Texture? t) ? t : null;

    public void SetTexture(string property, Texture? value) => _textures[property] = value;

    public IReadOnlyDictionary<string, Color> colorProperties => _colors;

    public IReadOnlyDictionary<string, float> floatProperties => _floats;

    private static int DefaultQueue(string shader) => shader switch
    {
        "GUI" => RenderQueue.Overlay,
        "Cutout" => RenderQueue.AlphaTest,
        _ when shader.StartsWith("Particles", StringComparison.Ordinal) => RenderQueue.Transparent,
        "Transparent" => RenderQueue.Transparent,
        _ => RenderQueue.Geometry,
    };
}
