using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Flamingas: a pink flamingo in profile, standing on one long leg with the other tucked up, an S-shaped neck
/// and a bent beak with a black tip. It sways gently on its leg; a tap makes it stretch up and honk twice,
/// beak open and wings flapping (its sound: two honks).
/// </summary>
internal static class Flamingo
{
    private static readonly Vector4 Pink = Palette.Hex(0xF98BB6);
    private static readonly Vector4 Deep = Palette.Hex(0xEE5E9A);
    private static readonly Vector4 Leg = Palette.Hex(0xF47DA8);
    private static readonly Vector4 Beak = Palette.Hex(0xFFF1DE);

    public static byte[] Build()
    {
        // Authored in profile (its beak towards -x), so the book sees its side.
        var o = new LetterObject("Flamingo", lean: 28f, turn: -10f, size: 0.395f);
        var rig = new ToyRig(o);

        // The standing leg and the tucked one, from the ground up to the body.
        Part legs = rig.Add("Legs", ToyRig.Top, Vector3.Zero, brush: Leg);
        legs.Tube([new Vector3(0.02f, 0.03f, 0), new Vector3(0.02f, 0.28f, 0), new Vector3(0.03f, 0.56f, 0)], 0.032f, 10);
        legs.Sphere(new Vector3(0.02f, 0.3f, 0), 0.045f, 10, 6);
        // A webbed foot: three toes spread forward from the ankle.
        foreach (float spread in new[] { -35f, 0f, 35f })
        {
            Vector3 toe = DetMath.Rotate(DetMath.AxisAngle(Vector3.UnitY, spread), new Vector3(-0.12f, 0, 0));
            legs.Capsule(new Vector3(0.02f, 0.025f, 0), new Vector3(0.02f, 0.02f, 0) + toe, 0.022f, 8, 3);
        }

        legs.Ellipsoid(new Vector3(-0.04f, 0.015f, 0), new Vector3(0.08f, 0.012f, 0.07f), null, 12, 4);
        legs.Tube([new Vector3(0.06f, 0.56f, 0.06f), new Vector3(0.2f, 0.42f, 0.06f), new Vector3(0.06f, 0.36f, 0.06f)], 0.03f, 10);
        legs.Sphere(new Vector3(0.2f, 0.42f, 0.06f), 0.042f, 10, 6);

        // Body, tail and folded wings; the body carries the neck and head.
        Part body = rig.Add("Body", ToyRig.Top, new Vector3(0.04f, 0.62f, 0), brush: Pink);
        body.Ellipsoid(new Vector3(0.06f, 0.06f, 0), new Vector3(0.27f, 0.17f, 0.17f), DetMath.AxisAngle(Vector3.UnitZ, 12), 24, 14);
        body.Brush = Deep;
        body.Ellipsoid(new Vector3(0.3f, 0.14f, 0), new Vector3(0.1f, 0.05f, 0.07f), DetMath.AxisAngle(Vector3.UnitZ, 30), 12, 8);

        foreach (float side in new[] { -1f, 1f })
        {
            Part wing = rig.Add(side < 0 ? "WingNear" : "WingFar", "Body", new Vector3(-0.08f, 0.12f, side * 0.15f), null, Deep);
            wing.Ellipsoid(new Vector3(0.16f, -0.02f, 0), new Vector3(0.2f, 0.1f, 0.035f), DetMath.AxisAngle(Vector3.UnitZ, 16), 18, 10);
        }

        // The neck: an S from the body's front up to the head.
        Part neck = rig.Add("Neck", "Body", new Vector3(-0.18f, 0.1f, 0), brush: Pink);
        neck.Tube(Part.Curve([Vector3.Zero, new Vector3(-0.07f, 0.1f, 0), new Vector3(-0.01f, 0.22f, 0), new Vector3(0.04f, 0.34f, 0), new Vector3(-0.02f, 0.46f, 0)], 5),
            f => 0.065f - (0.02f * f), 12);

        Part head = rig.Add("Head", "Neck", new Vector3(-0.02f, 0.47f, 0), brush: Pink);
        head.Sphere(Vector3.Zero, 0.085f, 18, 12);
        ToyFace.Eye(head, new Vector3(-0.02f, 0.025f, -0.075f), new Vector3(-0.2f, 0.2f, -1f), 0.024f);
        ToyFace.Eye(head, new Vector3(-0.02f, 0.025f, 0.075f), new Vector3(-0.2f, 0.2f, 1f), 0.024f);
        ToyFace.Cheek(head, new Vector3(-0.055f, -0.02f, -0.06f), new Vector3(-0.5f, 0, -1f), 0.02f);
        Part beak = rig.Add("Beak", "Head", new Vector3(-0.07f, -0.01f, 0), brush: Beak);
        beak.Tube(Part.Curve([Vector3.Zero, new Vector3(-0.07f, -0.01f, 0), new Vector3(-0.11f, -0.05f, 0)], 4), f => 0.038f - (0.016f * f), 10);
        beak.Brush = Palette.Ink;
        beak.Tube(Part.Curve([new Vector3(-0.11f, -0.05f, 0), new Vector3(-0.13f, -0.09f, 0)], 3), f => 0.022f - (0.01f * f), 8);

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(3.2f, (t, p) =>
        {
            float w = Timing.Wave(t, 1 / 3.2f);
            p.Turn(ToyRig.Top, Vector3.UnitZ, 2.5f * w);
            p.Turn("Neck", Vector3.UnitZ, -3 * Timing.Wave(t, 1 / 3.2f, 0.3f));
            p.Turn("Head", Vector3.UnitZ, 5 * Timing.Wave(t, 2 / 3.2f));
        });

        // It preens: the head dips to the wing and back.
        rig.Idle2(1.8f, (t, p) =>
        {
            float dip = Timing.Bump(t, 0.1f, 1.6f);
            p.Turn("Neck", Vector3.UnitZ, -35 * dip).Turn("Neck", Vector3.UnitY, 40 * dip);
            p.Turn("Head", Vector3.UnitZ, 20 * dip * (1 + (0.2f * Timing.Wave(t, 5))));
            p.Turn("WingNear", Vector3.UnitX, 12 * dip);
        });

        // Honk (0 to 0.16 s) and honk (0.22 to 0.44 s): the neck stretches up, the beak tips up, and the wings
        // flap open each time.
        rig.Action(1.2f, (t, p) =>
        {
            float up = Timing.Bump(t, -0.05f, 0.75f);
            float honk = MathF.Max(Timing.Bump(t, -0.03f, 0.18f), Timing.Bump(t, 0.2f, 0.44f));
            p.Turn("Neck", Vector3.UnitZ, 14 * up);
            p.Size("Neck", new Vector3(1, 1 + (0.1f * up), 1));
            p.Turn("Head", Vector3.UnitZ, (-22 * honk) - (8 * up));
            p.Size("Beak", new Vector3(1, 1 + (0.3f * honk), 1));
            float flap = Timing.Bump(t, 0f, 0.6f) * (0.5f + (0.5f * Timing.Wave(t, 4, 0.75f)));
            p.Turn("WingNear", Vector3.UnitX, 70 * flap);
            p.Turn("WingFar", Vector3.UnitX, -70 * flap);
            p.Move(ToyRig.Top, new Vector3(0, 0.03f * up, 0));
        });

        return o.Build();
    }
}
