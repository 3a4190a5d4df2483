using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// B — Balloons: three round balloons on curly strings, each its own body that floats up and turns itself
/// upright, each a random colour. A finger drags one about (it squeaks and squishes); let go, it floats back. A
/// floor, walls and a ceiling of their own keep them inside the picture, however hard they are thrown.
/// </summary>
internal static class Balloons
{
    public const int Count = 3;

    /// <summary>Half the room the balloons have (world units about the letter's place) and its ceiling.</summary>
    public static readonly Vector3 RoomMin = new(-0.27f, 0f, -0.13f);
    public static readonly Vector3 RoomMax = new(0.27f, 0.26f, 0.16f);

    private const float Radius = 0.075f;
    private static readonly Vector3 KnotTip = new Vector3(0, -1, -1) * (0.707f * (Radius + 0.026f));

    public static byte[] Build()
    {
        // Bodies live in world units, upright: no lean and no size, so the physics sees what is drawn.
        var o = new LetterObject("Balloons", tag: null, lean: 0f, turn: 0f, size: 1f, shift: new Vector3(0, 0, 0.07f));
        Material skin = o.Kit.Material("BalloonSkin", Look.Lit, roughness: 0.4f);
        (float X, float Y, float Z)[] places = [(-0.15f, 0.15f, 0.01f), (0.02f, 0.17f, 0.09f), (0.16f, 0.14f, 0.02f)];
        for (int i = 0; i < Count; i++)
        {
            string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Node balloon = o.Pivot(o.Animated, "Balloon" + n, new Vector3(places[i].X, places[i].Y, places[i].Z));
            Node model = o.Pivot(balloon, "Balloon" + n + "Model", Vector3.Zero);
            Node animated = o.Pivot(model, "Balloon" + n + "Animated", Vector3.Zero);

            // The skin is white, so the colour changer's colour is what shows; the knot is part of it.
            var rubber = new Part { Brush = Palette.White };
            rubber.Blob(Vector3.Zero, new Vector3(Radius, Radius * 1.12f, Radius), t => 0.86f + (0.14f * DetMath.Smooth(t * 1.6f)), null, 24, 16);
            // A tied knot below, turned to the reader like the string: a neck and a little lip, so it reads as a balloon rather than a lollipop.
            rubber.Revolve(KnotTip, [(0f, 0f), (0.017f, 0.003f), (0.019f, 0.009f), (0.011f, 0.015f), (0.006f, 0.022f), (0.009f, 0.03f), (0.02f, 0.038f), (0f, 0.04f)], DetMath.AxisAngle(Vector3.UnitX, 45), 12);
            o.Shape(animated, "Skin" + n, rubber, material: skin);

            var str = new Part { Brush = Palette.Ink };
            var curl = new List<Vector3>();
            for (int k = 0; k <= 12; k++)
            {
                float t = k / 12f;
                // Down and towards the reader, so the camera above the book sees it trail below the balloon.
                curl.Add(KnotTip + new Vector3(0.014f * DetMath.Sinf(t * 10), -0.11f * t, (-0.11f * t) + (0.008f * (DetMath.Cosf(t * 10) - 1))));
            }

            str.Tube(curl, 0.0065f, 6);
            o.Shape(animated, "String" + n, str);

            GltfKit.Extras(balloon, new JsonObject
            {
                ["tag"] = LetterObject.Draggable,
                ["layer"] = LetterObject.InputLayer,
                ["colliders"] = new JsonArray(Extras.SphereCollider(Vector3.Zero, Radius * 1.05f)),
                ["rigidbody"] = Extras.Rigidbody(mass: 1.85f, useGravity: true, drag: 2f, angularDrag: 2f),
                ["scripts"] = new JsonArray(
                    Extras.Script(LetterObject.PlayerType),
                    Extras.Script("Pelu.Letters.DragRigidBody"),
                    Extras.Script("BalloonScript"),
                    Extras.Script("BaloonColorChanger", new JsonObject
                    {
                        ["availableColors"] = new JsonArray("#F0483C", "#FFC83A", "#3FA7F0", "#6BCB5A", "#C86BE0", "#FF8A3D", "#F06BB0"),
                        ["meshRenderer"] = Extras.ComponentRef($"Balloon{n}Model/Balloon{n}Animated/Skin{n}", "MeshRenderer"),
                    })),
            });

            // Each balloon wobbles on its own; a touch squishes it with the squeak.
            const float idleSeconds = 2.2f;
            Animation idle = o.Kit.Clip("idle", "Loop");
            float phase = i * 0.33f;
            GltfKit.Scale(idle, animated, Keys.Sample(idleSeconds, 12, u => new Vector3(1 + (0.02f * Keys.Wave(u + phase)), 1 - (0.02f * Keys.Wave(u + phase)), 1 + (0.02f * Keys.Wave(u + phase)))));
            GltfKit.Rotation(idle, animated, Keys.Sample(idleSeconds, 12, u => Keys.Turn(Vector3.UnitZ, 4 * Keys.Wave(u + phase))));
            Animation action = o.Kit.Clip("action", "Once");
            GltfKit.Scale(action, animated, [(0f, Vector3.One), (0.12f, new Vector3(1.2f, 0.82f, 1.2f)), (0.3f, new Vector3(0.88f, 1.15f, 0.88f)), (0.5f, new Vector3(1.1f, 0.92f, 1.1f)), (0.75f, new Vector3(0.96f, 1.04f, 0.96f)), (1.0f, Vector3.One), (1.2f, Vector3.One)]);
            GltfKit.Rotation(action, animated, Keys.Sample(1.2f, 12, u => Keys.Turn(Vector3.UnitZ, 10 * Keys.Wave(u, 2) * (1 - u))));
            GltfKit.Extras(animated, new JsonObject
            {
                ["animator"] = new JsonObject { ["clips"] = new JsonArray("idle", "action"), ["defaultClip"] = "idle", ["playAutomatically"] = true },
            });
        }

        // Their own little room, on the drag limits' layer, so they bounce inside the picture.
        Node room = o.Pivot(o.Root, "BalloonRoom", Vector3.Zero);
        Vector3 mid = (RoomMin + RoomMax) / 2, span = RoomMax - RoomMin;
        const float wall = 0.1f;
        var walls = new JsonArray(
            Extras.BoxCollider(new Vector3(RoomMin.X - (wall / 2), mid.Y, mid.Z), new Vector3(wall, span.Y + 0.4f, span.Z + 0.4f)),
            Extras.BoxCollider(new Vector3(RoomMax.X + (wall / 2), mid.Y, mid.Z), new Vector3(wall, span.Y + 0.4f, span.Z + 0.4f)),
            Extras.BoxCollider(new Vector3(mid.X, mid.Y, RoomMin.Z - (wall / 2)), new Vector3(span.X + 0.4f, span.Y + 0.4f, wall)),
            Extras.BoxCollider(new Vector3(mid.X, mid.Y, RoomMax.Z + (wall / 2)), new Vector3(span.X + 0.4f, span.Y + 0.4f, wall)),
            Extras.BoxCollider(new Vector3(mid.X, RoomMax.Y + (wall / 2), mid.Z), new Vector3(span.X + 0.4f, wall, span.Z + 0.4f)),
            Extras.BoxCollider(new Vector3(mid.X, RoomMin.Y - (wall / 2), mid.Z), new Vector3(span.X + 0.4f, wall, span.Z + 0.4f)));
        GltfKit.Extras(room, new JsonObject { ["layer"] = "MoveLimits", ["colliders"] = walls });

        // The group rises out of the page together; it never shrinks to nothing, so the bodies keep their places.
        Animation appear = o.ModelClip("appear");
        GltfKit.Scale(appear, o.Model, Keys.Sample(0.9f, 18, u => Keys.Uniform(MathF.Max(0.05f, Keys.Pop(u)))));
        GltfKit.Translation(appear, o.Model, ToyParts.Hold(0.9f, o.Base));
        Animation disappear = o.ModelClip("disappear");
        GltfKit.Scale(disappear, o.Model, [(0f, Vector3.One), (0.08f, Keys.Uniform(1.08f)), (0.38f, Keys.Uniform(0.05f)), (1f, Keys.Uniform(0.05f))]);
        GltfKit.Translation(disappear, o.Model, ToyParts.Hold(1f, o.Base));
        return o.Build();
    }
}
