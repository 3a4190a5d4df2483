using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// D — Duck: a yellow rubber duck, beak to the left and turned towards the reader. It bobs as if afloat and
/// now and then looks round; touched, it quacks twice (its beak opening with each) while it flaps and hops.
/// </summary>
internal static class Duck
{
    public static byte[] Build()
    {
        var o = new LetterObject("Duck", turn: -28, size: 0.38f);
        var rig = new ToyRig(o);
        Vector4 yellow = Palette.Yellow, orange = Palette.Orange;

        Part body = rig.Add("Body", ToyRig.Top, new Vector3(0.1f, 0, 0), brush: yellow);
        Vector3 tail = DetMath.Normalize(new Vector3(1, 0.75f, 0));
        body.Lump(new Vector3(0, 0.32f, 0), new Vector3(0.47f, 0.3f, 0.37f), d =>
        {
            // A pointed tail turned up at the back, and a flatter bottom.
            float k = DetMath.Dot(d, tail);
            float bump = 0.4f * DetMath.Smooth((k - 0.86f) / 0.14f);
            float flat = d.Y < 0 ? 1 - (0.2f * -d.Y) : 1;
            return (1 + bump) * flat;
        });

        var h = new Vector3(-0.02f, 0.21f, 0);
        Part head = rig.Add("Head", "Body", new Vector3(-0.25f, 0.55f, 0), brush: yellow);
        head.Sphere(h, 0.25f, 28, 16);
        // A little curl of feathers on top.
        head.Torus(h + new Vector3(0.025f, 0.262f, 0), 0.055f, 0.02f, Keys.Turn(Vector3.UnitX, 90), 16, 6, 0.75f);
        foreach (float side in new[] { -1f, 1f })
        {
            Vector3 c = DetMath.Normalize(new Vector3(-0.45f, -0.25f, 0.8f * side));
            head.Cheek(h + (c * 0.22f), c, 0.055f);
        }

        Part eyes = rig.Add("Eyes", "Head", h + new Vector3(0, 0.075f, 0));
        foreach (float side in new[] { -1f, 1f })
        {
            Vector3 dir = DetMath.Normalize(new Vector3(-0.6f, 0.05f, 0.62f * side));
            eyes.Eye(dir * 0.21f, dir, 0.065f);
        }

        Part beak = rig.Add("Beak", "Head", h + new Vector3(-0.21f, -0.03f, 0), brush: orange);
        beak.Ellipsoid(new Vector3(-0.1f, 0.015f, 0), new Vector3(0.16f, 0.055f, 0.14f), Keys.Turn(Vector3.UnitZ, -8), 20, 10);
        Part jaw = rig.Add("Jaw", "Beak", new Vector3(0, -0.015f, 0), brush: Palette.Darker(orange, 0.92f));
        jaw.Ellipsoid(new Vector3(-0.09f, -0.02f, 0), new Vector3(0.125f, 0.04f, 0.11f), null, 18, 8);

        foreach ((string name, float side) in new[] { ("WingNear", -1f), ("WingFar", 1f) })
        {
            Part wing = rig.Add(name, "Body", new Vector3(0, 0.42f, 0.3f * side), brush: Palette.Darker(yellow, 0.95f));
            wing.Ellipsoid(new Vector3(0.12f, -0.11f, 0.03f * side), new Vector3(0.25f, 0.15f, 0.07f), Keys.Turn(Vector3.UnitZ, 20), 20, 10);
        }

        o.SphereCollider(new Vector3(0, 0.45f, 0), 0.6f);
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.4f, (t, p) =>
        {
            // Afloat: a slow bob and rock.
            p.Move("Body", new Vector3(0, 0.02f * Timing.Wave(t, 2 / 2.4f), 0));
            p.Turn("Body", Vector3.UnitZ, 3 * Timing.Wave(t, 1 / 2.4f)).Turn("Body", Vector3.UnitX, 2 * Timing.Wave(t, 1 / 2.4f, 0.25f));
            p.Turn("Head", Vector3.UnitZ, -4 * Timing.Wave(t, 1 / 2.4f));
            Motions.Blink(p, t, 1.7f);
        });
        rig.Idle2(2.2f, (t, p) =>
        {
            // Looks to the reader, then the other way, with a blink.
            float look = Timing.Step(t, 0, 0.55f) - (2 * Timing.Step(t, 0.77f, 1.32f)) + Timing.Step(t, 1.65f, 2.2f);
            p.Turn("Head", Vector3.UnitY, -28 * look);
            p.Turn("Head", Vector3.UnitZ, 6 * Timing.Bump(t, 0, 2.2f));
            Motions.Blink(p, t, 1.1f);
        });
        rig.Action(1.1f, (t, p) =>
        {
            // Quacks at 0 s and 0.27 s: the beak opens with each.
            float open = Timing.Bump(t, 0, 0.2f) + Timing.Bump(t, 0.27f, 0.5f);
            p.Turn("Jaw", Vector3.UnitZ, 30 * open);
            p.Turn("Beak", Vector3.UnitZ, -10 * open);
            p.Turn("Head", Vector3.UnitZ, -10 * open);
            // Four flaps, fading out, and a hop out of the water with the first quack.
            float flapping = 1 - Timing.Step(t, 0.55f, 0.85f);
            float flap = flapping * ((40 * MathF.Max(0, Timing.Wave(t, 5))) + 10);
            p.Turn("WingNear", Vector3.UnitX, flap);
            p.Turn("WingFar", Vector3.UnitX, -flap);
            float hop = Timing.Hop(t, 0, 0.5f);
            p.Move("Body", new Vector3(0, 0.12f * hop, 0));
            p.Turn("Body", Vector3.UnitZ, -8 * hop);
            p.Squash("Body", 1 - (0.06f * Timing.Bump(t, 0.5f, 0.8f)));
        });
        return o.Build();
    }
}
