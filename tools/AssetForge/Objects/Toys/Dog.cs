using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Šuo: a friendly puppy sitting up: a warm tan coat, a cream muzzle and chest, floppy brown ears, a shiny
/// black nose, a red collar with a golden tag and a waggy tail. It breathes and wags; a tap makes it bark
/// twice, woof, woof, jumping up a little with its mouth open and its tail wagging fast.
/// </summary>
internal static class Dog
{
    private static readonly Vector4 Coat = Palette.Hex(0xE8A862);
    private static readonly Vector4 Light = Palette.Hex(0xFFF0DA);
    private static readonly Vector4 Ear = Palette.Hex(0x9A5C32);
    private static readonly Vector4 Collar = Palette.Hex(0xEE483C);
    private static readonly Vector4 Tongue = Palette.Hex(0xFF7E8A);

    public static byte[] Build()
    {
        var o = new LetterObject("Dog", lean: 38f, turn: 22f, size: 0.42f);
        var rig = new ToyRig(o);

        Part body = rig.Add("Body", ToyRig.Top, Vector3.Zero, brush: Coat);
        // Sitting: a pear of a body, haunches at the sides, front legs straight down to the paws.
        body.Blob(new Vector3(0, 0.32f, 0.06f), new Vector3(0.24f, 0.3f, 0.22f), t => 1.08f - (0.2f * t), null, 22, 14);
        body.Brush = Light;
        body.Ellipsoid(new Vector3(0, 0.4f, -0.1f), new Vector3(0.15f, 0.2f, 0.1f), null, 16, 10);
        body.Brush = Coat;
        foreach (float side in new[] { -1f, 1f })
        {
            body.Ellipsoid(new Vector3(side * 0.2f, 0.15f, 0.12f), new Vector3(0.13f, 0.15f, 0.2f), null, 16, 10);
            body.Ellipsoid(new Vector3(side * 0.24f, 0.04f, -0.06f), new Vector3(0.08f, 0.045f, 0.12f), null, 12, 6);
            body.Capsule(new Vector3(side * 0.1f, 0.06f, -0.12f), new Vector3(side * 0.1f, 0.34f, -0.07f), 0.065f, 12, 4);
            body.Brush = Light;
            body.Ellipsoid(new Vector3(side * 0.1f, 0.04f, -0.16f), new Vector3(0.075f, 0.045f, 0.09f), null, 12, 6);
            body.Brush = Coat;
        }

        body.Brush = Collar;
        body.Torus(new Vector3(0, 0.56f, 0.03f), 0.135f, 0.028f, DetMath.AxisAngle(Vector3.UnitX, -8), 28, 8);
        body.Brush = Palette.Gold;
        body.Ellipsoid(new Vector3(0, 0.5f, -0.15f), new Vector3(0.04f, 0.04f, 0.012f), DetMath.AxisAngle(Vector3.UnitX, -20), 12, 6);

        // The tail wags from its root at the back.
        Part tail = rig.Add("Tail", ToyRig.Top, new Vector3(0, 0.16f, 0.3f), brush: Coat);
        tail.Tube(Part.Curve([Vector3.Zero, new Vector3(0, 0.08f, 0.1f), new Vector3(0, 0.2f, 0.14f), new Vector3(0, 0.3f, 0.1f)], 4), f => 0.045f - (0.015f * f), 10);
        tail.Brush = Light;
        tail.Sphere(new Vector3(0, 0.3f, 0.1f), 0.032f, 10, 6);

        // The head, with its ears and jaw.
        Part head = rig.Add("Head", ToyRig.Top, new Vector3(0, 0.71f, -0.04f), DetMath.AxisAngle(Vector3.UnitX, -14), Coat);
        head.Ellipsoid(new Vector3(0, 0.12f, 0), new Vector3(0.24f, 0.21f, 0.21f), null, 24, 14);
        head.Brush = Light;
        head.Ellipsoid(new Vector3(0, 0.05f, -0.17f), new Vector3(0.13f, 0.085f, 0.1f), null, 18, 10);
        head.Brush = Palette.Ink;
        head.Ellipsoid(new Vector3(0, 0.1f, -0.26f), new Vector3(0.045f, 0.035f, 0.03f), null, 12, 8);
        head.Brush = Palette.White;
        head.Sphere(new Vector3(-0.015f, 0.12f, -0.285f), 0.01f, 6, 4);
        Part eyes = rig.Add("Eyes", "Head", new Vector3(0, 0.19f, -0.18f));
        foreach (float side in new[] { -1f, 1f })
        {
            ToyFace.Eye(eyes, new Vector3(side * 0.09f, 0, 0), new Vector3(side * 0.35f, 0.2f, -1f), 0.038f);
            ToyFace.Cheek(head, new Vector3(side * 0.16f, 0.06f, -0.14f), new Vector3(side * 0.8f, 0, -0.7f), 0.035f);
        }

        head.Brush = Palette.Darker(Coat, 0.85f);
        head.Ellipsoid(new Vector3(-0.09f, 0.27f, -0.13f), new Vector3(0.06f, 0.05f, 0.02f), DetMath.AxisAngle(Vector3.UnitZ, 15), 10, 6);
        // The mouth: dark inside, with the jaw and its tongue hinged below the muzzle.
        head.Brush = Palette.Hex(0x7A2E3A);
        head.Ellipsoid(new Vector3(0, -0.01f, -0.2f), new Vector3(0.07f, 0.035f, 0.05f), null, 12, 8);
        Part jaw = rig.Add("Jaw", "Head", new Vector3(0, 0.0f, -0.12f), brush: Light);
        jaw.Ellipsoid(new Vector3(0, -0.02f, -0.07f), new Vector3(0.09f, 0.04f, 0.075f), null, 14, 8);
        jaw.Brush = Tongue;
        jaw.Ellipsoid(new Vector3(0, 0.012f, -0.1f), new Vector3(0.05f, 0.018f, 0.055f), null, 10, 6);
        foreach (float side in new[] { -1f, 1f })
        {
            Part ear = rig.Add(side < 0 ? "EarL" : "EarR", "Head", new Vector3(side * 0.19f, 0.25f, 0.0f), DetMath.AxisAngle(Vector3.UnitZ, side * 18), Ear);
            ear.Ellipsoid(new Vector3(side * 0.03f, -0.12f, 0), new Vector3(0.075f, 0.15f, 0.05f), null, 14, 10);
        }

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2f, (t, p) =>
        {
            Motions.Blink(p, t, 1.2f);
            p.Turn("Tail", Vector3.UnitZ, 22 * Timing.Wave(t, 1));
            p.Squash("Body", 1 + (0.012f * Timing.Wave(t, 0.5f)));
            p.Move("Head", new Vector3(0, 0.006f * Timing.Wave(t, 0.5f), 0));
            p.Turn("EarL", Vector3.UnitZ, 3 * Timing.Wave(t, 0.5f));
            p.Turn("EarR", Vector3.UnitZ, -3 * Timing.Wave(t, 0.5f));
        });

        // The curious head tilt, an ear lifting.
        rig.Idle2(1.6f, (t, p) =>
        {
            float tilt = Timing.Bump(t, 0.1f, 1.5f);
            p.Turn("Head", Vector3.UnitZ, 16 * tilt);
            p.Turn("EarR", Vector3.UnitZ, -25 * tilt);
            p.Turn("Tail", Vector3.UnitZ, 15 * Timing.Wave(t, 1.25f));
        });

        // Woof (0 to 0.18 s) and woof (0.3 to 0.5 s): each bark throws the head up with the mouth open and
        // lifts the front; the ears flop and the tail wags fast all through.
        rig.Action(1.1f, (t, p) =>
        {
            float bark = MathF.Max(Timing.Bump(t, -0.03f, 0.2f), Timing.Bump(t, 0.27f, 0.5f));
            p.Turn("Jaw", Vector3.UnitX, 35 * bark);
            p.Size("Eyes", new Vector3(1, 1 - (0.5f * bark), 1));
            p.Move("Jaw", new Vector3(0, -0.03f * bark, -0.02f * bark));
            p.Turn("Head", Vector3.UnitX, -18 * bark);
            p.Move("Head", new Vector3(0, 0.05f * bark, -0.05f * bark));
            p.Move(ToyRig.Top, new Vector3(0, 0.1f * bark, 0));
            p.Squash(ToyRig.Top, 1 + (0.05f * bark));
            p.Turn("EarL", Vector3.UnitZ, -20 * bark);
            p.Turn("EarR", Vector3.UnitZ, 20 * bark);
            p.Turn("Tail", Vector3.UnitZ, 35 * Timing.Wave(t, 4.5f) * Timing.Bump(t, -0.1f, 1.1f));
        });

        return o.Build();
    }
}
