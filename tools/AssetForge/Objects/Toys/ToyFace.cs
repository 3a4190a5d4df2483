using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>Friendly faces for toys: shiny button eyes, closed happy eyes, rosy cheeks, a smile.</summary>
internal static class ToyFace
{
    /// <summary>
    /// A glossy dark eye at <paramref name="centre"/> looking along <paramref name="facing"/>: a flattened bead
    /// with a white glint up and to the side, where the light catches it.
    /// </summary>
    public static void Eye(Part p, Vector3 centre, Vector3 facing, float radius, Vector4? colour = null)
    {
        Vector4? keep = p.Brush;
        Vector3 f = DetMath.Normalize(facing);
        Quaternion q = DetMath.LookRotation(f, MathF.Abs(f.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        p.Brush = colour ?? Palette.Ink;
        p.Ellipsoid(centre, new Vector3(radius, radius * 1.15f, radius * 0.55f), q, 14, 8);
        Vector3 up = DetMath.Rotate(q, Vector3.UnitY), right = DetMath.Rotate(q, Vector3.UnitX);
        Vector3 glint = centre + (f * (radius * 0.42f)) + (up * (radius * 0.45f)) - (right * (radius * 0.3f));
        p.Brush = Palette.White;
        p.Ellipsoid(glint, new Vector3(radius * 0.32f, radius * 0.32f, radius * 0.18f), q, 8, 5);
        p.Brush = keep;
    }

    /// <summary>A soft cheek, a flat disc just proud of the surface.</summary>
    public static void Cheek(Part p, Vector3 centre, Vector3 facing, float radius, Vector4? colour = null)
    {
        Vector4? keep = p.Brush;
        Quaternion q = DetMath.LookRotation(DetMath.Normalize(facing), Vector3.UnitY);
        p.Brush = colour ?? Palette.Blush;
        p.Ellipsoid(centre, new Vector3(radius, radius * 0.75f, radius * 0.2f), q, 12, 6);
        p.Brush = keep;
    }

    /// <summary>A smile: a thin curved tube between the mouth's corners, <paramref name="depth"/> how deep its curve dips.</summary>
    public static void Smile(Part p, Vector3 centre, Vector3 facing, float width, float thickness, float depth = 0.4f, Vector4? colour = null)
    {
        Vector4? keep = p.Brush;
        Quaternion q = DetMath.LookRotation(DetMath.Normalize(facing), Vector3.UnitY);
        Vector3 right = DetMath.Rotate(q, Vector3.UnitX), up = DetMath.Rotate(q, Vector3.UnitY);
        float w = width / 2;
        p.Brush = colour ?? Palette.Ink;
        p.Tube(Part.Curve([centre - (right * w) + (up * (w * depth * 0.5f)), centre - (up * (w * depth * 0.5f)), centre + (right * w) + (up * (w * depth * 0.5f))], 6),
            thickness, 6);
        p.Brush = keep;
    }
}
