/*
 * Builds the unicorn with SharpGLTF and returns the finished asset as bytes. Shapes are gathered
 * in Part objects, where the current Brush colours what is added next, and o.Shape hangs each Part
 * on a node. Head and Tail are children of Body, so they follow when it rears, while the rainbow
 * hangs beside Body and stays level. The script data finds nodes by path and the translation keys
 * repeat pivot positions, so a renamed or moved pivot must be changed there too.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// U — Unicorn: a round white unicorn with a golden horn and a rainbow mane and tail, seen from the side, looking
/// left. It breathes and swishes its tail; a touch makes it rear up and prance under a rainbow, and its horn
/// bursts into sparkles at 1.25 s; the rainbow fades out at the end.
/// </summary>
internal static class Unicorn
{
    public static byte[] Build()
    {
        var o = new LetterObject("Unicorn", lean: 32f, turn: 8f, size: 0.34f, shift: new Vector3(0.02f, 0, 0.03f));
        Vector4[] rainbow = [Palette.Tomato, Palette.Orange, Palette.Yellow, Palette.LeafLight, Palette.SkyLight, Palette.VioletLight];
        Vector4 coat = Palette.White, hoof = Palette.Gold, muzzle = Palette.Hex(0xFFE3EC);

        // The body turns about its hind legs when it rears.
        Node body = o.Pivot(o.Animated, "Body", new Vector3(0.25f, 0.36f, 0));
        // Torso points are relative to the Body pivot: x = -0.25 cancels the pivot's 0.25 and
        // centres the belly on the toy, and y = -0.36 is the ground.
        var torso = new Part { Brush = coat };
        torso.Ellipsoid(new Vector3(-0.25f, 0.16f, 0), new Vector3(0.35f, 0.25f, 0.24f), null, 28, 14);
        // Near legs (z = -0.12) and far legs (z = 0.12) differ by 0.03 or 0.04 in x, so the far
        // pair is not hidden exactly behind the near pair in side view. The brush is set back to
        // the coat on each pass because the hoof colour would otherwise carry over to the next
        // leg.
        foreach ((float x, float z) in new[] { (-0.45f, -0.12f), (-0.42f, 0.12f), (-0.07f, -0.12f), (-0.03f, 0.12f) })
        {
            torso.Brush = coat;
            torso.Capsule(new Vector3(x, 0.05f, z), new Vector3(x, -0.27f, z), 0.065f, 12, 4);
            torso.Brush = hoof;
            torso.Cone(new Vector3(x, -0.36f, z), 0.07f, 0.062f, 0.07f, null, 12);
        }

        o.Shape(body, "Torso", torso);

        Node head = o.Pivot(body, "Head", new Vector3(-0.55f, 0.34f, 0));
        var face = new Part { Brush = coat };
        face.Capsule(new Vector3(0.14f, -0.18f, 0), new Vector3(0.02f, 0.02f, 0), 0.11f, 16, 5);
        face.Ellipsoid(new Vector3(0, 0.06f, 0), new Vector3(0.15f, 0.14f, 0.14f), null, 20, 12);
        face.Brush = muzzle;
        face.Ellipsoid(new Vector3(-0.13f, 0.0f, 0), new Vector3(0.09f, 0.08f, 0.1f), null, 16, 10);
        face.Brush = Palette.Pink;
        face.Sphere(new Vector3(-0.2f, 0.02f, -0.05f), 0.012f, 6, 4);
        ToyParts.Eye(face, new Vector3(-0.04f, 0.1f, -0.12f), 0.035f);
        ToyParts.Cheek(face, new Vector3(-0.07f, 0.03f, -0.12f), 0.03f, -25);
        face.Brush = coat;
        face.Cone(new Vector3(0.06f, 0.18f, 0.06f), 0.04f, 0.005f, 0.1f, DetMath.AxisAngle(Vector3.UnitZ, -15), 10);
        face.Cone(new Vector3(0.06f, 0.18f, -0.06f), 0.04f, 0.005f, 0.1f, DetMath.AxisAngle(Vector3.UnitZ, -15), 10);
        // The mane: rainbow puffs down the back of the head and neck.
        for (int k = 0; k < 6; k++)
        {
            // The puffs step about 0.078 apart and their radii run from 0.075 down to 0.055, so
            // neighbours overlap and the mane has no gaps. The loop count must not exceed the
            // number of rainbow colours.
            face.Brush = rainbow[k];
            face.Sphere(new Vector3(0.09f + (0.035f * k), 0.17f - (0.07f * k), -0.03f), 0.075f - (0.004f * k), 12, 8);
        }

        // The horn: a golden cone with a spiral groove, leaning forwards.
        face.Brush = hoof;
        Quaternion hornTurn = DetMath.AxisAngle(Vector3.UnitZ, 28);
        face.Cone(new Vector3(-0.03f, 0.17f, 0), 0.04f, 0.004f, 0.2f, hornTurn, 14);
        face.Brush = Palette.Lighter(hoof, 0.5f);
        var groove = new List<Vector3>();
        for (int k = 0; k <= 16; k++)
        {
            float t = k / 16f;
            // The groove's radius shrinks with the cone: 0.044 at the base, just outside the
            // cone's 0.04, and 0.004 at the tip, equal to the cone's own. The angle t * 16 is in
            // radians, so the spiral makes about two and a half turns.
            float r = 0.04f * (1 - t) + 0.004f;
            groove.Add(new Vector3(-0.03f, 0.17f, 0) + DetMath.Rotate(hornTurn, new Vector3(r * DetMath.Sinf(t * 16), 0.2f * t, -r * DetMath.Cosf(t * 16))));
        }

        face.Tube(groove, 0.006f, 5, roundEnds: false);
        o.Shape(head, "Face", face);
        // An empty node on the horn's axis, 0.01 beyond its 0.2 length; the script receives it as
        // the place for the sparkles. It uses hornTurn as well, so it stays at the point if the
        // horn's lean changes.
        o.Pivot(head, "Tip", new Vector3(-0.03f, 0.17f, 0) + DetMath.Rotate(hornTurn, new Vector3(0, 0.21f, 0)));

        Node tail = o.Pivot(body, "Tail", new Vector3(0.08f, 0.24f, 0));
        var tailPart = new Part();
        for (int k = 0; k < 6; k++)
        {
            tailPart.Brush = rainbow[k];
            // The k * k term flattens the fall of the tail: y goes from -0.02 to -0.17 at k = 5,
            // where a straight line would reach -0.27.
            tailPart.Sphere(new Vector3(0.05f + (0.045f * k), -0.02f - (0.05f * k) + (0.004f * k * k), 0), 0.055f - (0.004f * k), 12, 8);
        }

        o.Shape(tail, "TailPuffs", tailPart);

        // The rainbow arcs behind; the script fades it, the clips grow and shrink it, so at rest it is not there.
        Material bow = o.Kit.Material("Rainbow", Look.UnlitBlend, doubleSided: true);
        var arcs = new Part();
        Quaternion upright = DetMath.Mul(DetMath.AxisAngle(Vector3.UnitZ, 90), DetMath.AxisAngle(Vector3.UnitX, -90));
        for (int k = 0; k < rainbow.Length; k++)
        {
            arcs.Brush = rainbow[k];
            // The tubes are 0.06 thick but the radii step by only 0.055, so neighbouring bands
            // overlap slightly and no gap shows between the colours.
            arcs.Torus(Vector3.Zero, 0.78f - (0.055f * k), 0.03f, upright, 32, 6, 0.5f);
        }

        Node arc = o.Shape(o.Animated, "Rainbow", arcs, new Vector3(0.05f, 0.1f, 0.3f), material: bow);
        // Scale zero hides the rainbow in the rest pose. Assigning the transform replaces all of
        // it, so the position given to o.Shape is repeated here and the two must be kept equal.
        arc.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.Zero, null, GltfKit.Position(new Vector3(0.05f, 0.1f, 0.3f)));

        GltfKit.Extras(o.Animated, new JsonObject
        {
            ["scripts"] = new JsonArray(Extras.Script("UnicornRainbowController", new JsonObject
            {
                ["rainbow"] = Extras.NodeRef("Rainbow"),
                ["explosionPlace"] = Extras.NodeRef("Body/Head/Tip"),
                ["sparkleExplosion"] = Extras.Asset("Effects/SparkleExplosion"),
            })),
        });

        o.BoxCollider(new Vector3(-0.1f, 0.45f, 0), new Vector3(1.1f, 0.95f, 0.6f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        const float idleSeconds = 2.6f;
        Animation idle = o.AnimatedClip("idle", "Loop");
        // The body does not turn and the rainbow does not show in this loop, yet both are keyed
        // with constant values, so that idle sets them to rest whatever the action left behind.
        GltfKit.Rotation(idle, body, ToyParts.Hold(idleSeconds, Quaternion.Identity));
        // Translation keys replace the node's position rather than add to it, so the pivot (0.25,
        // 0.36, 0) is written out again with the breathing added to y.
        GltfKit.Translation(idle, body, Keys.Sample(idleSeconds, 12, u => new Vector3(0.25f, 0.36f + (0.01f * Keys.Wave(u)), 0)));
        GltfKit.Rotation(idle, head, Keys.Sample(idleSeconds, 12, u => Keys.Turn(Vector3.UnitZ, 4 * Keys.Wave(u))));
        GltfKit.Rotation(idle, tail, Keys.Sample(idleSeconds, 12, u => Keys.Turn(Vector3.UnitZ, 12 * Keys.Wave(u, 2))));
        GltfKit.Scale(idle, arc, ToyParts.Hold(idleSeconds, Vector3.Zero));

        // Now and then it shakes its mane and swishes its tail.
        const float idle2Seconds = 1.4f;
        Animation idle2 = o.AnimatedClip("idle2");
        // The half sine is 0 at u = 0 and u = 1, so the shake swells from rest and dies away again
        // without a jump at either end of the clip.
        GltfKit.Rotation(idle2, head, Keys.Sample(idle2Seconds, 21, u => Keys.Turn(Vector3.UnitX, 14 * Keys.Wave(u, 3) * DetMath.Sinf(DetMath.Pi * u))));
        GltfKit.Rotation(idle2, tail, Keys.Sample(idle2Seconds, 21, u => Keys.Turn(Vector3.UnitZ, 25 * Keys.Wave(u, 3))));
        GltfKit.Rotation(idle2, body, ToyParts.Hold(idle2Seconds, Quaternion.Identity));

        // Rears up with a toss of the head, comes down, prances twice under the rainbow (3 s).
        const float seconds = 3f;
        Animation action = o.AnimatedClip("action");
        // A negative turn about Z lifts the -X end, where the head is. The body is level again at
        // 1.25 s, just before the hops begin at 1.3 s.
        GltfKit.Rotation(action, body, [(0f, Quaternion.Identity), (0.35f, Keys.Turn(Vector3.UnitZ, -22)), (0.8f, Keys.Turn(Vector3.UnitZ, -24)), (1.1f, Keys.Turn(Vector3.UnitZ, 2)), (1.25f, Quaternion.Identity), (seconds, Quaternion.Identity)]);
        GltfKit.Translation(action, body, Keys.Sample(seconds, 30, u =>
        {
            float t = u * seconds;
            // The 1.4 s window holds two half sines of 0.7 s: height 0.08 at 1.65 s, ground at 2.0
            // s, 0.08 again at 2.35 s. Abs turns the second, negative half into another hop
            // instead of a dip below the ground.
            float hop = t is > 1.3f and < 2.7f ? 0.08f * MathF.Abs(DetMath.Sinf(DetMath.Pi * (t - 1.3f) / 0.7f)) : 0;
            return new Vector3(0.25f, 0.36f + hop, 0);
        }));
        GltfKit.Rotation(action, head, [(0f, Quaternion.Identity), (0.3f, Keys.Turn(Vector3.UnitZ, -20)), (0.7f, Keys.Turn(Vector3.UnitZ, 12)), (1.1f, Keys.Turn(Vector3.UnitZ, -8)), (1.5f, Keys.Turn(Vector3.UnitZ, 5)), (2.2f, Keys.Turn(Vector3.UnitZ, -5)), (2.8f, Quaternion.Identity), (seconds, Quaternion.Identity)]);
        GltfKit.Rotation(action, tail, Keys.Sample(seconds, 30, u => Keys.Turn(Vector3.UnitZ, 20 * Keys.Wave(u, 4))));
        // The bow grows from its own centre, overshoots to 1.05 and settles at 1. It collapses
        // only in the last 0.05 s, so the clip ends at the same zero scale that idle holds.
        GltfKit.Scale(action, arc, [(0f, Vector3.Zero), (0.1f, new Vector3(0.3f)), (0.4f, new Vector3(1.05f)), (0.55f, Vector3.One), (2.95f, Vector3.One), (seconds, Vector3.Zero)]);
        return o.Build();
    }
}
