using System.Numerics;
using System.Text.Json.Nodes;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Y — Yo-yo: a red and blue yo-yo with a smiling face, hanging on its string from a finger loop. It sways
/// gently; touched, it whirrs down the string spinning, catches at the bottom and whirrs back up. It can be
/// dragged about.
/// </summary>
internal static class YoYo
{
    private const float Hang = 0.78f;
    private const float String = 0.28f;

    public static byte[] Build()
    {
        var o = new LetterObject("YoYo", LetterObject.Draggable, turn: 0, size: 0.35f);
        var rig = new ToyRig(o);

        rig.Add("Hand", ToyRig.Top, new Vector3(0, 1.0f, 0));
        Part loop = rig.Add("Loop", "Hand", Vector3.Zero, brush: Palette.White);
        loop.Torus(new Vector3(0, 0.05f, 0), 0.05f, 0.014f, Keys.Turn(Vector3.UnitX, 90), 18, 6);
        // The string hangs from the loop; it stretches (scales in y) as the yo-yo runs down.
        Part cord = rig.Add("String", "Hand", Vector3.Zero, brush: Palette.Cream);
        cord.Tube([Vector3.Zero, new Vector3(0, -String, 0)], 0.008f, 6, roundEnds: false);
        Part yoyo = rig.Add("YoYo", "Hand", new Vector3(0, -String - 0.28f, 0));
        Part spin = rig.Add("Spin", "YoYo", Vector3.Zero, brush: Palette.TomatoLight);
        int first = spin.Count;
        foreach (float z in new[] { -1f, 1f })
        {
            // Two chubby discs with a groove between them.
            spin.Brush = z < 0 ? Palette.TomatoLight : Palette.SkyLight;
            spin.Revolve(new Vector3(0, 0, 0.035f * z), [(0f, 0f), (0.14f, 0.005f), (0.2f, 0.03f), (0.22f, 0.07f), (0.2f, 0.11f), (0.12f, 0.13f), (0f, 0.13f)],
                Keys.Turn(Vector3.UnitX, 90 * z), 32);
            spin.Brush = Palette.White;
            spin.Torus(new Vector3(0, 0, 0.165f * z), 0.13f, 0.02f, Keys.Turn(Vector3.UnitX, 90), 28, 6);
        }

        spin.Brush = Palette.Cream;
        spin.Tube([new Vector3(0, 0, -0.04f), new Vector3(0, 0, 0.04f)], 0.05f, 12, roundEnds: false);
        // A big, chunky yo-yo reads best from across the room.
        spin.Scale(first, new Vector3(1.4f, 1.4f, 1.25f), Vector3.Zero);
        // The face on the front disc, which stays upright while the disc spins.
        Part face = rig.Add("Face", "YoYo", new Vector3(0, 0, -0.215f));
        int faceFirst = face.Count;
        foreach (float x in new[] { -0.06f, 0.06f })
        {
            face.Eye(new Vector3(x, 0.04f, 0), -Vector3.UnitZ, 0.035f, white: false);
        }

        face.Line(new Vector3(-0.06f, -0.04f, -0.005f), new Vector3(0, -0.08f, -0.01f), new Vector3(0.06f, -0.04f, -0.005f), 0.012f);
        face.Cheek(new Vector3(-0.11f, -0.02f, 0), -Vector3.UnitZ, 0.028f);
        face.Cheek(new Vector3(0.11f, -0.02f, 0), -Vector3.UnitZ, 0.028f);
        face.Scale(faceFirst, new Vector3(1.4f, 1.4f, 1), Vector3.Zero);

        // The collider holds the toy from the page up, so a yo-yo thrown downwards stops on the page, not in it.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 v in rig.RestVertices())
        {
            Vector3 r = o.ToRoot(v);
            min = Vector3.Min(min, r);
            max = Vector3.Max(max, r);
        }

        Vector3 pad = new(0.04f * o.Size);
        min = new Vector3(min.X - pad.X, 0, min.Z - pad.Z);
        max += pad;
        GltfKit.Extras(o.Root, new JsonObject { ["colliders"] = new JsonArray(Extras.BoxCollider((min + max) / 2, max - min)) });
        o.Player();
        Dragging.Spring(o);
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.4f, (t, p) =>
        {
            p.Turn("Hand", Vector3.UnitZ, 5 * Timing.Wave(t, 1 / 2.4f));
            p.Turn("Spin", Vector3.UnitZ, 8 * Timing.Wave(t, 1 / 2.4f, 0.25f));
        });
        rig.Idle2(1.2f, (t, p) =>
        {
            // A little dip and a spin, as if a finger twitched.
            float dip = Timing.Bump(t, 0, 0.8f);
            p.Size("String", new Vector3(1, 1 + (0.25f * dip), 1));
            p.Move("YoYo", new Vector3(0, -String * 0.25f * dip, 0));
            p.Turn("Spin", Vector3.UnitZ, -360 * Timing.Step(t, 0, 0.9f));
        });
        rig.Action(1.2f, (t, p) =>
        {
            // Down for 0.45 s (string twice as long), the catch, back up from 0.55 s to 1 s.
            float down = Timing.Step(t, 0, 0.45f) * (1 - Timing.Step(t, 0.55f, 1.0f));
            p.Size("String", new Vector3(1, 1 + (1.3f * down), 1));
            p.Move("YoYo", new Vector3(0, -String * 1.3f * down, 0));
            float turns = t < 0.5f ? 3 * Timing.Step(t, 0, 0.45f) : 3 + (3 * Timing.Step(t, 0.55f, 1.0f));
            p.Turn("Spin", Vector3.UnitZ, -360 * turns);
            p.Squash("YoYo", 1 - (0.1f * Timing.Bump(t, 0.42f, 0.58f)));
            p.Turn("Hand", Vector3.UnitZ, 4 * Timing.Wave(t, 1.6f) * Timing.Bump(t, 0, 1.2f));
        });
        return o.Build();
    }
}
