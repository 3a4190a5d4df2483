using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Čiulptukas: a baby's pacifier standing on its ring: a two-lobed sky-blue shield with two air holes, a white
/// button in the middle holding a ring that faces the reader, and the soft teat behind. A tap makes it suck, chup-chup-chup
/// (the teat pumps and the shield bobs, in time with the three pops of its sound); it can be dragged.
/// </summary>
internal static class Pacifier
{
    private static readonly Vector4 Shield = Palette.Hex(0x3FA4FF);
    private static readonly Vector4 Teat = Palette.Hex(0xFFD27A);
    private static readonly Vector4 Ring = Palette.Hex(0xFF5FA8);

    public static byte[] Build()
    {
        var o = new LetterObject("Pacifier", LetterObject.Draggable, lean: 28f, turn: -14f, size: 0.42f);
        var rig = new ToyRig(o);
        const float cy = 0.52f;

        // The shield rocks about its bottom, so the pivot of everything is on the ground below it.
        Part shield = rig.Add("Shield", ToyRig.Top, Vector3.Zero, brush: Shield);
        // Two lobes with a waist between them: the butterfly guard that says "pacifier" at a glance.
        foreach (float side in new[] { -1f, 1f })
        {
            shield.Ellipsoid(new Vector3(side * 0.25f, cy + 0.03f, 0), new Vector3(0.28f, 0.3f, 0.08f), null, 28, 14);
        }

        shield.Ellipsoid(new Vector3(0, cy, 0), new Vector3(0.2f, 0.2f, 0.085f), null, 20, 10);
        shield.Brush = Palette.Darker(Shield, 0.55f);
        foreach (float side in new[] { -1f, 1f })
        {
            shield.Ellipsoid(new Vector3(side * 0.3f, cy + 0.05f, -0.07f), new Vector3(0.08f, 0.07f, 0.03f), null, 14, 8);
        }

        // The button and the teat behind.
        shield.Brush = Palette.White;
        shield.Ellipsoid(new Vector3(0, cy, -0.1f), new Vector3(0.16f, 0.16f, 0.09f), null, 20, 12);
        Part teat = rig.Add("Teat", "Shield", new Vector3(0, cy, 0.06f), brush: Teat);
        teat.Revolve(Vector3.Zero, [(0f, 0f), (0.13f, 0f), (0.1f, 0.1f), (0.09f, 0.2f), (0.15f, 0.34f), (0.17f, 0.44f), (0.14f, 0.54f), (0.07f, 0.59f), (0f, 0.6f)],
            DetMath.AxisAngle(Vector3.UnitX, 90), 20);

        // The ring hangs from the button and swings.
        Part ring = rig.Add("Ring", "Shield", new Vector3(0, cy - 0.02f, -0.17f), brush: Ring);
        ring.Torus(new Vector3(0, -0.2f, -0.06f), 0.22f, 0.06f, DetMath.AxisAngle(Vector3.UnitX, 105), 32, 12);

        rig.BoxCollider();
        o.Player();
        Dragging.Spring(o);
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(3f, (t, p) =>
        {
            p.Turn("Shield", Vector3.UnitZ, 3 * Timing.Wave(t, 1 / 3f));
            p.Turn("Ring", Vector3.UnitX, 8 * Timing.Wave(t, 1 / 3f, 0.2f));
            p.Size("Teat", new Vector3(1, 1, 1 + (0.04f * Timing.Wave(t, 2 / 3f))));
        });

        // Now and then it hops round once.
        rig.Idle2(1.3f, (t, p) =>
        {
            p.Move(ToyRig.Top, new Vector3(0, 0.18f * Timing.Hop(t, 0.1f, 0.7f), 0));
            p.Turn(ToyRig.Top, Vector3.UnitY, 360 * Timing.Step(t, 0.12f, 0.68f));
            p.Squash(ToyRig.Top, 1 - (0.1f * Timing.Bump(t, 0.68f, 0.9f)) - (0.08f * Timing.Bump(t, 0f, 0.15f)));
            p.Turn("Ring", Vector3.UnitX, -40 * Timing.Ring(t, 0.7f, 2.5f, 5f) * Timing.Step(t, 0.7f, 0.75f));
        });

        // Chup, chup, chup: each pop at 0, 0.26 and 0.52 s is a suck (teat squeezed, shield pulled back) and a
        // release; the ring swings after.
        rig.Action(1.2f, (t, p) =>
        {
            float suck = 0;
            for (int i = 0; i < 3; i++)
            {
                suck = MathF.Max(suck, Timing.Bump(t, (i * 0.26f) - 0.06f, (i * 0.26f) + 0.14f));
            }

            p.Size("Teat", new Vector3(1 - (0.3f * suck), 1 - (0.3f * suck), 1 + (0.35f * suck)));
            p.Turn("Shield", Vector3.UnitX, 16 * suck);
            p.Move("Shield", new Vector3(0, 0.06f * suck, 0));
            p.Size("Shield", new Vector3(1 + (0.08f * suck), 1 + (0.08f * suck), 1));
            p.Turn("Ring", Vector3.UnitX, (-45 * Timing.Ring(t, 0.05f, 2.2f, 3f)) * (1 - Timing.Step(t, 0.9f, 1.2f)));
            p.Squash(ToyRig.Top, 1 + (0.06f * suck));
        });

        return o.Build();
    }
}
