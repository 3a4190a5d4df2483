using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Namas: a little toy house: sunny yellow walls, a red roof with a chimney, a blue door with a golden knob,
/// two windows and a round window under the roof. It breathes softly and puffs smoke now and then; a tap rings
/// the doorbell, ding-dong: the house hops on "ding", the door swings open on "dong", and the chimney puffs.
/// </summary>
internal static class House
{
    private static readonly Vector4 Walls = Palette.Hex(0xFFE27A);
    private static readonly Vector4 Roof = Palette.Hex(0xEE483C);
    private static readonly Vector4 Door = Palette.Hex(0x2F7BE0);
    private static readonly Vector4 Glass = Palette.Hex(0xA8DDF8);
    private static readonly Vector4 Frame = Palette.Hex(0xFFFFFF);
    private static readonly Vector4 Smoke = Palette.Hex(0xF4F4F8);

    public static byte[] Build()
    {
        var o = new LetterObject("House", lean: 46f, turn: 6f, size: 0.32f, shift: new Vector3(0, 0, -0.04f));
        var rig = new ToyRig(o);
        const float w = 0.42f, h = 0.56f, d = 0.26f;

        Part house = rig.Add("House", ToyRig.Top, Vector3.Zero, brush: Walls);
        house.SoftBox(new Vector3(0, h / 2, 0), new Vector3(w, h / 2, d), 0.05f, null, 5);
        // The gable: a triangle of wall under the roof, front and back.
        house.Prism([new Vector2(-w + 0.02f, h - 0.01f), new Vector2(w - 0.02f, h - 0.01f), new Vector2(0, h + 0.33f)], new Vector2(0, h + 0.1f), -d + 0.02f, d - 0.02f, UvRect.Full, UvRect.Full);

        // The roof: two soft slabs meeting at the ridge, overhanging the walls.
        house.Brush = Roof;
        foreach (float side in new[] { -1f, 1f })
        {
            Quaternion q = DetMath.AxisAngle(Vector3.UnitZ, side * -38);
            house.SoftBox(new Vector3(side * 0.235f, h + 0.18f, 0), new Vector3(0.31f, 0.04f, d + 0.04f), 0.035f, q, 4);
        }

        house.Capsule(new Vector3(0, h + 0.37f, -d - 0.03f), new Vector3(0, h + 0.37f, d + 0.03f), 0.045f, 14, 4);

        // Windows: glass with white crosses and frames; the round one in the gable.
        foreach (float x in new[] { -0.25f, 0.25f })
        {
            house.Brush = Frame;
            house.SoftBox(new Vector3(x, 0.3f, -d - 0.005f), new Vector3(0.1f, 0.1f, 0.02f), 0.02f, null, 3);
            house.Brush = Glass;
            house.SoftBox(new Vector3(x, 0.3f, -d - 0.02f), new Vector3(0.08f, 0.08f, 0.015f), 0.015f, null, 3);
            house.Brush = Frame;
            house.SoftBox(new Vector3(x, 0.3f, -d - 0.035f), new Vector3(0.08f, 0.01f, 0.01f), 0.008f, null, 2);
            house.SoftBox(new Vector3(x, 0.3f, -d - 0.035f), new Vector3(0.01f, 0.08f, 0.01f), 0.008f, null, 2);
        }

        house.Brush = Frame;
        house.Torus(new Vector3(0, h + 0.11f, -d + 0.01f), 0.07f, 0.018f, DetMath.AxisAngle(Vector3.UnitX, 90), 24, 8);
        house.Brush = Glass;
        house.Ellipsoid(new Vector3(0, h + 0.11f, -d + 0.01f), new Vector3(0.07f, 0.07f, 0.012f), null, 16, 6);
        // A doorstep.
        house.Brush = Palette.Hex(0xD8D2C8);
        house.SoftBox(new Vector3(0, 0.015f, -d - 0.035f), new Vector3(0.12f, 0.015f, 0.04f), 0.012f, null, 3);

        // The door swings on its left edge.
        Part door = rig.Add("Door", "House", new Vector3(-0.1f, 0.04f, -d - 0.012f), brush: Door);
        door.SoftBox(new Vector3(0.1f, 0.16f, 0), new Vector3(0.095f, 0.16f, 0.018f), 0.04f, null, 4);
        door.Brush = Palette.Gold;
        door.Sphere(new Vector3(0.16f, 0.15f, -0.03f), 0.02f, 10, 6);
        // Behind the door, a warm light inside.
        house.Brush = Palette.Hex(0xFFB347);
        house.SoftBox(new Vector3(0, 0.2f, -d + 0.01f), new Vector3(0.09f, 0.15f, 0.005f), 0.01f, null, 2);

        Part chimney = rig.Add("Chimney", "House", new Vector3(0.22f, h + 0.22f, 0.06f), brush: Palette.Hex(0xB86A45));
        chimney.SoftBox(new Vector3(0, 0.12f, 0), new Vector3(0.06f, 0.13f, 0.06f), 0.02f, null, 3);
        chimney.Brush = Palette.Hex(0x8C4F32);
        chimney.SoftBox(new Vector3(0, 0.25f, 0), new Vector3(0.075f, 0.025f, 0.075f), 0.015f, null, 3);
        for (int i = 0; i < 3; i++)
        {
            Part puff = rig.Add("Puff" + i, "Chimney", new Vector3(0, 0.3f, 0), brush: Smoke);
            puff.Sphere(Vector3.Zero, 0.07f, 12, 8);
        }

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(3f, (t, p) =>
        {
            p.Squash("House", 1 + (0.015f * Timing.Wave(t, 1 / 3f)));
            Puffs(p, t / 3f, 0.5f);
        });

        // A happy wiggle of the walls.
        rig.Idle2(1.2f, (t, p) =>
        {
            p.Turn("House", Vector3.UnitZ, 4 * Timing.Wave(t, 2.5f) * Timing.Bump(t, 0, 1.2f));
            p.Squash("House", 1 - (0.05f * Timing.Bump(t, 0, 0.3f)) + (0.04f * Timing.Bump(t, 0.3f, 0.7f)));
            Puffs(p, 0, 0);
        });

        // Ding (0 s): the house hops with a squash; dong (0.5 s): the door swings open and closes again by
        // 1.7 s, and the chimney puffs three rings of smoke.
        rig.Action(2f, (t, p) =>
        {
            float hop = Timing.Hop(t, 0.05f, 0.4f);
            p.Move("House", new Vector3(0, 0.1f * hop, 0));
            p.Squash("House", 1 - (0.07f * Timing.Bump(t, 0, 0.08f)) + (0.05f * hop) - (0.07f * Timing.Bump(t, 0.38f, 0.55f)) + (0.03f * Timing.Ring(t, 0.55f, 3f, 5f)));
            float open = Timing.Step(t, 0.5f, 0.75f) * (1 - Timing.Step(t, 1.35f, 1.7f));
            p.Turn("Door", Vector3.UnitY, 95 * open);
            Puffs(p, Timing.Step(t, 0.1f, 1.9f), 1.2f);
        });

        return o.Build();
    }

    /// <summary>Three puffs rising one after another over the phase u (0..1), <paramref name="amount"/> how big they grow.</summary>
    private static void Puffs(ToyRig.Pose p, float u, float amount)
    {
        for (int i = 0; i < 3; i++)
        {
            float f = u - (i / 3f);
            f -= MathF.Floor(f);
            float size = amount * Timing.Bump(f, 0, 1) * (0.6f + (0.8f * f));
            p.Move("Puff" + i, new Vector3(0.1f * f, 0.22f * f, -0.08f * f));
            p.Size("Puff" + i, MathF.Max(0.001f, size));
        }
    }
}
