using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// A — Apple: a round red apple with a leaf and a smiling face. It breathes and sways its leaf; now and then it
/// blinks and wiggles. Touched, it is bitten twice to the two crunches: a bite shows in its side with each, it
/// jolts and squeezes its eyes shut with delight, then wiggles and grows whole again. It can be dragged about.
/// </summary>
internal static class Apple
{
    private static readonly Vector3 Core = new(0, 0.42f, 0);

    public static byte[] Build()
    {
        var o = new LetterObject("Apple", LetterObject.Draggable);
        var rig = new ToyRig(o);

        // Body: a revolved profile with dimples top and bottom, and a shine.
        Part body = rig.Add("Body", ToyRig.Top, Vector3.Zero, brush: Palette.Tomato);
        body.Revolve(Vector3.Zero,
        [
            (0f, 0.06f), (0.16f, 0.02f), (0.33f, 0.04f), (0.45f, 0.15f), (0.5f, 0.34f), (0.49f, 0.52f),
            (0.42f, 0.69f), (0.29f, 0.79f), (0.14f, 0.78f), (0.05f, 0.73f), (0f, 0.71f),
        ], segments: 32);
        body.Brush = Palette.Lighter(Palette.TomatoLight, 0.55f);
        body.Ellipsoid(new Vector3(-0.22f, 0.58f, -0.36f), new Vector3(0.09f, 0.06f, 0.03f), DetMath.Euler(-35, 30, 30), 12, 8);

        // Face: eyes on their own piece so they can blink, cheeks and a smile.
        Part eyes = rig.Add("Eyes", "Body", new Vector3(0, 0.47f, -0.47f));
        foreach (float x in new[] { -0.14f, 0.14f })
        {
            eyes.Brush = Palette.Ink;
            eyes.Ellipsoid(new Vector3(x, 0, 0), new Vector3(0.05f, 0.07f, 0.03f), null, 14, 10);
            eyes.Brush = Palette.White;
            eyes.Sphere(new Vector3(x - 0.015f, 0.025f, -0.027f), 0.016f, 8, 6);
        }

        body.Brush = Palette.Blush;
        body.Ellipsoid(new Vector3(-0.27f, 0.37f, -0.42f), new Vector3(0.07f, 0.045f, 0.03f), DetMath.Euler(0, -30, 0), 12, 8);
        body.Ellipsoid(new Vector3(0.27f, 0.37f, -0.42f), new Vector3(0.07f, 0.045f, 0.03f), DetMath.Euler(0, 30, 0), 12, 8);
        body.Brush = Palette.Darker(Palette.Tomato, 0.45f);
        body.Tube(Part.Curve([new Vector3(-0.09f, 0.35f, -0.485f), new Vector3(0, 0.305f, -0.5f), new Vector3(0.09f, 0.35f, -0.485f)], 4), 0.017f, 8);

        // Stem and a leaf that sways from the stem's top.
        body.Brush = Palette.Brown;
        body.Tube(Part.Curve([new Vector3(0, 0.7f, 0), new Vector3(0.01f, 0.82f, 0), new Vector3(0.05f, 0.93f, 0.01f)], 4), 0.032f, 10);
        Part leaf = rig.Add("Leaf", "Body", new Vector3(0.02f, 0.86f, 0), brush: Palette.LeafLight);
        leaf.Ellipsoid(new Vector3(0.15f, 0.02f, 0), new Vector3(0.16f, 0.028f, 0.085f), DetMath.AxisAngle(Vector3.UnitZ, 22), 16, 8);
        leaf.Brush = Palette.Leaf;
        leaf.Tube([new Vector3(0.01f, 0.0f, 0), new Vector3(0.27f, 0.08f, 0)], 0.008f, 6, roundEnds: false);

        // Two bites on the side the camera sees: pale flesh with tooth-mark edges, lying in the skin.
        (string Name, Vector3 Direction)[] bites = [("Bite1", new Vector3(0.62f, 0.42f, -0.66f)), ("Bite2", new Vector3(0.75f, -0.05f, -0.62f))];
        foreach ((string name, Vector3 direction) in bites)
        {
            Vector3 d = DetMath.Normalize(direction);
            Part bite = rig.Add(name, "Body", Core + (d * 0.5f), DetMath.FromTo(-Vector3.UnitZ, d), brush: Palette.Hex(0xFFF3CF));
            bite.Pillow(Vector3.Zero, u => Shapes.Circle(u) * 0.13f * (1 + (0.1f * DetMath.Cosf(2 * DetMath.Pi * 7 * u))), 0.05f, dome: 0.25f, cols: 56, rows: 8);
            bite.Brush = Palette.Hex(0xF7E2A8);
            bite.Ellipsoid(new Vector3(0.02f, -0.01f, -0.02f), new Vector3(0.012f, 0.02f, 0.006f), null, 8, 6);
        }

        rig.BoxCollider();
        o.Player();
        Dragging.Spring(o);
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.4f, (t, p) =>
        {
            float breathe = Timing.Wave(t, 1 / 2.4f);
            p.Size("Body", new Vector3(1 + (0.025f * breathe), 1 - (0.02f * breathe), 1 + (0.025f * breathe)));
            p.Turn("Leaf", Vector3.UnitZ, 8 * breathe);
            NoBites(p);
        });
        rig.Idle2(1.4f, (t, p) =>
        {
            // Two blinks and a happy wiggle.
            Motions.Blink(p, t, 0.1f);
            Motions.Blink(p, t, 0.4f);
            p.Turn("Body", Vector3.UnitZ, 7 * Timing.Wave(t, 3 / 1.4f) * Timing.Bump(t, 0, 1.4f));
            p.Turn("Leaf", Vector3.UnitZ, 14 * Timing.Wave(t, 2 / 1.4f));
            NoBites(p);
        });
        rig.Action(1.6f, (t, p) =>
        {
            // Crunches at 0 and 0.38 s: a bite each, a jolt and squeezed eyes; from 1 s it wiggles whole again.
            float whole = Timing.Step(t, 1.0f, 1.35f);
            Bite(p, "Bite1", t, 0, whole);
            Bite(p, "Bite2", t, 0.38f, whole);
            float jolt = Timing.Bump(t, 0, 0.16f) + Timing.Bump(t, 0.38f, 0.54f);
            p.Size("Body", new Vector3(1 + (0.06f * jolt), 1 - (0.08f * jolt), 1 + (0.06f * jolt)));
            p.Turn("Body", Vector3.UnitZ, (-6 * jolt) + (8 * Timing.Wave(t, 3.5f) * Timing.Bump(t, 0.95f, 1.5f)));
            float squeeze = Timing.Step(t, 0, 0.06f) * (1 - Timing.Step(t, 0.75f, 0.9f));
            p.Size("Eyes", new Vector3(1.1f, 1 - (0.85f * squeeze), 1));
            p.Turn("Leaf", Vector3.UnitZ, 25 * Timing.Wave(t, 2.5f) * Timing.Bump(t, 0, 1.6f));
        });
        return o.Build();
    }

    /// <summary>A bite appears with a snap at <paramref name="at"/> and is gone again as the apple grows whole.</summary>
    private static void Bite(ToyRig.Pose p, string bite, float t, float at, float whole)
    {
        float snap = Keys.Pop(Math.Clamp((t - at) / 0.12f, 0, 1));
        p.Size(bite, MathF.Max(0.001f, snap * (1 - whole)));
    }

    private static void NoBites(ToyRig.Pose p)
    {
        p.Size("Bite1", 0.001f);
        p.Size("Bite2", 0.001f);
    }
}
