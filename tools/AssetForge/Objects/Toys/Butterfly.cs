using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Drugelis: a butterfly with its wings spread, seen almost from above: orange upper wings and pink lower
/// wings with yellow and white spots, a violet body, a smiling head and curly antennae. It fans its wings
/// slowly; a tap sets it fluttering up in a little loop and back down (its sound: wing beats and two
/// twinkles).
/// </summary>
internal static class Butterfly
{
    private static readonly Vector4 Upper = Palette.Hex(0xFF9326);
    private static readonly Vector4 Lower = Palette.Hex(0xF05E9C);
    private static readonly Vector4 Body = Palette.Hex(0x6B4FC8);
    private static readonly Vector4 Spot = Palette.Hex(0xFFE04A);

    public static byte[] Build()
    {
        var o = new LetterObject("Butterfly", lean: 62f, turn: 6f, size: 0.33f);
        var rig = new ToyRig(o);
        const float mid = 0.5f;

        // The body: head on top, a segmented abdomen below.
        Part body = rig.Add("Body", ToyRig.Top, new Vector3(0, mid, 0), brush: Body);
        body.Ellipsoid(new Vector3(0, 0.2f, 0), new Vector3(0.075f, 0.1f, 0.075f), null, 16, 10);
        for (int i = 0; i < 4; i++)
        {
            body.Ellipsoid(new Vector3(0, 0.07f - (i * 0.1f), 0), new Vector3(0.07f - (i * 0.008f), 0.065f, 0.07f - (i * 0.008f)), null, 16, 8);
        }

        Part head = rig.Add("Head", "Body", new Vector3(0, 0.33f, 0), brush: Body);
        head.Sphere(Vector3.Zero, 0.11f, 20, 12);
        foreach (float side in new[] { -1f, 1f })
        {
            ToyFace.Eye(head, new Vector3(side * 0.045f, 0.02f, -0.09f), new Vector3(side * 0.4f, 0.2f, -1f), 0.028f);
            ToyFace.Cheek(head, new Vector3(side * 0.072f, -0.03f, -0.075f), new Vector3(side * 0.8f, 0, -1f), 0.022f);
            head.Brush = Palette.Ink;
            var curl = new List<Vector3>();
            for (int k = 0; k <= 10; k++)
            {
                float u = k / 10f;
                curl.Add(new Vector3(side * ((0.04f + (0.1f * u)) + (0.04f * DetMath.Sinf(DetMath.Pi * u))), 0.08f + (0.17f * u), 0.02f * u));
            }

            head.Tube(curl, 0.012f, 6);
            head.Brush = Spot;
            head.Sphere(curl[^1], 0.03f, 12, 8);
            head.Brush = Body;
        }

        ToyFace.Smile(head, new Vector3(0, -0.045f, -0.1f), new Vector3(0, -0.3f, -1f), 0.06f, 0.01f);

        // Wings, each on its own hinge along the body, spread in a shallow V towards the reader.
        foreach (float side in new[] { -1f, 1f })
        {
            string name = side < 0 ? "WingL" : "WingR";
            Part wing = rig.Add(name, "Body", new Vector3(side * 0.05f, 0, 0.02f), DetMath.AxisAngle(Vector3.UnitY, side * 12), Upper);
            Quaternion upTilt = DetMath.AxisAngle(Vector3.UnitZ, side * 30);
            wing.Ellipsoid(DetMath.Rotate(upTilt, new Vector3(side * 0.3f, 0, 0)) + new Vector3(0, 0.12f, 0), new Vector3(0.34f, 0.25f, 0.025f), upTilt, 24, 12);
            wing.Brush = Palette.Darker(Upper, 0.8f);
            wing.Ellipsoid(DetMath.Rotate(upTilt, new Vector3(side * 0.3f, 0, 0)) + new Vector3(0, 0.12f, 0.005f), new Vector3(0.355f, 0.265f, 0.018f), upTilt, 24, 12);
            wing.Brush = Spot;
            wing.Ellipsoid(new Vector3(side * 0.4f, 0.34f, -0.024f), new Vector3(0.09f, 0.075f, 0.012f), upTilt, 14, 8);
            wing.Brush = Palette.White;
            wing.Ellipsoid(new Vector3(side * 0.2f, 0.16f, -0.024f), new Vector3(0.05f, 0.045f, 0.012f), null, 12, 6);
            Quaternion downTilt = DetMath.AxisAngle(Vector3.UnitZ, side * -35);
            wing.Brush = Lower;
            wing.Ellipsoid(DetMath.Rotate(downTilt, new Vector3(side * 0.2f, 0, 0)) + new Vector3(0, -0.1f, 0.01f), new Vector3(0.23f, 0.17f, 0.024f), downTilt, 20, 10);
            wing.Brush = Palette.White;
            wing.Ellipsoid(new Vector3(side * 0.25f, -0.2f, -0.016f), new Vector3(0.055f, 0.05f, 0.012f), null, 12, 6);
            wing.Brush = Spot;
            wing.Ellipsoid(new Vector3(side * 0.12f, -0.1f, -0.016f), new Vector3(0.035f, 0.03f, 0.01f), null, 10, 6);
        }

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.4f, (t, p) =>
        {
            float fan = 12 + (12 * Timing.Wave(t, 1 / 2.4f));
            Wings(p, fan);
            p.Move("Body", new Vector3(0, 0.02f * Timing.Wave(t, 2 / 2.4f), 0));
            p.Turn("Head", Vector3.UnitZ, 4 * Timing.Wave(t, 1 / 2.4f, 0.25f));
        });

        // Two big slow beats and a nod.
        rig.Idle2(1.6f, (t, p) =>
        {
            Wings(p, 50 * (Timing.Bump(t, 0.1f, 0.7f) + Timing.Bump(t, 0.7f, 1.3f)));
            p.Turn("Head", Vector3.UnitX, -10 * Timing.Bump(t, 0.3f, 1.2f));
        });

        // Fluttering (about seven beats a second while the wings sound), it flies up in a loop towards the
        // reader and lands again.
        rig.Action(1.7f, (t, p) =>
        {
            float fly = Timing.Bump(t, 0f, 1.45f);
            float beat = 0.5f + (0.5f * Timing.Wave(t, 7));
            Wings(p, (62 * beat * Timing.Step(t, 0, 0.08f) * (1 - Timing.Step(t, 1.25f, 1.45f))) + 8);
            double a = 2 * DetMath.Pi * Timing.Step(t, 0.1f, 1.35f);
            p.Move(ToyRig.Top, new Vector3(0.28f * DetMath.Sinf(a) * fly, 0.16f * fly, -0.5f * fly));
            p.Turn(ToyRig.Top, Vector3.UnitZ, -14 * DetMath.Sinf(a) * fly);
            p.Turn("Head", Vector3.UnitZ, 8 * Timing.Wave(t, 3) * fly);
        });

        return o.Build();
    }

    private static void Wings(ToyRig.Pose p, float degrees)
    {
        // Wings fold up towards each other: about the hinge's y axis, their tips towards -z (the reader).
        p.Turn("WingL", Vector3.UnitY, -degrees);
        p.Turn("WingR", Vector3.UnitY, degrees);
    }
}
