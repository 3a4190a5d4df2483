using System.Numerics;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// A — Apple: a round red apple with a leaf and a smiling face. It breathes and sways its leaf; now and then it
/// blinks and wiggles; touched, it crouches, jumps with a spin and lands with a squash (the crunch).
/// </summary>
internal static class Apple
{
    public static byte[] Build()
    {
        var o = new LetterObject("Apple");

        // Body: a revolved profile with dimples top and bottom.
        var body = new Part { Brush = Palette.Tomato };
        body.Revolve(Vector3.Zero,
        [
            (0f, 0.06f), (0.16f, 0.02f), (0.33f, 0.04f), (0.45f, 0.15f), (0.5f, 0.34f), (0.49f, 0.52f),
            (0.42f, 0.69f), (0.29f, 0.79f), (0.14f, 0.78f), (0.05f, 0.73f), (0f, 0.71f),
        ], segments: 32);
        body.Brush = Palette.Lighter(Palette.TomatoLight, 0.55f);
        body.Ellipsoid(new Vector3(-0.22f, 0.58f, -0.36f), new Vector3(0.09f, 0.06f, 0.03f), DetMath.Euler(-35, 30, 30), 12, 8);
        o.Shape(o.Animated, "Body", body);

        // Face: eyes on their own node so they can blink, cheeks and a smile.
        Node eyes = o.Pivot(o.Animated, "Eyes", new Vector3(0, 0.47f, -0.47f));
        var eyeParts = new Part { Brush = Palette.Ink };
        foreach (float x in new[] { -0.14f, 0.14f })
        {
            eyeParts.Brush = Palette.Ink;
            eyeParts.Ellipsoid(new Vector3(x, 0, 0), new Vector3(0.05f, 0.07f, 0.03f), null, 14, 10);
            eyeParts.Brush = Palette.White;
            eyeParts.Sphere(new Vector3(x - 0.015f, 0.025f, -0.027f), 0.016f, 8, 6);
        }

        o.Shape(eyes, "EyeDots", eyeParts);
        var face = new Part { Brush = Palette.Blush };
        face.Ellipsoid(new Vector3(-0.27f, 0.37f, -0.42f), new Vector3(0.07f, 0.045f, 0.03f), DetMath.Euler(0, -30, 0), 12, 8);
        face.Ellipsoid(new Vector3(0.27f, 0.37f, -0.42f), new Vector3(0.07f, 0.045f, 0.03f), DetMath.Euler(0, 30, 0), 12, 8);
        face.Brush = Palette.Darker(Palette.Tomato, 0.45f);
        face.Tube(Part.Curve([new Vector3(-0.09f, 0.35f, -0.485f), new Vector3(0, 0.305f, -0.5f), new Vector3(0.09f, 0.35f, -0.485f)], 4), 0.017f, 8);
        o.Shape(o.Animated, "Face", face);

        // Stem and a leaf that sways from the stem's top.
        var stem = new Part { Brush = Palette.Brown };
        stem.Tube(Part.Curve([new Vector3(0, 0.7f, 0), new Vector3(0.01f, 0.82f, 0), new Vector3(0.05f, 0.93f, 0.01f)], 4), 0.032f, 10);
        o.Shape(o.Animated, "Stem", stem);
        Node leafPivot = o.Pivot(o.Animated, "LeafPivot", new Vector3(0.02f, 0.86f, 0));
        var leaf = new Part { Brush = Palette.LeafLight };
        leaf.Ellipsoid(new Vector3(0.15f, 0.02f, 0), new Vector3(0.16f, 0.028f, 0.085f), DetMath.AxisAngle(Vector3.UnitZ, 22), 16, 8);
        leaf.Brush = Palette.Leaf;
        leaf.Tube([new Vector3(0.01f, 0.0f, 0), new Vector3(0.27f, 0.08f, 0)], 0.008f, 6, roundEnds: false);
        o.Shape(leafPivot, "Leaf", leaf);

        o.SphereCollider(new Vector3(0, 0.45f, 0), 0.56f);
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();
        Idle(o, eyes, leafPivot);
        Idle2(o, eyes, leafPivot);
        Action(o, eyes, leafPivot);
        return o.Build();
    }

    private static void Idle(LetterObject o, Node eyes, Node leaf)
    {
        const float seconds = 2.4f;
        Animation idle = o.AnimatedClip("idle", "Loop");
        GltfKit.Scale(idle, o.Animated, Keys.Sample(seconds, 16, u => new Vector3(1 + (0.025f * Keys.Wave(u)), 1 - (0.02f * Keys.Wave(u)), 1 + (0.025f * Keys.Wave(u)))));
        GltfKit.Translation(idle, o.Animated, [(0f, Vector3.Zero), (seconds, Vector3.Zero)]);
        GltfKit.Rotation(idle, o.Animated, [(0f, Quaternion.Identity), (seconds, Quaternion.Identity)]);
        GltfKit.Rotation(idle, leaf, Keys.Sample(seconds, 12, u => Keys.Turn(Vector3.UnitZ, 8 * Keys.Wave(u))));
        GltfKit.Scale(idle, eyes, [(0f, Vector3.One), (seconds, Vector3.One)]);
    }

    /// <summary>Two blinks and a happy wiggle.</summary>
    private static void Idle2(LetterObject o, Node eyes, Node leaf)
    {
        const float seconds = 1.4f;
        Animation idle2 = o.AnimatedClip("idle2");
        GltfKit.Scale(idle2, eyes, [(0f, Vector3.One), (0.1f, Vector3.One), (0.16f, new Vector3(1, 0.1f, 1)), (0.24f, Vector3.One), (0.4f, Vector3.One), (0.46f, new Vector3(1, 0.1f, 1)), (0.54f, Vector3.One), (seconds, Vector3.One)]);
        GltfKit.Rotation(idle2, o.Animated, Keys.Sample(seconds, 28, u => Keys.Turn(Vector3.UnitZ, 7 * Keys.Wave(u, 3) * DetMath.Smooth(MathF.Min(1, 4 * (1 - u))) * DetMath.Smooth(MathF.Min(1, 4 * u)))));
        GltfKit.Rotation(idle2, leaf, Keys.Sample(seconds, 14, u => Keys.Turn(Vector3.UnitZ, 14 * Keys.Wave(u, 2))));
    }

    /// <summary>Crouch, jump with a whole turn, land with a squash: 1.3 s, the crunch at the take-off.</summary>
    private static void Action(LetterObject o, Node eyes, Node leaf)
    {
        const float seconds = 1.3f;
        Animation action = o.AnimatedClip("action");
        GltfKit.Translation(action, o.Animated, Keys.Sample(seconds, 26, u =>
        {
            float t = u * seconds;
            float h = t is > 0.15f and < 0.9f ? 0.2f * 4 * ((t - 0.15f) / 0.75f) * (1 - ((t - 0.15f) / 0.75f)) : 0;
            return new Vector3(0, h, 0);
        }));
        GltfKit.Scale(action, o.Animated,
        [
            (0f, Vector3.One), (0.14f, new Vector3(1.16f, 0.82f, 1.16f)), (0.26f, new Vector3(0.9f, 1.14f, 0.9f)),
            (0.5f, Vector3.One), (0.86f, new Vector3(0.95f, 1.06f, 0.95f)), (0.97f, new Vector3(1.18f, 0.8f, 1.18f)),
            (1.1f, new Vector3(0.97f, 1.04f, 0.97f)), (1.2f, Vector3.One), (seconds, Vector3.One),
        ]);
        GltfKit.Rotation(action, o.Animated, Keys.Sample(seconds, 26, u =>
        {
            float t = DetMath.Smooth(((u * seconds) - 0.18f) / 0.66f);
            return Keys.Turn(Vector3.UnitY, 360 * t);
        }));
        GltfKit.Scale(action, eyes, [(0f, Vector3.One), (0.12f, new Vector3(1.1f, 0.15f, 1)), (0.3f, new Vector3(1.15f, 1.2f, 1)), (0.9f, new Vector3(1.15f, 1.2f, 1)), (1.0f, new Vector3(1.1f, 0.15f, 1)), (1.15f, Vector3.One), (seconds, Vector3.One)]);
        GltfKit.Rotation(action, leaf, Keys.Sample(seconds, 13, u => Keys.Turn(Vector3.UnitZ, 25 * Keys.Wave(u, 2) * (1 - u))));
    }
}
