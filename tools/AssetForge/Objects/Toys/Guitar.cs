using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// G — Guitar: a toy acoustic guitar in warm orange wood, leaning to the right, with its round sound hole,
/// six strings and tuning pegs. It sways as if humming; touched, it is strummed down and up: it rocks with
/// each strum, the strings shiver and two music notes float out.
/// </summary>
internal static class Guitar
{
    public static byte[] Build()
    {
        var o = new LetterObject("Guitar", turn: 0, size: 0.35f);
        var rig = new ToyRig(o);
        Vector4 wood = Palette.OrangeLight, rim = Palette.Brown, neck = Palette.Hex(0x9A6236);

        rig.Add("Guitar", ToyRig.Top, new Vector3(-0.2f, 0.02f, 0), Keys.Turn(Vector3.UnitZ, -30));
        Part body = rig.Add("Body", "Guitar", Vector3.Zero, brush: wood);
        // Two round bouts, the upper one smaller: where they meet is the waist.
        body.Pillow(new Vector3(0, 0.34f, 0), u => Shapes.Circle(u) * 0.34f, 0.16f, dome: 0.35f, cols: 40, rows: 12);
        body.Pillow(new Vector3(0, 0.78f, 0.005f), u => Shapes.Circle(u) * 0.26f, 0.15f, dome: 0.35f, cols: 36, rows: 12);
        body.Brush = rim;
        body.Torus(new Vector3(0, 0.72f, -0.085f), 0.1f, 0.018f, Keys.Turn(Vector3.UnitX, 90), 28, 6);
        body.Brush = Palette.Darker(rim, 0.45f);
        body.Ellipsoid(new Vector3(0, 0.72f, -0.08f), new Vector3(0.09f, 0.09f, 0.01f), null, 24, 6);
        body.Brush = rim;
        body.SoftBox(new Vector3(0, 0.2f, -0.085f), new Vector3(0.12f, 0.025f, 0.015f), 0.01f, null, 2);
        // Neck, fretboard and head with pegs.
        body.Brush = neck;
        body.SoftBox(new Vector3(0, 0.94f, -0.02f), new Vector3(0.05f, 0.3f, 0.035f), 0.02f, null, 3);
        body.SoftBox(new Vector3(0, 1.28f, -0.02f), new Vector3(0.075f, 0.08f, 0.03f), 0.025f, null, 3);
        body.Brush = Palette.Cream;
        foreach (float side in new[] { -1f, 1f })
        {
            for (int k = 0; k < 3; k++)
            {
                body.Sphere(new Vector3(0.1f * side, 1.23f + (0.05f * k), -0.02f), 0.022f, 10, 6);
            }
        }

        Part strings = rig.Add("Strings", "Guitar", new Vector3(0, 0.6f, -0.09f), brush: Palette.Grey);
        for (int k = 0; k < 6; k++)
        {
            float x = (k - 2.5f) * 0.014f;
            strings.Tube([new Vector3(x, -0.4f, 0), new Vector3(x * 0.8f, 0.62f, 0.03f)], 0.0045f, 5, roundEnds: false);
        }

        foreach ((string name, Vector3 at) in new[] { ("NoteA", new Vector3(-0.25f, 0.55f, -0.05f)), ("NoteB", new Vector3(0.22f, 0.7f, -0.05f)) })
        {
            Part note = rig.Add(name, ToyRig.Top, at, brush: name == "NoteA" ? Palette.Pink : Palette.Sky);
            note.Ellipsoid(Vector3.Zero, new Vector3(0.06f, 0.045f, 0.03f), Keys.Turn(Vector3.UnitZ, 25), 14, 8);
            note.Tube([new Vector3(0.05f, 0.02f, 0), new Vector3(0.05f, 0.22f, 0)], 0.012f, 6);
            note.Tube([new Vector3(0.05f, 0.22f, 0), new Vector3(0.12f, 0.16f, 0)], 0.012f, 6);
        }

        o.BoxCollider(new Vector3(0.1f, 0.65f, 0), new Vector3(0.8f, 1.35f, 0.3f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.6f, (t, p) =>
        {
            p.Turn("Guitar", Vector3.UnitZ, 3 * Timing.Wave(t, 1 / 2.6f));
            Hide(p);
        });
        rig.Idle2(1.6f, (t, p) =>
        {
            // A little hop and a shiver of the strings, as if it hummed.
            p.Move("Guitar", new Vector3(0, 0.06f * Timing.Hop(t, 0.1f, 0.5f), 0));
            p.Size("Strings", new Vector3(1 + (0.8f * Timing.Wave(t, 18) * Timing.Bump(t, 0.1f, 1.2f)), 1, 1));
            Hide(p);
        });
        rig.Action(2.4f, (t, p) =>
        {
            // Strums at 0 s (down) and 0.55 s (up).
            float rock = Timing.Ring(t, 0.0f, 2.2f, 4) * (1 - Timing.Step(t, 1.6f, 2.2f));
            p.Turn("Guitar", Vector3.UnitZ, 7 * rock);
            p.Move("Guitar", new Vector3(0, 0.05f * (Timing.Bump(t, 0, 0.2f) + Timing.Bump(t, 0.55f, 0.75f)), 0));
            float shiver = Timing.Wave(t, 20) * (MathF.Max(0, Timing.Ring(t, 0, 0, 2.5f)) + (0.6f * MathF.Max(0, Timing.Ring(t, 0.55f, 0, 2.5f)))) * (1 - Timing.Step(t, 1.8f, 2.3f));
            p.Size("Strings", new Vector3(1 + (1.5f * shiver), 1, 1));
            NoteFlight(p, "NoteA", t, 0.05f, new Vector3(-0.2f, 0.45f, 0));
            NoteFlight(p, "NoteB", t, 0.6f, new Vector3(0.18f, 0.45f, 0));
        });
        return o.Build();
    }

    /// <summary>The notes hide (tiny) when they do not fly.</summary>
    private static void Hide(ToyRig.Pose p)
    {
        p.Size("NoteA", 0.001f);
        p.Size("NoteB", 0.001f);
    }

    /// <summary>A note pops out at <paramref name="at"/>, floats away with a wiggle over 1.3 s and shrinks away.</summary>
    private static void NoteFlight(ToyRig.Pose p, string note, float t, float at, Vector3 drift)
    {
        float u = Math.Clamp((t - at) / 1.3f, 0, 1);
        float size = u <= 0 || u >= 1 ? 0.001f : MathF.Max(0.001f, Keys.Pop(MathF.Min(1, u * 4)) * (1 - DetMath.Smooth((u - 0.7f) / 0.3f)));
        p.Size(note, size);
        p.Move(note, drift * DetMath.Smooth(u)).Turn(note, Vector3.UnitZ, 15 * Timing.Wave(u, 2));
    }
}
