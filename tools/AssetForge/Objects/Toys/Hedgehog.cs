using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Ežys: a round little hedgehog, a coat of soft brown spines on its back, a cream face with a pointed snout,
/// a shiny black nose, button eyes and small ears. It breathes and twitches its nose; a tap makes it sniff
/// three times and give a happy hop with its spines fluffed up (its sound: three sniffs and a squeak).
/// </summary>
internal static class Hedgehog
{
    private static readonly Vector4 Coat = Palette.Hex(0x8A5A34);
    private static readonly Vector4 Tips = Palette.Hex(0xC89A66);
    private static readonly Vector4 Face = Palette.Hex(0xF6DDB8);

    public static byte[] Build()
    {
        var o = new LetterObject("Hedgehog", lean: 38f, turn: 25f, size: 0.38f);
        var rig = new ToyRig(o);
        Vector3 c = new(0, 0.36f, 0.05f);
        Vector3 r = new(0.46f, 0.36f, 0.5f);

        Part body = rig.Add("Body", ToyRig.Top, Vector3.Zero, brush: Palette.Darker(Tips, 0.9f));
        body.Ellipsoid(c, r, null, 28, 16);
        body.Brush = Face;
        body.Ellipsoid(c + new Vector3(0, -0.04f, -0.08f), r * new Vector3(0.92f, 0.9f, 0.9f), null, 24, 14);
        body.Brush = Coat;
        foreach (float side in new[] { -1f, 1f })
        {
            // Little feet peeping out below.
            body.Ellipsoid(new Vector3(side * 0.22f, 0.06f, -0.28f), new Vector3(0.09f, 0.06f, 0.12f), null, 12, 8);
            body.Ellipsoid(new Vector3(side * 0.25f, 0.06f, 0.3f), new Vector3(0.09f, 0.06f, 0.11f), null, 12, 8);
        }

        // The spines: cones with round tips over the back, leaning backwards like a brushed coat.
        Part spines = rig.Add("Spines", ToyRig.Top, c, brush: Coat);
        const int count = 170;
        double golden = DetMath.Pi * (3 - MathF.Sqrt(5));
        for (int i = 0; i < count; i++)
        {
            float y = 1 - (2 * (i + 0.5f) / count);
            float rad = MathF.Sqrt(MathF.Max(0, 1 - (y * y)));
            double a = golden * i;
            var d = new Vector3(rad * DetMath.Cosf(a), y, rad * DetMath.Sinf(a));
            // Only the back and top: not the face, not the belly.
            if (d.Z < -0.25f + (0.35f * (1 - d.Y)) - 0.35f || d.Y < -0.15f || (d.Z < 0.1f && d.Y < 0.2f))
            {
                continue;
            }

            Vector3 surface = d * r * 0.93f;
            Vector3 normal = DetMath.Normalize(new Vector3(d.X / r.X, d.Y / r.Y, d.Z / r.Z));
            Vector3 dir = DetMath.Normalize(normal + new Vector3(0, 0.1f, 0.55f));
            Quaternion q = DetMath.FromTo(Vector3.UnitY, dir);
            float len = 0.15f + (0.04f * ((i * 7) % 5) / 4f);
            spines.Brush = ((i * 3) % 4) == 0 ? Palette.Darker(Coat, 0.8f) : Coat;
            spines.Cone(surface, 0.065f, 0.012f, len, q, 7, caps: false);
            spines.Sphere(surface + (dir * len), 0.014f, 5, 3);
        }

        // The head: snout, nose, eyes and ears, turning as one.
        Part head = rig.Add("Head", ToyRig.Top, new Vector3(0, 0.42f, -0.3f), brush: Face);
        head.Ellipsoid(new Vector3(0, 0.02f, -0.05f), new Vector3(0.25f, 0.22f, 0.2f), null, 20, 12);
        head.Ellipsoid(new Vector3(0, -0.05f, -0.18f), new Vector3(0.13f, 0.11f, 0.18f), DetMath.AxisAngle(Vector3.UnitX, -5), 18, 10);
        head.Brush = Palette.Ink;
        head.Sphere(new Vector3(0, -0.04f, -0.36f), 0.055f, 14, 8);
        head.Brush = Palette.White;
        head.Sphere(new Vector3(-0.015f, -0.015f, -0.4f), 0.014f, 6, 4);
        Part eyes = rig.Add("Eyes", "Head", new Vector3(0, 0.1f, -0.2f));
        foreach (float side in new[] { -1f, 1f })
        {
            ToyFace.Eye(eyes, new Vector3(side * 0.1f, 0, 0), new Vector3(side * 0.45f, 0.35f, -1f), 0.045f);
            ToyFace.Cheek(head, new Vector3(side * 0.17f, -0.01f, -0.17f), new Vector3(side * 0.9f, -0.1f, -0.7f), 0.04f);
            head.Brush = Palette.Darker(Face, 0.85f);
            head.Ellipsoid(new Vector3(side * 0.2f, 0.2f, -0.02f), new Vector3(0.075f, 0.07f, 0.03f), DetMath.AxisAngle(Vector3.UnitZ, side * -30), 12, 8);
        }

        ToyFace.Smile(head, new Vector3(0, -0.12f, -0.3f), new Vector3(0, -0.5f, -1f), 0.09f, 0.011f);

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.6f, (t, p) =>
        {
            Motions.Blink(p, t, 2f);
            float breathe = Timing.Wave(t, 1 / 2.6f);
            p.Size("Body", new Vector3(1 + (0.015f * breathe), 1 + (0.02f * breathe), 1));
            p.Size("Spines", 1 + (0.02f * breathe));
            p.Turn("Head", Vector3.UnitX, -3 * Timing.Bump(t, 1.2f, 1.5f) * Timing.Wave(t, 8));
        });

        // It looks about: left, right, and back.
        rig.Idle2(2f, (t, p) =>
        {
            float look = (28 * Timing.Bump(t, 0.1f, 0.9f)) - (28 * Timing.Bump(t, 0.9f, 1.8f));
            p.Turn("Head", Vector3.UnitY, look);
            p.Turn("Spines", Vector3.UnitY, look * -0.1f);
        });

        // Sniff, sniff, sniff (0, 0.14, 0.28 s: the snout tips up each time), then the squeak at 0.55 s with a
        // hop and the spines fluffed up.
        rig.Action(1.2f, (t, p) =>
        {
            float sniff = 0;
            for (int i = 0; i < 3; i++)
            {
                sniff = MathF.Max(sniff, Timing.Bump(t, (i * 0.14f) - 0.02f, (i * 0.14f) + 0.1f));
            }

            float up = Timing.Bump(t, 0f, 0.45f);
            p.Turn("Head", Vector3.UnitX, (-14 * up) - (6 * sniff));
            p.Move("Head", new Vector3(0, 0, -0.03f * sniff));
            p.Size("Eyes", new Vector3(1, 1 - (0.85f * up), 1));
            float hop = Timing.Hop(t, 0.5f, 0.85f);
            p.Move(ToyRig.Top, new Vector3(0, 0.14f * hop, 0));
            p.Squash(ToyRig.Top, 1 + (0.06f * hop) - (0.1f * Timing.Bump(t, 0.82f, 1.05f)) - (0.05f * Timing.Bump(t, 0.4f, 0.52f)));
            p.Size("Spines", 1 + (0.18f * Timing.Bump(t, 0.48f, 1.15f)));
        });

        return o.Build();
    }
}
