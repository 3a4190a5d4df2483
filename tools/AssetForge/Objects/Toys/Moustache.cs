using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>
/// Ūsai: a grand curly moustache under a big round nose on a jolly round face with rosy cheeks. The moustache
/// twitches now and then; a tap makes it spring like a coil, boing, its curly tips twirling up and down, and a
/// twinkle flashes at a tip (its sound: a springy boing and a ting).
/// </summary>
internal static class Moustache
{
    private static readonly Vector4 Skin = Palette.Hex(0xFFD0A8);
    private static readonly Vector4 Nose = Palette.Hex(0xFF9A86);
    private static readonly Vector4 Hair = Palette.Hex(0x6E452C);
    private static readonly Vector4 Star = Palette.Hex(0xFFD84A);

    public static byte[] Build()
    {
        var o = new LetterObject("Moustache", lean: 34f, turn: 0f, size: 0.38f);
        var rig = new ToyRig(o);

        Part face = rig.Add("Face", ToyRig.Top, Vector3.Zero, brush: Skin);
        face.Ellipsoid(new Vector3(0, 0.5f, 0.1f), new Vector3(0.4f, 0.42f, 0.34f), null, 26, 16);
        Part eyes = rig.Add("Eyes", "Face", new Vector3(0, 0.66f, -0.2f));
        foreach (float side in new[] { -1f, 1f })
        {
            ToyFace.Eye(eyes, new Vector3(side * 0.13f, 0, 0), new Vector3(side * 0.3f, 0.3f, -1f), 0.045f);
            ToyFace.Cheek(face, new Vector3(side * 0.25f, 0.46f, -0.18f), new Vector3(side * 0.7f, 0, -0.8f), 0.06f);
            // Bushy eyebrows to match.
            face.Brush = Hair;
            face.Tube(Part.Curve([new Vector3(side * 0.06f, 0.845f, -0.2f), new Vector3(side * 0.13f, 0.865f, -0.19f), new Vector3(side * 0.22f, 0.81f, -0.16f)], 4), 0.016f, 8);
            face.Brush = Skin;
        }

        face.Brush = Nose;
        face.Sphere(new Vector3(0, 0.5f, -0.3f), 0.12f, 20, 12);
        face.Brush = Palette.White;
        face.Ellipsoid(new Vector3(-0.04f, 0.56f, -0.4f), new Vector3(0.03f, 0.025f, 0.012f), null, 8, 5);
        face.Brush = Palette.Hex(0xC2463C);
        face.Ellipsoid(new Vector3(0, 0.22f, -0.25f), new Vector3(0.08f, 0.04f, 0.03f), null, 12, 6);

        // The moustache: two thick sweeps from under the nose, thinning out and curling up at the tips. Each half
        // is its own piece, so the tips can spring.
        foreach (float side in new[] { -1f, 1f })
        {
            Part half = rig.Add(side < 0 ? "MoustacheL" : "MoustacheR", "Face", new Vector3(side * 0.03f, 0.36f, -0.31f), brush: Hair);
            var path = new List<Vector3>();
            for (int k = 0; k <= 26; k++)
            {
                float u = k / 26f;
                Vector3 point;
                if (u < 0.6f)
                {
                    float v = u / 0.6f;
                    point = new Vector3(side * 0.42f * v, -0.06f * DetMath.Sinf(DetMath.Pi * v) + (0.03f * v), (0.1f * v * v) - (0.02f * DetMath.Sinf(DetMath.Pi * v)));
                }
                else
                {
                    // The curl: round and up, back over itself.
                    double a = 1.5 * DetMath.Pi * (u - 0.6f) / 0.4f;
                    float rr = 0.1f - (0.04f * (u - 0.6f) / 0.4f);
                    point = new Vector3(side * (0.42f + (rr * DetMath.Sinf(a))), 0.03f + 0.1f - (rr * DetMath.Cosf(a)) - 0.0f, 0.1f);
                }

                path.Add(point);
            }

            half.Tube(path, f => f < 0.6f ? 0.085f - (0.07f * f) : 0.043f - (0.03f * (f - 0.6f)), 12);
        }

        Part star = rig.Add("Twinkle", "Face", new Vector3(0.55f, 0.65f, -0.2f), brush: Star);
        star.Ellipsoid(Vector3.Zero, new Vector3(0.09f, 0.018f, 0.018f), null, 10, 5);
        star.Ellipsoid(Vector3.Zero, new Vector3(0.018f, 0.09f, 0.018f), null, 10, 5);
        star.Sphere(Vector3.Zero, 0.03f, 10, 6);

        rig.BoxCollider();
        o.Player();
        o.StandardAppear();
        o.StandardDisappear();

        rig.Idle(2.8f, (t, p) =>
        {
            Motions.Blink(p, t, 0.6f);
            float twitch = Timing.Bump(t, 1.3f, 1.55f) * Timing.Wave(t, 10);
            p.Turn("MoustacheL", Vector3.UnitZ, -6 * twitch);
            p.Turn("MoustacheR", Vector3.UnitZ, 6 * twitch);
            p.Squash("Face", 1 + (0.012f * Timing.Wave(t, 1 / 2.8f)));
            p.Size("Twinkle", 0.001f);
        });

        // One side twitches, then the other, and the face turns to show it off.
        rig.Idle2(1.4f, (t, p) =>
        {
            p.Turn("MoustacheL", Vector3.UnitZ, -14 * Timing.Bump(t, 0.1f, 0.5f));
            p.Turn("MoustacheR", Vector3.UnitZ, 14 * Timing.Bump(t, 0.5f, 0.9f));
            p.Turn("Face", Vector3.UnitY, 10 * Timing.Wave(t, 1 / 1.4f) * Timing.Bump(t, 0, 1.4f));
            p.Size("Twinkle", 0.001f);
        });

        // Boing (from 0 s, springy for 0.8 s): both halves bounce like a spring, the face bobs, and at 0.55 s
        // the twinkle flashes at the right tip and spins away.
        rig.Action(1.3f, (t, p) =>
        {
            float spring = Timing.Ring(t, 0.02f, 4.5f, 3.2f) * Timing.Step(t, 0, 0.05f);
            p.Turn("MoustacheL", Vector3.UnitZ, -22 * spring);
            p.Turn("MoustacheR", Vector3.UnitZ, 22 * spring);
            p.Size("MoustacheL", new Vector3(1 + (0.12f * spring), 1, 1));
            p.Size("MoustacheR", new Vector3(1 + (0.12f * spring), 1, 1));
            p.Move("Face", new Vector3(0, 0.05f * Timing.Ring(t, 0.05f, 3f, 4f) * Timing.Step(t, 0, 0.1f), 0));
            float flash = Timing.Bump(t, 0.5f, 1.0f);
            p.Size("Twinkle", MathF.Max(0.001f, 1.4f * flash));
            p.Turn("Twinkle", Vector3.UnitZ, 180 * Timing.Step(t, 0.5f, 1.0f));
        });

        return o.Build();
    }
}
