using System.Numerics;
using System.Text.Json.Nodes;
using AssetForge.Effects;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// R — Rocket: a round white rocket with a red nose, blue fins and a porthole with a smiling face. It hums and
/// bobs on its fins; a touch rumbles it, lights its flame and launches it up in a puff of smoke, and it comes back
/// down to land.
/// </summary>
internal static class Rocket
{
    public static byte[] Build()
    {
        var o = new LetterObject("Rocket", lean: 28f, turn: 0f, size: 0.36f, shift: new Vector3(0, 0, 0.03f));
        Node ship = o.Pivot(o.Animated, "Ship", Vector3.Zero);
        var body = new Part { Brush = Palette.White };
        body.Revolve(new Vector3(0, 0.12f, 0), [(0f, 0f), (0.14f, 0.01f), (0.21f, 0.1f), (0.25f, 0.3f), (0.24f, 0.5f), (0.2f, 0.62f)], null, 28);
        body.Brush = Palette.Tomato;
        body.Revolve(new Vector3(0, 0.12f, 0), [(0.2f, 0.62f), (0.16f, 0.72f), (0.1f, 0.8f), (0.04f, 0.86f), (0f, 0.88f)], null, 28);
        body.Torus(new Vector3(0, 0.74f, 0), 0.2f, 0.025f, null, 28, 6);
        body.Brush = Palette.Grey;
        body.Cone(new Vector3(0, 0.06f, 0), 0.09f, 0.13f, 0.07f, null, 20);
        body.Brush = Palette.Sky;
        foreach (double a in new[] { 0.0, 120.0, 240.0 })
        {
            Quaternion q = Keys.Turn(Vector3.UnitY, 60 + a);
            body.Ellipsoid(new Vector3(0, 0.2f, 0) + DetMath.Rotate(q, new Vector3(0, 0, -0.25f)), new Vector3(0.03f, 0.15f, 0.12f), DetMath.Mul(q, Keys.Turn(Vector3.UnitX, -20)), 12, 10);
        }

        // The porthole with its little astronaut's face.
        body.Brush = Palette.Grey;
        body.Torus(new Vector3(0, 0.52f, -0.24f), 0.1f, 0.022f, Keys.Turn(Vector3.UnitX, 90 - 6), 24, 8);
        body.Brush = Palette.SkyLight;
        body.Ellipsoid(new Vector3(0, 0.52f, -0.235f), new Vector3(0.1f, 0.1f, 0.03f), Keys.Turn(Vector3.UnitX, -6), 20, 10);
        ToyParts.Eye(body, new Vector3(-0.035f, 0.54f, -0.265f), 0.022f);
        ToyParts.Eye(body, new Vector3(0.035f, 0.54f, -0.265f), 0.022f);
        ToyParts.Smile(body, new Vector3(-0.03f, 0.5f, -0.266f), new Vector3(0, 0.485f, -0.268f), new Vector3(0.03f, 0.5f, -0.266f), 0.008f, Palette.Ink);
        body.Brush = Palette.Yellow;
        foreach (float y in new[] { 0.3f, 0.38f })
        {
            body.Sphere(new Vector3(-0.15f, y, -0.2f), 0.02f, 8, 6);
        }

        o.Shape(ship, "Hull", body);
        o.Pivot(ship, "Nozzle", new Vector3(0, 0.04f, 0));
        Node exhaust = o.Pivot(ship, "Exhaust", new Vector3(0, 0.06f, 0));
        var flame = new Part { Brush = Palette.Orange };
        flame.Cone(Vector3.Zero, 0.11f, 0f, 0.3f, Keys.Turn(Vector3.UnitX, 180), 20);
        flame.Brush = Palette.Yellow;
        flame.Cone(new Vector3(0, -0.01f, 0), 0.07f, 0f, 0.2f, Keys.Turn(Vector3.UnitX, 180), 16);
        o.Shape(exhaust, "Flame", flame);
        exhaust.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.Zero, null, GltfKit.Position(new Vector3(0, 0.06f, 0)));

        // The smoke stays in the world behind the rocket; its script follows the nozzle and puffs while the flame burns.
        Node smoke = EffectKit.Smoke(o.Kit, o.Root, "Smoke", o.ToRoot(new Vector3(0, 0.04f, 0)), size: 1f);
        GltfKit.Extras(smoke, new JsonObject
        {
            ["scripts"] = new JsonArray(Extras.Script("RocketSmokeAttacher", new JsonObject
            {
                ["rocket"] = Extras.NodeRef("../Model/Animated/Ship/Nozzle"),
                ["scalingPart"] = Extras.NodeRef("../Model/Animated/Ship/Exhaust"),
                // Full smoke once the rocket is clear of the page, not 5 units up, which it never reaches.
                ["fullSmokeHeight"] = 0.2f,
            })),
        });

        o.BoxCollider(new Vector3(0, 0.5f, 0), new Vector3(0.7f, 1.05f, 0.6f));
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        const float idleSeconds = 2f;
        Animation idle = o.AnimatedClip("idle", "Loop");
        GltfKit.Translation(idle, ship, Keys.Sample(idleSeconds, 12, u => new Vector3(0, 0.015f * (1 + Keys.Wave(u)), 0)));
        GltfKit.Rotation(idle, ship, Keys.Sample(idleSeconds, 12, u => Keys.Turn(Vector3.UnitZ, 1.5f * Keys.Wave(u + 0.25f))));
        GltfKit.Scale(idle, exhaust, ToyParts.Hold(idleSeconds, Vector3.Zero));
        GltfKit.Translation(idle, o.Animated, ToyParts.Hold(idleSeconds, Vector3.Zero));

        // Now and then an eager little hop with a wiggle.
        const float idle2Seconds = 1.2f;
        Animation idle2 = o.AnimatedClip("idle2");
        GltfKit.Translation(idle2, o.Animated, Keys.Sample(idle2Seconds, 12, u => new Vector3(0, u < 0.5f ? 0.12f * 4 * (2 * u) * (1 - (2 * u)) : 0, 0)));
        GltfKit.Rotation(idle2, ship, Keys.Sample(idle2Seconds, 12, u => Keys.Turn(Vector3.UnitZ, 6 * Keys.Wave(u, 2) * (1 - u))));
        GltfKit.Scale(idle2, exhaust, ToyParts.Hold(idle2Seconds, Vector3.Zero));

        // Rumble, flame on, lift off and fly up, hover, come down and land with a bounce (2.3 s).
        const float seconds = 2.3f;
        Animation action = o.AnimatedClip("action");
        GltfKit.Rotation(action, ship, Keys.Sample(seconds, 46, u =>
        {
            float t = u * seconds;
            float shake = t < 0.8f ? 3 * DetMath.Sinf(60 * t) * (t / 0.8f) : 0;
            return Keys.Turn(Vector3.UnitZ, shake);
        }));
        GltfKit.Translation(action, ship, ToyParts.Hold(seconds, new Vector3(0, 0.015f, 0)));
        GltfKit.Translation(action, o.Animated, Keys.Sample(seconds, 46, u =>
        {
            float t = u * seconds;
            float h = t < 0.75f ? 0 : t < 1.35f ? 0.62f * DetMath.Smooth((t - 0.75f) / 0.6f) : t < 1.6f ? 0.62f : t < 2.1f ? 0.62f * (1 - DetMath.Smooth((t - 1.6f) / 0.5f)) : 0;
            return new Vector3(0, h, 0);
        }));
        GltfKit.Scale(action, exhaust, [(0f, Vector3.Zero), (0.4f, Vector3.Zero), (0.55f, new Vector3(0.7f)), (0.7f, new Vector3(1.1f)), (1.0f, Vector3.One), (1.4f, new Vector3(0.6f)), (1.6f, new Vector3(0.55f)), (1.9f, new Vector3(0.8f)), (2.1f, new Vector3(0.3f)), (2.2f, Vector3.Zero), (seconds, Vector3.Zero)]);
        return o.Build();
    }
}
