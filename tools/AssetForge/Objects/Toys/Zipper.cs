/*
 * Models a zipper pouch toy and returns it as the bytes of one model. Build hands parts, pivots,
 * clips, colliders and a script to a single LetterObject, whose own Build call at the end yields
 * the result. The teeth and a hidden star are keyed in the "action" clip by u, the share of the
 * tab's travel. The tab gets no keys here; the drag script is pointed at its node, so the teeth
 * match it only while the track's placement and the formula for the tab's x agree.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Z — Zipper: a soft purple pouch with a big golden zipper across its front. Drag the pull tab from left to right
/// and the teeth part behind it; the clip "action" is that opening, scrubbed by the tab's place on its track.
/// </summary>
internal static class Zipper
{
    /// <summary>Track units (the tab's local x runs −38 closed … 2 open) per toy unit.</summary>
    private const float TrackScale = 0.025f;
    private const int Teeth = 20;

    public static byte[] Build()
    {
        var o = new LetterObject("Zipper", tag: LetterObject.Draggable, lean: 35f, turn: 0f, size: 0.36f, shift: new Vector3(0, 0, 0.03f));
        // The face side points to negative z, and layers are stacked by small steps from front:
        // the dark slot at +0.012, the teeth at −0.005, the track with its pull at −0.03.
        const float zipY = 0.42f, front = -0.2f;

        var pouch = new Part { Brush = Palette.VioletLight };
        pouch.SoftBox(new Vector3(0, 0.36f, 0), new Vector3(0.68f, 0.34f, 0.18f), 0.14f, null, 6);
        pouch.Brush = Palette.Hex(0x3B2466);
        pouch.SoftBox(new Vector3(0, zipY, front + 0.012f), new Vector3(0.56f, 0.07f, 0.01f), 0.01f, null, 2);
        pouch.Brush = Palette.Violet;
        pouch.Tube([new Vector3(-0.6f, 0.04f, front + 0.03f), new Vector3(0.6f, 0.04f, front + 0.03f)], 0.02f, 6);
        ToyParts.Eye(pouch, new Vector3(-0.15f, 0.22f, front - 0.005f), 0.045f);
        ToyParts.Eye(pouch, new Vector3(0.15f, 0.22f, front - 0.005f), 0.045f);
        ToyParts.Smile(pouch, new Vector3(-0.07f, 0.15f, front - 0.01f), new Vector3(0, 0.115f, front - 0.015f), new Vector3(0.07f, 0.15f, front - 0.01f), 0.013f, Palette.Darker(Palette.Violet, 0.5f));
        ToyParts.Cheek(pouch, new Vector3(-0.28f, 0.17f, front - 0.002f), 0.045f, 0);
        ToyParts.Cheek(pouch, new Vector3(0.28f, 0.17f, front - 0.002f), 0.045f, 0);
        o.Shape(o.Animated, "Pouch", pouch);

        // Teeth in pairs along the zip; the opening clip moves each pair apart once the tab has passed it.
        Animation opening = o.AnimatedClip("action");
        const float from = -0.52f, to = 0.52f;
        for (int i = 0; i < Teeth; i++)
        {
            float x = from + ((to - from) * i / (Teeth - 1));
            foreach ((string half, float side) in new[] { ("Up", 1f), ("Down", -1f) })
            {
                var tooth = new Part { Brush = Palette.Gold };
                // The sideways shift flips with both the half and the parity of i, so the halves
                // mesh: at i = 0 the upper tooth sits at +0.012 and the lower at −0.012, at i = 1
                // the other way round.
                tooth.SoftBox(new Vector3(side * 0.012f * (i % 2 == 0 ? 1 : -1), side * 0.022f, 0), new Vector3(0.022f, 0.02f, 0.012f), 0.008f, null, 2);
                Node t = o.Shape(o.Animated, $"Tooth{half}{i + 1}", tooth, new Vector3(x, zipY, front - 0.005f));
                float xi = x;
                GltfKit.Translation(opening, t, Keys.Sample(1f, 20, u =>
                {
                    // −0.95 is −38 × TrackScale and 0.45 is the track's x, both typed in as
                    // numbers, so moving or rescaling the track means changing this line too. The
                    // tab runs from −0.5 to 0.5.
                    float tab = -0.95f + 0.45f + u; // the tab's toy x: track at x 0.45, tab from −38 to 2 track units
                    // A pair starts to part once the tab is 0.03 past it and is fully open 0.16
                    // later. The first pair, at −0.52, opens from u = 0.01 to 0.17; the last, at
                    // 0.52, is still below zero before the clamp at u = 1, so it stays shut.
                    float open = Math.Clamp((tab - xi - 0.03f) / 0.16f, 0, 1);
                    return new Vector3(xi, zipY + (side * 0.05f * DetMath.Smooth(open)), front - 0.005f);
                }));
            }
        }

        // A little star lives in the pouch and peeks out once the zip is well open.
        var starOutline = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            double a = (DetMath.Pi / 2) + (k * DetMath.Pi / 5);
            float r = k % 2 == 0 ? 0.12f : 0.055f;
            starOutline[k] = new Vector2(r * DetMath.Cosf(a), r * DetMath.Sinf(a));
        }

        var peek = new Part { Brush = Palette.Yellow };
        peek.Prism(starOutline, Vector2.Zero, -0.02f, 0.02f, UvRect.Full, UvRect.Full);
        ToyParts.Eye(peek, new Vector3(-0.03f, 0.01f, -0.025f), 0.016f);
        ToyParts.Eye(peek, new Vector3(0.03f, 0.01f, -0.025f), 0.016f);
        ToyParts.Smile(peek, new Vector3(-0.02f, -0.025f, -0.026f), new Vector3(0, -0.035f, -0.028f), new Vector3(0.02f, -0.025f, -0.026f), 0.005f, Palette.Ink);
        Node peeker = o.Shape(o.Animated, "Peek", peek, new Vector3(-0.1f, zipY - 0.04f, front + 0.06f));
        // A rest scale of zero hides the star until the clip scales it. Assigning LocalTransform
        // replaces the whole transform, so the position is given again.
        peeker.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.Zero, null, GltfKit.Position(new Vector3(-0.1f, zipY - 0.04f, front + 0.06f)));
        // Growth starts at u = 0.55, when the tab is at x = 0.05 and just past the star's right
        // edge, and ends at u = 0.85. Max keeps the scale from going negative.
        GltfKit.Scale(opening, peeker, Keys.Sample(1f, 20, u => Keys.Uniform(MathF.Max(0, Keys.Pop(Math.Clamp((u - 0.55f) / 0.3f, 0, 1))))));
        GltfKit.Translation(opening, peeker, Keys.Sample(1f, 20, u => new Vector3(-0.1f, zipY - 0.04f + (0.16f * DetMath.Smooth((u - 0.55f) / 0.35f)), front - 0.02f)));

        Node track = o.Pivot(o.Animated, "Track", new Vector3(0.45f, zipY, front - 0.03f));
        track.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Keys.Uniform(TrackScale), null, GltfKit.Position(new Vector3(0.45f, zipY, front - 0.03f)));
        Node tab = o.Pivot(track, "Tab", new Vector3(-38f, 0, 0));
        var pull = new Part { Brush = Palette.Gold };
        pull.SoftBox(new Vector3(0, 0, 0), new Vector3(0.045f, 0.035f, 0.02f), 0.015f, null, 3);
        pull.Torus(new Vector3(0, -0.1f, -0.01f), 0.05f, 0.018f, DetMath.AxisAngle(Vector3.UnitX, 90), 18, 8);
        pull.Brush = Palette.Lighter(Palette.Gold, 0.4f);
        pull.SoftBox(new Vector3(0, -0.04f, -0.012f), new Vector3(0.02f, 0.04f, 0.01f), 0.008f, null, 2);
        Node pullNode = o.Shape(tab, "Pull", pull);
        // Cancels the track's scale (40 × 0.025 = 1), so the pull is modelled in toy units while
        // its parent tab moves in track units.
        pullNode.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Keys.Uniform(1f / TrackScale), null, Vector3.Zero);
        GltfKit.Extras(tab, new JsonObject
        {
            ["layer"] = "ZipperDragger",
            ["colliders"] = new JsonArray(Extras.BoxCollider(new Vector3(0, -2.5f, 0), new Vector3(7f, 10f, 4f))),
        });
        // The collider below is in track units and centred at x = −18, midway between the tab's
        // ends at −38 and 2.
        Node zipBase = o.Pivot(track, "ZipperBase", Vector3.Zero);
        GltfKit.Extras(zipBase, new JsonObject
        {
            ["layer"] = "ZipperBase",
            ["colliders"] = new JsonArray(Extras.BoxCollider(new Vector3(-18f, -4f, 0.4f), new Vector3(70f, 36f, 0.5f))),
        });

        // A little star charm that swings while the pouch waits.
        Node charm = o.Pivot(o.Animated, "Charm", new Vector3(-0.66f, 0.62f, front + 0.05f));
        var star = new Part { Brush = Palette.Yellow };
        star.Tube([Vector3.Zero, new Vector3(0, -0.12f, 0)], 0.008f, 6);
        star.Sphere(new Vector3(0, -0.16f, 0), 0.05f, 12, 8);
        o.Shape(charm, "CharmStar", star);

        o.BoxCollider(new Vector3(0, 0.36f, 0), new Vector3(1.4f, 0.72f, 0.5f));
        o.Player("Pelu.Letters.ZipperSimpleActionPlayer");
        // These paths repeat the pivot names given above, so renaming "Track" or "Tab" means
        // changing them here as well.
        o.Script("Pelu.Letters.DragZipper", new JsonObject
        {
            ["zipperDragCollider"] = Extras.NodeRef("Model/Animated/Track/Tab"),
            ["zipperAnimated"] = Extras.NodeRef("Model/Animated"),
        });
        o.StandardAppear();
        o.StandardDisappear();
        const float idleSeconds = 2.4f;
        Animation idle = o.AnimatedClip("idle", "Loop");
        GltfKit.Rotation(idle, charm, Keys.Sample(idleSeconds, 12, u => Keys.Turn(Vector3.UnitZ, 14 * Keys.Wave(u))));
        return o.Build();
    }
}
