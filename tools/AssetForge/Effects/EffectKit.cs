using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using static AssetForge.Effects.Fx;

namespace AssetForge.Effects;

/// <summary>
/// The particle effects that live inside other models: a candle flame, the whale's splash, the rocket's smoke.
/// Each is one node (with a child or two) carrying particle systems and their materials, made in the caller's
/// kit. Numbers are world units for an object of the page's size (about 0.4 units tall); <c>size</c> scales
/// that. <c>parentScale</c> is the scale of the nodes above (for a node inside a letter object's "Model", its
/// size): the effect node undoes it, so the effect keeps its size yet still shrinks with its object while that
/// appears or disappears.
/// </summary>
internal static class EffectKit
{
    public const string FlameMaterial = "FxFlame";
    public const string DropMaterial = "FxDrop";
    public const string MistMaterial = "FxMist";
    public const string SmokeMaterial = "FxSmoke";

    /// <summary>Particle systems emit along their +z; these turn it up or down.</summary>
    public static readonly Quaternion Up = DetMath.AxisAngle(Vector3.UnitX, -90);
    public static readonly Quaternion Down = DetMath.AxisAngle(Vector3.UnitX, 90);

    /// <summary>A steady candle flame, a teardrop of yellow going orange at its tip, with a warm glow, lit from the start, and a wisp of smoke for when it is blown out. At most 45 + 6 + 8 particles.</summary>
    public static Node Flame(GltfKit kit, Node parent, string name, Vector3 position, float size = 1f, float parentScale = 1f)
    {
        Material(kit, FlameMaterial, EffectArt.SoftDot);
        float s = size;
        Node flame = GltfKit.Child(parent, name, position, Up, Keys.Uniform(1f / parentScale));
        GltfKit.Extras(flame, new JsonObject
        {
            ["particles"] = new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["duration"] = 1f, ["loop"] = true, ["playOnAwake"] = true, ["maxParticles"] = 45,
                    ["startLifetime"] = Range(0.28f, 0.4f), ["startSpeed"] = Range(0.2f * s, 0.26f * s), ["startSize"] = Range(0.055f * s, 0.07f * s),
                    ["startColor"] = Colors(Rgba(1f, 0.9f, 0.4f), Rgba(1f, 0.74f, 0.22f)),
                },
                ["emission"] = new JsonObject { ["rateOverTime"] = 90f },
                ["shape"] = new JsonObject { ["shapeType"] = "Cone", ["angle"] = 2f, ["radius"] = 0.004f * s },
                ["colorOverLifetime"] = Fade((0f, 1f, 1f, 0.95f, 1f), (0.3f, 1f, 0.85f, 0.5f, 1f), (0.7f, 1f, 0.5f, 0.15f, 0.85f), (1f, 0.95f, 0.3f, 0.1f, 0f)),
                ["sizeOverLifetime"] = Grow((0f, 1f), (0.3f, 0.85f), (1f, 0.15f)),
                ["renderer"] = Renderer(FlameMaterial),
            },
        });

        Node glow = GltfKit.Child(flame, "Glow", new Vector3(0, 0, 0.02f * s));
        GltfKit.Extras(glow, new JsonObject
        {
            ["particles"] = new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["duration"] = 1f, ["loop"] = true, ["playOnAwake"] = true, ["maxParticles"] = 6,
                    ["startLifetime"] = 0.6f, ["startSpeed"] = 0f, ["startSize"] = Range(0.1f * s, 0.12f * s),
                    ["startColor"] = Rgba(1f, 0.72f, 0.3f, 0.35f),
                },
                ["emission"] = new JsonObject { ["rateOverTime"] = 8f },
                ["shape"] = new JsonObject { ["enabled"] = false },
                ["colorOverLifetime"] = Fade((0f, 1f, 1f, 1f, 0f), (0.3f, 1f, 1f, 1f, 1f), (1f, 1f, 1f, 1f, 0f)),
                ["renderer"] = Renderer(FlameMaterial),
            },
        });
        // Puffed by the candles' controller as the flame goes out.
        Material(kit, SmokeMaterial, EffectArt.Puff);
        Node wisp = GltfKit.Child(flame, "Wisp", Vector3.Zero);
        GltfKit.Extras(wisp, new JsonObject
        {
            ["particles"] = new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["duration"] = 0.5f, ["loop"] = false, ["playOnAwake"] = false, ["maxParticles"] = 8,
                    ["startLifetime"] = Range(0.9f, 1.3f), ["startSpeed"] = Range(0.05f * s, 0.09f * s), ["startSize"] = Range(0.025f * s, 0.04f * s),
                    ["startRotation"] = Range(0f, 360f), ["startColor"] = Rgba(0.76f, 0.76f, 0.82f, 0.7f),
                },
                ["emission"] = new JsonObject { ["rateOverTime"] = 12f },
                ["shape"] = new JsonObject { ["shapeType"] = "Cone", ["angle"] = 8f, ["radius"] = 0.004f * s },
                ["colorOverLifetime"] = Fade((0f, 1f, 1f, 1f, 0f), (0.15f, 1f, 1f, 1f, 1f), (1f, 1f, 1f, 1f, 0f)),
                ["sizeOverLifetime"] = Grow((0f, 0.6f), (1f, 2.2f)),
                ["renderer"] = Renderer(SmokeMaterial),
            },
        });
        return flame;
    }

    /// <summary>A fountain of fine drops with a little mist at its foot, waiting for Play. About 130 particles.</summary>
    public static Node Splash(GltfKit kit, Node parent, string name, Vector3 position, float size = 1f, float parentScale = 1f, bool waitForPlay = true)
    {
        Material(kit, DropMaterial, EffectArt.Drop);
        Material(kit, MistMaterial, EffectArt.Puff);
        float s = size;
        Node splash = GltfKit.Child(parent, name, position, Up, Keys.Uniform(1f / parentScale));
        GltfKit.Extras(splash, new JsonObject
        {
            ["particles"] = new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["duration"] = 0.55f, ["loop"] = false, ["playOnAwake"] = !waitForPlay, ["maxParticles"] = 120,
                    ["startLifetime"] = Range(0.5f, 0.75f), ["startSpeed"] = Range(1.1f * s, 1.45f * s), ["startSize"] = Range(0.014f * s, 0.03f * s),
                    ["startColor"] = Colors(Rgba(0.42f, 0.7f, 1f), Rgba(0.95f, 0.98f, 1f)),
                    // Gravity scaled with the speed keeps the fountain's shape at every size.
                    ["gravityModifier"] = 0.95f * s,
                },
                ["emission"] = new JsonObject { ["rateOverTime"] = 210f },
                ["shape"] = new JsonObject { ["shapeType"] = "Cone", ["angle"] = 22f, ["radius"] = 0.012f * s },
                ["colorOverLifetime"] = Fade((0f, 1f, 1f, 1f, 1f), (0.75f, 1f, 1f, 1f, 0.9f), (1f, 1f, 1f, 1f, 0f)),
                ["sizeOverLifetime"] = Grow((0f, 0.6f), (0.2f, 1f), (1f, 0.8f)),
                ["renderer"] = Renderer(DropMaterial),
            },
        });

        Node mist = GltfKit.Child(splash, "Mist", Vector3.Zero);
        GltfKit.Extras(mist, new JsonObject
        {
            ["particles"] = new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["duration"] = 0.6f, ["loop"] = false, ["playOnAwake"] = !waitForPlay, ["maxParticles"] = 12,
                    ["startLifetime"] = Range(0.8f, 1.1f), ["startSpeed"] = Range(0.12f * s, 0.25f * s), ["startSize"] = Range(0.09f * s, 0.14f * s),
                    ["startRotation"] = Range(0f, 360f), ["startColor"] = Rgba(0.92f, 0.97f, 1f, 0.85f),
                },
                ["emission"] = new JsonObject { ["rateOverTime"] = 0f, ["bursts"] = new JsonArray(Burst(0f, 6, 8), Burst(0.3f, 3, 4)) },
                ["shape"] = new JsonObject { ["shapeType"] = "Cone", ["angle"] = 60f, ["radius"] = 0.03f * s },
                ["colorOverLifetime"] = Fade((0f, 1f, 1f, 1f, 0.9f), (1f, 1f, 1f, 1f, 0f)),
                ["sizeOverLifetime"] = Grow((0f, 0.6f), (1f, 1.5f)),
                ["renderer"] = Renderer(MistMaterial),
            },
        });
        return splash;
    }

    /// <summary>Soft grey puffs left in the world behind a moving emitter, pointing down. At most 80 particles.</summary>
    public static Node Smoke(GltfKit kit, Node parent, string name, Vector3 position, float size = 1f, float parentScale = 1f)
    {
        Material(kit, SmokeMaterial, EffectArt.Puff);
        float s = size;
        Node smoke = GltfKit.Child(parent, name, position, Down, Keys.Uniform(1f / parentScale));
        GltfKit.Extras(smoke, new JsonObject
        {
            ["particles"] = new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["duration"] = 1f, ["loop"] = true, ["playOnAwake"] = true, ["maxParticles"] = 80, ["simulationSpace"] = "World",
                    ["startLifetime"] = Range(1.1f, 1.7f), ["startSpeed"] = Range(0.2f * s, 0.4f * s), ["startSize"] = Range(0.09f * s, 0.15f * s),
                    ["startRotation"] = Range(0f, 360f),
                    ["startColor"] = Colors(Rgba(0.6f, 0.6f, 0.7f, 1f), Rgba(0.8f, 0.8f, 0.86f, 1f)),
                    ["gravityModifier"] = -0.01f,
                },
                ["emission"] = new JsonObject { ["rateOverTime"] = 44f },
                ["shape"] = new JsonObject { ["shapeType"] = "Cone", ["angle"] = 28f, ["radius"] = 0.02f * s },
                ["colorOverLifetime"] = Fade((0f, 1f, 1f, 1f, 0f), (0.1f, 1f, 1f, 1f, 1f), (0.6f, 1f, 1f, 1f, 0.7f), (1f, 1f, 1f, 1f, 0f)),
                ["sizeOverLifetime"] = Grow((0f, 0.5f), (1f, 2f)),
                ["renderer"] = Renderer(SmokeMaterial),
            },
        });
        return smoke;
    }

    public const string RainbowMaterial = "FxRainbow";

    /// <summary>
    /// A rainbow arch facing the reader (−z): six bands from red outside to violet inside, standing on
    /// <paramref name="centre"/> with its outer radius <paramref name="radius"/> in the parent's units. Its
    /// material is unlit and alpha-blended, white, so that <c>UnicornRainbowController</c> fades it through the
    /// material's colour; the bands are vertex colours.
    /// </summary>
    public static Node Rainbow(GltfKit kit, Node parent, string name, Vector3 centre, float radius = 0.6f, float width = 0.24f)
    {
        SharpGLTF.Schema2.Material m = FindMaterial(kit, RainbowMaterial) ?? kit.Material(RainbowMaterial, Look.UnlitBlend, doubleSided: true);
        Vector4[] bands = [Palette.Tomato, Palette.Orange, Palette.Yellow, Palette.LeafLight, Palette.SkyLight, Palette.Violet];
        var arch = new Part();
        float band = width / bands.Length;
        for (int i = 0; i < bands.Length; i++)
        {
            arch.Brush = bands[i];
            float outer = radius - (i * band);
            arch.ArcBand(Vector2.Zero, outer, outer - band, 0, DetMath.Pi, 40, -0.005f, 0.005f, UvRect.Full, UvRect.Full);
        }

        Node node = GltfKit.Child(parent, name, centre);
        node.Mesh = kit.Mesh(name, (arch, m));
        return node;
    }

    private static SharpGLTF.Schema2.Material? FindMaterial(GltfKit kit, string name) =>
        kit.Model.LogicalMaterials.FirstOrDefault(m => m.Name == name);

    /// <summary>The kit's material of that name, made on first use, so several flames share one.</summary>
    internal static SharpGLTF.Schema2.Material Material(GltfKit kit, string name, Func<byte[]> png, bool additive = false)
    {
        foreach (SharpGLTF.Schema2.Material m in kit.Model.LogicalMaterials)
        {
            if (m.Name == name)
            {
                return m;
            }
        }

        return kit.Material(name, Look.UnlitBlend, png(), doubleSided: true, extras: ParticleLook(additive));
    }
}
