using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>The faces toys share: shiny eyes, rosy cheeks, smiles, closed sleepy eyes.</summary>
internal static class Faces
{
    /// <summary>
    /// A toy eye looking along <paramref name="facing"/>: a white, a big dark pupil and a glint, so it reads
    /// from across the room. <paramref name="radius"/> is the white's half width.
    /// </summary>
    public static void Eye(this Part p, Vector3 centre, Vector3 facing, float radius, bool white = true)
    {
        Vector4? keep = p.Brush;
        Vector3 f = DetMath.Normalize(facing);
        Quaternion q = DetMath.FromTo(-Vector3.UnitZ, f);
        if (white)
        {
            p.Brush = Palette.White;
            p.Ellipsoid(centre, new Vector3(radius, radius * 1.15f, radius * 0.6f), q, 16, 10);
        }

        p.Brush = Palette.Ink;
        float pupil = white ? radius * 0.66f : radius;
        Vector3 pc = centre + (f * radius * (white ? 0.3f : 0f));
        p.Ellipsoid(pc, new Vector3(pupil, pupil * 1.12f, pupil * 0.55f), q, 14, 8);
        p.Brush = Palette.White;
        Vector3 up = DetMath.Rotate(q, Vector3.UnitY), right = DetMath.Rotate(q, Vector3.UnitX);
        p.Sphere(pc + (f * pupil * 0.45f) + (up * pupil * 0.38f) - (right * pupil * 0.3f), pupil * 0.28f, 8, 6);
        p.Brush = keep;
    }

    /// <summary>A soft pink cheek lying on the surface that faces <paramref name="facing"/>.</summary>
    public static void Cheek(this Part p, Vector3 centre, Vector3 facing, float radius)
    {
        Vector4? keep = p.Brush;
        p.Brush = Palette.Blush;
        p.Ellipsoid(centre, new Vector3(radius, radius * 0.7f, radius * 0.25f), DetMath.FromTo(-Vector3.UnitZ, DetMath.Normalize(facing)), 12, 8);
        p.Brush = keep;
    }

    /// <summary>
    /// A curved line of <paramref name="thickness"/> through three points (e.g. a smile: corners and the low
    /// middle, or a closed eye).
    /// </summary>
    public static void Line(this Part p, Vector3 a, Vector3 middle, Vector3 b, float thickness, Vector4? colour = null)
    {
        Vector4? keep = p.Brush;
        p.Brush = colour ?? Palette.Ink;
        var path = new List<Vector3>();
        const int steps = 10;
        for (int k = 0; k <= steps; k++)
        {
            // A quadratic curve that passes through the middle point.
            float t = k / (float)steps;
            Vector3 control = (2 * middle) - (0.5f * (a + b));
            path.Add(((1 - t) * (1 - t) * a) + (2 * (1 - t) * t * control) + (t * t * b));
        }

        p.Tube(path, thickness, 6);
        p.Brush = keep;
    }
}
