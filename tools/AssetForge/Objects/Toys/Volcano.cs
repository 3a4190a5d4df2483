using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// V — Volcano: a friendly brown volcano with green foothills, glowing lava at its crater running down its
/// sides, and a cheeky face. It breathes a little smoke-puff of a wobble; touched, it rumbles and shakes,
/// swells, and at the boom erupts: a fountain of lava sparks (particles) and glowing blobs fly out of the
/// crater, then it settles, bubbling.
/// </summary>
internal static class Volcano
{
    private const int Blobs = 3;

    public static byte[] Build()
    {
        var o = new LetterObject("Volcano", turn: 0, lean: 32, size: 0.36f);
        var rig = new ToyRig(o);
        Vector4 rock = Palette.Hex(0xA0643C), lava = Palette.Hex(0xFF7A1E), glow = Palette.Yellow;

        Part hill = rig.Add("Mountain", ToyRig.Top, new Vector3(0, 0, 0.14f), brush: Palette.LeafLight);
        hill.Revolve(Vector3.Zero, [(0f, 0f), (0.62f, 0f), (0.64f, 0.05f), (0.55f, 0.14f), (0f, 0.14f)], null, 36);
        hill.Brush = rock;
        hill.Revolve(Vector3.Zero, [(0f, 0.05f), (0.52f, 0.08f), (0.44f, 0.3f), (0.3f, 0.6f), (0.2f, 0.78f), (0.19f, 0.82f), (0.14f, 0.8f), (0f, 0.74f)], null, 32);
        hill.Brush = lava;
        hill.Ellipsoid(new Vector3(0, 0.79f, 0), new Vector3(0.16f, 0.03f, 0.16f), null, 20, 6);
        hill.Torus(new Vector3(0, 0.8f, 0), 0.17f, 0.04f, null, 28, 8);
        // Lava runs down the front and sides.
        foreach (float a in new[] { -40f, 5f, 50f })
        {
            Quaternion q = Keys.Turn(Vector3.UnitY, a);
            hill.Tube([.. Part.Curve([new Vector3(0, 0.8f, -0.19f), new Vector3(0.02f, 0.68f, -0.26f), new Vector3(-0.01f, 0.55f, -0.33f), new Vector3(0.01f, 0.47f, -0.37f)], 4).Select(v => DetMath.Rotate(q, v))],
                f => 0.045f * (1 - (0.5f * f)), 8);
        }

        // A cheeky face on the front.
        Part eyes = rig.Add("Eyes", "Mountain", new Vector3(0, 0.38f, -0.43f));
        foreach (float x in new[] { -0.12f, 0.12f })
        {
            eyes.Eye(new Vector3(x, 0, 0), DetMath.Normalize(new Vector3(x * 2, 0.35f, -1)), 0.06f);
        }

        hill.Line(new Vector3(-0.12f, 0.26f, -0.47f), new Vector3(0, 0.21f, -0.5f), new Vector3(0.12f, 0.26f, -0.47f), 0.016f, Palette.Darker(rock, 0.5f));
        hill.Cheek(new Vector3(-0.22f, 0.27f, -0.44f), new Vector3(-0.4f, 0.3f, -1), 0.045f);
        hill.Cheek(new Vector3(0.22f, 0.27f, -0.44f), new Vector3(0.4f, 0.3f, -1), 0.045f);

        for (int k = 0; k < Blobs; k++)
        {
            Part blob = rig.Add("Blob" + k, ToyRig.Top, new Vector3(0, 0.8f, 0.14f), brush: k == 1 ? glow : lava);
            blob.Sphere(Vector3.Zero, 0.07f, 12, 8);
        }

        rig.Realize();
        Node crater = rig["Mountain"].Node!;
        Node fountain = Effects.EffectKit.Splash(o.Kit, crater, "LavaFountain", new Vector3(0, 0.8f, 0), size: 2.5f);
        Recolour(fountain, Effects.Fx.Colors(new JsonArray(1f, 0.45f, 0.1f, 1f), new JsonArray(1f, 0.85f, 0.25f, 1f)));
        Recolour(fountain.VisualChildren.First(), new JsonArray(0.66f, 0.62f, 0.58f, 0.7f));
        // The fountain plays at 1 s into the action, with the boom.
        GltfKit.Extras(o.Animated, new JsonObject
        {
            ["scripts"] = new JsonArray(Extras.Script("WhaleSplashController", new JsonObject { ["waterSplash"] = Extras.NodeRef("Mountain/LavaFountain") })),
        });

        o.SphereCollider(new Vector3(0, 0.4f, 0), 0.6f);
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.8f, (t, p) =>
        {
            p.Squash("Mountain", 1 + (0.015f * Timing.Wave(t, 1 / 1.4f)));
            Motions.Blink(p, t, 2f);
            HideBlobs(p);
        });
        rig.Idle2(1.4f, (t, p) =>
        {
            // A little grumble: a shiver, a hiccup, and one blob pops up and drops back in.
            p.Turn("Mountain", Vector3.UnitZ, Motions.Shake(t, 0.1f, 0.6f, 9, 2));
            p.Squash("Mountain", 1 + (0.05f * Timing.Bump(t, 0.5f, 0.8f)));
            float u = Math.Clamp((t - 0.6f) / 0.7f, 0, 1);
            p.Size("Blob0", u <= 0 || u >= 1 ? 0.001f : 0.8f);
            p.Size("Blob1", 0.001f).Size("Blob2", 0.001f);
            p.Move("Blob0", new Vector3(0, 0.5f * 4 * u * (1 - u), 0));
            Motions.Blink(p, t, 0.2f);
        });
        rig.Action(2.4f, (t, p) =>
        {
            // Rumble and shake until the boom at 1 s, a swell just before it; blobs fly at the boom.
            float shake = Timing.Step(t, 0, 0.7f) * (1 - Timing.Step(t, 0.95f, 1.05f));
            p.Turn("Mountain", Vector3.UnitZ, 3 * shake * Timing.Wave(t, 11));
            p.Squash("Mountain", 1 + (0.08f * Timing.Bump(t, 0.6f, 1.0f)) - (0.1f * Timing.Bump(t, 1.0f, 1.25f)) + (0.04f * Timing.Bump(t, 1.25f, 1.6f)));
            p.Size("Eyes", new Vector3(1, 1 + (0.4f * Timing.Bump(t, 0.9f, 1.8f)), 1));
            Vector3[] aims = [new Vector3(-0.45f, 0.6f, -0.1f), new Vector3(0.05f, 0.85f, 0), new Vector3(0.45f, 0.55f, -0.1f)];
            for (int k = 0; k < Blobs; k++)
            {
                float u = Math.Clamp((t - 1.0f - (0.06f * k)) / 0.9f, 0, 1);
                if (u <= 0 || u >= 1)
                {
                    p.Size("Blob" + k, 0.001f);
                    continue;
                }

                // Up and out on an arc, falling back to the slope.
                p.Size("Blob" + k, MathF.Max(0.001f, 1 - DetMath.Smooth((u - 0.75f) / 0.25f)));
                p.Move("Blob" + k, new Vector3(aims[k].X * u, (aims[k].Y * 4 * u * (1 - u)) - (0.35f * u * u), aims[k].Z * u));
            }
        });
        return o.Build();
    }

    private static void HideBlobs(ToyRig.Pose p)
    {
        for (int k = 0; k < Blobs; k++)
        {
            p.Size("Blob" + k, 0.001f);
        }
    }

    /// <summary>Gives a particle node (the water fountain, turned to lava) its own start colour.</summary>
    private static void Recolour(Node node, JsonNode colour)
    {
        if (node.Extras is JsonObject extras && extras["particles"]?["main"] is JsonObject main)
        {
            main["startColor"] = colour;
        }
    }
}
