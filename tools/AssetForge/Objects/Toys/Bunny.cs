using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Zuikis: a soft cream-grey bunny sitting up, long ears with pink insides, big feet, a pink nose, buck teeth and a
/// fluffy tail. It twitches its nose and swings its ears; a tap makes it hop three times, each hop a little
/// higher, ears flopping (its sound: hop, hop, hop).
/// </summary>
internal static class Bunny
{
    private static readonly Vector4 Fur = Palette.Hex(0xD9CFC6);
    private static readonly Vector4 Inner = Palette.Hex(0xFF9DB8);
    private static readonly Vector4 Nose = Palette.Hex(0xFF7E9A);

    public static byte[] Build()
    {
        var o = new LetterObject("Bunny", lean: 32f, turn: 18f, size: 0.36f);
        var rig = new ToyRig(o);

        Part body = rig.Add("Body", ToyRig.Top, Vector3.Zero, brush: Fur);
        body.Blob(new Vector3(0, 0.27f, 0.04f), new Vector3(0.25f, 0.27f, 0.23f), t => 1.1f - (0.25f * t), null, 22, 14);
        foreach (float side in new[] { -1f, 1f })
        {
            // Big feet in front, with pink pads; little front paws.
            body.Ellipsoid(new Vector3(side * 0.15f, 0.05f, -0.14f), new Vector3(0.09f, 0.05f, 0.16f), null, 14, 8);
            body.Brush = Inner;
            body.Ellipsoid(new Vector3(side * 0.15f, 0.05f, -0.29f), new Vector3(0.045f, 0.03f, 0.012f), null, 10, 5);
            body.Brush = Fur;
            body.Ellipsoid(new Vector3(side * 0.09f, 0.22f, -0.19f), new Vector3(0.055f, 0.07f, 0.05f), null, 10, 8);
        }

        Part tail = rig.Add("Tail", ToyRig.Top, new Vector3(0, 0.14f, 0.28f), brush: Palette.White);
        tail.Sphere(Vector3.Zero, 0.09f, 14, 8);

        Part head = rig.Add("Head", ToyRig.Top, new Vector3(0, 0.52f, -0.04f), brush: Fur);
        head.Ellipsoid(new Vector3(0, 0.14f, 0), new Vector3(0.22f, 0.2f, 0.2f), null, 24, 14);
        Part eyes = rig.Add("Eyes", "Head", new Vector3(0, 0.19f, -0.16f));
        foreach (float side in new[] { -1f, 1f })
        {
            head.Ellipsoid(new Vector3(side * 0.06f, 0.06f, -0.16f), new Vector3(0.075f, 0.06f, 0.06f), null, 12, 8);
            ToyFace.Eye(eyes, new Vector3(side * 0.095f, 0, 0), new Vector3(side * 0.4f, 0.15f, -1f), 0.04f);
            ToyFace.Cheek(head, new Vector3(side * 0.15f, 0.1f, -0.13f), new Vector3(side * 0.8f, 0, -0.7f), 0.035f);
        }

        head.Brush = Palette.White;
        head.SoftBox(new Vector3(-0.018f, 0.0f, -0.2f), new Vector3(0.016f, 0.025f, 0.008f), 0.006f, null, 2);
        head.SoftBox(new Vector3(0.018f, 0.0f, -0.2f), new Vector3(0.016f, 0.025f, 0.008f), 0.006f, null, 2);
        Part nose = rig.Add("Nose", "Head", new Vector3(0, 0.1f, -0.215f), brush: Nose);
        nose.Ellipsoid(Vector3.Zero, new Vector3(0.04f, 0.03f, 0.022f), null, 10, 6);

        foreach (float side in new[] { -1f, 1f })
        {
            Part ear = rig.Add(side < 0 ? "EarL" : "EarR", "Head", new Vector3(side * 0.08f, 0.3f, 0.02f), DetMath.AxisAngle(Vector3.UnitZ, side * -10), Fur);
            ear.Ellipsoid(new Vector3(0, 0.24f, 0), new Vector3(0.07f, 0.26f, 0.04f), null, 16, 12);
            ear.Brush = Inner;
            ear.Ellipsoid(new Vector3(0, 0.24f, -0.028f), new Vector3(0.045f, 0.21f, 0.016f), null, 12, 10);
        }

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.4f, (t, p) =>
        {
            Motions.Blink(p, t, 1.5f);
            float twitch = Timing.Bump(t, 0.3f, 0.5f) + Timing.Bump(t, 0.55f, 0.75f);
            p.Size("Nose", new Vector3(1 + (0.2f * twitch), 1 - (0.15f * twitch), 1));
            p.Turn("EarL", Vector3.UnitZ, 4 * Timing.Wave(t, 1 / 2.4f));
            p.Turn("EarR", Vector3.UnitZ, -4 * Timing.Wave(t, 1 / 2.4f, 0.2f));
            p.Squash("Body", 1 + (0.015f * Timing.Wave(t, 1 / 1.2f)));
        });

        // One ear flops down and springs back up; the head tilts with it.
        rig.Idle2(1.6f, (t, p) =>
        {
            float flop = Timing.Bump(t, 0.1f, 1.3f);
            p.Turn("EarR", Vector3.UnitZ, -70 * flop);
            p.Turn("Head", Vector3.UnitZ, -8 * flop);
            p.Turn("EarL", Vector3.UnitZ, 6 * Timing.Ring(t, 1.2f, 3f, 6f));
        });

        // Hop, hop, hop (0, 0.26 and 0.52 s), each higher; it lands on the last at about 0.85 s with a squash,
        // the ears lagging behind each jump.
        rig.Action(1.2f, (t, p) =>
        {
            float height = 0, squash = 0, lag = 0;
            for (int i = 0; i < 3; i++)
            {
                float a = i * 0.26f, b = a + (i == 2 ? 0.32f : 0.24f);
                height = MathF.Max(height, Timing.Hop(t, a, b) * (0.16f + (0.06f * i)));
                squash = MathF.Max(squash, Timing.Bump(t, b - 0.03f, b + 0.09f));
                lag = MathF.Max(lag, Timing.Bump(t, a + 0.04f, b + 0.08f));
            }

            p.Move(ToyRig.Top, new Vector3(0, height, 0));
            p.Squash(ToyRig.Top, 1 + (0.4f * height) - (0.14f * squash));
            p.Turn("EarL", Vector3.UnitX, 25 * lag).Turn("EarL", Vector3.UnitZ, 10 * lag);
            p.Turn("EarR", Vector3.UnitX, 25 * lag).Turn("EarR", Vector3.UnitZ, -10 * lag);
            p.Turn("Tail", Vector3.UnitY, 20 * Timing.Wave(t, 5));
        });

        return o.Build();
    }
}
