using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// T — Train: a chunky toy steam engine in blue and red with yellow wheels, a tall funnel and a smiling
/// front, heading left. It idles with a puff of steam; touched, it whistles and chugs: the wheels turn, it
/// rocks along a little way and back, and puffs of smoke rise from the funnel with every chug.
/// </summary>
internal static class Train
{
    private const int Puffs = 4;

    public static byte[] Build()
    {
        var o = new LetterObject("Train", turn: -22, size: 0.32f);
        var rig = new ToyRig(o);
        Vector4 blue = Palette.SkyLight, red = Palette.TomatoLight, yellow = Palette.Yellow, dark = Palette.Hex(0x3A3F55);

        rig.Add("Engine", ToyRig.Top, Vector3.Zero);
        Part body = rig.Add("Body", "Engine", new Vector3(0, 0.14f, 0), brush: dark);
        body.SoftBox(new Vector3(0, 0.06f, 0), new Vector3(0.62f, 0.06f, 0.24f), 0.04f, null, 3);
        body.Brush = blue;
        body.Capsule(new Vector3(-0.5f, 0.32f, 0), new Vector3(0.1f, 0.32f, 0), 0.21f, 24, 6);
        body.Brush = red;
        body.SoftBox(new Vector3(0.36f, 0.42f, 0), new Vector3(0.24f, 0.32f, 0.25f), 0.05f, null, 4);
        body.SoftBox(new Vector3(0.36f, 0.78f, 0), new Vector3(0.3f, 0.04f, 0.3f), 0.03f, null, 3);
        body.Brush = Palette.Lighter(Palette.SkyLight, 0.6f);
        body.SoftBox(new Vector3(0.36f, 0.52f, -0.25f), new Vector3(0.14f, 0.12f, 0.01f), 0.03f, null, 2);
        body.Brush = red;
        body.Cone(new Vector3(-0.45f, 0.48f, 0), 0.07f, 0.12f, 0.28f, null, 16);
        body.Brush = yellow;
        body.Sphere(new Vector3(-0.15f, 0.55f, 0), 0.08f, 14, 8);
        body.Sphere(new Vector3(-0.72f, 0.46f, 0), 0.05f, 12, 8);
        // The smiling front of the boiler.
        body.Brush = Palette.Lighter(blue, 0.3f);
        body.Ellipsoid(new Vector3(-0.71f, 0.32f, 0), new Vector3(0.02f, 0.17f, 0.17f), null, 20, 8);
        Part eyes = rig.Add("Eyes", "Body", new Vector3(-0.72f, 0.38f, 0));
        foreach (float z in new[] { -0.07f, 0.07f })
        {
            eyes.Eye(new Vector3(0, 0, z), DetMath.Normalize(new Vector3(-1, 0.1f, z * 2)), 0.035f, white: false);
        }

        body.Line(new Vector3(-0.73f, 0.28f, -0.07f), new Vector3(-0.74f, 0.24f, 0), new Vector3(-0.73f, 0.28f, 0.07f), 0.012f);
        body.Brush = red;
        body.Cone(new Vector3(-0.72f, 0.02f, 0), 0.14f, 0.05f, 0.12f, Keys.Turn(Vector3.UnitZ, 90), 4);

        float[] wheelsX = [-0.45f, -0.12f, 0.36f];
        for (int k = 0; k < wheelsX.Length; k++)
        {
            float r = k == 2 ? 0.17f : 0.13f;
            Part wheel = rig.Add("Wheel" + k, "Engine", new Vector3(wheelsX[k], r, 0), brush: yellow);
            foreach (float z in new[] { -0.26f, 0.26f })
            {
                wheel.Cone(new Vector3(0, 0, z - 0.03f), r, r, 0.06f, Keys.Turn(Vector3.UnitX, 90), 20);
                wheel.Brush = red;
                wheel.Sphere(new Vector3(0, 0, z + (0.04f * MathF.Sign(z))), 0.04f, 10, 6);
                wheel.Brush = dark;
                wheel.Tube([new Vector3(-r * 0.75f, 0, z * 1.12f), new Vector3(r * 0.75f, 0, z * 1.12f)], 0.015f, 5);
                wheel.Brush = yellow;
            }
        }

        for (int k = 0; k < Puffs; k++)
        {
            Part puff = rig.Add("Puff" + k, "Engine", new Vector3(-0.45f, 0.95f, 0), brush: Palette.White);
            puff.Sphere(Vector3.Zero, 0.1f, 14, 8);
            puff.Sphere(new Vector3(0.08f, 0.03f, 0), 0.075f, 12, 6);
            puff.Sphere(new Vector3(-0.07f, 0.02f, 0.02f), 0.07f, 12, 6);
        }

        o.BoxCollider(new Vector3(0, 0.45f, 0), new Vector3(1.55f, 0.95f, 0.65f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.4f, (t, p) =>
        {
            p.Squash("Body", 1 + (0.012f * Timing.Wave(t, 2 / 2.4f)));
            Smoke(p, t, 2.4f, 1);
            Motions.Blink(p, t, 1.9f);
        });
        rig.Idle2(1.4f, (t, p) =>
        {
            // A nudge forward and back, a big puff of steam.
            float nudge = Timing.Bump(t, 0.1f, 1.1f);
            p.Move("Engine", new Vector3(-0.05f * nudge, 0, 0));
            float[] radii = [0.13f, 0.13f, 0.17f];
            for (int k = 0; k < 3; k++)
            {
                p.Turn("Wheel" + k, Vector3.UnitZ, 0.05f * nudge / radii[k] * 180 / (float)DetMath.Pi);
            }

            Smoke(p, t, 1.4f, 1);
            Motions.Blink(p, t, 0.9f);
        });
        rig.Action(2.1f, (t, p) =>
        {
            // Eight chugs, one every 0.23 s; it rolls a little way left and back.
            float along = -0.25f * Timing.Bump(t, 0, 2.0f);
            p.Move("Engine", new Vector3(along, 0.02f * MathF.Abs(Timing.Wave(t, 1 / 0.46f)), 0));
            p.Turn("Engine", Vector3.UnitZ, 2 * Timing.Wave(t, 1 / 0.46f));
            // Wheels roll with the distance (forward turns them anticlockwise seen from the front).
            float[] radii = [0.13f, 0.13f, 0.17f];
            for (int k = 0; k < 3; k++)
            {
                p.Turn("Wheel" + k, Vector3.UnitZ, -along / radii[k] * 180 / (float)DetMath.Pi);
            }

            Smoke(p, t, 0.23f * Puffs, 8f / Puffs);
        });
        return o.Build();
    }

    /// <summary>Puffs rise from the funnel and grow and fade, one after another, <paramref name="cycles"/> rounds in <paramref name="period"/>… s.</summary>
    private static void Smoke(ToyRig.Pose p, float t, float period, float cycles)
    {
        for (int k = 0; k < Puffs; k++)
        {
            // Each puff's own time through its rise, 0..1, staggered.
            float u = (t / period * (cycles > 1 ? 1 : cycles) + (k / (float)Puffs)) % 1f;
            if (cycles <= 1 && k > 0)
            {
                p.Size("Puff" + k, 0.001f);
                continue;
            }

            float size = u < 0.15f ? u / 0.15f : 1 - DetMath.Smooth((u - 0.6f) / 0.4f);
            p.Size("Puff" + k, MathF.Max(0.001f, size * (0.6f + (0.8f * u))));
            p.Move("Puff" + k, new Vector3((0.3f * u) + (0.04f * Timing.Wave(u, 1)), 0.5f * u, 0));
        }
    }
}
