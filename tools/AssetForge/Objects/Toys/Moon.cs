using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// M — Moon: a plump golden crescent with a sleepy smiling face and a night cap, three little stars beside
/// it. It rocks slowly as the stars twinkle; touched, the lullaby plays: it rocks like a cradle and the
/// stars twinkle one after another with the notes.
/// </summary>
internal static class Moon
{
    public static byte[] Build()
    {
        var o = new LetterObject("Moon", turn: 0, size: 0.4f);
        var rig = new ToyRig(o);
        Vector4 gold = Palette.Hex(0xFFD860);

        rig.Add("Moon", ToyRig.Top, new Vector3(-0.1f, 0.5f, 0));
        Part moon = rig.Add("Crescent", "Moon", Vector3.Zero, brush: gold);
        // A fat horn bent round from top to bottom, open to the right, thickest in the middle.
        var path = new List<Vector3>();
        for (int k = 0; k <= 40; k++)
        {
            double a = DetMath.Radians(70 + (220 * k / 40.0));
            path.Add(new Vector3(0.36f * DetMath.Cosf(a), 0.42f * DetMath.Sinf(a), 0));
        }

        moon.Tube(path, f => 0.02f + (0.2f * MathF.Sqrt(DetMath.Sinf(DetMath.Pi * f))), 18, roundEnds: true);
        // The sleepy face on the thick middle: a closed eye, a smile, a rosy cheek.
        var face = new Vector3(-0.33f, 0.0f, -0.215f);
        moon.Line(face + new Vector3(-0.07f, 0.1f, 0), face + new Vector3(0, 0.07f, -0.01f), face + new Vector3(0.07f, 0.1f, 0), 0.013f);
        moon.Line(face + new Vector3(-0.06f, -0.07f, 0), face + new Vector3(0, -0.11f, -0.01f), face + new Vector3(0.06f, -0.07f, 0), 0.013f);
        moon.Cheek(face + new Vector3(0.07f, -0.01f, 0.01f), new Vector3(0.2f, 0, -1), 0.04f);
        // A night cap on the top horn.
        moon.Brush = Palette.SkyLight;
        moon.Cone(new Vector3(0.12f, 0.38f, 0), 0.1f, 0.01f, 0.26f, Keys.Turn(Vector3.UnitZ, -55), 16);
        moon.Brush = Palette.White;
        moon.Torus(new Vector3(0.12f, 0.38f, 0), 0.09f, 0.03f, Keys.Turn(Vector3.UnitZ, -55), 18, 6);
        moon.Sphere(new Vector3(0.12f, 0.38f, 0) + DetMath.Rotate(Keys.Turn(Vector3.UnitZ, -55), new Vector3(0, 0.27f, 0)), 0.04f, 10, 6);

        (string Name, Vector3 At, float Size, Vector4 Colour)[] stars =
        [
            ("Star1", new Vector3(0.32f, 0.85f, 0), 0.11f, Palette.Yellow),
            ("Star2", new Vector3(0.42f, 0.45f, 0), 0.08f, Palette.Lighter(Palette.Yellow, 0.3f)),
            ("Star3", new Vector3(0.28f, 0.12f, 0), 0.09f, Palette.Yellow),
        ];
        foreach ((string name, Vector3 at, float size, Vector4 colour) in stars)
        {
            Part star = rig.Add(name, ToyRig.Top, at, brush: colour);
            star.Pillow(Vector3.Zero, u =>
            {
                // Five soft points.
                float r = 0.55f + (0.45f * DetMath.Cosf(2 * DetMath.Pi * 5 * u));
                return Shapes.Circle(u + 0.25f) * size * r;
            }, size * 0.45f, dome: 0.6f, cols: 50, rows: 8);
        }

        o.SphereCollider(new Vector3(0, 0.5f, 0), 0.55f);
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(4f, (t, p) =>
        {
            p.Turn("Moon", Vector3.UnitZ, 5 * Timing.Wave(t, 0.25f));
            Twinkle(p, t, 0.25f, 0.08f);
        });
        rig.Idle2(2f, (t, p) =>
        {
            // A sleepy stretch: it swells a little, nods and the stars spin once.
            p.Size("Crescent", 1 + (0.06f * Timing.Bump(t, 0.1f, 1.2f)));
            p.Turn("Moon", Vector3.UnitZ, -8 * Timing.Bump(t, 0.2f, 1.6f));
            for (int i = 0; i < 3; i++)
            {
                p.Turn("Star" + (i + 1), Vector3.UnitZ, 72 * Timing.Step(t, 0.3f + (0.3f * i), 1.0f + (0.3f * i)));
            }
        });
        rig.Action(2.4f, (t, p) =>
        {
            // Two cradle swings; the stars twinkle with the notes at 0.05, 0.31, 0.57 s and again.
            p.Turn("Moon", Vector3.UnitZ, 14 * Timing.Wave(t, 1 / 1.2f) * Timing.Bump(t, 0, 2.4f));
            p.Move("Moon", new Vector3(0, 0.04f * Timing.Bump(t, 0, 2.4f), 0));
            string[] order = ["Star1", "Star2", "Star3", "Star1", "Star2"];
            var pulse = new float[3];
            for (int k = 0; k < order.Length; k++)
            {
                int i = order[k][^1] - '1';
                pulse[i] = MathF.Max(pulse[i], Timing.Bump(t, 0.05f + (0.26f * k), 0.5f + (0.26f * k)));
            }

            for (int i = 0; i < 3; i++)
            {
                p.Size("Star" + (i + 1), 1 + (0.6f * pulse[i]));
                p.Turn("Star" + (i + 1), Vector3.UnitZ, 72 * pulse[i]);
            }
        });
        return o.Build();
    }

    private static void Twinkle(ToyRig.Pose p, float t, float hz, float amount)
    {
        for (int i = 0; i < 3; i++)
        {
            p.Size("Star" + (i + 1), 1 + (amount * Timing.Wave(t, hz, i / 3f)));
        }
    }
}
