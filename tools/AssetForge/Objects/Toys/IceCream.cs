using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// I — Ice cream: a waffle cone with a smiling strawberry scoop. Each touch adds a scoop (mint, then lemon with a
/// cherry); the third touch hops, and halfway through the hop it is back to one scoop. The ice cream turns slowly
/// all the time (its script turns the animated child).
/// </summary>
internal static class IceCream
{
    public static byte[] Build()
    {
        // No turn and a little roll: the script spins it about its own axis, which then looks upright from the book
        // camera instead of leaning over; a little smaller than the others, so that three scoops still fit the frame.
        var o = new LetterObject("IceCream", lean: 30f, turn: 0f, size: 0.37f, shift: new Vector3(0, 0, -0.02f), roll: 10f);
        var cone = new Part { Brush = Palette.WoodLight };
        cone.Cone(Vector3.Zero, 0.03f, 0.23f, 0.55f, segments: 24);
        cone.Brush = Palette.Darker(Palette.WoodLight, 0.78f);
        for (int k = 1; k <= 4; k++)
        {
            float y = 0.11f * k;
            cone.Torus(new Vector3(0, y, 0), 0.03f + (0.2f * y / 0.55f) + 0.004f, 0.01f, null, 24, 6);
        }

        cone.Brush = Palette.Lighter(Palette.WoodLight, 0.2f);
        cone.Torus(new Vector3(0, 0.55f, 0), 0.225f, 0.035f, null, 24, 8);
        o.Shape(o.Animated, "Cone", cone);

        Vector4 strawberry = Palette.PinkLight, mint = Palette.Hex(0x8FE0B8), lemon = Palette.Hex(0xFFE27A);
        Node[] variants = new Node[3];
        for (int v = 0; v < 3; v++)
        {
            var scoops = new Part();
            Scoop(scoops, 0.74f, 0.25f, strawberry, face: true);
            if (v >= 1)
            {
                Scoop(scoops, 1.02f, 0.21f, mint, face: false);
            }

            if (v >= 2)
            {
                Scoop(scoops, 1.25f, 0.17f, lemon, face: false);
                scoops.Brush = Palette.Tomato;
                scoops.Sphere(new Vector3(0, 1.44f, 0), 0.065f, 12, 8);
                scoops.Brush = Palette.Brown;
                scoops.Tube(Part.Curve([new Vector3(0, 1.49f, 0), new Vector3(0.03f, 1.55f, 0), new Vector3(0.07f, 1.59f, 0)], 3), 0.012f, 6, roundEnds: false);
            }

            variants[v] = o.Shape(o.Animated, "Scoop" + (v + 1), scoops, new Vector3(0, 0, 0));
        }

        // The variants the script switches between: only the first shows at the start.
        GltfKit.Extras(variants[1], new JsonObject { ["active"] = false });
        GltfKit.Extras(variants[2], new JsonObject { ["active"] = false });
        GltfKit.Extras(o.Animated, new JsonObject
        {
            ["scripts"] = new JsonArray(Extras.Script("IceCreamScript", new JsonObject
            {
                ["iceCream1"] = Extras.NodeRef("Scoop1"),
                ["iceCream2"] = Extras.NodeRef("Scoop2"),
                ["iceCream3"] = Extras.NodeRef("Scoop3"),
            })),
        });

        o.SphereCollider(new Vector3(0, 0.6f, 0), 0.6f);
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        // The script turns the animated child, so its clips move its place and size only.
        const float idleSeconds = 2.4f;
        Animation idle = o.AnimatedClip("idle", "Loop");
        ToyParts.Breathe(idle, o.Animated, idleSeconds, 0.03f, holdRotation: false);
        foreach (Node v in variants)
        {
            GltfKit.Scale(idle, v, Keys.Sample(idleSeconds, 8, u => new Vector3(1, 1 + (0.03f * Keys.Wave(u, 2)), 1)));
        }

        // A lick: squash, stretch up with the new scoop popping on, settle (1.3 s).
        const float actionSeconds = 1.3f;
        Animation action = o.AnimatedClip("action");
        GltfKit.Scale(action, o.Animated, [(0f, Vector3.One), (0.15f, new Vector3(1.15f, 0.85f, 1.15f)), (0.4f, new Vector3(0.92f, 1.12f, 0.92f)), (0.7f, new Vector3(1.05f, 0.96f, 1.05f)), (1.0f, Vector3.One), (actionSeconds, Vector3.One)]);
        GltfKit.Translation(action, o.Animated, [(0f, Vector3.Zero), (0.15f, Vector3.Zero), (0.42f, new Vector3(0, 0.12f, 0)), (0.7f, Vector3.Zero), (actionSeconds, Vector3.Zero)]);
        foreach (Node v in variants)
        {
            GltfKit.Scale(action, v, [(0f, new Vector3(0.7f)), (0.35f, new Vector3(1.18f)), (0.6f, new Vector3(0.95f)), (0.85f, Vector3.One), (actionSeconds, Vector3.One)]);
        }

        // The reset: a big hop; the scoops shrink away and the single scoop pops back at the top (1.6 s).
        const float specialSeconds = 1.6f;
        Animation special = o.AnimatedClip("action_special");
        GltfKit.Translation(special, o.Animated, Keys.Sample(specialSeconds, 32, u =>
        {
            float t = (u * specialSeconds) - 0.2f;
            return new Vector3(0, t is > 0 and < 1f ? 0.45f * 4 * t * (1 - t) : 0, 0);
        }));
        GltfKit.Scale(special, o.Animated, [(0f, Vector3.One), (0.2f, new Vector3(1.2f, 0.8f, 1.2f)), (0.35f, new Vector3(0.9f, 1.15f, 0.9f)), (1.15f, new Vector3(0.95f, 1.05f, 0.95f)), (1.25f, new Vector3(1.2f, 0.82f, 1.2f)), (1.45f, Vector3.One), (specialSeconds, Vector3.One)]);
        foreach (Node v in variants)
        {
            GltfKit.Scale(special, v, [(0f, Vector3.One), (0.55f, new Vector3(0.2f)), (0.8f, new Vector3(0.2f)), (1.05f, new Vector3(1.15f)), (1.3f, Vector3.One), (specialSeconds, Vector3.One)]);
        }

        return o.Build();
    }

    /// <summary>A scoop resting on what is below it, with a wavy drip rim; the first one smiles.</summary>
    private static void Scoop(Part p, float y, float r, Vector4 color, bool face)
    {
        p.Brush = color;
        p.Ellipsoid(new Vector3(0, y, 0), new Vector3(r, r * 0.92f, r), null, 24, 14);
        p.Brush = Palette.Darker(color, 0.95f);
        p.Torus(new Vector3(0, y - (r * 0.55f), 0), r * 0.86f, r * 0.22f, null, 24, 8);
        if (face)
        {
            ToyParts.Eye(p, new Vector3(-0.085f, y + 0.03f, -r * 0.95f), 0.035f);
            ToyParts.Eye(p, new Vector3(0.085f, y + 0.03f, -r * 0.95f), 0.035f);
            ToyParts.Smile(p, new Vector3(-0.06f, y - 0.06f, -r * 0.93f), new Vector3(0, y - 0.095f, -r * 0.97f), new Vector3(0.06f, y - 0.06f, -r * 0.93f), 0.012f, Palette.Darker(Palette.Tomato, 0.5f));
            ToyParts.Cheek(p, new Vector3(-0.16f, y - 0.04f, -r * 0.78f), 0.04f, -35);
            ToyParts.Cheek(p, new Vector3(0.16f, y - 0.04f, -r * 0.78f), 0.04f, 35);
        }
    }
}
