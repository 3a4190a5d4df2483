using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Jogurtas: a pot of strawberry yoghurt: a white pot with a pink band and a smiling face, pink yoghurt
/// swirled on top with a strawberry, and a spoon stuck in. A tap makes the spoon clink the pot twice and then
/// take a spoonful, the pot wiggling happily with its eyes shut (its sound: two clinks, then "mmm").
/// </summary>
internal static class Yoghurt
{
    private static readonly Vector4 Pot = Palette.Hex(0xFFFFFF);
    private static readonly Vector4 Band = Palette.Hex(0xF69CC4);
    private static readonly Vector4 Cream = Palette.Hex(0xFFD6E4);
    private static readonly Vector4 Berry = Palette.Hex(0xF03E52);
    private static readonly Vector4 Spoon = Palette.Hex(0xC4CCD6);

    public static byte[] Build()
    {
        var o = new LetterObject("Yoghurt", lean: 34f, turn: 10f, size: 0.38f);
        var rig = new ToyRig(o);

        Part pot = rig.Add("Pot", ToyRig.Top, Vector3.Zero, brush: Pot);
        pot.Revolve(Vector3.Zero, [(0f, 0f), (0.26f, 0f), (0.3f, 0.02f), (0.32f, 0.1f), (0.35f, 0.35f), (0.38f, 0.6f), (0.39f, 0.66f), (0f, 0.66f)], null, 32);
        pot.Torus(new Vector3(0, 0.66f, 0), 0.39f, 0.035f, null, 32, 10);
        pot.Brush = Band;
        pot.Revolve(Vector3.Zero, [(0f, 0.2f), (0.342f, 0.2f), (0.347f, 0.22f), (0.367f, 0.47f), (0.372f, 0.49f), (0f, 0.49f)], null, 32);
        // Yoghurt piled up in a soft swirl.
        pot.Brush = Cream;
        pot.Revolve(new Vector3(0, 0.64f, 0), [(0f, 0f), (0.37f, 0f), (0.36f, 0.05f), (0.3f, 0.1f), (0.2f, 0.13f), (0.1f, 0.2f), (0.05f, 0.24f), (0f, 0.25f)], null, 28);
        var swirl = new List<Vector3>();
        for (int k = 0; k <= 30; k++)
        {
            float u = k / 30f;
            double a = 2 * DetMath.Pi * 1.6 * u;
            float rr = 0.3f * (1 - u);
            swirl.Add(new Vector3(rr * DetMath.Cosf(a), 0.69f + (0.14f * u), rr * DetMath.Sinf(a)));
        }

        pot.Tube(swirl, f => 0.05f - (0.025f * f), 10);
        pot.Brush = Berry;
        pot.Blob(new Vector3(0.06f, 0.86f, -0.02f), new Vector3(0.085f, 0.1f, 0.085f), t => 1 - (0.45f * (1 - t) * (1 - t)), null, 16, 10);
        pot.Brush = Palette.Hex(0xFFF1A8);
        foreach ((float x, float y, float z) in new[] { (0.0f, 0.86f, -0.095f), (0.08f, 0.82f, -0.1f), (0.12f, 0.88f, -0.07f), (0.03f, 0.92f, -0.085f) })
        {
            pot.Sphere(new Vector3(x, y, z), 0.008f, 6, 4);
        }

        pot.Brush = Palette.Leaf;
        for (int i = 0; i < 4; i++)
        {
            Quaternion q = DetMath.Mul(DetMath.AxisAngle(Vector3.UnitY, i * 90), DetMath.AxisAngle(Vector3.UnitZ, 65));
            pot.Ellipsoid(new Vector3(0.06f, 0.96f, -0.02f) + DetMath.Rotate(DetMath.AxisAngle(Vector3.UnitY, i * 90), new Vector3(0.035f, 0, 0)), new Vector3(0.045f, 0.012f, 0.022f), q, 10, 5);
        }

        // The face on the band.
        Part eyes = rig.Add("Eyes", "Pot", new Vector3(0, 0.38f, -0.36f));
        ToyFace.Eye(eyes, new Vector3(-0.11f, 0, 0), new Vector3(-0.25f, 0.05f, -1f), 0.045f);
        ToyFace.Eye(eyes, new Vector3(0.11f, 0, 0), new Vector3(0.25f, 0.05f, -1f), 0.045f);
        ToyFace.Smile(pot, new Vector3(0, 0.3f, -0.362f), new Vector3(0, 0, -1f), 0.1f, 0.013f, 0.6f);
        ToyFace.Cheek(pot, new Vector3(-0.2f, 0.31f, -0.31f), new Vector3(-0.55f, 0, -1f), 0.04f, Palette.Hex(0xF05E9C));
        ToyFace.Cheek(pot, new Vector3(0.2f, 0.31f, -0.31f), new Vector3(0.55f, 0, -1f), 0.04f, Palette.Hex(0xF05E9C));

        // The spoon, stuck in at the back right, leaning out; its pivot is where it enters the yoghurt.
        Part spoon = rig.Add("Spoon", "Pot", new Vector3(0.16f, 0.7f, 0.08f), DetMath.AxisAngle(Vector3.UnitZ, -28), Spoon);
        spoon.Tube(Part.Curve([new Vector3(0, -0.05f, 0), new Vector3(0, 0.2f, 0), new Vector3(0, 0.42f, 0.02f)], 4), f => 0.022f + (0.012f * f), 10);
        spoon.Ellipsoid(new Vector3(0, 0.45f, 0.02f), new Vector3(0.045f, 0.06f, 0.025f), null, 12, 8);

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.6f, (t, p) =>
        {
            p.Squash("Pot", 1 + (0.02f * Timing.Wave(t, 1 / 2.6f)));
            p.Turn("Spoon", Vector3.UnitZ, 4 * Timing.Wave(t, 1 / 2.6f, 0.3f));
            Blink(p, t, 1.7f);
        });

        // A happy jiggle.
        rig.Idle2(1f, (t, p) =>
        {
            p.Turn("Pot", Vector3.UnitZ, 6 * Timing.Wave(t, 3) * Timing.Bump(t, 0, 1f));
            p.Squash("Pot", 1 + (0.05f * Timing.Wave(t, 3, 0.25f) * Timing.Bump(t, 0, 1f)));
            Blink(p, t, 0.5f);
        });

        // Clink (0 s) and clink (0.17 s): the spoon knocks the rim; then it dips in and lifts a spoonful while
        // the pot hums "mmm" (0.55 to 1.15 s), wiggling with its eyes shut.
        rig.Action(1.4f, (t, p) =>
        {
            float knock = MathF.Max(Timing.Bump(t, -0.06f, 0.08f), Timing.Bump(t, 0.11f, 0.25f));
            float dip = Timing.Bump(t, 0.28f, 0.62f);
            float lift = Timing.Step(t, 0.5f, 0.7f) * (1 - Timing.Step(t, 1.05f, 1.3f));
            p.Turn("Spoon", Vector3.UnitZ, (14 * knock) - (12 * lift));
            p.Move("Spoon", new Vector3(0, (-0.12f * dip) + (0.12f * lift), 0));
            float mmm = Timing.Bump(t, 0.5f, 1.25f);
            p.Turn("Pot", Vector3.UnitZ, 5 * mmm * Timing.Wave(t, 3));
            p.Squash("Pot", 1 + (0.04f * mmm) - (0.03f * knock));
            p.Size("Eyes", new Vector3(1, 1 - (0.85f * mmm), 1));
        });

        return o.Build();
    }

    private static void Blink(ToyRig.Pose p, float t, float at) =>
        p.Size("Eyes", new Vector3(1, 1 - (0.9f * Timing.Bump(t, at, at + 0.16f)), 1));
}
