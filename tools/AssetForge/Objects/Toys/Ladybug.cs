using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// L — Ladybug: a round red ladybug with black spots, seen from above as she walks towards the reader, her
/// black head with big eyes and curly feelers. She wiggles her feelers; touched, she opens her wing cases,
/// buzzes her wings, lifts off for a little flight and lands with the chime. She can be dragged about.
/// </summary>
internal static class Ladybug
{
    public static byte[] Build()
    {
        var o = new LetterObject("Ladybug", LetterObject.Draggable, lean: 12, turn: 8, size: 0.36f);
        var rig = new ToyRig(o);
        Vector4 red = Palette.TomatoLight, black = Palette.Hex(0x2B2B36);

        rig.Add("Bug", ToyRig.Top, new Vector3(0, 0, 0.3f));
        Part body = rig.Add("Body", "Bug", Vector3.Zero, brush: black);
        body.Ellipsoid(new Vector3(0, 0.2f, 0.02f), new Vector3(0.4f, 0.2f, 0.46f), null, 24, 12);
        foreach (float side in new[] { -1f, 1f })
        {
            for (int k = 0; k < 3; k++)
            {
                float z = -0.2f + (0.2f * k);
                body.Tube([new Vector3(0.3f * side, 0.08f, z), new Vector3(0.5f * side, 0.05f, z - 0.05f), new Vector3(0.56f * side, 0.0f, z - 0.02f)], 0.03f, 6);
            }
        }

        Part head = rig.Add("Head", "Bug", new Vector3(0, 0.2f, -0.42f), brush: black);
        head.Sphere(Vector3.Zero, 0.22f, 22, 12);
        foreach (float side in new[] { -1f, 1f })
        {
            head.Eye(new Vector3(0.1f * side, 0.06f, -0.16f), DetMath.Normalize(new Vector3(0.4f * side, 0.6f, -1)), 0.07f);
            head.Cheek(new Vector3(0.15f * side, -0.03f, -0.15f), new Vector3(0.6f * side, 0.1f, -0.8f), 0.04f);
        }

        head.Line(new Vector3(-0.07f, -0.06f, -0.2f), new Vector3(0, -0.1f, -0.215f), new Vector3(0.07f, -0.06f, -0.2f), 0.012f, Palette.PinkLight);
        Part feelers = rig.Add("Feelers", "Head", new Vector3(0, 0.17f, -0.05f), brush: black);
        foreach (float side in new[] { -1f, 1f })
        {
            feelers.Tube(Part.Curve([Vector3.Zero, new Vector3(0.08f * side, 0.12f, -0.06f), new Vector3(0.16f * side, 0.2f, -0.04f)], 4), 0.015f, 6);
            feelers.Sphere(new Vector3(0.17f * side, 0.2f, -0.04f), 0.035f, 10, 6);
        }

        // Thin wings folded under the cases, spread when she flies.
        foreach ((string name, float side) in new[] { ("WingLeft", -1f), ("WingRight", 1f) })
        {
            Part wing = rig.Add(name, "Bug", new Vector3(0.05f * side, 0.36f, -0.15f), brush: Palette.Lighter(Palette.SkyLight, 0.7f));
            wing.Ellipsoid(new Vector3(0.2f * side, 0, 0.25f), new Vector3(0.2f, 0.01f, 0.34f), Keys.Turn(Vector3.UnitY, 15 * side), 16, 6);
        }

        // The two wing cases: half domes hinged at the front of the midline, with spots.
        foreach ((string name, float side) in new[] { ("CaseLeft", -1f), ("CaseRight", 1f) })
        {
            Part shell = rig.Add(name, "Bug", new Vector3(0, 0.22f, -0.3f), brush: red);
            var c = new Vector3(0, 0, 0.32f);
            shell.Sheet(Shapes.Grid(20, 12, (s, t) =>
            {
                // s round one side between the midline's ends, always the same way round; t from the rim to the top.
                float lon = side > 0 ? s * 0.5f : 0.5f + (s * 0.5f);
                Vector3 d = Shapes.Direction(lon, 0.5f + (0.5f * t));
                return c + (d * new Vector3(0.43f, 0.27f, 0.46f)) + new Vector3(0.012f * side, 0, 0);
            }), false);
            shell.Brush = black;
            (float Lon, float Lat, float R)[] spots = [(0.12f, 0.75f, 0.06f), (0.25f, 0.62f, 0.075f), (0.38f, 0.72f, 0.06f), (0.25f, 0.9f, 0.05f)];
            foreach ((float lon, float lat, float r) in spots)
            {
                Vector3 d = Shapes.Direction(side > 0 ? lon : 1 - lon, lat);
                Vector3 at = c + (d * new Vector3(0.43f, 0.27f, 0.46f)) + new Vector3(0.012f * side, 0, 0);
                Vector3 n = DetMath.Normalize(d / new Vector3(0.43f, 0.27f, 0.46f));
                shell.Ellipsoid(at, new Vector3(r, r, 0.012f), DetMath.FromTo(-Vector3.UnitZ, n), 12, 6);
            }
        }

        rig.BoxCollider();
        o.Player();
        Dragging.Spring(o);
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.4f, (t, p) =>
        {
            p.Turn("Feelers", Vector3.UnitX, 8 * Timing.Wave(t, 1 / 1.2f)).Turn("Feelers", Vector3.UnitZ, 6 * Timing.Wave(t, 1 / 2.4f));
            p.Turn("Head", Vector3.UnitY, 6 * Timing.Wave(t, 1 / 2.4f));
            Wings(p, 0, t);
        });
        rig.Idle2(1.6f, (t, p) =>
        {
            // A little shuffle: she turns left and right on the spot.
            p.Turn("Bug", Vector3.UnitY, 15 * (Timing.Bump(t, 0.1f, 0.7f) - Timing.Bump(t, 0.8f, 1.5f)));
            p.Move("Bug", new Vector3(0, 0.02f * MathF.Abs(Timing.Wave(t, 5)) * Timing.Bump(t, 0.1f, 1.5f), 0));
            Wings(p, 0, t);
        });
        rig.Action(1.4f, (t, p) =>
        {
            // Buzz from 0 to 0.6 s while she flies; the chimes at 0.45 and 0.57 s as she lands.
            float open = Timing.Step(t, 0, 0.15f) * (1 - Timing.Step(t, 0.95f, 1.2f));
            p.Turn("CaseLeft", Vector3.UnitZ, 35 * open).Turn("CaseLeft", Vector3.UnitX, -20 * open);
            p.Turn("CaseRight", Vector3.UnitZ, -35 * open).Turn("CaseRight", Vector3.UnitX, -20 * open);
            Wings(p, Timing.Step(t, 0.05f, 0.2f) * (1 - Timing.Step(t, 0.8f, 1.0f)), t);
            float fly = Timing.Step(t, 0.12f, 0.35f) * (1 - Timing.Step(t, 0.45f, 0.75f));
            p.Move("Bug", new Vector3(0, 0.35f * fly, 0)).Turn("Bug", Vector3.UnitZ, 10 * fly * Timing.Wave(t, 2.5f));
            p.Squash("Bug", 1 - (0.08f * Timing.Bump(t, 0.72f, 0.9f)));
        });
        return o.Build();
    }

    /// <summary>Wings spread by <paramref name="spread"/> (0 folded, 1 out), buzzing fast while out.</summary>
    private static void Wings(ToyRig.Pose p, float spread, float t)
    {
        float buzz = 18 * spread * Timing.Wave(t, 14);
        p.Turn("WingLeft", Vector3.UnitY, -55 * spread).Turn("WingLeft", Vector3.UnitZ, (25 * spread) + buzz);
        p.Turn("WingRight", Vector3.UnitY, 55 * spread).Turn("WingRight", Vector3.UnitZ, (-25 * spread) - buzz);
        p.Size("WingLeft", MathF.Max(0.001f, spread));
        p.Size("WingRight", MathF.Max(0.001f, spread));
    }
}
