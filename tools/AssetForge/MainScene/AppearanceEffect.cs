using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.MainScene;

/// <summary>
/// Scene/AppearanceEffect.glb: the magic that greets a new letter's object as it comes up out of the page. A
/// column of golden light grows and fades, a ring spreads over the page, and a burst of twinkles rises and
/// falls. The clip "Appear" plays by itself and leaves everything at zero size when it ends, and the
/// particles stop after their burst, so the effect is over before the book removes it (BookParts.SelfRemoving).
/// </summary>
internal static class AppearanceEffect
{
    public const string RootName = "AppearanceEffect";
    public const string Clip = "Appear";
    public const float Seconds = 1.4f;

    public static byte[] Build()
    {
        var kit = new GltfKit(RootName);
        Node root = kit.Scene.CreateNode(RootName);
        GltfKit.Extras(root, new JsonObject
        {
            ["animator"] = new JsonObject { ["clips"] = new JsonArray(Clip), ["defaultClip"] = Clip, ["playAutomatically"] = true },
        });

        // Alpha-blended rather than added: the pages are nearly white, and light added to white shows nothing.
        Material glow = kit.Material("EffectGlow", Look.UnlitBlend, Art.Glow(), doubleSided: true, extras: Tinted(0.5f, 0.4f, 0.12f, 0.32f));
        Material ring = kit.Material("EffectRing", Look.UnlitBlend, Art.Ring(), doubleSided: true, extras: Tinted(0.5f, 0.36f, 0.1f, 0.45f));
        kit.Material("EffectSpark", Look.UnlitBlend, Art.Spark(), doubleSided: true, extras: Tinted(0.5f, 0.5f, 0.5f, 0.5f));

        Node column = root.CreateNode("Glow");
        var cone = new Part();
        cone.Lathe(Vector3.Zero, [(0.2f, 0f), (0.24f, 0.35f), (0.3f, 0.75f)], 32, UvRect.Full);
        column.Mesh = kit.Mesh("EffectGlow", (cone, glow));

        Node spread = root.CreateNode("Ring");
        var disc = new Part();
        disc.Quad(new Vector3(0, 0.01f, 0), Vector3.UnitY, Vector3.UnitZ, 0.3f, 0.3f, UvRect.Full);
        spread.Mesh = kit.Mesh("EffectRing", (disc, ring));

        // The burst leaves upwards: a cone's particles go along the object's +z, turned here to point up.
        Node sparkles = GltfKit.Child(root, "Sparkles", new Vector3(0, 0.05f, 0), DetMath.AxisAngle(Vector3.UnitX, -90));
        GltfKit.Extras(sparkles, new JsonObject
        {
            ["particles"] = JsonNode.Parse("""
                {
                  "main": {
                    "duration": 1.0, "loop": false, "playOnAwake": true, "maxParticles": 80,
                    "startLifetime": {"min": 0.7, "max": 1.3},
                    "startSpeed": {"min": 0.6, "max": 1.5},
                    "startSize": {"min": 0.05, "max": 0.11},
                    "startRotation": {"min": 0, "max": 90},
                    "startColor": {"min": [1, 0.72, 0.1, 1], "max": [0.95, 0.35, 0.75, 1]},
                    "gravityModifier": 0.12
                  },
                  "emission": {"rateOverTime": 0, "bursts": [{"time": 0, "minCount": 26, "maxCount": 32}, {"time": 0.25, "minCount": 14, "maxCount": 18}]},
                  "shape": {"shapeType": "Cone", "angle": 32, "radius": 0.12},
                  "colorOverLifetime": {"enabled": true, "color": {"keys": [{"time": 0, "color": [1, 1, 1, 1]}, {"time": 0.7, "color": [1, 1, 1, 0.8]}, {"time": 1, "color": [1, 1, 1, 0]}]}},
                  "sizeOverLifetime": {"enabled": true, "size": {"keys": [{"time": 0, "value": 0.6}, {"time": 0.2, "value": 1}, {"time": 1, "value": 0.3}]}},
                  "renderer": {"sharedMaterial": {"material": "EffectSpark"}}
                }
                """),
        });

        Animation appear = kit.Clip(Clip, "ClampForever");
        GltfKit.Scale(appear, column, [(0f, new Vector3(0.2f, 0f, 0.2f)), (0.25f, new Vector3(1.05f, 1.25f, 1.05f)), (0.7f, new Vector3(0.9f, 1f, 0.9f)), (Seconds, Vector3.Zero)]);
        var turn = new List<(float, Quaternion)>();
        for (int k = 0; k <= 8; k++)
        {
            turn.Add((Seconds * k / 8, DetMath.AxisAngle(Vector3.UnitY, 90.0 * k / 8)));
        }

        GltfKit.Rotation(appear, column, turn);
        GltfKit.Scale(appear, spread, [(0f, new Vector3(0.2f, 1f, 0.2f)), (0.8f, new Vector3(1.8f, 1f, 1.8f)), (1.0f, new Vector3(2.1f, 1f, 2.1f)), (1.01f, Vector3.Zero), (Seconds, Vector3.Zero)]);
        return kit.ToGlb();
    }

    /// <summary>The particle shader draws texture × vertex colour × 2 × tint; a tint of 0.5 leaves a channel as it is.</summary>
    private static JsonObject Tinted(float r, float g, float b, float a) => new()
    {
        ["shader"] = "Particles/AlphaBlended",
        ["colors"] = new JsonObject { ["_TintColor"] = new JsonArray(r, g, b, a) },
    };
}
