using System.Numerics;
using System.Text.Json.Nodes;
using AssetForge.Objects;
using AssetForge.Objects.Toys;
using SharpGLTF.Schema2;

namespace AssetForge.MainScene;

internal static partial class MainScene
{
    public const string NarratorName = "Narrator";
    public const string NarratorIdle = "NarratorIdle";

    /// <summary>Where the narrator sits: on the far left corner of the book's cover, in sight of both views.</summary>
    public static readonly Vector3 NarratorPosition = new(-0.96f, 0.035f, 0.56f);

    /// <summary>The narrator is a small toy: about a third of a page tall.</summary>
    public const float NarratorScale = 0.72f;

    /// <summary>The mouth's scale for each viseme, in the lip-sync's viseme order (silence first).</summary>
    public static readonly (string State, Vector3 Scale)[] MouthShapes =
    [
        ("Lips_Sil", new Vector3(0.9f, 0.14f, 1)),
        ("Lips_PP", new Vector3(0.8f, 0.08f, 1)),
        ("Lips_FF", new Vector3(0.85f, 0.3f, 1)),
        ("Lips_TH", new Vector3(0.9f, 0.36f, 1)),
        ("Lips_DD", new Vector3(0.9f, 0.45f, 1)),
        ("Lips_kk", new Vector3(0.95f, 0.5f, 1)),
        ("Lips_CH", new Vector3(0.7f, 0.45f, 1)),
        ("Lips_SS", new Vector3(0.95f, 0.28f, 1)),
        ("Lips_nn", new Vector3(0.85f, 0.34f, 1)),
        ("Lips_RR", new Vector3(0.7f, 0.5f, 1)),
        ("Lips_aa", new Vector3(1.0f, 1.0f, 1)),
        ("Lips_E", new Vector3(1.15f, 0.6f, 1)),
        ("Lips_I", new Vector3(1.1f, 0.42f, 1)),
        ("Lips_O", new Vector3(0.7f, 0.85f, 1)),
        ("Lips_U", new Vector3(0.5f, 0.55f, 1)),
    ];

    private static readonly Vector4 Fur = Palette.Hex(0xC8BCE0);
    private static readonly Vector4 FurDark = Palette.Hex(0xA898CC);
    private static readonly Vector4 Tummy = Palette.Hex(0xFCEFF4);
    private static readonly Vector4 Pinkish = Palette.Hex(0xF6A6BE);
    private static readonly Vector4 MouthInside = Palette.Hex(0x6A2436);
    private static readonly Vector4 Tongue = Palette.Hex(0xF27C97);

    /// <summary>
    /// <c>Narrator</c>: a little plush mouse sitting by the book, who says every letter with the narrator. Its
    /// <c>Body</c> breathes and its <c>Head</c> sways in <c>NarratorIdle</c>; <c>Body/Head/Mouth</c> opens and
    /// closes by the clips <c>Lips_Sil</c> … <c>Lips_U</c>, one mouth shape each, which the app plays as the
    /// states of its lip-sync (the node's animator holds them and never plays them itself).
    /// </summary>
    private static void BuildNarrator(Ctx ctx, Node root)
    {
        GltfKit kit = ctx.Kit;
        Material toy = kit.Material("NarratorToy", Look.Lit, roughness: 0.7f);

        // Turned towards the reader's side of the book, the head tipped back to look up at the camera.
        Node narrator = GltfKit.Child(root, NarratorName, NarratorPosition, DetMath.AxisAngle(Vector3.UnitY, -28), Keys.Uniform(NarratorScale));
        var lips = new JsonArray();
        foreach ((string state, _) in MouthShapes)
        {
            lips.Add(state);
        }

        GltfKit.Extras(narrator, new JsonObject
        {
            ["animator"] = new JsonObject { ["clips"] = lips, ["defaultClip"] = MouthShapes[0].State, ["playAutomatically"] = false },
        });

        Node body = GltfKit.Child(narrator, "Body", Vector3.Zero);
        GltfKit.Extras(body, new JsonObject
        {
            ["animator"] = new JsonObject { ["clips"] = new JsonArray(NarratorIdle), ["defaultClip"] = NarratorIdle, ["playAutomatically"] = true },
        });
        var b = new Part { Brush = Fur };
        b.Blob(new Vector3(0, 0.15f, 0), new Vector3(0.14f, 0.16f, 0.13f), t => 1.1f - (0.2f * t), null, 22, 14);
        b.Brush = Tummy;
        b.Ellipsoid(new Vector3(0, 0.13f, -0.095f), new Vector3(0.095f, 0.105f, 0.05f), null, 16, 10);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Brush = Fur;
            // Little arms resting on the tummy, big pink-soled feet in front.
            b.Ellipsoid(new Vector3(side * 0.115f, 0.16f, -0.07f), new Vector3(0.04f, 0.075f, 0.04f), DetMath.AxisAngle(Vector3.UnitZ, side * 25), 12, 8);
            b.Ellipsoid(new Vector3(side * 0.075f, 0.03f, -0.1f), new Vector3(0.055f, 0.032f, 0.075f), null, 12, 8);
            b.Brush = Pinkish;
            b.Ellipsoid(new Vector3(side * 0.075f, 0.03f, -0.172f), new Vector3(0.034f, 0.02f, 0.008f), null, 10, 5);
        }

        b.Brush = Pinkish;
        b.Tube(Part.Curve([new Vector3(0, 0.05f, 0.12f), new Vector3(0.06f, 0.02f, 0.22f), new Vector3(0.16f, 0.02f, 0.2f), new Vector3(0.2f, 0.07f, 0.12f)], 6), 0.014f, 8);
        body.Mesh = kit.Mesh("NarratorBody", (b, toy));

        Node head = GltfKit.Child(body, "Head", new Vector3(0, 0.3f, 0), DetMath.AxisAngle(Vector3.UnitX, 22));
        var h = new Part { Brush = Fur };
        h.Ellipsoid(new Vector3(0, 0.1f, 0), new Vector3(0.155f, 0.135f, 0.135f), null, 24, 16);
        foreach (float side in new[] { -1f, 1f })
        {
            // Big round ears with pink insides.
            Quaternion earTurn = DetMath.AxisAngle(Vector3.UnitZ, side * -18);
            h.Brush = Fur;
            h.Ellipsoid(new Vector3(side * 0.13f, 0.22f, 0.02f), new Vector3(0.09f, 0.09f, 0.026f), earTurn, 18, 8);
            h.Brush = Pinkish;
            h.Ellipsoid(new Vector3(side * 0.13f, 0.22f, -0.004f), new Vector3(0.062f, 0.062f, 0.012f), earTurn, 16, 6);
            ToyFace.Cheek(h, new Vector3(side * 0.095f, 0.06f, -0.115f), new Vector3(side * 0.6f, 0, -1), 0.03f);
        }

        // A soft muzzle with the nose on top and the mouth below it, all on the face so the camera above sees them.
        h.Brush = Tummy;
        h.Ellipsoid(new Vector3(0, 0.065f, -0.115f), new Vector3(0.075f, 0.058f, 0.03f), null, 16, 10);
        h.Brush = Pinkish;
        h.Sphere(new Vector3(0, 0.098f, -0.142f), 0.02f, 12, 8);
        h.Brush = FurDark;
        foreach (float side in new[] { -1f, 1f })
        {
            for (int k = -1; k <= 1; k++)
            {
                var from = new Vector3(side * 0.05f, 0.085f + (k * 0.012f), -0.13f);
                var to = new Vector3(side * 0.13f, 0.09f + (k * 0.03f), -0.12f);
                h.Tube([from, to], 0.0025f, 4, false);
            }
        }

        head.Mesh = kit.Mesh("NarratorHead", (h, toy));

        Node eyes = GltfKit.Child(head, "Eyes", new Vector3(0, 0.14f, -0.112f));
        var e = new Part();
        foreach (float side in new[] { -1f, 1f })
        {
            ToyFace.Eye(e, new Vector3(side * 0.055f, 0, 0), new Vector3(side * 0.25f, 0.1f, -1), 0.026f);
        }

        eyes.Mesh = kit.Mesh("NarratorEyes", (e, toy));

        Node mouth = GltfKit.Child(head, "Mouth", new Vector3(0, 0.036f, -0.136f), null, MouthShapes[0].Scale);
        var m = new Part { Brush = MouthInside };
        m.Ellipsoid(Vector3.Zero, new Vector3(0.042f, 0.036f, 0.012f), null, 16, 8);
        m.Brush = Tongue;
        m.Ellipsoid(new Vector3(0, -0.017f, -0.005f), new Vector3(0.026f, 0.013f, 0.009f), null, 12, 6);
        mouth.Mesh = kit.Mesh("NarratorMouth", (m, toy));

        foreach ((string state, Vector3 scale) in MouthShapes)
        {
            Animation clip = kit.Clip(state, "Loop");
            GltfKit.Scale(clip, mouth, [(0f, scale), (1f, scale)]);
        }

        // Breathing, a slow sway of the head and two blinks in four seconds.
        const float idle = 4f;
        Animation breathe = kit.Clip(NarratorIdle, "Loop");
        GltfKit.Scale(breathe, body, Keys.Sample(idle, 16, u => new Vector3(1 + (0.02f * Keys.Wave(u, 2)), 1 - (0.015f * Keys.Wave(u, 2)), 1 + (0.02f * Keys.Wave(u, 2)))));
        Quaternion tilt = DetMath.AxisAngle(Vector3.UnitX, 22);
        GltfKit.Rotation(breathe, head, Keys.Sample(idle, 16, u => DetMath.AxisAngle(Vector3.UnitZ, 5 * Keys.Wave(u)) * tilt));
        GltfKit.Scale(breathe, eyes, ToyParts.Blinks(idle, 1.3f, 3.4f));
    }
}
