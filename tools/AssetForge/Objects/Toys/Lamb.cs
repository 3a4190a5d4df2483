using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Ėriukas: a fluffy white lamb on four dark little legs, a coat of soft curls, a cream face with floppy pink
/// ears and a woolly fringe. It breathes and flicks an ear; a tap makes it lift its head and bleat, baa-aa,
/// with a wobble in time with its sound, and a shorter second baa.
/// </summary>
internal static class Lamb
{
    private static readonly Vector4 Wool = Palette.Hex(0xFBF8F2);
    private static readonly Vector4 Face = Palette.Hex(0xF6DCC4);
    private static readonly Vector4 Legs = Palette.Hex(0x5A4A4E);
    private static readonly Vector4 Ear = Palette.Hex(0xF7B7C8);

    public static byte[] Build()
    {
        var o = new LetterObject("Lamb", lean: 38f, turn: 30f, size: 0.39f);
        var rig = new ToyRig(o);

        // Legs first, so the body's curls cover their tops.
        Part body = rig.Add("Body", ToyRig.Top, Vector3.Zero, brush: Legs);
        foreach ((float x, float z) in new[] { (-0.17f, -0.13f), (0.17f, -0.13f), (-0.18f, 0.2f), (0.18f, 0.2f) })
        {
            body.Capsule(new Vector3(x, 0.06f, z), new Vector3(x, 0.35f, z), 0.065f, 12, 4);
        }

        // The fleece: an egg of wool with curls (small balls) all over it.
        body.Brush = Wool;
        Vector3 c = new(0, 0.5f, 0.02f);
        Vector3 r = new(0.36f, 0.27f, 0.42f);
        body.Ellipsoid(c, r, null, 16, 10);
        const int curls = 46;
        double golden = DetMath.Pi * (3 - MathF.Sqrt(5));
        for (int i = 0; i < curls; i++)
        {
            float y = 1 - (2 * (i + 0.5f) / curls);
            float rad = MathF.Sqrt(MathF.Max(0, 1 - (y * y)));
            double a = golden * i;
            var d = new Vector3(rad * DetMath.Cosf(a), y, rad * DetMath.Sinf(a));
            body.Sphere(c + (d * r * 0.95f), 0.1f + (0.02f * ((i * 5) % 3)), 10, 6);
        }

        // The tail: one more curl behind.
        Part tail = rig.Add("Tail", ToyRig.Top, c + new Vector3(0, 0.05f, r.Z + 0.02f), brush: Wool);
        tail.Sphere(Vector3.Zero, 0.1f, 12, 8);

        // The head, forward and up, turning on its neck.
        Part head = rig.Add("Head", ToyRig.Top, new Vector3(0, 0.66f, -0.34f), DetMath.AxisAngle(Vector3.UnitX, -12), Face);
        head.Ellipsoid(new Vector3(0, 0.06f, -0.1f), new Vector3(0.19f, 0.2f, 0.18f), DetMath.AxisAngle(Vector3.UnitX, -15), 20, 12);
        head.Ellipsoid(new Vector3(0, -0.04f, -0.2f), new Vector3(0.13f, 0.1f, 0.1f), null, 16, 10);
        head.Brush = Palette.Darker(Face, 0.75f);
        head.Ellipsoid(new Vector3(-0.035f, -0.01f, -0.29f), new Vector3(0.018f, 0.012f, 0.01f), null, 8, 5);
        head.Ellipsoid(new Vector3(0.035f, -0.01f, -0.29f), new Vector3(0.018f, 0.012f, 0.01f), null, 8, 5);
        ToyFace.Smile(head, new Vector3(0, -0.075f, -0.28f), new Vector3(0, -0.4f, -1f), 0.07f, 0.01f);
        Part mouth = rig.Add("Mouth", "Head", new Vector3(0, -0.085f, -0.275f), brush: Palette.Hex(0x7A2E3A));
        mouth.Ellipsoid(Vector3.Zero, new Vector3(0.04f, 0.035f, 0.02f), null, 12, 8);
        Part eyes = rig.Add("Eyes", "Head", new Vector3(0, 0.1f, -0.25f));
        foreach (float side in new[] { -1f, 1f })
        {
            ToyFace.Eye(eyes, new Vector3(side * 0.085f, 0, 0), new Vector3(side * 0.4f, 0.2f, -1f), 0.038f);
            ToyFace.Cheek(head, new Vector3(side * 0.13f, 0.0f, -0.22f), new Vector3(side * 0.8f, 0, -0.8f), 0.035f);
        }

        // A woolly fringe on top.
        head.Brush = Wool;
        foreach ((float x, float y, float z) in new[] { (0f, 0.27f, -0.1f), (-0.09f, 0.24f, -0.1f), (0.09f, 0.24f, -0.1f), (-0.05f, 0.24f, -0.02f), (0.05f, 0.25f, -0.02f) })
        {
            head.Sphere(new Vector3(x, y, z), 0.075f, 12, 8);
        }

        foreach (float side in new[] { -1f, 1f })
        {
            Part ear = rig.Add(side < 0 ? "EarL" : "EarR", "Head", new Vector3(side * 0.17f, 0.14f, -0.07f), DetMath.AxisAngle(Vector3.UnitZ, side * -35), Face);
            ear.Ellipsoid(new Vector3(side * 0.12f, 0, 0), new Vector3(0.13f, 0.05f, 0.07f), null, 14, 8);
            ear.Brush = Ear;
            ear.Ellipsoid(new Vector3(side * 0.13f, 0, -0.035f), new Vector3(0.09f, 0.032f, 0.045f), null, 12, 6);
        }

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(3f, (t, p) =>
        {
            Motions.Blink(p, t, 2.3f);
            p.Size("Mouth", 0.001f);
            float breathe = Timing.Wave(t, 1 / 3f);
            p.Size("Body", new Vector3(1 + (0.015f * breathe), 1 + (0.012f * breathe), 1));
            p.Turn("Head", Vector3.UnitX, 3 * Timing.Wave(t, 1 / 3f, 0.3f));
            p.Turn("EarL", Vector3.UnitZ, -18 * Timing.Bump(t, 1.6f, 1.9f));
            p.Turn("Tail", Vector3.UnitY, 15 * Timing.Wave(t, 2 / 3f));
        });

        // A skip: all four feet off the ground, the ears flapping.
        rig.Idle2(1.1f, (t, p) =>
        {
            p.Size("Mouth", 0.001f);
            float hop = Timing.Hop(t, 0.15f, 0.6f);
            p.Move(ToyRig.Top, new Vector3(0, 0.2f * hop, 0));
            p.Squash(ToyRig.Top, 1 - (0.07f * Timing.Bump(t, 0.0f, 0.18f)) - (0.08f * Timing.Bump(t, 0.58f, 0.8f)));
            p.Turn("EarL", Vector3.UnitZ, 25 * hop);
            p.Turn("EarR", Vector3.UnitZ, -25 * hop);
            p.Turn("Tail", Vector3.UnitY, 30 * Timing.Wave(t, 4) * hop);
        });

        // Baa-aa (0 to 0.62 s) and baa (0.72 to 1.12 s): the head lifts, trembles with the bleat and the ears
        // swing out; the tail wags.
        rig.Action(1.4f, (t, p) =>
        {
            float first = Timing.Bump(t, -0.05f, 0.7f), second = Timing.Bump(t, 0.66f, 1.2f);
            float bleat = MathF.Max(first, 0.7f * second);
            p.Turn("Head", Vector3.UnitX, (-32 * bleat) + (4 * bleat * Timing.Wave(t, 9)));
            p.Size("Mouth", MathF.Max(0.001f, bleat * (1 + (0.15f * Timing.Wave(t, 9)))));
            p.Size("Eyes", new Vector3(1, 1 - (0.85f * first), 1));
            p.Turn("Head", Vector3.UnitZ, 4 * bleat * Timing.Wave(t, 4.5f));
            p.Turn("EarL", Vector3.UnitZ, 30 * bleat);
            p.Turn("EarR", Vector3.UnitZ, -30 * bleat);
            p.Turn("Tail", Vector3.UnitY, 35 * Timing.Wave(t, 5) * Timing.Bump(t, 0, 1.4f));
            p.Squash(ToyRig.Top, 1 + (0.04f * bleat));
        });

        return o.Build();
    }
}
