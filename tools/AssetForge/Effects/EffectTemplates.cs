/*
 * Builds each effect as a GLB in memory: a template method makes its own GltfKit, creates a root
 * node, hangs JSON extras (particle settings, components, scripts) on the nodes and returns the
 * bytes of kit.ToGlb(). Products pairs output paths with these methods, and nothing is built until
 * a Make delegate runs. Particle renderers name their material by string, so the name given to
 * kit.Material or FlipBook must equal the one given to Renderer. MagicBurst likewise refers to
 * other templates by path, so renaming one in Products means changing it there too.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using static AssetForge.Effects.Fx;

namespace AssetForge.Effects;

/// <summary>
/// The effect templates of Effects/: the unicorn's sparkle explosion, the magic burst and the cones, twinkles
/// and trails it scatters, and stand-alone copies of the flame, splash, smoke and rainbow that other models carry inside.
/// Every template is light: its particle systems hold at most a few dozen particles each.
/// </summary>
public static class EffectTemplates
{
    public const string Folder = "Effects/";

    /// <summary>
    /// The lambdas bind arguments that a plain method group cannot carry, and Single supplies the
    /// kit and root they receive. Each Make call starts from a fresh kit, so entries can run in any
    /// order.
    /// </summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Make)> Products { get; } =
    [
        (Folder + "SparkleExplosion.glb", SparkleExplosion),
        (Folder + "MagicCone.glb", MagicCone),
        (Folder + "Twinkle.glb", Twinkle),
        (Folder + "Trail.glb", Trail),
        (Folder + "MagicBurst.glb", MagicBurst),
        (Folder + "Flame.glb", () => Single("Flame", (kit, root) => EffectKit.Flame(kit, root, "Flame", Vector3.Zero))),
        (Folder + "Splash.glb", () => Single("Splash", (kit, root) => EffectKit.Splash(kit, root, "Splash", Vector3.Zero, waitForPlay: false))),
        (Folder + "Smoke.glb", () => Single("Smoke", (kit, root) => EffectKit.Smoke(kit, root, "Smoke", Vector3.Zero))),
        (Folder + "Rainbow.glb", () => Single("Rainbow", (kit, root) => EffectKit.Rainbow(kit, root, "Rainbow", Vector3.Zero, 0.22f, 0.09f))),
    ];

    /// <summary>Seconds the sparkle explosion lives: its root system's duration, after which the unicorn removes it.</summary>
    public const float ExplosionSeconds = 1.6f;

    /// <summary>Golden stars and pink ones burst out and drift down, with a flash and twinkling glints. About 75 particles.</summary>
    public static byte[] SparkleExplosion()
    {
        var kit = new GltfKit("SparkleExplosion");
        // Stars names "FxStar" in its renderer without receiving the kit, so a template that calls
        // Stars has to register this material itself.
        kit.Material("FxStar", Look.UnlitBlend, EffectArt.Star(), doubleSided: true, extras: ParticleLook(false));
        kit.Material("FxFlash", Look.UnlitBlend, EffectArt.SoftDot(), doubleSided: true, extras: ParticleLook(false));
        FlipBook(kit, "FxGlint");
        Node root = kit.Scene.CreateNode("SparkleExplosion");
        // The burst comes at 0 s and a star lives at most 1.05 s, so the last golden star is gone
        // well inside the 1.6 s duration. A change to ExplosionSeconds reaches the particle system
        // through this argument.
        GltfKit.Extras(root, new JsonObject { ["particles"] = Stars(ExplosionSeconds, 30, 36, Rgba(1f, 0.8f, 0.15f), Rgba(1f, 0.6f, 0.08f), 0f), ["scripts"] = new JsonArray(Extras.Script("SM_effectCaster")) });
        // Starts 0.06 s after the golden burst; its last star ends by 0.06 + 1.05 = 1.11 s, inside
        // the 1.2 s duration. A JsonNode can have only one parent, so Rgba arrays are built anew
        // for each system rather than shared.
        GltfKit.Extras(GltfKit.Child(root, "Pink", Vector3.Zero), new JsonObject { ["particles"] = Stars(1.2f, 18, 22, Rgba(0.98f, 0.42f, 0.75f), Rgba(0.62f, 0.45f, 0.98f), 0.06f) });
        // A single particle that stays in place (speed 0, shape off). White gradient keys leave
        // its start colour alone and only take the alpha to 0, while the size curve swells it from
        // 0.3 to 1.3 times its start size.
        GltfKit.Extras(GltfKit.Child(root, "Flash", Vector3.Zero), new JsonObject
        {
            ["particles"] = new JsonObject
            {
                ["main"] = MainModule(0.5f, 2, Range(0.28f, 0.32f), 0f, Range(0.28f, 0.32f), Rgba(1f, 0.9f, 0.55f, 0.8f)),
                ["emission"] = new JsonObject { ["rateOverTime"] = 0f, ["bursts"] = new JsonArray(Burst(0f, 1, 1)) },
                ["shape"] = new JsonObject { ["enabled"] = false },
                ["colorOverLifetime"] = Fade((0f, 1f, 1f, 1f, 1f), (1f, 1f, 1f, 1f, 0f)),
                ["sizeOverLifetime"] = Grow((0f, 0.3f), (1f, 1.3f)),
                ["renderer"] = Renderer("FxFlash"),
            },
        });
        // The glints come last, at 0.1 s, and live at most 0.9 s, so they end by 1.0 s of their
        // 1.2 s duration. Their script's 4 × 4 tiles must agree with the quarter-size frame that
        // FlipBook sets on "FxGlint".
        Node glints = GltfKit.Child(root, "Glints", Vector3.Zero);
        GltfKit.Extras(glints, new JsonObject
        {
            ["particles"] = new JsonObject
            {
                ["main"] = MainModule(1.2f, 14, Range(0.7f, 0.9f), Range(0.2f, 0.45f), Range(0.07f, 0.11f), Rgba(1f, 1f, 0.85f, 1f)),
                ["emission"] = new JsonObject { ["rateOverTime"] = 0f, ["bursts"] = new JsonArray(Burst(0.1f, 10, 12)) },
                ["shape"] = new JsonObject { ["shapeType"] = "Sphere", ["radius"] = 0.08f },
                ["renderer"] = Renderer("FxGlint"),
            },
            ["scripts"] = new JsonArray(Extras.Script("UVTextureAnimator", new JsonObject { ["tilesX"] = 4, ["tilesY"] = 4, ["fps"] = 20 })),
        });
        return kit.ToGlb();
    }

    /// <summary>A cone of golden light that fades in, pulses and fades out, its streaks rising as it turns.</summary>
    public static byte[] MagicCone()
    {
        var kit = new GltfKit("MagicCone");
        // The tint's alpha is 0, so the cone starts out invisible and depends on
        // MagicalConeAnimator to fade it in. The texture must repeat because the mesh's u runs
        // past 1 and UVShifter keeps moving the coordinates.
        SharpGLTF.Schema2.Material m = kit.Material("FxCone", Look.UnlitBlend, EffectArt.Streaks(), doubleSided: true, repeat: true,
            extras: ParticleLook(false, 0.5f, 0.42f, 0.16f, 0f));
        Node root = kit.Scene.CreateNode("MagicCone");
        var cone = new Part();
        // The profile widens from 0.03 to 0.12 over a height of 0.26, in 24 steps round the axis.
        // The UvRect is 2 wide, so the streak texture goes round the cone twice.
        cone.Lathe(Vector3.Zero, [(0.03f, 0f), (0.07f, 0.12f), (0.12f, 0.26f)], 24, new UvRect(0, 0, 2, 1));
        root.Mesh = kit.Mesh("FxCone", (cone, m));
        // One fade in, stay and fade out add up to 0.2 + 0.9 + 0.35 = 1.45 s.
        GltfKit.Extras(root, new JsonObject
        {
            ["scripts"] = new JsonArray(
                Extras.Script("MagicalConeAnimator", new JsonObject { ["stayTime"] = 0.9f, ["fadeInTime"] = 0.2f, ["fadeOutTime"] = 0.35f, ["fadeLoopTime"] = 0.4f }),
                Extras.Script("UVShifter", new JsonObject { ["uSpeed"] = 0.15f, ["vSpeed"] = -0.6f }),
                Extras.Script("SM_rotateThis", new JsonObject { ["rotationSpeedX"] = 0f, ["rotationSpeedY"] = 70f }),
                Extras.Script("SM_randomScale", new JsonObject { ["minScale"] = 0.8f, ["maxScale"] = 1.2f })),
        });
        return kit.ToGlb();
    }

    /// <summary>One glint that flickers through the 4 × 4 flip-book and goes.</summary>
    public static byte[] Twinkle()
    {
        var kit = new GltfKit("Twinkle");
        FlipBook(kit, "FxTwinkle");
        Node root = kit.Scene.CreateNode("Twinkle");
        // Three times have to agree: 16 tiles at 20 frames a second take 0.8 s, which is also the
        // particle's lifetime and the delay before the object is removed. Changing the frame rate
        // or the tile count alone would cut the flicker short or start it again.
        GltfKit.Extras(root, new JsonObject
        {
            ["particles"] = new JsonObject
            {
                ["main"] = MainModule(0.8f, 1, 0.8f, 0f, Range(0.12f, 0.2f), Rgba(1f, 0.85f, 0.35f, 1f)),
                ["emission"] = new JsonObject { ["rateOverTime"] = 0f, ["bursts"] = new JsonArray(Burst(0f, 1, 1)) },
                ["shape"] = new JsonObject { ["enabled"] = false },
                ["renderer"] = Renderer("FxTwinkle"),
            },
            ["scripts"] = new JsonArray(
                Extras.Script("UVTextureAnimator", new JsonObject { ["tilesX"] = 4, ["tilesY"] = 4, ["fps"] = 20 }),
                Extras.Script("SM_destroyThisTimed", new JsonObject { ["destroyTIme"] = 0.8f })),
        });
        return kit.ToGlb();
    }

    /// <summary>A golden ribbon swirling round its centre, fading in and out, then removed.</summary>
    public static byte[] Trail()
    {
        var kit = new GltfKit("Trail");
        kit.Material("FxRibbon", Look.UnlitBlend, EffectArt.Ribbon(), doubleSided: true, extras: ParticleLook(false));
        Node root = kit.Scene.CreateNode("Trail");
        // Removal at 1.6 s leaves room for the head's fade, which takes 0.1 + 0.8 + 0.6 = 1.5 s; a
        // longer fade needs a longer time here.
        GltfKit.Extras(root, new JsonObject
        {
            ["scripts"] = new JsonArray(
                Extras.Script("SM_rotateThis", new JsonObject { ["rotationSpeedX"] = 0f, ["rotationSpeedY"] = 400f }),
                Extras.Script("SM_destroyThisTimed", new JsonObject { ["destroyTIme"] = 1.6f })),
        });
        // The head sits 0.12 off the axis that the root turns about, and this offset is what makes
        // the ribbon: at the centre the head would not move and would leave no trail.
        Node head = GltfKit.Child(root, "Head", new Vector3(0.12f, 0.02f, 0));
        // With the speed in degrees a second, 0.35 s at 400 covers 140 degrees, an arc of about
        // 0.29 at radius 0.12. Points at least 0.008 apart make that some 37 positions, within the
        // limit of 64. The gradient's alpha and the width both shrink towards the tail.
        GltfKit.Extras(head, new JsonObject
        {
            ["components"] = new JsonArray(Extras.Component("TrailRenderer", new JsonObject
            {
                ["time"] = 0.35f, ["startWidth"] = 0.035f, ["endWidth"] = 0.005f, ["minVertexDistance"] = 0.008f, ["maxPositions"] = 64,
                ["colorGradient"] = new JsonObject { ["keys"] = new JsonArray(
                    new JsonObject { ["time"] = 0f, ["color"] = Rgba(1f, 0.85f, 0.3f, 1f) },
                    new JsonObject { ["time"] = 1f, ["color"] = Rgba(0.95f, 0.45f, 0.8f, 0f) }) },
                ["sharedMaterial"] = Extras.MaterialRef("FxRibbon"),
            })),
            ["scripts"] = new JsonArray(
                Extras.Script("TrailRandomizer"),
                Extras.Script("SM_trailFade", new JsonObject { ["fadeInTime"] = 0.1f, ["stayTime"] = 0.8f, ["fadeOutTime"] = 0.6f, ["thisTrail"] = Extras.NodeRef(".") })),
        });
        return kit.ToGlb();
    }

    /// <summary>A spawner that scatters nine cones, twinkles and trails over a second, then goes.</summary>
    public static byte[] MagicBurst()
    {
        var kit = new GltfKit("MagicBurst");
        Node root = kit.Scene.CreateNode("MagicBurst");
        // Asset paths leave out the ".glb" that Products writes. Twinkle is listed twice, so an
        // even pick among the four entries would choose it half the time. The spawner stays for 3
        // s: spawning takes 1 s and a trail created at its end lasts 1.6 s more, to 2.6 s.
        GltfKit.Extras(root, new JsonObject
        {
            ["scripts"] = new JsonArray(
                Extras.Script("SM_effectCaster"),
                Extras.Script("SM_instanceGenerator", new JsonObject
                {
                    ["createThis"] = new JsonArray(Extras.Asset(Folder + "MagicCone"), Extras.Asset(Folder + "Twinkle"), Extras.Asset(Folder + "Twinkle"), Extras.Asset(Folder + "Trail")),
                    ["thisManyTimes"] = 8, ["overThisTime"] = 1f,
                    ["xWidth"] = 0.35f, ["yWidth"] = 0.2f, ["zWidth"] = 0.2f,
                    ["xRotMax"] = 15f, ["yRotMax"] = 180f, ["zRotMax"] = 15f,
                }),
                Extras.Script("SM_destroyThisTimed", new JsonObject { ["destroyTIme"] = 3f })),
        });
        return kit.ToGlb();
    }

    /// <summary>
    /// Wraps an EffectKit effect as a model of its own. The root is called, for example,
    /// "FlameEffect", which keeps it distinct from the name "Flame" handed to the builder.
    /// </summary>
    private static byte[] Single(string name, Action<GltfKit, Node> build)
    {
        var kit = new GltfKit(name);
        Node root = kit.Scene.CreateNode(name + "Effect");
        build(kit, root);
        GltfKit.Extras(root, new JsonObject { ["scripts"] = new JsonArray(Extras.Script("SM_effectCaster")) });
        return kit.ToGlb();
    }

    /// <summary>A burst of stars from a small sphere, tumbling out and sinking, fading at the end of their life.</summary>
    private static JsonObject Stars(float duration, int min, int max, JsonArray colorA, JsonArray colorB, float at) => new()
    {
        ["main"] = MainModule(duration, 48, Range(0.7f, 1.05f), Range(0.16f, 0.42f), Range(0.045f, 0.08f), Colors(colorA, colorB), gravity: 0.08f),
        ["emission"] = new JsonObject { ["rateOverTime"] = 0f, ["bursts"] = new JsonArray(Burst(at, min, max)) },
        ["shape"] = new JsonObject { ["shapeType"] = "Sphere", ["radius"] = 0.03f },
        ["colorOverLifetime"] = Fade((0f, 1f, 1f, 1f, 1f), (0.7f, 1f, 1f, 1f, 1f), (1f, 1f, 1f, 1f, 0f)),
        ["sizeOverLifetime"] = Grow((0f, 0.3f), (0.12f, 1.1f), (0.3f, 1f), (1f, 0.55f)),
        ["renderer"] = Renderer("FxStar"),
    };

    /// <summary>
    /// Every system made here plays once on awake, with a random start rotation. The JsonNode
    /// parameters accept either a fixed value or a min/max object from Range or Colors; each must
    /// be a fresh node, since it gets its parent here.
    /// </summary>
    private static JsonObject MainModule(float duration, int maxParticles, JsonNode lifetime, JsonNode speed, JsonNode size, JsonNode color, float gravity = 0f) => new()
    {
        ["duration"] = duration, ["loop"] = false, ["playOnAwake"] = true, ["maxParticles"] = maxParticles,
        ["startLifetime"] = lifetime, ["startSpeed"] = speed, ["startSize"] = size, ["startRotation"] = Range(0f, 360f),
        ["startColor"] = color, ["gravityModifier"] = gravity,
    };

    /// <summary>
    /// JsonValue.Create is needed to reach the overload above: a bare float would match this
    /// overload best and call it again without end.
    /// </summary>
    private static JsonObject MainModule(float duration, int maxParticles, JsonNode lifetime, float speed, JsonNode size, JsonNode color) =>
        MainModule(duration, maxParticles, lifetime, JsonValue.Create(speed), size, color);

    private static JsonObject MainModule(float duration, int maxParticles, float lifetime, float speed, JsonNode size, JsonNode color) =>
        MainModule(duration, maxParticles, JsonValue.Create(lifetime), JsonValue.Create(speed), size, color);

    /// <summary>The twinkle sheet, showing one frame (a quarter each way) that the flip-book moves.</summary>
    private static void FlipBook(GltfKit kit, string name)
    {
        // Mipmaps are off because smaller levels would blend neighbouring frames of the sheet into
        // one another.
        SharpGLTF.Schema2.Material m = kit.Material(name, Look.UnlitBlend, EffectArt.TwinkleSheet(), doubleSided: true, repeat: true, mipmaps: false, extras: ParticleLook(false));
        // The scale of 0.25 is one tile of four each way, so it must change together with the
        // tilesX and tilesY given to UVTextureAnimator. A material without a BaseColor channel
        // would throw here.
        m.FindChannel("BaseColor")!.Value.SetTransform(Vector2.Zero, new Vector2(0.25f, 0.25f));
    }
}
