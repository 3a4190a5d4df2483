using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// H — Helicopter: a chubby red toy helicopter with a big window, yellow rotor blades, a tail with its own
/// little rotor and two skids. At rest its rotor turns lazily; touched, the rotor spins up, it lifts off,
/// hovers with a happy wobble and lands again as the sound fades.
/// </summary>
internal static class Helicopter
{
    public static byte[] Build()
    {
        var o = new LetterObject("Helicopter", turn: -24, size: 0.3f);
        var rig = new ToyRig(o);
        Vector4 red = Palette.TomatoLight, yellow = Palette.Yellow, glass = Palette.Lighter(Palette.SkyLight, 0.35f);

        rig.Add("Heli", ToyRig.Top, Vector3.Zero);
        Part body = rig.Add("Body", "Heli", new Vector3(0, 0.22f, 0), brush: red);
        body.Lump(new Vector3(0, 0.32f, 0), new Vector3(0.42f, 0.32f, 0.32f), d => d.X < 0 ? 1 + (0.05f * -d.X) : 1 - (0.12f * d.X));
        // The window wraps round the nose; the tail boom tapers back to a fin.
        body.Brush = glass;
        body.Lump(new Vector3(-0.2f, 0.4f, 0), new Vector3(0.26f, 0.2f, 0.3f), d => 1, null, 24, 12);
        body.Brush = red;
        body.Tube(Part.Curve([new Vector3(0.3f, 0.36f, 0), new Vector3(0.65f, 0.42f, 0), new Vector3(0.95f, 0.5f, 0)], 6), f => DetMath.Lerp(0.11f, 0.05f, f), 12);
        body.Brush = yellow;
        body.Ellipsoid(new Vector3(0.98f, 0.62f, 0), new Vector3(0.09f, 0.16f, 0.03f), Keys.Turn(Vector3.UnitZ, -25), 14, 8);
        body.Brush = Palette.Gold;
        body.Cone(new Vector3(0, 0.62f, 0), 0.08f, 0.05f, 0.1f, null, 16);
        // Skids on two struts each.
        Part skids = rig.Add("Skids", "Heli", Vector3.Zero, brush: Palette.Grey);
        foreach (float z in new[] { -0.24f, 0.24f })
        {
            skids.Tube(Part.Curve([new Vector3(-0.5f, 0.1f, z), new Vector3(-0.42f, 0.04f, z), new Vector3(0.38f, 0.04f, z)], 4), 0.03f, 8);
            skids.Tube([new Vector3(-0.2f, 0.04f, z), new Vector3(-0.15f, 0.3f, z * 0.6f)], 0.022f, 6);
            skids.Tube([new Vector3(0.2f, 0.04f, z), new Vector3(0.15f, 0.3f, z * 0.6f)], 0.022f, 6);
        }

        Part rotor = rig.Add("Rotor", "Body", new Vector3(0, 0.74f, 0), brush: yellow);
        rotor.Sphere(Vector3.Zero, 0.06f, 14, 8);
        foreach (float side in new[] { -1f, 1f })
        {
            rotor.Ellipsoid(new Vector3(0.42f * side, 0, 0), new Vector3(0.42f, 0.018f, 0.065f), null, 20, 6);
        }

        Part tailRotor = rig.Add("TailRotor", "Body", new Vector3(0.98f, 0.5f, -0.05f), brush: yellow);
        tailRotor.Sphere(Vector3.Zero, 0.035f, 10, 6);
        foreach (float side in new[] { -1f, 1f })
        {
            tailRotor.Ellipsoid(new Vector3(0, 0.12f * side, 0), new Vector3(0.03f, 0.12f, 0.012f), null, 10, 6);
        }

        // A friendly face in the window.
        Part eyes = rig.Add("Eyes", "Body", new Vector3(-0.34f, 0.47f, -0.13f));
        foreach (float z in new[] { -0.1f, 0.08f })
        {
            Vector3 dir = DetMath.Normalize(new Vector3(-0.75f, 0.05f, z * 6));
            eyes.Eye(new Vector3(0, 0, z), dir, 0.05f);
        }

        o.BoxCollider(new Vector3(0.2f, 0.45f, 0), new Vector3(1.5f, 0.9f, 0.7f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.4f, (t, p) =>
        {
            // One lazy turn of the rotor a loop (the blades look the same after half a turn).
            p.Turn("Rotor", Vector3.UnitY, 180 * t / 2.4f);
            p.Turn("TailRotor", Vector3.UnitZ, 360 * t / 2.4f);
            p.Move("Body", new Vector3(0, 0.01f * Timing.Wave(t, 1 / 2.4f), 0));
            Motions.Blink(p, t, 1.5f);
        });
        rig.Idle2(1.6f, (t, p) =>
        {
            // A hop on its skids and a quick whirl of the rotor, as if it were keen to fly.
            p.Turn("Rotor", Vector3.UnitY, 360 * Timing.Step(t, 0, 1.4f));
            p.Turn("TailRotor", Vector3.UnitZ, 720 * Timing.Step(t, 0, 1.4f));
            p.Move("Heli", new Vector3(0, 0.06f * Timing.Hop(t, 0.3f, 0.7f), 0));
            p.Turn("Heli", Vector3.UnitZ, 5 * Timing.Bump(t, 0.3f, 0.9f));
            Motions.Blink(p, t, 1.1f);
        });
        rig.Action(2.2f, (t, p) =>
        {
            // The rotor winds up to four turns a second, then slows down as it lands.
            float spin = Spin(t);
            p.Turn("Rotor", Vector3.UnitY, spin);
            p.Turn("TailRotor", Vector3.UnitZ, 2 * spin);
            float lift = Timing.Step(t, 0.3f, 0.8f) * (1 - Timing.Step(t, 1.45f, 1.95f));
            p.Move("Heli", new Vector3(-0.1f * lift, 0.55f * lift, 0));
            p.Turn("Heli", Vector3.UnitZ, (10 * lift) + (5 * Timing.Wave(t, 1.4f) * lift));
            p.Turn("Heli", Vector3.UnitX, 4 * Timing.Wave(t, 1.1f, 0.3f) * lift);
            p.Squash("Body", 1 - (0.06f * Timing.Bump(t, 1.9f, 2.15f)));
        });
        return o.Build();
    }

    /// <summary>Degrees turned by the rotor after t seconds of the action: speeding up, flying, slowing.</summary>
    private static float Spin(float t)
    {
        // Turns a second: up to 4 by 0.4 s, held, down to 0.5 from 1.6 s; integrated by small steps.
        float degrees = 0;
        const float dt = 1 / 240f;
        for (float x = 0; x < t; x += dt)
        {
            float rate = DetMath.Lerp(0.5f, 4f, Timing.Step(x, 0, 0.4f)) - (3.5f * Timing.Step(x, 1.6f, 2.2f));
            degrees += 360 * rate * MathF.Min(dt, t - x);
        }

        return degrees;
    }
}
