/*
 * Builds the penguin toy and returns it as bytes. An empty parent part carries the body and both
 * feet, while the eyes and flippers hang from the body, so a motion can move the whole bird, or
 * the body without its feet. The idles and the waddle are functions of time that find these parts
 * by name, and they fade to rest or complete a whole cycle by the end of the clip.
 */
using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// P — Penguin: a round little penguin in navy and white with an orange beak and feet, pink cheeks and
/// flippers. It breathes and blinks, flaps now and then; touched, it waddles: four squeaky steps, rocking
/// from foot to foot with its flippers out.
/// </summary>
internal static class Penguin
{
    public static byte[] Build()
    {
        var o = new LetterObject("Penguin", turn: 10, size: 0.42f);
        var rig = new ToyRig(o);
        Vector4 navy = Palette.Hex(0x2F3A5C), orange = Palette.Orange;

        rig.Add("Penguin", ToyRig.Top, Vector3.Zero);
        Part body = rig.Add("Body", "Penguin", new Vector3(0, 0.06f, 0), brush: navy);
        // The profile swells slightly and then narrows: the width factor is 1 at t = 0, 1.02 at t
        // = 0.5 and 0.88 at t = 1.
        body.Blob(new Vector3(0, 0.46f, 0), new Vector3(0.34f, 0.46f, 0.3f), t => 1 - (0.12f * t * t) + (0.05f * DetMath.Sinf(DetMath.Pi * t)), null, 28, 16);
        // White belly and face.
        body.Brush = Palette.White;
        body.Ellipsoid(new Vector3(0, 0.36f, -0.1f), new Vector3(0.27f, 0.32f, 0.22f), null, 24, 12);
        body.Ellipsoid(new Vector3(0, 0.64f, -0.13f), new Vector3(0.22f, 0.16f, 0.18f), null, 20, 10);
        body.Cheek(new Vector3(-0.16f, 0.58f, -0.24f), new Vector3(-0.5f, 0, -0.9f), 0.045f);
        body.Cheek(new Vector3(0.16f, 0.58f, -0.24f), new Vector3(0.5f, 0, -0.9f), 0.045f);
        body.Brush = orange;
        // The extra 5 degrees past a right angle tip the beak slightly downward as it points
        // forward, towards -Z.
        body.Cone(new Vector3(0, 0.6f, -0.27f), 0.06f, 0.005f, 0.12f, Keys.Turn(Vector3.UnitX, -95), 14);
        Part eyes = rig.Add("Eyes", "Body", new Vector3(0, 0.7f, -0.26f));
        foreach (float x in new[] { -0.08f, 0.08f })
        {
            eyes.Eye(new Vector3(x, 0, 0), DetMath.Normalize(new Vector3(x * 3, 0.15f, -1)), 0.05f, white: false);
        }

        foreach ((string name, float side) in new[] { ("FlipperLeft", -1f), ("FlipperRight", 1f) })
        {
            // The pivot is at the shoulder and the flipper's shape hangs 0.2 below it, so a turn
            // swings it from the top. Multiplying by side mirrors one set of numbers.
            Part flipper = rig.Add(name, "Body", new Vector3(0.3f * side, 0.62f, 0.02f), brush: navy);
            flipper.Ellipsoid(new Vector3(0.04f * side, -0.2f, 0), new Vector3(0.06f, 0.22f, 0.12f), Keys.Turn(Vector3.UnitZ, 12 * side), 14, 10);
            // Feet belong to the parent and not to the body, so breathing and the body's twist
            // leave them planted.
            Part foot = rig.Add(name == "FlipperLeft" ? "FootLeft" : "FootRight", "Penguin", new Vector3(0.13f * side, 0.05f, -0.05f), brush: orange);
            foot.Ellipsoid(new Vector3(0, -0.01f, -0.08f), new Vector3(0.1f, 0.04f, 0.14f), Keys.Turn(Vector3.UnitY, 15 * side), 14, 6);
        }

        o.SphereCollider(new Vector3(0, 0.48f, 0), 0.55f);
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.2f, (t, p) =>
        {
            p.Squash("Body", 1 + (0.02f * Timing.Wave(t, 1 / 2.2f)));
            // Both flippers turn about the same axis, so opposite signs are what make them open
            // and close together.
            p.Turn("FlipperLeft", Vector3.UnitZ, -4 * Timing.Wave(t, 1 / 2.2f)).Turn("FlipperRight", Vector3.UnitZ, 4 * Timing.Wave(t, 1 / 2.2f));
            Motions.Blink(p, t, 1.5f);
        });
        rig.Idle2(1.2f, (t, p) =>
        {
            // A happy flap of both flippers and a little bounce.
            float flap = 30 * MathF.Max(0, Timing.Wave(t, 3.3f)) * Timing.Bump(t, 0, 1.2f);
            // Negative half-waves were cut to zero, so the flippers beat outward and never swing
            // into the body.
            p.Turn("FlipperLeft", Vector3.UnitZ, -flap).Turn("FlipperRight", Vector3.UnitZ, flap);
            // Half the flap rate, made positive, gives one bounce for each flap.
            p.Move("Penguin", new Vector3(0, 0.04f * MathF.Abs(Timing.Wave(t, 1.65f)) * Timing.Bump(t, 0, 1.2f), 0));
        });
        rig.Action(1.0f, (t, p) =>
        {
            // Steps at 0, 0.2, 0.4, 0.6 s: left, right, left, right; each rocks the body over the other foot.
            float rock = 0;
            for (int k = 0; k < 4; k++)
            {
                float side = k % 2 == 0 ? 1 : -1;
                // Windows last 0.23 s but start 0.2 s apart, so neighbours overlap briefly. There
                // the two steps have opposite signs and partly cancel, which carries the rock
                // smoothly from one side to the other.
                float step = Timing.Bump(t, (0.2f * k) - 0.05f, (0.2f * k) + 0.18f);
                rock += side * step;
                p.Move(k % 2 == 0 ? "FootLeft" : "FootRight", new Vector3(0, 0.06f * step, -0.03f * step));
            }

            p.Turn("Penguin", Vector3.UnitZ, 10 * rock);
            // The sideways shift keeps the sign of the rock, towards +X while the left foot is up,
            // but the lift takes its size, so the bird rises on both sides.
            p.Move("Penguin", new Vector3(0.04f * rock, 0.02f * MathF.Abs(rock), 0));
            // Held out until 0.85 s, just after the last step ends at 0.78 s.
            float flippers = 25 * Timing.Bump(t, 0, 0.85f);
            p.Turn("FlipperLeft", Vector3.UnitZ, -flippers).Turn("FlipperRight", Vector3.UnitZ, flippers);
            p.Turn("Body", Vector3.UnitY, 8 * rock);
        });
        return o.Build();
    }
}
