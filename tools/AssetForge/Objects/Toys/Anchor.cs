using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Inkaras: a ship's anchor in bright blue, with a golden ring on top and a rope through it, the cross bar,
/// the shank and two curved arms ending in round flukes. It sways a little; a tap lifts it rattling and drops
/// it into a splash of water drops (its sound: a chain running out, then a splash).
/// </summary>
internal static class Anchor
{
    private static readonly Vector4 Iron = Palette.Hex(0x2F7BE0);
    private static readonly Vector4 Rope = Palette.Hex(0xE8C48A);
    private static readonly Vector4 Water = Palette.Hex(0x8FD8F8);

    public static byte[] Build()
    {
        var o = new LetterObject("Anchor", lean: 38f, turn: 6f, size: 0.36f);
        var rig = new ToyRig(o);

        Part iron = rig.Add("Iron", ToyRig.Top, Vector3.Zero, brush: Iron);
        // The shank from the arms' middle up to the ring.
        iron.Capsule(new Vector3(0, 0.12f, 0), new Vector3(0, 0.84f, 0), 0.065f, 16, 5);
        // The cross bar (stock) with round ends.
        iron.Capsule(new Vector3(-0.3f, 0.7f, 0), new Vector3(0.3f, 0.7f, 0), 0.05f, 14, 5);
        iron.Sphere(new Vector3(-0.33f, 0.7f, 0), 0.075f, 14, 8);
        iron.Sphere(new Vector3(0.33f, 0.7f, 0), 0.075f, 14, 8);
        // The arms: a half ring under the shank, bent up at both sides.
        var arc = new List<Vector3>();
        for (int k = 0; k <= 18; k++)
        {
            double a = DetMath.Pi * k / 18;
            arc.Add(new Vector3(0.34f * DetMath.Cosf(a), 0.44f - (0.34f * DetMath.Sinf(a)), 0));
        }

        iron.Tube(arc, 0.06f, 12);
        // Round, arrow-like flukes at the arms' tips.
        foreach (float side in new[] { -1f, 1f })
        {
            // A flat arrow head pointing up and out, its tip rounded.
            Quaternion q = DetMath.AxisAngle(Vector3.UnitZ, side * 40);
            iron.Cone(new Vector3(side * 0.31f, 0.4f, 0), 0.13f, 0.025f, 0.2f, q, 20, caps: false);
            iron.Scale(iron.Count - 42, new Vector3(1, 1, 0.45f), new Vector3(side * 0.31f, 0.4f, 0));
            iron.Sphere(new Vector3(side * 0.31f, 0.4f, 0) + DetMath.Rotate(q, new Vector3(0, 0.2f, 0)), 0.03f, 10, 6);
        }

        iron.Sphere(new Vector3(0, 0.1f, 0), 0.09f, 16, 10);
        iron.Brush = Palette.Gold;
        iron.Torus(new Vector3(0, 0.95f, 0), 0.1f, 0.035f, DetMath.AxisAngle(Vector3.UnitX, 90), 24, 10);

        // A rope through the ring, curling away.
        Part rope = rig.Add("Rope", "Iron", new Vector3(0, 1.02f, 0), brush: Rope);
        rope.Tube(Part.Curve([new Vector3(0, 0, 0), new Vector3(0.12f, 0.06f, 0.02f), new Vector3(0.24f, 0.0f, 0.05f), new Vector3(0.33f, -0.12f, 0.06f), new Vector3(0.42f, -0.16f, 0.04f)], 5), 0.03f, 10);

        // Splash drops, hidden until the anchor lands.
        for (int i = 0; i < 7; i++)
        {
            double a = DetMath.Pi * (0.1 + (0.8 * i / 6.0));
            Part drop = rig.Add("Drop" + i, ToyRig.Top, new Vector3(0.1f * DetMath.Cosf(a), 0.05f, -0.05f), brush: Water);
            drop.Blob(Vector3.Zero, new Vector3(0.05f, 0.07f, 0.05f), t => 1 - (0.4f * t * t), null, 12, 8);
        }

        Part ripple = rig.Add("Ripple", ToyRig.Top, new Vector3(0, 0.02f, 0), brush: Water);
        ripple.Torus(Vector3.Zero, 0.3f, 0.03f, null, 32, 8);

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(3f, (t, p) =>
        {
            p.Turn("Iron", Vector3.UnitZ, 3 * Timing.Wave(t, 1 / 3f));
            p.Turn("Rope", Vector3.UnitZ, 6 * Timing.Wave(t, 1 / 3f, 0.2f));
            Hide(p);
        });

        // A little jig: a hop and a wobble.
        rig.Idle2(1.1f, (t, p) =>
        {
            p.Move("Iron", new Vector3(0, 0.1f * Timing.Hop(t, 0.1f, 0.5f), 0));
            p.Turn("Iron", Vector3.UnitZ, 9 * Timing.Ring(t, 0.45f, 3f, 5f));
            p.Turn("Rope", Vector3.UnitZ, -15 * Timing.Ring(t, 0.2f, 2f, 3f));
            Hide(p);
        });

        // The chain runs out (0 to 0.6 s): it rises rattling; it drops and lands at 0.72 s with the splash,
        // the drops flying out and the ripple spreading.
        rig.Action(1.6f, (t, p) =>
        {
            float lift = Timing.Step(t, 0f, 0.3f) * (1 - Timing.Step(t, 0.58f, 0.72f));
            float rattle = Timing.Bump(t, 0.05f, 0.62f);
            p.Move("Iron", new Vector3(0, 0.16f * lift, -0.08f * lift));
            p.Turn("Iron", Vector3.UnitZ, (6 * rattle * Timing.Wave(t, 12)) + (5 * Timing.Ring(t, 0.72f, 3f, 6f)));
            p.Squash("Iron", 1 - (0.12f * Timing.Bump(t, 0.7f, 0.9f)));
            p.Turn("Rope", Vector3.UnitZ, (25 * lift) + (10 * rattle * Timing.Wave(t, 6)));
            float splash = Timing.Step(t, 0.72f, 1.4f);
            for (int i = 0; i < 7; i++)
            {
                double a = DetMath.Pi * (0.1 + (0.8 * i / 6.0));
                float out_ = 0.5f * splash;
                float height = 4 * splash * (1 - splash) * (0.45f + (0.08f * (i % 3)));
                p.Move("Drop" + i, new Vector3(out_ * DetMath.Cosf(a), height, -0.2f * splash * DetMath.Sinf(a)));
                p.Size("Drop" + i, t < 0.72f ? 0.001f : MathF.Max(0.001f, 1 - Timing.Step(t, 1.2f, 1.45f)));
            }

            float ring = Timing.Step(t, 0.72f, 1.45f);
            p.Size("Ripple", t < 0.72f ? new Vector3(0.001f) : new Vector3(0.4f + (0.9f * ring), MathF.Max(0.001f, 1 - ring), 0.4f + (0.9f * ring)));
        });

        return o.Build();
    }

    private static void Hide(ToyRig.Pose p)
    {
        for (int i = 0; i < 7; i++)
        {
            p.Size("Drop" + i, 0.001f);
        }

        p.Size("Ripple", 0.001f);
    }
}
