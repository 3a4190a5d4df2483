/*
 * Builds the xylophone with SharpGLTF and returns the finished asset as bytes. The local functions
 * X and Length place and size the bars, and the frame, the pins and the touch boxes are derived
 * from them, so a change there carries through. Each bar gets its own collider, tag and script,
 * and the letter object itself is given no tag. The mallets are kept in an array so that the idle
 * clip can nod them after they are built.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// X — Xylophone: eight rainbow bars on a wooden frame, lying on the page, with two mallets. Every bar is its own
/// touch target named Xylo1 (the low C, left) … Xylo8 (the high C, right), playing its note; the first bar plays
/// the greeting after the xylophone appears, and the bars answer once it is over.
/// </summary>
internal static class Xylophone
{
    /// <summary>
    /// The colour list in Build is indexed by bar, so it needs at least this many entries.
    /// </summary>
    public const int Bars = 8;

    public static byte[] Build()
    {
        var o = new LetterObject("Xylophone", tag: null, lean: 22f, turn: 0f, size: 0.38f, shift: new Vector3(0, 0, 0.04f));
        Vector4[] colors = [Palette.Tomato, Palette.Orange, Palette.Yellow, Palette.LeafLight, Palette.TealLight, Palette.SkyLight, Palette.VioletLight, Palette.PinkLight];
        const float pitch = 0.165f, width = 0.13f;
        // Bars shorten evenly from 0.95 for the first to 0.565 for the last.
        float Length(int i) => 0.95f - (0.055f * i);
        // Centres the row on zero: with eight bars the first is at -3.5 * 0.165 = -0.5775 and the
        // last at 0.5775.
        float X(int i) => (i - ((Bars - 1) / 2f)) * pitch;

        var frame = new Part { Brush = Palette.WoodLight };
        foreach (float side in new[] { -1f, 1f })
        {
            // The rails sit at 0.36 of the bar length on either side, so they draw together from z
            // = 0.342 at the long end to about 0.203 at the short one. The pins on the bars use
            // the same 0.36 and so lie close above the rails.
            Vector3 a = new(X(0) - 0.12f, 0.05f, side * Length(0) * 0.36f), b = new(X(Bars - 1) + 0.12f, 0.05f, side * Length(Bars - 1) * 0.36f);
            frame.Capsule(a, b, 0.045f, 12, 4);
        }

        frame.Brush = Palette.Brown;
        frame.Capsule(new Vector3(X(0) - 0.12f, 0.05f, -Length(0) * 0.36f), new Vector3(X(0) - 0.12f, 0.05f, Length(0) * 0.36f), 0.04f, 10, 3);
        frame.Capsule(new Vector3(X(Bars - 1) + 0.12f, 0.05f, -Length(Bars - 1) * 0.36f), new Vector3(X(Bars - 1) + 0.12f, 0.05f, Length(Bars - 1) * 0.36f), 0.04f, 10, 3);
        o.Shape(o.Animated, "Frame", frame);

        for (int i = 0; i < Bars; i++)
        {
            string name = "Xylo" + (i + 1);
            Node bar = o.Pivot(o.Animated, name, new Vector3(X(i), 0.12f, 0));
            // The mesh hangs on a child of the bar node, so moving or turning the model leaves the
            // collider on the bar where it is.
            Node model = o.Pivot(bar, name + "Model", Vector3.Zero);
            var part = new Part { Brush = colors[i] };
            part.SoftBox(Vector3.Zero, new Vector3(width / 2, 0.03f, Length(i) / 2), 0.025f, null, 4);
            part.Brush = Palette.Grey;
            part.Sphere(new Vector3(0, 0.03f, -Length(i) * 0.36f), 0.018f, 8, 5);
            part.Sphere(new Vector3(0, 0.03f, Length(i) * 0.36f), 0.018f, 8, 5);
            o.Shape(model, name + "Bar", part);
            GltfKit.Extras(bar, new JsonObject
            {
                ["tag"] = LetterObject.Clickable,
                ["layer"] = LetterObject.InputLayer,
                ["colliders"] = new JsonArray(Extras.BoxCollider(new Vector3(0, 0.01f, 0), new Vector3(pitch, 0.1f, Length(i)))),
                ["scripts"] = new JsonArray(Extras.Script("Pelu.Letters.XylophoneController")),
            });
        }

        // Two mallets resting across the front, nodding gently.
        var mallets = new Node[2];
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? -1 : 1;
            // The opposite turns of 25 point both mallet heads inwards, over the bars.
            Node m = o.Pivot(o.Animated, "Mallet" + (k + 1), new Vector3(side * 0.34f, 0.2f, -0.5f), Keys.Turn(Vector3.UnitY, side * -25));
            var mallet = new Part { Brush = Palette.WoodLight };
            mallet.Tube([new Vector3(0, 0, -0.05f), new Vector3(0, 0, 0.42f)], 0.016f, 8);
            mallet.Brush = k == 0 ? Palette.Tomato : Palette.Sky;
            mallet.Sphere(new Vector3(0, 0, 0.46f), 0.055f, 14, 10);
            o.Shape(m, "MalletStick" + (k + 1), mallet);
            mallets[k] = m;
        }

        o.StandardAppear();
        o.StandardDisappear();
        const float idleSeconds = 2f;
        Animation idle = o.AnimatedClip("idle", "Loop");
        GltfKit.Scale(idle, o.Animated, ToyParts.Hold(idleSeconds, Vector3.One));
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? -1 : 1;
            // The lambda below captures this copy, because a for loop's k is one variable shared
            // by all passes and would have moved on if the lambda ran later.
            int kk = k;
            // Rotation keys replace the mallet's resting turn, so the same side * -25 is
            // multiplied in again. Max cuts off the negative half of the wave, so a head lifts
            // from rest and never dips below it, and the half-cycle shift for the second mallet
            // makes them take turns.
            GltfKit.Rotation(idle, mallets[k], Keys.Sample(idleSeconds, 12, u => DetMath.Mul(Keys.Turn(Vector3.UnitY, side * -25), Keys.Turn(Vector3.UnitX, -6 * MathF.Max(0, Keys.Wave(u + (0.5f * kk)))))));
        }

        return o.Build();
    }
}
