using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// S — Snail: a soft green snail with a big orange spiral shell, two eyes on stalks and a smile, head to the
/// left. Its stalks sway; touched, it slides slowly forward and back, its body stretching and its eyes
/// reaching out, to the slippery sound.
/// </summary>
internal static class Snail
{
    public static byte[] Build()
    {
        var o = new LetterObject("Snail", turn: 6, size: 0.42f);
        var rig = new ToyRig(o);
        Vector4 skin = Palette.Hex(0xA8DC78), shell = Palette.OrangeLight;

        rig.Add("Snail", ToyRig.Top, new Vector3(0.05f, 0, 0));
        Part body = rig.Add("Body", "Snail", new Vector3(-0.1f, 0, 0), brush: skin);
        body.Tube(Part.Curve([new Vector3(0.6f, 0.06f, 0), new Vector3(0.1f, 0.1f, 0), new Vector3(-0.35f, 0.14f, 0), new Vector3(-0.5f, 0.35f, 0), new Vector3(-0.5f, 0.5f, 0)], 6),
            f => f < 0.15f ? 0.03f + (0.6f * f) : DetMath.Lerp(0.12f, 0.16f, f), 16);
        body.Cheek(new Vector3(-0.6f, 0.42f, -0.1f), new Vector3(-0.6f, 0, -0.8f), 0.035f);
        body.Line(new Vector3(-0.66f, 0.42f, -0.08f), new Vector3(-0.65f, 0.38f, -0.12f), new Vector3(-0.58f, 0.37f, -0.14f), 0.012f);

        Part stalks = rig.Add("Stalks", "Body", new Vector3(-0.5f, 0.6f, 0), brush: skin);
        foreach (float z in new[] { -0.07f, 0.07f })
        {
            stalks.Tube([Vector3.Zero, new Vector3(-0.04f, 0.12f, z), new Vector3(-0.06f, 0.22f, z * 1.4f)], 0.025f, 6);
            stalks.Eye(new Vector3(-0.07f, 0.25f, z * 1.4f), DetMath.Normalize(new Vector3(-0.5f, 0.1f, -1)), 0.05f);
        }

        // The shell: a tube wound in a flat spiral, growing outwards, on the snail's back.
        Part house = rig.Add("Shell", "Snail", new Vector3(0.12f, 0.48f, 0.02f), brush: shell);
        var spiral = new List<Vector3>();
        const int steps = 90;
        for (int k = 0; k <= steps; k++)
        {
            float u = k / (float)steps;
            double a = 2 * DetMath.Pi * 2.25 * u;
            float r = 0.03f + (0.26f * u);
            spiral.Add(new Vector3(r * DetMath.Cosf(a), r * DetMath.Sinf(a), -0.1f * u));
        }

        house.Tube(spiral, f => 0.03f + (0.15f * f), 14);
        house.Brush = Palette.Lighter(shell, 0.4f);
        house.Ellipsoid(new Vector3(0, 0, 0.02f), new Vector3(0.28f, 0.28f, 0.12f), null, 24, 10);

        o.BoxCollider(new Vector3(0, 0.4f, 0), new Vector3(1.4f, 0.85f, 0.5f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.6f, (t, p) =>
        {
            p.Turn("Stalks", Vector3.UnitZ, 8 * Timing.Wave(t, 1 / 2.6f)).Turn("Stalks", Vector3.UnitX, 6 * Timing.Wave(t, 2 / 2.6f));
            p.Squash("Shell", 1 + (0.015f * Timing.Wave(t, 1 / 1.3f)));
        });
        rig.Idle2(1.6f, (t, p) =>
        {
            // Shy for a moment: the eye stalks shrink down and come out again.
            float shy = Timing.Bump(t, 0.1f, 1.4f);
            p.Size("Stalks", new Vector3(1, 1 - (0.6f * shy), 1));
            p.Turn("Shell", Vector3.UnitZ, -4 * shy);
        });
        rig.Action(1.5f, (t, p) =>
        {
            // Slide forward and back over the sound's 1.3 s: the body stretches first, the shell follows.
            float go = Timing.Bump(t, 0, 1.4f);
            p.Move("Snail", new Vector3(-0.2f * go, 0, 0));
            p.Size("Body", new Vector3(1 + (0.15f * Timing.Bump(t, 0, 0.8f)) - (0.08f * Timing.Bump(t, 0.7f, 1.4f)), 1, 1));
            p.Turn("Shell", Vector3.UnitZ, 6 * Timing.Wave(t, 2) * go);
            p.Size("Stalks", new Vector3(1, 1 + (0.35f * go), 1)).Turn("Stalks", Vector3.UnitZ, 12 * Timing.Wave(t, 1.5f) * go);
        });
        return o.Build();
    }
}
