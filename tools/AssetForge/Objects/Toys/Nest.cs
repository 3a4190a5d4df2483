/*
 * Builds the nest toy in a single pass and returns it as bytes. The bowl and its twig rings come
 * first, then three chicks, each a part with eyes and beak hung from it and a jaw hung from the
 * beak. Collider, player and standard clips follow, then the two idles and the touch action. Those
 * motions are functions of the time t that address parts by name, so the strings used while
 * modelling must match the ones used while moving.
 */
using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// N — Nest: a round twiggy nest with three fluffy chicks looking over its rim, beaks ready. They bob and
/// blink; touched, they cheep in turn, each stretching up with its beak wide open, to the tweets of the sound.
/// </summary>
internal static class Nest
{
    /// <summary>
    /// The index is the chick's number throughout: it picks the place and fluff colour, and the
    /// tweet and stretch timings below count on the same left, middle, right order. The suffixes
    /// Eyes, Beak and Jaw are added to these names.
    /// </summary>
    private static readonly string[] Chicks = ["ChickLeft", "ChickMiddle", "ChickRight"];

    public static byte[] Build()
    {
        var o = new LetterObject("Nest", turn: 0, size: 0.42f);
        var rig = new ToyRig(o);
        Vector4 twig = Palette.Hex(0xA8703F), twigLight = Palette.Hex(0xC99A5E);

        Part nest = rig.Add("NestBowl", ToyRig.Top, Vector3.Zero, brush: twig);
        // The profile climbs the outside to the lip at height 0.4, then turns back inward to a
        // floor at 0.25, which leaves a hollow for the chicks, whose pivots sit at 0.3.
        nest.Revolve(Vector3.Zero, [(0f, 0.02f), (0.3f, 0.0f), (0.5f, 0.1f), (0.6f, 0.26f), (0.58f, 0.36f), (0.48f, 0.4f), (0.42f, 0.3f), (0f, 0.25f)], null, 36);
        // Twigs wound round the rim, alternating shades, a little wavy.
        var n = new Noise(14);
        for (int k = 0; k < 7; k++)
        {
            nest.Brush = k % 2 == 0 ? twigLight : Palette.Darker(twig, 0.85f);
            // The rings follow the bulge of the bowl: radius 0.54 at the lowest (k = 0), 0.6 at
            // the middle one (k = 3, height 0.235) and 0.54 again at the top.
            float y = 0.1f + (0.045f * k), r = 0.5f + (0.1f * DetMath.Sinf(DetMath.Pi * (k + 1) / 8f));
            float phase = n.Range(0, 1);
            var ring = new List<Vector3>();
            // Point 48 lies a full turn after point 0, so the ring closes. The wobbles use whole
            // multiples of the angle (5 and 3) for the same reason; a fraction would leave a step
            // at the seam.
            for (int i = 0; i <= 48; i++)
            {
                double a = 2 * DetMath.Pi * i / 48;
                float wobble = 0.012f * DetMath.Sinf((a * 5) + (phase * 6));
                ring.Add(new Vector3((r + wobble) * DetMath.Sinf(a), y + (0.01f * DetMath.Sinf((a * 3) + phase)), -(r + wobble) * DetMath.Cosf(a)));
            }

            nest.Tube(ring, 0.03f, 6, roundEnds: false);
        }

        Vector4[] fluff = [Palette.Yellow, Palette.Lighter(Palette.SkyLight, 0.35f), Palette.Lighter(Palette.PinkLight, 0.3f)];
        for (int c = 0; c < 3; c++)
        {
            float x = (c - 1) * 0.3f, z = c == 1 ? 0.05f : -0.05f;
            Part chick = rig.Add(Chicks[c], ToyRig.Top, new Vector3(x, 0.3f, z), brush: fluff[c]);
            chick.Sphere(new Vector3(0, 0.15f, 0), 0.18f, 22, 12);
            chick.Torus(new Vector3(0, 0.34f, 0), 0.03f, 0.012f, Keys.Turn(Vector3.UnitX, 90), 12, 6, 0.75f);
            chick.Cheek(new Vector3(-0.11f, 0.1f, -0.13f), new Vector3(-0.6f, -0.1f, -0.8f), 0.03f);
            chick.Cheek(new Vector3(0.11f, 0.1f, -0.13f), new Vector3(0.6f, -0.1f, -0.8f), 0.03f);
            Part eyes = rig.Add(Chicks[c] + "Eyes", Chicks[c], new Vector3(0, 0.2f, 0));
            foreach (float ex in new[] { -0.065f, 0.065f })
            {
                eyes.Eye(new Vector3(ex, 0, -0.15f), DetMath.Normalize(new Vector3(ex * 3, 0.2f, -1)), 0.035f, white: false);
            }

            Part beak = rig.Add(Chicks[c] + "Beak", Chicks[c], new Vector3(0, 0.12f, -0.17f), brush: Palette.Orange);
            beak.Ellipsoid(new Vector3(0, 0.01f, -0.035f), new Vector3(0.05f, 0.02f, 0.05f), null, 12, 6);
            // The jaw shares the beak's pivot and inherits its turn, so in the action the beak's
            // 12 degrees up and the jaw's -40 leave the jaw 28 degrees down from the chick.
            Part jaw = rig.Add(Chicks[c] + "Jaw", Chicks[c] + "Beak", Vector3.Zero, brush: Palette.Darker(Palette.Orange, 0.9f));
            jaw.Ellipsoid(new Vector3(0, -0.012f, -0.03f), new Vector3(0.04f, 0.016f, 0.04f), null, 12, 6);
        }

        o.SphereCollider(new Vector3(0, 0.3f, 0), 0.62f);
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.4f, (t, p) =>
        {
            for (int c = 0; c < 3; c++)
            {
                // Two whole bobs fit in the 2.4 s loop, so it joins without a jump; the c / 3
                // offset keeps the chicks out of step.
                p.Move(Chicks[c], new Vector3(0, 0.015f * Timing.Wave(t, 1 / 1.2f, c / 3f), 0));
                Motions.Blink(p, t, 0.4f + (0.7f * c), Chicks[c] + "Eyes");
            }
        });
        rig.Idle2(1.5f, (t, p) =>
        {
            // The middle chick peeks over the rim and looks round.
            p.Move("ChickMiddle", new Vector3(0, 0.08f * Timing.Bump(t, 0, 1.5f), 0));
            p.Turn("ChickMiddle", Vector3.UnitY, 25 * (Timing.Bump(t, 0.2f, 0.7f) - Timing.Bump(t, 0.75f, 1.25f)));
        });
        rig.Action(1.1f, (t, p) =>
        {
            // Tweets: the left chick at 0 and 0.11 s, the middle at 0.38 and 0.49 s, the right at 0.6 s.
            (int Chick, float At)[] tweets = [(0, 0), (0, 0.11f), (1, 0.38f), (1, 0.49f), (2, 0.6f)];
            var open = new float[3];
            foreach ((int c, float at) in tweets)
            {
                // The larger value wins because a chick may have two tweets: at 0.05 s the left
                // one's second bump is still zero and would otherwise wipe out the first.
                open[c] = MathF.Max(open[c], Timing.Bump(t, at, at + 0.13f));
            }

            // Each stretch starts before its chick's first tweet and outlasts the last one: the
            // middle chick is up from 0.3 to 0.68 s, its beak busy from 0.38 to 0.62 s.
            float[] up = [Timing.Bump(t, -0.05f, 0.35f), Timing.Bump(t, 0.3f, 0.68f), Timing.Bump(t, 0.52f, 0.95f)];
            for (int c = 0; c < 3; c++)
            {
                p.Move(Chicks[c], new Vector3(0, 0.12f * up[c], 0));
                p.Squash(Chicks[c], 1 + (0.1f * up[c]));
                p.Turn(Chicks[c] + "Jaw", Vector3.UnitX, -40 * open[c]);
                p.Turn(Chicks[c] + "Beak", Vector3.UnitX, 12 * open[c]);
                p.Turn(Chicks[c], Vector3.UnitX, 10 * up[c]);
            }
        });
        return o.Build();
    }
}
