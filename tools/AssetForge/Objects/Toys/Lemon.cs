using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Citrina: a plump yellow lemon lying on its side, pointed at both ends, with two leaves on a stem and a happy
/// face. A tap squeezes it flat and it shudders with its eyes screwed shut (its sound: a squeeze, then a sour
/// "brrr"); it can be dragged about.
/// </summary>
internal static class Lemon
{
    private const float Length = 1.25f;
    private const float Radius = 0.4f;

    private static readonly Vector4 Yellow = Palette.Hex(0xFFDD2E);
    private static readonly Vector4 Leaf = Palette.Hex(0x5FBF45);

    public static byte[] Build()
    {
        var o = new LetterObject("Lemon", LetterObject.Draggable, lean: 25f, turn: 8f, size: 0.34f);
        var rig = new ToyRig(o);

        // The fruit: a solid of revolution lying along x, a small nub at each end.
        Part body = rig.Add("Body", ToyRig.Top, Vector3.Zero, brush: Yellow);
        var profile = new List<(float R, float Y)>();
        for (int k = 0; k <= 24; k++)
        {
            float t = k / 24f;
            float c = DetMath.Cosf(DetMath.Pi * t), s = DetMath.Sinf(DetMath.Pi * t);
            float c2 = c * c, c4 = c2 * c2, c10 = c4 * c4 * c2;
            profile.Add((Radius * s * (1 - (0.06f * c2)), -(Length / 2) * c * (1 + (0.15f * c10))));
        }

        body.Revolve(new Vector3(0, Radius, 0), profile, DetMath.AxisAngle(Vector3.UnitZ, 90), segments: 28);

        // The face on the upper front, turned up towards the reader, and the eyes on their own node to blink.
        Vector3 normal = new(0, DetMath.Sinf(DetMath.Radians(30)), -DetMath.Cosf(DetMath.Radians(30)));
        Vector3 up = new(0, -normal.Z, normal.Y);
        Vector3 front = new Vector3(0, Radius, 0) + (normal * Radius);
        Part eyes = rig.Add("Eyes", ToyRig.Top, front, DetMath.LookRotation(-normal, up));
        foreach (float side in new[] { -1f, 1f })
        {
            ToyFace.Eye(eyes, new Vector3(side * 0.15f, 0.04f, -0.005f), new Vector3(side * 0.25f, 0.1f, -1f), 0.058f);
        }

        ToyFace.Smile(body, front - (up * 0.085f) + (normal * 0.004f), normal - (up * 0.25f), 0.15f, 0.016f);
        foreach (float side in new[] { -1f, 1f })
        {
            ToyFace.Cheek(body, front + new Vector3(side * 0.25f, 0, 0) - (up * 0.05f) - (normal * 0.012f), normal + new Vector3(side * 0.45f, 0, 0), 0.055f);
        }

        // Stem and leaves on top, a little off centre; they sway from the stem.
        Part leaves = rig.Add("Leaves", ToyRig.Top, new Vector3(0.14f, (2 * Radius) - 0.03f, 0.05f), brush: Palette.Brown);
        leaves.Tube(Part.Curve([Vector3.Zero, new Vector3(0.015f, 0.08f, 0), new Vector3(0.045f, 0.13f, 0)], 4), 0.034f, 8);
        leaves.Brush = Leaf;
        leaves.Ellipsoid(new Vector3(0.17f, 0.16f, 0), new Vector3(0.18f, 0.035f, 0.09f), DetMath.AxisAngle(Vector3.UnitZ, 25), 16, 8);
        leaves.Brush = Palette.Darker(Leaf, 0.8f);
        leaves.Ellipsoid(new Vector3(-0.07f, 0.15f, 0.05f), new Vector3(0.13f, 0.032f, 0.07f),
            DetMath.Mul(DetMath.AxisAngle(Vector3.UnitY, 40), DetMath.AxisAngle(Vector3.UnitZ, -30)), 16, 8);

        rig.BoxCollider();
        o.Player();
        Dragging.Spring(o);
        o.StandardAppear();
        o.StandardDisappear();

        // Idle: a slow, happy rock from side to side; the leaves sway.
        rig.Idle(3f, (t, p) =>
        {
            float w = Timing.Wave(t, 1 / 3f);
            p.Turn(ToyRig.Top, Vector3.UnitZ, 4 * w);
            p.Turn("Leaves", Vector3.UnitZ, -6 * Timing.Wave(t, 2 / 3f));
            Blink(p, t, 2.2f);
        });

        // The second idle: a little hop and a blink.
        rig.Idle2(1.2f, (t, p) =>
        {
            float hop = Timing.Hop(t, 0.15f, 0.55f);
            p.Move(ToyRig.Top, new Vector3(0, 0.16f * hop, 0)).Squash(ToyRig.Top, 1 + (0.08f * hop) - (0.12f * Timing.Bump(t, 0.52f, 0.75f)));
            p.Turn("Leaves", Vector3.UnitZ, 18 * Timing.Bump(t, 0.3f, 0.9f));
            Blink(p, t, 0.8f);
        });

        // In time with the sound: squeezed flat (0 to 0.3 s), then a sour shudder with the eyes screwed shut
        // (0.38 to 0.93 s), and a springy return.
        rig.Action(1.3f, (t, p) =>
        {
            float squeeze = Timing.Bump(t, 0f, 0.42f);
            float sour = Timing.Bump(t, 0.34f, 0.98f);
            p.Squash(ToyRig.Top, 1 - (0.3f * squeeze) + (0.05f * Timing.Ring(t, 0.42f, 3f, 6f) * (1 - Timing.Step(t, 1.0f, 1.3f))));
            p.Turn(ToyRig.Top, Vector3.UnitZ, 8 * sour * Timing.Wave(t, 13));
            p.Move(ToyRig.Top, new Vector3(0.02f * sour * Timing.Wave(t, 13, 0.25f), 0, 0));
            p.Turn("Leaves", Vector3.UnitZ, (-25 * squeeze) + (12 * sour * Timing.Wave(t, 6.5f)));
            p.Size("Eyes", new Vector3(1 + (0.15f * squeeze), 1 - (0.85f * Math.Max(squeeze, sour)), 1));
        });

        return o.Build();
    }

    private static void Blink(ToyRig.Pose p, float t, float at) =>
        p.Size("Eyes", new Vector3(1, 1 - (0.9f * Timing.Bump(t, at, at + 0.16f)), 1));
}
