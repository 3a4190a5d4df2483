/*
 * Builds the queen toy and returns it as bytes. An empty parent part carries the gown, the head
 * and both arms side by side; the eyes and crown hang from the head, and the sceptre is modelled
 * into the right arm. Moving the parent therefore moves all of her, while squashing the gown
 * touches nothing else. The idles and the fanfare action set these parts by name from the time t.
 */
using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Q — Queen: a little toy queen in a violet gown with a golden crown, yellow hair and a sceptre with a star.
/// She sways gently and now and then nods; touched, the fanfare plays: she lifts her sceptre high, waves it
/// in time, her crown bobbing, and ends with a curtsy.
/// </summary>
internal static class Queen
{
    public static byte[] Build()
    {
        var o = new LetterObject("Queen", turn: 8, size: 0.36f);
        var rig = new ToyRig(o);
        Vector4 gown = Palette.VioletLight, skin = Palette.Hex(0xFFDCC2), hair = Palette.Yellow, gold = Palette.Gold;

        rig.Add("Queen", ToyRig.Top, Vector3.Zero);
        Part body = rig.Add("Gown", "Queen", Vector3.Zero, brush: gown);
        body.Revolve(Vector3.Zero, [(0f, 0f), (0.36f, 0.0f), (0.38f, 0.05f), (0.3f, 0.25f), (0.2f, 0.42f), (0.13f, 0.52f), (0.14f, 0.58f), (0f, 0.6f)], null, 32);
        body.Brush = Palette.Lighter(gown, 0.6f);
        body.Torus(new Vector3(0, 0.04f, 0), 0.36f, 0.03f, null, 32, 6);
        body.Brush = gold;
        body.Torus(new Vector3(0, 0.5f, 0), 0.15f, 0.02f, null, 24, 6);
        body.Sphere(new Vector3(0, 0.38f, -0.23f), 0.03f, 10, 6);

        Part head = rig.Add("Head", "Queen", new Vector3(0, 0.58f, 0), brush: skin);
        // Centre of the head, measured from the neck pivot. Hair, cheeks, mouth, eyes and crown
        // are placed relative to it, so they follow if it is changed.
        var face = new Vector3(0, 0.17f, 0);
        head.Sphere(face, 0.17f, 24, 14);
        head.Brush = hair;
        // Set back by 0.04 so the face shows: the hair's front reaches z = -0.13, the face's
        // -0.17. The profile starts at 0.6 of full width and widens to full from t = 0.35.
        head.Blob(face + new Vector3(0, 0.02f, 0.04f), new Vector3(0.19f, 0.18f, 0.17f), t => t < 0.35f ? 0.6f + t : 1, null, 22, 12);
        head.Sphere(face + new Vector3(-0.17f, -0.05f, 0.02f), 0.07f, 12, 8);
        head.Sphere(face + new Vector3(0.17f, -0.05f, 0.02f), 0.07f, 12, 8);
        head.Cheek(face + new Vector3(-0.09f, -0.04f, -0.14f), new Vector3(-0.5f, -0.1f, -0.9f), 0.035f);
        head.Cheek(face + new Vector3(0.09f, -0.04f, -0.14f), new Vector3(0.5f, -0.1f, -0.9f), 0.035f);
        head.Line(face + new Vector3(-0.05f, -0.07f, -0.155f), face + new Vector3(0, -0.1f, -0.165f), face + new Vector3(0.05f, -0.07f, -0.155f), 0.01f, Palette.Darker(Palette.Tomato, 0.7f));
        Part eyes = rig.Add("Eyes", "Head", face + new Vector3(0, 0.02f, -0.15f));
        foreach (float x in new[] { -0.06f, 0.06f })
        {
            eyes.Eye(new Vector3(x, 0, 0), DetMath.Normalize(new Vector3(x * 3, 0.1f, -1)), 0.032f, white: false);
        }

        Part crown = rig.Add("Crown", "Head", face + new Vector3(0, 0.15f, 0.02f), brush: gold);
        // The profile never reaches radius 0: it runs up the outside, across the rim and down the
        // inside, which makes an open band and not a solid cap.
        crown.Revolve(Vector3.Zero, [(0.12f, 0f), (0.13f, 0.08f), (0.11f, 0.08f), (0.1f, 0.01f)], null, 24);
        Vector4[] gems = [Palette.Tomato, Palette.Teal, Palette.Pink, Palette.Sky, Palette.Leaf];
        for (int k = 0; k < 5; k++)
        {
            // Five points 72 degrees apart, the first at the front (-Z). Each takes its own gem
            // colour, so gems needs at least as many entries as there are points.
            double a = 2 * DetMath.Pi * k / 5;
            var at = new Vector3(0.12f * DetMath.Sinf(a), 0.08f, -0.12f * DetMath.Cosf(a));
            // Set again on each pass, because the gem before it left its own colour on the brush.
            crown.Brush = gold;
            crown.Cone(at, 0.035f, 0.005f, 0.08f, null, 10);
            crown.Brush = gems[k];
            crown.Sphere(at + new Vector3(0, 0.09f, 0), 0.022f, 8, 6);
        }

        // Arms: the left rests, the right holds the sceptre and lifts it.
        Part left = rig.Add("ArmLeft", "Queen", new Vector3(-0.14f, 0.5f, 0), brush: gown);
        left.Tube([Vector3.Zero, new Vector3(-0.1f, -0.14f, -0.06f), new Vector3(-0.06f, -0.25f, -0.14f)], 0.045f, 8);
        left.Brush = skin;
        left.Sphere(new Vector3(-0.06f, -0.27f, -0.15f), 0.045f, 10, 6);
        Part right = rig.Add("ArmRight", "Queen", new Vector3(0.14f, 0.5f, 0), brush: gown);
        right.Tube([Vector3.Zero, new Vector3(0.12f, -0.12f, -0.06f), new Vector3(0.16f, -0.2f, -0.16f)], 0.045f, 8);
        right.Brush = skin;
        right.Sphere(new Vector3(0.16f, -0.22f, -0.17f), 0.045f, 10, 6);
        right.Brush = gold;
        // Hand, rod and star share the arm's part, so turning the arm about the shoulder carries
        // the sceptre along.
        right.Tube([new Vector3(0.16f, -0.34f, -0.17f), new Vector3(0.16f, 0.05f, -0.17f)], 0.018f, 6);
        right.Brush = Palette.Yellow;
        // The cosine peaks five times round the outline, which draws the star: the radius is 0.07
        // at a point and 0.007 in the notches between.
        right.Pillow(new Vector3(0.16f, 0.11f, -0.17f), u => Shapes.Circle(u + 0.25f) * 0.07f * (0.55f + (0.45f * DetMath.Cosf(2 * DetMath.Pi * 5 * u))), 0.035f, dome: 0.6f, cols: 40, rows: 6);

        o.SphereCollider(new Vector3(0, 0.5f, 0), 0.55f);
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(3f, (t, p) =>
        {
            p.Turn("Queen", Vector3.UnitZ, 2.5f * Timing.Wave(t, 1 / 3f));
            // Turns against the body's sway at the same rate: 2.5 degrees from the parent and -3
            // here leave half a degree, so her head stays nearly upright.
            p.Turn("Head", Vector3.UnitZ, -3 * Timing.Wave(t, 1 / 3f));
            Motions.Blink(p, t, 2f);
        });
        rig.Idle2(1.4f, (t, p) =>
        {
            // A gracious nod.
            p.Turn("Head", Vector3.UnitX, 14 * Timing.Bump(t, 0.1f, 0.8f));
            p.Turn("ArmLeft", Vector3.UnitZ, -20 * Timing.Bump(t, 0.2f, 1.2f));
        });
        rig.Action(1.6f, (t, p) =>
        {
            // The sceptre rises with the first three notes (0, 0.16, 0.32 s), waves on the long one from 0.48 s.
            float lift = Timing.Step(t, 0, 0.35f) * (1 - Timing.Step(t, 1.15f, 1.45f));
            // The raised arm holds 85 degrees and waves between about 73 and 97. The waving starts
            // at 0.45 s, after the rise has finished at 0.35 s, and dies out as the arm begins to
            // come down.
            p.Turn("ArmRight", Vector3.UnitZ, 85 * lift + (12 * Timing.Wave(t, 3) * Timing.Bump(t, 0.45f, 1.2f)));
            // One hop per short note. The windows don't overlap, so the sum never exceeds a single
            // bump.
            float hop = Timing.Bump(t, 0, 0.14f) + Timing.Bump(t, 0.16f, 0.3f) + Timing.Bump(t, 0.32f, 0.46f);
            // The crown also rides on the parent's hop below, so it rises 0.07 in all, 0.04 of it
            // clear of the head.
            p.Move("Crown", new Vector3(0, 0.04f * hop, 0));
            p.Move("Queen", new Vector3(0, 0.03f * hop, 0));
            float curtsy = Timing.Bump(t, 1.1f, 1.6f);
            // The squash doesn't reach the head and arms, so the next lines lower them to match.
            // At 0.9 of its height the gown drops about 0.06 at the neck (0.58) and 0.05 at the
            // shoulders (0.5); change one number and the others must follow, or gaps open.
            p.Squash("Gown", 1 - (0.1f * curtsy));
            p.Move("Head", new Vector3(0, -0.06f * curtsy, 0)).Turn("Head", Vector3.UnitX, 12 * curtsy);
            p.Move("ArmLeft", new Vector3(0, -0.05f * curtsy, 0)).Move("ArmRight", new Vector3(0, -0.05f * curtsy, 0));
        });
        return o.Build();
    }
}
