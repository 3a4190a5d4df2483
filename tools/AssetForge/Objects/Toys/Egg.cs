using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// E — Egg: a warm cream egg with a zigzag crack round its middle and a chick curled up inside. It rocks
/// gently and now and then knocks from within; touched, it cracks (three knocks), the top lifts off and the
/// chick pops up, peeps twice, and tucks itself back in. It can be dragged about.
/// </summary>
internal static class Egg
{
    private const float Radius = 0.36f;
    private const float Centre = 0.5f;

    public static byte[] Build()
    {
        var o = new LetterObject("Egg", LetterObject.Draggable, turn: 8, size: 0.41f);
        var rig = new ToyRig(o);
        Vector4 shell = Palette.Hex(0xFBE7C6), inside = Palette.White;

        rig.Add("Egg", ToyRig.Top, Vector3.Zero);
        Part lower = rig.Add("Shell", "Egg", Vector3.Zero, brush: shell);
        lower.Sheet(Half(bottom: true, 1f, false), true);
        lower.Brush = inside;
        lower.Sheet(Half(bottom: true, 0.95f, true), true);
        lower.Sheet(Rim(bottom: true), true);

        // The cap turns about a hinge at the back of the crack.
        var hinge = new Vector3(0, Centre + 0.05f, Radius * 0.95f);
        Part cap = rig.Add("Cap", "Egg", hinge, brush: shell);
        int first = cap.Count;
        cap.Sheet(Half(bottom: false, 1f, false), true);
        cap.Brush = inside;
        cap.Sheet(Half(bottom: false, 0.95f, true), true);
        cap.Sheet(Rim(bottom: false), true);
        cap.Place(first, Quaternion.Identity, -hinge);
        // A few pastel speckles on the outside.
        var n = new Noise(5);
        foreach ((Part part, Vector3 origin, bool top) in new[] { (lower, Vector3.Zero, false), (cap, hinge, true) })
        {
            for (int k = 0; k < 6; k++)
            {
                float s = n.Range(0, 1), phi = top ? n.Range(0.45f, 1.1f) : n.Range(-0.9f, -0.1f);
                (Vector3 p, Vector3 normal) = Surface(s, phi, 1.005f);
                part.Brush = k % 2 == 0 ? Palette.Lighter(Palette.SkyLight, 0.45f) : Palette.Lighter(Palette.PinkLight, 0.45f);
                part.Ellipsoid(p - origin, new Vector3(0.035f, 0.035f, 0.008f), DetMath.FromTo(-Vector3.UnitZ, normal), 10, 6);
            }
        }

        Part chick = rig.Add("Chick", "Egg", new Vector3(0, 0.36f, 0), brush: Palette.Yellow);
        chick.Sphere(new Vector3(0, 0.2f, 0), 0.2f, 24, 14);
        chick.Cheek(new Vector3(-0.12f, 0.15f, -0.15f), new Vector3(-0.6f, -0.1f, -0.8f), 0.035f);
        chick.Cheek(new Vector3(0.12f, 0.15f, -0.15f), new Vector3(0.6f, -0.1f, -0.8f), 0.035f);
        chick.Torus(new Vector3(0, 0.405f, 0), 0.035f, 0.013f, Keys.Turn(Vector3.UnitX, 90), 12, 6, 0.75f);
        Part eyes = rig.Add("Eyes", "Chick", new Vector3(0, 0.25f, 0));
        foreach (float x in new[] { -0.075f, 0.075f })
        {
            Vector3 dir = DetMath.Normalize(new Vector3(x * 3, 0.2f, -1));
            eyes.Eye(new Vector3(x, 0, -0.165f), dir, 0.04f, white: false);
        }

        Part beak = rig.Add("Beak", "Chick", new Vector3(0, 0.17f, -0.18f), brush: Palette.Orange);
        beak.Ellipsoid(new Vector3(0, 0.008f, -0.03f), new Vector3(0.045f, 0.02f, 0.045f), null, 12, 6);
        Part jaw = rig.Add("Jaw", "Beak", Vector3.Zero, brush: Palette.Darker(Palette.Orange, 0.9f));
        jaw.Ellipsoid(new Vector3(0, -0.01f, -0.025f), new Vector3(0.035f, 0.014f, 0.036f), null, 12, 6);

        rig.BoxCollider();
        o.Player();
        Dragging.Spring(o);
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(3f, (t, p) => p.Turn("Egg", Vector3.UnitZ, 2.5f * Timing.Wave(t, 1 / 3f)));
        rig.Idle2(1.6f, (t, p) =>
        {
            // Knock, knock from inside: the top jumps a little and the chick's eyes peek out.
            float knock = Timing.Bump(t, 0.1f, 0.3f) + Timing.Bump(t, 0.45f, 0.65f);
            p.Turn("Cap", Vector3.UnitX, 8 * knock).Move("Cap", new Vector3(0, 0.02f * knock, 0));
            p.Turn("Egg", Vector3.UnitZ, 5 * (Timing.Bump(t, 0.1f, 0.35f) - Timing.Bump(t, 0.45f, 0.7f)));
            float peek = Timing.Bump(t, 0.7f, 1.5f);
            p.Turn("Cap", Vector3.UnitX, 22 * peek);
            p.Move("Chick", new Vector3(0, 0.09f * peek, 0));
        });
        rig.Action(2f, (t, p) =>
        {
            // Cracks at 0, 0.1 and 0.16 s: the egg jolts; then the top lifts and the chick pops up to peep at
            // 0.42 and 0.62 s; from 1.3 s it tucks itself back in.
            float jolt = Timing.Bump(t, 0, 0.08f) - Timing.Bump(t, 0.1f, 0.16f) + Timing.Bump(t, 0.16f, 0.26f);
            p.Turn("Egg", Vector3.UnitZ, 6 * jolt);
            float open = Timing.Step(t, 0.22f, 0.38f) * (1 - Timing.Step(t, 1.35f, 1.7f));
            float pop = Keys.Pop(MathF.Min(1, MathF.Max(0, (t - 0.26f) / 0.22f))) * (1 - Timing.Step(t, 1.3f, 1.65f));
            p.Turn("Cap", Vector3.UnitX, 75 * open).Move("Cap", new Vector3(0, 0.12f * open, 0.05f * open));
            p.Move("Chick", new Vector3(0, 0.3f * pop, 0));
            float peep = Timing.Bump(t, 0.42f, 0.54f) + Timing.Bump(t, 0.62f, 0.76f);
            p.Turn("Jaw", Vector3.UnitX, -35 * peep);
            p.Squash("Chick", 1 + (0.08f * peep));
            p.Turn("Chick", Vector3.UnitZ, 8 * Timing.Wave(t, 1.4f) * Timing.Bump(t, 0.5f, 1.3f));
            Motions.Blink(p, t, 1.0f);
        });
        return o.Build();
    }

    /// <summary>A point of the egg's surface at turn s from the front and latitude φ (radians), with its normal.</summary>
    private static (Vector3 Position, Vector3 Normal) Surface(float s, float phi, float scale)
    {
        Vector3 At(float ss, float ph)
        {
            float r = Radius * DetMath.Cosf(ph) * (1 - (0.13f * DetMath.Sinf(ph)));
            float y = 0.5f * DetMath.Sinf(ph);
            Vector3 d = Shapes.Direction(ss, 0.5f);
            return new Vector3(0, Centre, 0) + (((d * r) + new Vector3(0, y, 0)) * scale);
        }

        Vector3 p = At(s, phi);
        Vector3 n = DetMath.Normalize(DetMath.Cross(At(s, phi + 0.01f) - At(s, phi - 0.01f), At(s + 0.01f, phi) - At(s - 0.01f, phi)));
        return (p, n);
    }

    /// <summary>The crack's latitude round the egg: a zigzag of eight teeth a little above the middle.</summary>
    private static float Crack(float s)
    {
        float x = (s * 8) % 1f;
        float tri = x < 0.5f ? (4 * x) - 1 : 3 - (4 * x);
        return 0.12f + (0.1f * tri);
    }

    /// <summary>The shell below the crack (or above it), outside or (turned inwards) inside.</summary>
    private static Vector3[,] Half(bool bottom, float scale, bool inwards)
    {
        const int cols = 48, rows = 12;
        return Shapes.Grid(cols, rows, (s, t) =>
        {
            float ss = inwards ? 1 - s : s;
            float crack = Crack(ss);
            float phi = bottom ? DetMath.Lerp(-(float)DetMath.Pi / 2, crack, t) : DetMath.Lerp(crack, (float)DetMath.Pi / 2, t);
            return Surface(ss, phi, scale).Position;
        });
    }

    /// <summary>The broken edge between the outside and the inside, facing up on the bottom half, down on the top.</summary>
    private static Vector3[,] Rim(bool bottom)
    {
        const int cols = 48;
        var g = new Vector3[2, cols + 1];
        for (int i = 0; i <= cols; i++)
        {
            float s = i / (float)cols;
            Vector3 outside = Surface(s, Crack(s), 1f).Position, inner = Surface(s, Crack(s), 0.95f).Position;
            g[0, i] = bottom ? outside : inner;
            g[1, i] = bottom ? inner : outside;
        }

        return g;
    }
}
