using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// K — Kite: a diamond kite in four bright panels with crossed sticks and a smiling face, its tail of bows
/// curling below. It sways on the breeze; touched, a gust catches it: it swoops up and round in a loop while
/// its tail whips after it, and settles back as the wind drops.
/// </summary>
internal static class Kite
{
    public static byte[] Build()
    {
        var o = new LetterObject("Kite", turn: 0, lean: 30, size: 0.34f);
        var rig = new ToyRig(o);
        Vector4[] panels = [Palette.TomatoLight, Palette.Yellow, Palette.SkyLight, Palette.LeafLight];
        var corners = new[] { new Vector2(0.36f, 0.1f), new Vector2(0, 0.5f), new Vector2(-0.36f, 0.1f), new Vector2(0, -0.55f) };

        rig.Add("Kite", ToyRig.Top, new Vector3(0, 0.8f, 0));
        Part sail = rig.Add("Sail", "Kite", Vector3.Zero);
        // Four flat-ish panels, one per quarter between the corners, each its own colour.
        for (int q = 0; q < 4; q++)
        {
            Vector2 a = corners[q], b = corners[(q + 1) % 4];
            sail.Brush = panels[q];
            Vector2 c = (a + b) / 3;
            int quarter = q;
            sail.Pillow(new Vector3(c, 0), u => Diamond(corners, quarter, u) - c, 0.05f, dome: 0.2f, cols: 24, rows: 6);
        }

        sail.Brush = Palette.Brown;
        sail.Tube([new Vector3(0, 0.5f, -0.03f), new Vector3(0, -0.55f, -0.03f)], 0.018f, 6);
        sail.Tube([new Vector3(-0.36f, 0.1f, -0.03f), new Vector3(0.36f, 0.1f, -0.03f)], 0.018f, 6);
        Part face = rig.Add("Eyes", "Kite", new Vector3(0, 0.2f, -0.04f));
        foreach (float x in new[] { -0.09f, 0.09f })
        {
            face.Eye(new Vector3(x, 0, 0), -Vector3.UnitZ, 0.045f);
        }

        sail.Line(new Vector3(-0.08f, -0.0f, -0.045f), new Vector3(0, -0.05f, -0.05f), new Vector3(0.08f, -0.0f, -0.045f), 0.012f);
        sail.Cheek(new Vector3(-0.15f, 0.04f, -0.04f), -Vector3.UnitZ, 0.03f);
        sail.Cheek(new Vector3(0.15f, 0.04f, -0.04f), -Vector3.UnitZ, 0.03f);

        // The tail: four links hanging from the bottom corner, each with a bow, each hung from the one before.
        string parent = "Kite";
        var at = new Vector3(0, -0.55f, 0);
        Vector4[] bows = [Palette.PinkLight, Palette.VioletLight, Palette.OrangeLight, Palette.TealLight];
        for (int k = 0; k < 4; k++)
        {
            string name = "Tail" + (k + 1);
            Part link = rig.Add(name, parent, at, brush: Palette.Ink);
            link.Tube([Vector3.Zero, new Vector3(0, -0.08f, 0), new Vector3(0, -0.16f, 0)], 0.008f, 5, roundEnds: false);
            link.Brush = bows[k];
            foreach (float side in new[] { -1f, 1f })
            {
                link.Cone(new Vector3(0, -0.14f, 0), 0.05f, 0.005f, 0.09f, Keys.Turn(Vector3.UnitZ, 90 * side), 10);
            }

            link.Sphere(new Vector3(0, -0.14f, 0), 0.02f, 8, 6);
            parent = name;
            at = new Vector3(0, -0.16f, 0);
        }

        o.BoxCollider(new Vector3(0, 0.55f, 0), new Vector3(0.8f, 1.15f, 0.2f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(3f, (t, p) =>
        {
            p.Turn("Kite", Vector3.UnitZ, 6 * Timing.Wave(t, 1 / 3f)).Move("Kite", new Vector3(0, 0.02f * Timing.Wave(t, 2 / 3f), 0));
            Tail(p, t, 8, 1);
            Motions.Blink(p, t, 2.1f);
        });
        rig.Idle2(1.4f, (t, p) =>
        {
            // A flick of the tail and a bob, as a puff of wind goes by.
            p.Move("Kite", new Vector3(0, 0.05f * Timing.Bump(t, 0, 1.4f), 0));
            Tail(p, t, 25 * Timing.Bump(t, 0, 1.4f), 2);
            Motions.Blink(p, t, 0.5f);
        });
        rig.Action(1.8f, (t, p) =>
        {
            // The gust: up, round a loop and back down, the tail whipping behind.
            float gust = Timing.Bump(t, 0, 1.7f);
            double a = 2 * DetMath.Pi * Timing.Step(t, 0.1f, 1.5f);
            p.Move("Kite", new Vector3(0.14f * DetMath.Sinf(a), (0.12f * gust) + (0.1f * (1 - DetMath.Cosf(a)) * 0.5f), 0));
            p.Turn("Kite", Vector3.UnitZ, (-25 * DetMath.Sinf(a)) + (8 * Timing.Wave(t, 2.5f) * gust));
            Tail(p, t, 30 * (gust + 0.25f), 2.2f);
        });
        return o.Build();
    }

    /// <summary>A rim point of panel <paramref name="q"/>: the triangle of the centre and two corners, seen round from the centre.</summary>
    private static Vector2 Diamond(Vector2[] corners, int q, float u)
    {
        Vector2 a = corners[q], b = corners[(q + 1) % 4];
        // Round the triangle: the centre, then a, then b.
        return u < 1 / 3f ? Vector2.Lerp(Vector2.Zero, a, u * 3) : u < 2 / 3f ? Vector2.Lerp(a, b, (u * 3) - 1) : Vector2.Lerp(b, Vector2.Zero, (u * 3) - 2);
    }

    private static void Tail(ToyRig.Pose p, float t, float degrees, float hz)
    {
        for (int k = 0; k < 4; k++)
        {
            p.Turn("Tail" + (k + 1), Vector3.UnitZ, degrees * Timing.Wave(t, hz, -0.12f * k));
        }
    }
}
