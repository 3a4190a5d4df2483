using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// J — Jack-in-the-box: a red box with yellow edges and bright dots, a crank at its side. Touched, the crank
/// turns to the little tune, the lid flies open on the pop and the clown Jack springs out on his coil,
/// bouncing to the boing, then ducks back in and the lid shuts. Now and then the lid rattles.
/// </summary>
internal static class JackInTheBox
{
    private const float Half = 0.3f;
    private const float Top = 0.6f;

    public static byte[] Build()
    {
        var o = new LetterObject("JackInTheBox", turn: 14, size: 0.5f);
        var rig = new ToyRig(o);
        Vector4 red = Palette.TomatoLight, yellow = Palette.Yellow, skin = Palette.Hex(0xFFE0C8);

        rig.Add("Jack", ToyRig.Top, Vector3.Zero);
        Part box = rig.Add("Box", "Jack", Vector3.Zero, brush: red);
        box.SoftBox(new Vector3(0, Half, 0), new Vector3(Half), 0.05f, null, 4);
        box.Brush = Palette.Hex(0x5A2A2A);
        box.SoftBox(new Vector3(0, Top - 0.005f, 0), new Vector3(Half - 0.05f, 0.01f, Half - 0.05f), 0.01f, null, 1);
        // Bright dots on the front and the crank's side.
        Vector4[] dots = [Palette.Yellow, Palette.SkyLight, Palette.LeafLight, Palette.PinkLight];
        for (int k = 0; k < 5; k++)
        {
            box.Brush = dots[k % dots.Length];
            float x = (k % 3) - 1, y = k < 3 ? 0.18f : 0.42f;
            x = k < 3 ? x * 0.17f : (k == 3 ? -0.09f : 0.09f);
            box.Ellipsoid(new Vector3(x, y, -Half - 0.002f), new Vector3(0.06f, 0.06f, 0.012f), null, 14, 6);
            box.Ellipsoid(new Vector3(Half + 0.002f, y, x), new Vector3(0.012f, 0.05f, 0.05f), null, 14, 6);
        }

        box.Brush = yellow;
        foreach (float y in new[] { 0.02f, Top - 0.02f })
        {
            box.SoftBox(new Vector3(0, y, 0), new Vector3(Half + 0.012f, 0.025f, Half + 0.012f), 0.02f, null, 2);
        }

        Part crank = rig.Add("Crank", "Jack", new Vector3(Half + 0.02f, 0.32f, 0), brush: Palette.Gold);
        crank.Tube([Vector3.Zero, new Vector3(0.07f, 0, 0)], 0.025f, 8);
        crank.Tube([new Vector3(0.07f, 0, 0), new Vector3(0.07f, 0.16f, 0)], 0.02f, 8);
        crank.Brush = Palette.Sky;
        crank.Capsule(new Vector3(0.07f, 0.16f, 0), new Vector3(0.14f, 0.16f, 0), 0.03f, 10, 3);

        // The lid hinges on the back edge.
        Part lid = rig.Add("Lid", "Jack", new Vector3(0, Top, Half), brush: red);
        lid.SoftBox(new Vector3(0, 0.025f, -Half), new Vector3(Half + 0.02f, 0.028f, Half + 0.02f), 0.025f, null, 3);
        lid.Brush = yellow;
        lid.Sphere(new Vector3(0, 0.06f, -Half), 0.05f, 12, 8);

        // Jack: a coil and his head, hidden in the box until he springs out.
        Part spring = rig.Add("Spring", "Jack", new Vector3(0, Top - 0.1f, 0), brush: Palette.Grey);
        var coil = new List<Vector3>();
        for (int k = 0; k <= 120; k++)
        {
            double a = 2 * DetMath.Pi * 6 * k / 120;
            coil.Add(new Vector3(0.09f * DetMath.Cosf(a), 0.42f * k / 120, 0.09f * DetMath.Sinf(a)));
        }

        spring.Tube(coil, 0.018f, 6);
        Part head = rig.Add("Head", "Jack", new Vector3(0, Top - 0.1f, 0), brush: skin);
        var face = new Vector3(0, 0.58f, 0);
        head.Sphere(face, 0.2f, 24, 14);
        head.Brush = Palette.Tomato;
        head.Sphere(face + new Vector3(0, -0.01f, -0.2f), 0.05f, 12, 8);
        head.Cheek(face + new Vector3(-0.12f, -0.04f, -0.15f), new Vector3(-0.6f, -0.2f, -0.8f), 0.04f);
        head.Cheek(face + new Vector3(0.12f, -0.04f, -0.15f), new Vector3(0.6f, -0.2f, -0.8f), 0.04f);
        head.Line(face + new Vector3(-0.1f, -0.07f, -0.17f), face + new Vector3(0, -0.13f, -0.19f), face + new Vector3(0.1f, -0.07f, -0.17f), 0.014f, Palette.Darker(Palette.Tomato, 0.6f));
        foreach (float x in new[] { -0.075f, 0.075f })
        {
            Vector3 dir = DetMath.Normalize(new Vector3(x * 2.5f, 0.3f, -1));
            head.Eye(face + new Vector3(x, 0.06f, -0.165f), dir, 0.04f, white: false);
        }

        // A ruff round the neck and a striped cone hat with a pom-pom.
        head.Brush = Palette.SkyLight;
        head.Torus(face + new Vector3(0, -0.2f, 0), 0.14f, 0.05f, null, 24, 8);
        Vector4[] stripes = [Palette.Violet, Palette.Yellow, Palette.Violet];
        for (int k = 0; k < 3; k++)
        {
            head.Brush = stripes[k];
            float y0 = 0.15f + (0.08f * k), r0 = 0.15f * (1 - (k / 3f)), r1 = 0.15f * (1 - ((k + 1) / 3f));
            head.Cone(face + new Vector3(0, y0, 0), r0, MathF.Max(0.001f, r1), 0.08f, Keys.Turn(Vector3.UnitZ, 0), 16, caps: k == 0);
        }

        head.Brush = Palette.White;
        head.Sphere(face + new Vector3(0, 0.41f, 0), 0.04f, 10, 6);

        o.BoxCollider(new Vector3(0, 0.45f, 0), new Vector3(0.75f, 0.9f, 0.7f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.8f, (t, p) =>
        {
            Hidden(p, 0);
            p.Squash("Box", 1 + (0.01f * Timing.Wave(t, 1 / 1.4f)));
        });
        rig.Idle2(1.2f, (t, p) =>
        {
            // Someone inside: the lid rattles twice and the box hops.
            Hidden(p, 0);
            float rattle = Timing.Bump(t, 0.1f, 0.3f) + Timing.Bump(t, 0.4f, 0.6f);
            p.Turn("Lid", Vector3.UnitX, 12 * rattle);
            p.Move("Jack", new Vector3(0, 0.03f * rattle, 0));
        });
        rig.Action(2.9f, (t, p) =>
        {
            // The tune plays for 0.95 s while the crank turns twice; the pop at 0.98 s opens the lid and Jack
            // springs out, bouncing on his coil to the boing until 2 s; he ducks back in by 2.45 s.
            p.Turn("Crank", Vector3.UnitX, -720 * Timing.Step(t, 0, 0.95f));
            float open = Timing.Step(t, 0.95f, 1.05f) * (1 - Timing.Step(t, 2.35f, 2.6f));
            p.Turn("Lid", Vector3.UnitX, -115 * open);
            float up = Keys.Pop(Math.Clamp((t - 0.97f) / 0.16f, 0, 1)) * (1 - Timing.Step(t, 2.05f, 2.45f));
            float bounce = 0.25f * Timing.Ring(t, 1.1f, 3.2f, 3.2f) * (1 - Timing.Step(t, 1.95f, 2.1f));
            Hidden(p, MathF.Max(0, up + bounce));
            p.Turn("Head", Vector3.UnitZ, 12 * Timing.Ring(t, 1.15f, 1.6f, 2.5f) * (1 - Timing.Step(t, 1.95f, 2.1f)));
            p.Squash("Box", 1 - (0.05f * Timing.Bump(t, 0.95f, 1.15f)));
        });
        return o.Build();
    }

    /// <summary>Jack out by <paramref name="up"/> (0 hidden in the box, 1 fully out): the coil stretches, the head rides on it.</summary>
    private static void Hidden(ToyRig.Pose p, float up)
    {
        p.Size("Spring", new Vector3(1, MathF.Max(0.05f, up), 1));
        p.Move("Head", new Vector3(0, (0.42f * up) - 0.38f, 0));
        p.Size("Head", MathF.Max(0.001f, MathF.Min(1, up * 3)));
    }
}
