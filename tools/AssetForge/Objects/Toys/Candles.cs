/*
 * Builds a birthday-cake toy as one byte array, through a LetterObject that gathers the shapes,
 * the script data, the collider and the clips. The cake is a single shape under the Animated node,
 * and the three candles are separate nodes beside it, so clips can move the whole toy or bend one
 * candle alone. The flames hang from the candles and follow their sway. The clips here move only
 * the cake and candles; the flame nodes are handed to the CandleLightController script by path.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using AssetForge.Effects;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// C — Candles: a smiling pink birthday cake with three striped candles, their flames lit. A touch puffs: the
/// cake swells and the candles sway, and the flames go out; the next touch lights them again.
/// </summary>
internal static class Candles
{
    /// <summary>
    /// Shapes come first and clips last, because the clips key the candle nodes kept in the candles
    /// array while the shapes are made.
    /// </summary>
    public static byte[] Build()
    {
        var o = new LetterObject("Candles", lean: 30f, size: 0.33f, shift: new Vector3(0, 0, 0.07f));
        // Brush is state on the part: it colours the shapes added after it, so moving a shape past
        // a Brush line changes its colour.
        var cake = new Part { Brush = Palette.Hex(0xFFD9A8) };
        cake.Cone(Vector3.Zero, 0.52f, 0.52f, 0.22f, segments: 36);
        cake.Brush = Palette.Hex(0xFFF4E0);
        cake.Torus(new Vector3(0, 0.22f, 0), 0.5f, 0.035f, null, 36, 8);
        cake.Brush = Palette.PinkLight;
        cake.Cone(new Vector3(0, 0.22f, 0), 0.5f, 0.5f, 0.18f, segments: 36);
        for (int k = 0; k < 12; k++)
        {
            // Drips of icing round the top layer's rim.
            double a = 2 * DetMath.Pi * k / 12;
            // Angle 0 falls at the front, where the face is, since z is minus the cosine.
            var at = new Vector3(0.51f * DetMath.Sinf(a), 0.38f, -0.51f * DetMath.Cosf(a));
            // The drips hang 0.05, 0.09 and 0.13 in turn, a pattern that repeats four times round
            // the rim.
            cake.Capsule(at, at + new Vector3(0, -0.05f - (0.04f * (k % 3)), 0), 0.045f, 10, 3);
        }

        cake.Brush = Palette.Lighter(Palette.PinkLight, 0.45f);
        cake.Ellipsoid(new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.04f, 0.5f), null, 36, 8);
        cake.Brush = Palette.Cream;
        cake.Torus(new Vector3(0, 0.005f, 0), 0.56f, 0.03f, null, 36, 6);
        foreach ((float x, Vector4 c) in new[] { (-0.3f, Palette.Sky), (0f, Palette.Yellow), (0.3f, Palette.Leaf), (-0.15f, Palette.Violet), (0.15f, Palette.Orange) })
        {
            cake.Brush = c;
            cake.Sphere(new Vector3(x, 0.3f, -0.52f), 0.025f, 8, 6);
        }

        // The eyes sit on the lower layer's curved side: 0.13 across and 0.5 forward is 0.517 from
        // the axis, against a radius of 0.52.
        ToyParts.Eye(cake, new Vector3(-0.13f, 0.15f, -0.5f), 0.045f);
        ToyParts.Eye(cake, new Vector3(0.13f, 0.15f, -0.5f), 0.045f);
        ToyParts.Smile(cake, new Vector3(-0.07f, 0.08f, -0.52f), new Vector3(0, 0.05f, -0.525f), new Vector3(0.07f, 0.08f, -0.52f), 0.013f, Palette.Darker(Palette.Tomato, 0.5f));
        o.Shape(o.Animated, "Cake", cake);

        Vector4[] stripes = [Palette.SkyLight, Palette.PinkLight, Palette.Yellow];
        var candles = new Node[3];
        for (int i = 0; i < 3; i++)
        {
            var candle = new Part { Brush = Palette.White };
            candle.Capsule(new Vector3(0, 0, 0), new Vector3(0, 0.3f, 0), 0.045f, 14, 3);
            candle.Brush = stripes[i];
            for (int k = 0; k < 4; k++)
            {
                // Rings at heights 0.04, 0.11, 0.18 and 0.25, tilted 12 degrees so they read as
                // slanting stripes.
                candle.Torus(new Vector3(0, 0.04f + (0.07f * k), 0), 0.045f, 0.012f, DetMath.AxisAngle(Vector3.UnitZ, 12), 14, 5);
            }

            candle.Brush = Palette.Ink;
            // The wick starts inside the candle's rounded top, which ends at 0.345, so no gap
            // shows; the flame sits just above it at 0.38.
            candle.Tube([new Vector3(0, 0.33f, 0), new Vector3(0, 0.37f, 0)], 0.008f, 5);
            // The base at 0.42 lies a little below the domed icing, so the candle looks stuck in.
            // The names made here, Candle1 to Candle3, are the ones the script's paths use.
            candles[i] = o.Shape(o.Animated, "Candle" + (i + 1), candle, new Vector3(-0.25f + (0.25f * i), 0.42f, i == 1 ? 0.08f : -0.04f));
            EffectKit.Flame(o.Kit, candles[i], "Flame", new Vector3(0, 0.38f, 0), size: 1f, parentScale: o.Size);
        }

        GltfKit.Extras(o.Animated, new JsonObject
        {
            ["scripts"] = new JsonArray(Extras.Script("CandleLightController", new JsonObject
            {
                ["candle1"] = Extras.NodeRef("Candle1/Flame"),
                ["candle2"] = Extras.NodeRef("Candle2/Flame"),
                ["candle3"] = Extras.NodeRef("Candle3/Flame"),
            })),
        });

        // This box is set by hand, so a change to the cake's shape needs a change here too.
        o.BoxCollider(new Vector3(0, 0.35f, 0), new Vector3(1.1f, 0.8f, 1.1f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        const float idleSeconds = 2.6f;
        Animation idle = o.AnimatedClip("idle", "Loop");
        ToyParts.Breathe(idle, o.Animated, idleSeconds, 0.02f);
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one i between its passes, so the lambda captures a copy to keep
            // its own candle's phase.
            int k = i;
            GltfKit.Rotation(idle, candles[i], Keys.Sample(idleSeconds, 12, u => Keys.Turn(Vector3.UnitZ, 3 * Keys.Wave(u + (k * 0.3f)))));
        }

        // Now and then the candles dance one after another.
        const float idle2Seconds = 1.5f;
        Animation idle2 = o.AnimatedClip("idle2");
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            // The half sine is 0 at both ends and 1 in the middle, so each candle starts and
            // finishes upright whatever its phase.
            GltfKit.Rotation(idle2, candles[i], Keys.Sample(idle2Seconds, 15, u => Keys.Turn(Vector3.UnitZ, 12 * Keys.Wave(u + (k * 0.15f), 2) * DetMath.Sinf(DetMath.Pi * u))));
        }

        GltfKit.Scale(idle2, o.Animated, [(0f, Vector3.One), (0.3f, new Vector3(1.04f, 0.96f, 1.04f)), (0.6f, new Vector3(0.98f, 1.03f, 0.98f)), (1.0f, Vector3.One), (idle2Seconds, Vector3.One)]);

        // A big puff: the cake draws breath, blows, the candles bend away and spring back (2.2 s, with the sound).
        const float actionSeconds = 2.3f;
        Animation action = o.AnimatedClip("action");
        GltfKit.Scale(action, o.Animated, [(0f, Vector3.One), (0.35f, new Vector3(1.08f, 1.1f, 1.08f)), (0.55f, new Vector3(0.94f, 0.92f, 0.94f)), (0.9f, new Vector3(1.03f, 0.98f, 1.03f)), (1.3f, Vector3.One), (actionSeconds, Vector3.One)]);
        GltfKit.Translation(action, o.Animated, ToyParts.Hold(actionSeconds, Vector3.Zero));
        // The level key at 1.2 s keeps the cake from tilting during the puff; without it the turn
        // would creep in from the start.
        GltfKit.Rotation(action, o.Animated, [(0f, Quaternion.Identity), (1.2f, Keys.Turn(Vector3.UnitZ, 0)), (1.5f, Keys.Turn(Vector3.UnitZ, 4)), (1.8f, Keys.Turn(Vector3.UnitZ, -4)), (2.1f, Quaternion.Identity), (actionSeconds, Quaternion.Identity)]);
        for (int i = 0; i < 3; i++)
        {
            GltfKit.Rotation(action, candles[i], Keys.Sample(actionSeconds, 23, u =>
            {
                float t = u * actionSeconds;
                // A damped swing that starts from 0 at 0.5 s, so there is no jump. It peaks near
                // 12.6 degrees at about 0.65 s, first swings back through upright at about 0.85 s,
                // and is within 0.2 degrees of upright when the clip ends.
                float bend = t < 0.5f ? 0 : 18 * DetMath.Sinf(9 * (t - 0.5f)) * (float)DetMath.Exp(-2.2 * (t - 0.5f));
                return Keys.Turn(Vector3.UnitX, bend);
            }));
        }

        return o.Build();
    }
}
