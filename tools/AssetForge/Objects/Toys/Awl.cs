using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Yla: an awl, the little pointed tool for pricking holes, made friendly for a toddler: a round, bright red
/// wooden handle with a yellow band, a golden collar and a short steel point with a rounded tip, standing
/// aslant on a small wooden board. It sways on its point; a tap makes it poke the board three times
/// (its sound: tap, tap, tap on wood).
/// </summary>
internal static class Awl
{
    private static readonly Vector4 Handle = Palette.Hex(0xEE483C);
    private static readonly Vector4 Band = Palette.Hex(0xFFC92E);
    private static readonly Vector4 Steel = Palette.Hex(0xC4CCD6);
    private static readonly Vector4 Board = Palette.Hex(0xE6B880);

    private const float Slant = 28f;

    public static byte[] Build()
    {
        var o = new LetterObject("Awl", lean: 36f, turn: 0f, size: 0.4f);
        var rig = new ToyRig(o);

        // The board, with a few pricked holes and grain lines.
        Part board = rig.Add("Board", ToyRig.Top, Vector3.Zero, brush: Board);
        board.SoftBox(new Vector3(0, 0.06f, 0), new Vector3(0.55f, 0.06f, 0.28f), 0.04f, null, 4);
        board.Brush = Palette.Darker(Board, 0.78f);
        foreach ((float x, float z) in new[] { (-0.3f, -0.08f), (-0.18f, 0.1f), (0.32f, 0.05f) })
        {
            board.Ellipsoid(new Vector3(x, 0.12f, z), new Vector3(0.025f, 0.006f, 0.025f), null, 10, 4);
        }

        foreach (float z in new[] { -0.16f, 0.14f })
        {
            board.Tube(Part.Curve([new Vector3(-0.48f, 0.121f, z), new Vector3(-0.1f, 0.121f, z + 0.03f), new Vector3(0.3f, 0.121f, z - 0.02f), new Vector3(0.46f, 0.121f, z)], 4), 0.006f, 5);
        }

        // The awl pivots on its tip, which rests on the board.
        Quaternion slant = DetMath.AxisAngle(Vector3.UnitZ, -Slant);
        Part awl = rig.Add("Awl", ToyRig.Top, new Vector3(0.02f, 0.125f, 0), slant, Steel);
        awl.Revolve(Vector3.Zero, [(0f, 0f), (0.012f, 0.003f), (0.018f, 0.02f), (0.026f, 0.1f), (0.033f, 0.25f), (0.038f, 0.4f), (0.042f, 0.47f), (0f, 0.48f)], null, 14);
        awl.Brush = Palette.Gold;
        awl.Revolve(new Vector3(0, 0.44f, 0), [(0f, 0f), (0.07f, 0f), (0.085f, 0.02f), (0.085f, 0.07f), (0.07f, 0.09f), (0f, 0.09f)], null, 18);
        awl.Brush = Handle;
        awl.Revolve(new Vector3(0, 0.52f, 0),
        [
            (0f, 0f), (0.08f, 0f), (0.11f, 0.04f), (0.14f, 0.12f), (0.155f, 0.22f), (0.15f, 0.32f), (0.14f, 0.4f), (0.12f, 0.46f), (0.07f, 0.5f), (0f, 0.51f),
        ], null, 24);
        awl.Brush = Band;
        awl.Torus(new Vector3(0, 0.74f, 0), 0.155f, 0.02f, null, 28, 8);
        awl.Torus(new Vector3(0, 0.66f, 0), 0.158f, 0.014f, null, 28, 8);

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.8f, (t, p) =>
        {
            p.Turn("Awl", Vector3.UnitZ, 4 * Timing.Wave(t, 1 / 2.8f));
            p.Turn("Awl", Vector3.UnitX, 3 * Timing.Wave(t, 1 / 2.8f, 0.25f));
        });

        // It hops out of its hole, looks about with a wobble, and pops back in.
        rig.Idle2(1.4f, (t, p) =>
        {
            float out_ = Timing.Bump(t, 0.05f, 1.3f);
            p.Move("Awl", DetMath.Rotate(slant, new Vector3(0, 0.16f * out_, 0)));
            p.Turn("Awl", Vector3.UnitZ, 14 * Timing.Wave(t, 1.6f) * out_);
            p.Turn("Awl", Vector3.UnitY, 40 * Timing.Wave(t, 0.8f) * out_);
            p.Squash("Board", 1 - (0.08f * Timing.Bump(t, 1.2f, 1.38f)));
        });

        // Tap, tap, tap at 0, 0.2 and 0.4 s: it stands up straighter, lifts and pokes down on each tap; the
        // board jumps a little under it.
        rig.Action(0.9f, (t, p) =>
        {
            float up = Timing.Bump(t, -0.1f, 0.75f);
            float lift = 0;
            float hit = 0;
            for (int i = 0; i < 3; i++)
            {
                float at = i * 0.2f;
                lift = MathF.Max(lift, Timing.Bump(t, at - 0.14f, at + 0.02f) * (t < at ? 1 : 0));
                hit = MathF.Max(hit, Timing.Bump(t, at, at + 0.08f));
            }

            p.Turn("Awl", Vector3.UnitZ, Slant * 0.8f * up);
            p.Move("Awl", DetMath.Rotate(DetMath.AxisAngle(Vector3.UnitZ, -Slant * (1 - (0.8f * up))), new Vector3(0, 0.12f * lift, 0)));
            p.Squash("Awl", 1 - (0.08f * hit));
            p.Squash("Board", 1 - (0.12f * hit));
        });

        return o.Build();
    }
}
