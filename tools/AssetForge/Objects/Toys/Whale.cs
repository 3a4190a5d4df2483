/*
 * Builds the whale with SharpGLTF and returns the finished asset as bytes. The sea, the body pivot
 * and the spout all hang on o.Animated, and the tail hangs on the body. Bobbing and rocking
 * therefore move the whale and its tail but not the water, while a scale on o.Animated squashes
 * the whole scene. The clips come last because they key nodes made earlier, and the script data
 * finds the spout by its node name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using AssetForge.Effects;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// W — Whale: a round blue whale on a little wave, seen from the side, its tail up. It bobs on the water and waves
/// its tail; a touch rocks it, it sings, and a fountain shoots from its blowhole at 1 s.
/// </summary>
internal static class Whale
{
    public static byte[] Build()
    {
        var o = new LetterObject("Whale", lean: 40f, turn: 8f, size: 0.3f, shift: new Vector3(-0.07f, 0, 0.02f));
        var sea = new Part { Brush = Palette.Hex(0x8FD3F4) };
        sea.Ellipsoid(new Vector3(0, 0.06f, 0), new Vector3(0.75f, 0.09f, 0.45f), null, 32, 10);
        sea.Brush = Palette.White;
        for (int k = 0; k < 7; k++)
        {
            float x = -0.6f + (0.2f * k);
            // Seven foam flecks run from x = -0.6 to 0.6, and k % 2 sets them alternately at z =
            // -0.37 and -0.31 for a ragged line.
            sea.Ellipsoid(new Vector3(x, 0.12f, -0.37f + (0.06f * (k % 2))), new Vector3(0.07f, 0.025f, 0.03f), null, 10, 6);
        }

        o.Shape(o.Animated, "Sea", sea);

        Node body = o.Pivot(o.Animated, "Body", new Vector3(0, 0.1f, 0));
        var whale = new Part { Brush = Palette.Sky };
        whale.Blob(new Vector3(0, 0.36f, 0), new Vector3(0.6f, 0.36f, 0.38f), t => 1f, DetMath.AxisAngle(Vector3.UnitZ, -6), 32, 16);
        whale.Brush = Palette.Hex(0xCDEBFF);
        // The belly shares the body's tilt of -6 so the two stay aligned. It is pushed towards the
        // viewer, reaching z = -0.40 against the body's -0.38, so the pale patch shows on the
        // front.
        whale.Ellipsoid(new Vector3(-0.08f, 0.22f, -0.16f), new Vector3(0.48f, 0.2f, 0.24f), DetMath.AxisAngle(Vector3.UnitZ, -6), 28, 12);
        whale.Brush = Palette.Darker(Palette.Sky, 0.85f);
        whale.Ellipsoid(new Vector3(-0.05f, 0.2f, -0.36f), new Vector3(0.16f, 0.05f, 0.09f), DetMath.Euler(20, 20, -35), 14, 8);
        ToyParts.Eye(whale, new Vector3(-0.34f, 0.46f, -0.3f), 0.055f);
        ToyParts.Smile(whale, new Vector3(-0.52f, 0.33f, -0.22f), new Vector3(-0.42f, 0.28f, -0.31f), new Vector3(-0.28f, 0.31f, -0.36f), 0.014f, Palette.Darker(Palette.Sky, 0.45f));
        ToyParts.Cheek(whale, new Vector3(-0.3f, 0.33f, -0.35f), 0.05f, -20);
        whale.Brush = Palette.Darker(Palette.Sky, 0.6f);
        whale.Sphere(new Vector3(-0.14f, 0.715f, -0.02f), 0.03f, 8, 6);
        o.Shape(body, "WhaleBody", whale);

        Node tail = o.Pivot(body, "Tail", new Vector3(0.5f, 0.32f, 0));
        var tailPart = new Part { Brush = Palette.Sky };
        // The tube starts at x = -0.05, well inside the body, which keeps the joint covered while
        // the tail swings about its pivot.
        tailPart.Tube(Part.Curve([new Vector3(-0.05f, 0, 0), new Vector3(0.12f, 0.06f, 0), new Vector3(0.22f, 0.22f, 0), new Vector3(0.24f, 0.36f, 0)], 4), f => 0.14f - (0.1f * f), 14);
        tailPart.Ellipsoid(new Vector3(0.14f, 0.42f, 0), new Vector3(0.15f, 0.05f, 0.08f), DetMath.AxisAngle(Vector3.UnitZ, 30), 14, 8);
        tailPart.Ellipsoid(new Vector3(0.34f, 0.42f, 0), new Vector3(0.15f, 0.05f, 0.08f), DetMath.AxisAngle(Vector3.UnitZ, -30), 14, 8);
        o.Shape(tail, "TailFin", tailPart);

        // The spout waits for the script, which plays it from the action's event at 1 s.
        EffectKit.Splash(o.Kit, o.Animated, "Spout", new Vector3(-0.14f, 0.85f, 0), size: 1f, parentScale: o.Size);
        GltfKit.Extras(o.Animated, new JsonObject
        {
            ["scripts"] = new JsonArray(Extras.Script("WhaleSplashController", new JsonObject { ["waterSplash"] = Extras.NodeRef("Spout") })),
        });

        o.BoxCollider(new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.9f, 0.9f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        const float idleSeconds = 3f;
        Animation idle = o.AnimatedClip("idle", "Loop");
        GltfKit.Translation(idle, body, Keys.Sample(idleSeconds, 12, u => new Vector3(0, 0.1f + (0.025f * Keys.Wave(u)), 0)));
        // The added 0.25 shifts the rocking by a quarter of a cycle against the bob, so tilt and
        // height do not peak together.
        GltfKit.Rotation(idle, body, Keys.Sample(idleSeconds, 12, u => Keys.Turn(Vector3.UnitZ, 2.5f * Keys.Wave(u + 0.25f))));
        GltfKit.Rotation(idle, tail, Keys.Sample(idleSeconds, 12, u => Keys.Turn(Vector3.UnitZ, 10 * Keys.Wave(u, 2))));
        // Holds the full size, so that idle clears any squash left by the action.
        GltfKit.Scale(idle, o.Animated, ToyParts.Hold(idleSeconds, Vector3.One));

        // Now and then a happy roll towards the reader and a big slap of the tail.
        const float idle2Seconds = 1.6f;
        Animation idle2 = o.AnimatedClip("idle2");
        GltfKit.Rotation(idle2, body, Keys.Sample(idle2Seconds, 16, u => Keys.Turn(Vector3.UnitX, -9 * DetMath.Sinf(DetMath.Pi * u))));
        // Keeps the body at its pivot height. The key replaces the node's position, so a zero here
        // would sink the whale by 0.1.
        GltfKit.Translation(idle2, body, ToyParts.Hold(idle2Seconds, new Vector3(0, 0.1f, 0)));
        GltfKit.Rotation(idle2, tail, Keys.Sample(idle2Seconds, 16, u => Keys.Turn(Vector3.UnitZ, 28 * Keys.Wave(u, 2) * DetMath.Sinf(DetMath.Pi * u))));

        // Sings and rocks, rises as the spout goes at 1 s, then flaps its tail happily (3.4 s, the song's length).
        const float actionSeconds = 3.4f;
        Animation action = o.AnimatedClip("action");
        GltfKit.Translation(action, body, Keys.Sample(actionSeconds, 34, u =>
        {
            float t = u * actionSeconds;
            // One half sine over 1.5 s, zero at both ends of the window so the body neither jumps
            // up nor drops. At 1 s it has risen about 0.053, and it peaks at 0.09 at 1.45 s.
            float rise = t is > 0.7f and < 2.2f ? 0.09f * DetMath.Sinf(DetMath.Pi * (t - 0.7f) / 1.5f) : 0;
            return new Vector3(0, 0.1f + rise, 0);
        }));
        // The factor 1 - u * u keeps most of the rocking early on (0.75 at half time) and brings
        // it to zero at the end.
        GltfKit.Rotation(action, body, Keys.Sample(actionSeconds, 34, u => Keys.Turn(Vector3.UnitZ, 7 * Keys.Wave(u, 2) * (1 - (u * u)))));
        // 4 * (1 - u) falls below 1 only after u = 0.75, so the fade of the tail's swing belongs
        // to the last quarter, from 2.55 s.
        GltfKit.Rotation(action, tail, Keys.Sample(actionSeconds, 34, u => Keys.Turn(Vector3.UnitZ, 22 * Keys.Wave(u, 5) * DetMath.Smooth(4 * (1 - u)))));
        // Stretches tall by 0.8 s as if drawing breath, then is flattest at 1.0 s, the moment of
        // the spout. The sea squashes along with the whale.
        GltfKit.Scale(action, o.Animated, [(0f, Vector3.One), (0.8f, new Vector3(0.96f, 1.05f, 0.96f)), (1.0f, new Vector3(1.06f, 0.94f, 1.06f)), (1.3f, Vector3.One), (actionSeconds, Vector3.One)]);
        return o.Build();
    }
}
