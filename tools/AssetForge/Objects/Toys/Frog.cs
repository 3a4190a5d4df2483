using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// F — Frog: a round green frog sitting up, big eyes on top, a wide smile and a pale belly. It breathes with
/// its throat and blinks; touched, it croaks twice (the throat puffing up with each), leaps high with its legs
/// stretched, and croaks twice more as it lands.
/// </summary>
internal static class Frog
{
    public static byte[] Build()
    {
        var o = new LetterObject("Frog", turn: 10, size: 0.5f);
        var rig = new ToyRig(o);
        Vector4 green = Palette.LeafLight, dark = Palette.Leaf, belly = Palette.Hex(0xD9F2A6);

        rig.Add("Frog", ToyRig.Top, Vector3.Zero);
        Part body = rig.Add("Body", "Frog", Vector3.Zero, brush: green);
        body.Lump(new Vector3(0, 0.34f, 0), new Vector3(0.46f, 0.32f, 0.38f), d => d.Y < 0 ? 1 - (0.25f * -d.Y) : 1 + (0.06f * d.Y));
        body.Brush = belly;
        body.Ellipsoid(new Vector3(0, 0.28f, -0.2f), new Vector3(0.3f, 0.22f, 0.2f), Keys.Turn(Vector3.UnitX, -12), 20, 12);
        // Eye bumps on top, the smile and cheeks on the front.
        body.Brush = green;
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            body.Sphere(new Vector3(x, 0.62f, -0.06f), 0.16f, 20, 12);
            body.Cheek(new Vector3(x * 1.45f, 0.42f, -0.3f), new Vector3(x * 2.5f, 0.1f, -1), 0.06f);
        }

        body.Line(new Vector3(-0.26f, 0.5f, -0.3f), new Vector3(0, 0.42f, -0.37f), new Vector3(0.26f, 0.5f, -0.3f), 0.018f, Palette.Darker(dark, 0.6f));

        Part eyes = rig.Add("Eyes", "Body", new Vector3(0, 0.66f, -0.06f));
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            Vector3 dir = DetMath.Normalize(new Vector3(x * 0.9f, 0.25f, -1));
            eyes.Eye(new Vector3(x, 0, 0) + (dir * 0.12f), dir, 0.085f);
        }

        // The throat sac under the smile, flat until it croaks.
        Part throat = rig.Add("Throat", "Body", new Vector3(0, 0.36f, -0.3f), brush: Palette.Lighter(belly, 0.3f));
        throat.Ellipsoid(Vector3.Zero, new Vector3(0.15f, 0.09f, 0.09f), null, 18, 10);

        foreach ((string name, float x) in new[] { ("LegLeft", -1f), ("LegRight", 1f) })
        {
            // Folded back legs at the sides with big feet, and a front foot.
            Part leg = rig.Add(name, "Frog", new Vector3(0.3f * x, 0.2f, 0.05f), brush: green);
            leg.Ellipsoid(new Vector3(0.08f * x, 0, 0.02f), new Vector3(0.13f, 0.2f, 0.26f), Keys.Turn(Vector3.UnitX, 20), 16, 10);
            leg.Brush = dark;
            leg.Ellipsoid(new Vector3(0.12f * x, -0.17f, -0.2f), new Vector3(0.12f, 0.035f, 0.1f), Keys.Turn(Vector3.UnitY, -25 * x), 14, 6);
            Part hand = rig.Add(name + "Front", "Frog", new Vector3(0.18f * x, 0.05f, -0.28f), brush: dark);
            hand.Ellipsoid(Vector3.Zero, new Vector3(0.085f, 0.035f, 0.08f), Keys.Turn(Vector3.UnitY, 20 * x), 12, 6);
        }

        o.SphereCollider(new Vector3(0, 0.4f, 0), 0.55f);
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2f, (t, p) =>
        {
            float breathe = Timing.Wave(t, 0.5f);
            p.Size("Throat", new Vector3(1 + (0.1f * breathe), 1 + (0.15f * breathe), 1 + (0.1f * breathe)));
            p.Squash("Body", 1 + (0.015f * breathe));
            Motions.Blink(p, t, 1.3f);
        });
        rig.Idle2(1.4f, (t, p) =>
        {
            // A quick look left and right, eyes rolling.
            p.Turn("Body", Vector3.UnitY, 14 * (Timing.Bump(t, 0.1f, 0.6f) - Timing.Bump(t, 0.7f, 1.2f)));
            p.Turn("Eyes", Vector3.UnitY, 10 * (Timing.Bump(t, 0.1f, 0.6f) - Timing.Bump(t, 0.7f, 1.2f)));
            Motions.Blink(p, t, 0.6f);
        });
        rig.Action(1.3f, (t, p) =>
        {
            // Croaks at 0, 0.18, 0.5 and 0.68 s; the leap from 0.28 s to 0.62 s.
            float puff = Timing.Bump(t, 0, 0.15f) + Timing.Bump(t, 0.18f, 0.3f) + Timing.Bump(t, 0.5f, 0.64f) + Timing.Bump(t, 0.68f, 0.8f);
            p.Size("Throat", 1 + (0.9f * puff));
            float crouch = Timing.Bump(t, 0.18f, 0.34f) + Timing.Bump(t, 0.58f, 0.78f);
            float air = Timing.Hop(t, 0.28f, 0.64f);
            p.Move("Frog", new Vector3(0, 0.55f * air, 0));
            p.Squash("Body", 1 - (0.12f * crouch) + (0.1f * air));
            p.Turn("Frog", Vector3.UnitX, -10 * air);
            foreach ((string leg, float x) in new[] { ("LegLeft", -1f), ("LegRight", 1f) })
            {
                // Legs kick out and back in the air.
                p.Turn(leg, Vector3.UnitX, 55 * air).Move(leg, new Vector3(0, -0.12f * air, 0.05f * air));
                p.Turn(leg + "Front", Vector3.UnitZ, -25 * x * air);
            }

            p.Size("Eyes", new Vector3(1, 1 + (0.25f * air), 1));
        });
        return o.Build();
    }
}
