using System.Numerics;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// O — Ostrich: a fluffy round ostrich on long pink legs, seen from the side, looking left. A touch dips its head to
/// peck the ground (a gulp), where it keeps pecking; the next touch lifts its head with a honk, and so on.
/// </summary>
internal static class Ostrich
{
    private const float Down = 105f;

    public static byte[] Build()
    {
        var o = new LetterObject("Ostrich", lean: 30f, turn: 8f, size: 0.35f, shift: new Vector3(0.03f, 0, 0.02f));
        Vector4 plume = Palette.Hex(0x9A7392), skin = Palette.Hex(0xF6B3C2), beakColor = Palette.Orange;

        var legs = new Part { Brush = skin };
        foreach (float x in new[] { -0.08f, 0.1f })
        {
            legs.Capsule(new Vector3(x, 0.05f, 0), new Vector3(x + 0.02f, 0.42f, 0), 0.035f, 10, 3);
            legs.Ellipsoid(new Vector3(x - 0.05f, 0.03f, 0), new Vector3(0.09f, 0.03f, 0.05f), null, 12, 6);
        }

        o.Shape(o.Animated, "Legs", legs);

        Node body = o.Pivot(o.Animated, "Body", new Vector3(0.02f, 0.56f, 0));
        var fluff = new Part { Brush = plume };
        fluff.Ellipsoid(Vector3.Zero, new Vector3(0.34f, 0.24f, 0.26f), DetMath.AxisAngle(Vector3.UnitZ, -8), 28, 14);
        fluff.Brush = Palette.Darker(plume, 0.85f);
        fluff.Ellipsoid(new Vector3(0.02f, 0.03f, -0.2f), new Vector3(0.2f, 0.12f, 0.08f), DetMath.AxisAngle(Vector3.UnitZ, -20), 16, 8);
        fluff.Brush = Palette.White;
        // Fluffy white tips at the back of the wing.
        foreach ((float x, float y, float r) in new[] { (0.2f, -0.04f, 0.045f), (0.15f, -0.07f, 0.04f), (0.23f, 0.0f, 0.035f) })
        {
            fluff.Sphere(new Vector3(x, y, -0.24f), r, 10, 6);
        }

        foreach ((float x, float y, float r) in new[] { (0.32f, 0.1f, 0.1f), (0.36f, 0.2f, 0.08f), (0.28f, 0.2f, 0.09f), (0.38f, 0.04f, 0.07f) })
        {
            fluff.Sphere(new Vector3(x, y, 0), r, 12, 8);
        }

        o.Shape(body, "Fluff", fluff);

        // Neck and head turn about the shoulder: 0 is head up, Down degrees is pecking the ground.
        Node neck = o.Pivot(body, "Neck", new Vector3(-0.22f, 0.1f, 0));
        var head = new Part { Brush = skin };
        head.Tube(Part.Curve([Vector3.Zero, new Vector3(-0.02f, 0.15f, 0), new Vector3(0.02f, 0.3f, 0), new Vector3(-0.01f, 0.42f, 0)], 4), f => 0.05f - (0.015f * f), 10);
        head.Sphere(new Vector3(-0.03f, 0.47f, 0), 0.1f, 18, 12);
        head.Brush = Palette.Darker(plume, 1.2f);
        head.Sphere(new Vector3(0.0f, 0.57f, 0), 0.035f, 8, 6);
        head.Sphere(new Vector3(0.03f, 0.56f, 0.01f), 0.03f, 8, 6);
        head.Brush = beakColor;
        head.Ellipsoid(new Vector3(-0.14f, 0.45f, 0), new Vector3(0.08f, 0.03f, 0.045f), DetMath.AxisAngle(Vector3.UnitZ, -8), 12, 8);
        ToyParts.Eye(head, new Vector3(-0.07f, 0.5f, -0.075f), 0.035f);
        ToyParts.Cheek(head, new Vector3(-0.05f, 0.43f, -0.08f), 0.028f, -25);
        o.Shape(neck, "Head", head);

        o.BoxCollider(new Vector3(-0.05f, 0.6f, 0), new Vector3(0.9f, 1.25f, 0.6f));
        o.Player("Pelu.Letters.OstrichAnimationController");
        o.StandardAppear();
        o.StandardDisappear();

        Pose(o.AnimatedClip("idle", "Loop"), o, body, neck, 2.6f, 0, 4);
        Pose(o.AnimatedClip("idle_up", "Loop"), o, body, neck, 2.2f, -4, 6);
        Animation idleDown = o.AnimatedClip("idle_down", "Loop");
        const float pecking = 1.6f;
        GltfKit.Rotation(idleDown, neck, Keys.Sample(pecking, 16, u => Keys.Turn(Vector3.UnitZ, Down + (6 * MathF.Max(0, Keys.Wave(u, 2))))));
        GltfKit.Rotation(idleDown, body, Keys.Sample(pecking, 8, u => Keys.Turn(Vector3.UnitZ, 14 + (1.5f * Keys.Wave(u, 2)))));
        GltfKit.Scale(idleDown, o.Animated, ToyParts.Hold(pecking, Vector3.One));

        // Down: the head swings down, the body tips forward, a peck at the end (1 s).
        Animation action = o.AnimatedClip("action");
        GltfKit.Rotation(action, neck, [(0f, Quaternion.Identity), (0.15f, Keys.Turn(Vector3.UnitZ, -12)), (0.55f, Keys.Turn(Vector3.UnitZ, Down + 10)), (0.7f, Keys.Turn(Vector3.UnitZ, Down - 4)), (0.85f, Keys.Turn(Vector3.UnitZ, Down + 6)), (1.0f, Keys.Turn(Vector3.UnitZ, Down))]);
        GltfKit.Rotation(action, body, [(0f, Quaternion.Identity), (0.5f, Keys.Turn(Vector3.UnitZ, 16)), (1.0f, Keys.Turn(Vector3.UnitZ, 14))]);
        GltfKit.Scale(action, o.Animated, [(0f, Vector3.One), (0.1f, new Vector3(1.05f, 0.95f, 1.05f)), (0.3f, Vector3.One), (1.0f, Vector3.One)]);

        // Up: the head springs up past upright with a honk, the ostrich hops (1 s).
        Animation action2 = o.AnimatedClip("action2");
        GltfKit.Rotation(action2, neck, [(0f, Keys.Turn(Vector3.UnitZ, Down)), (0.35f, Keys.Turn(Vector3.UnitZ, -18)), (0.55f, Keys.Turn(Vector3.UnitZ, 8)), (0.75f, Keys.Turn(Vector3.UnitZ, -4)), (1.0f, Quaternion.Identity)]);
        GltfKit.Rotation(action2, body, [(0f, Keys.Turn(Vector3.UnitZ, 14)), (0.35f, Keys.Turn(Vector3.UnitZ, -6)), (0.7f, Keys.Turn(Vector3.UnitZ, 2)), (1.0f, Quaternion.Identity)]);
        GltfKit.Scale(action2, o.Animated, [(0f, Vector3.One), (0.3f, new Vector3(0.95f, 1.08f, 0.95f)), (0.5f, new Vector3(1.06f, 0.94f, 1.06f)), (0.7f, Vector3.One), (1.0f, Vector3.One)]);
        return o.Build();
    }

    /// <summary>Head up, looking about: the neck sways round <paramref name="tilt"/> degrees, the body breathes.</summary>
    private static void Pose(Animation clip, LetterObject o, Node body, Node neck, float seconds, float tilt, float sway)
    {
        GltfKit.Rotation(clip, neck, Keys.Sample(seconds, 12, u => Keys.Turn(Vector3.UnitZ, tilt + (sway * Keys.Wave(u)))));
        GltfKit.Rotation(clip, body, Keys.Sample(seconds, 12, u => Keys.Turn(Vector3.UnitZ, 1.5f * Keys.Wave(u + 0.25f))));
        GltfKit.Scale(clip, o.Animated, Keys.Sample(seconds, 12, u => new Vector3(1, 1 + (0.015f * Keys.Wave(u, 2)), 1)));
    }
}
