using System.Numerics;
using SharpGLTF.Schema2;

namespace AssetForge.Objects;

/// <summary>Bits many toys share: shiny eyes, rosy cheeks, a smile, the usual breathing idle.</summary>
internal static class ToyParts
{
    /// <summary>A dark eye with a white glint, looking along −z from <paramref name="center"/>.</summary>
    public static void Eye(Part p, Vector3 center, float radius)
    {
        p.Brush = Palette.Ink;
        p.Ellipsoid(center, new Vector3(radius * 0.8f, radius, radius * 0.5f), null, 14, 10);
        p.Brush = Palette.White;
        p.Sphere(center + new Vector3(-radius * 0.28f, radius * 0.35f, -radius * 0.42f), radius * 0.3f, 8, 6);
    }

    /// <summary>A smile: a short curved tube from left to right through the lowest point, on the −z side.</summary>
    public static void Smile(Part p, Vector3 left, Vector3 bottom, Vector3 right, float thickness, Vector4 color)
    {
        p.Brush = color;
        p.Tube(Part.Curve([left, bottom, right], 4), thickness, 8);
    }

    public static void Cheek(Part p, Vector3 center, float radius, float yaw)
    {
        p.Brush = Palette.Blush;
        p.Ellipsoid(center, new Vector3(radius, radius * 0.65f, radius * 0.4f), DetMath.AxisAngle(Vector3.UnitY, yaw), 12, 8);
    }

    /// <summary>Breathing on <paramref name="node"/>: a soft swell and settle each cycle, with its place and turn held at rest.</summary>
    public static void Breathe(Animation clip, Node node, float seconds, float amount = 0.025f, Vector3? rest = null, bool holdRotation = true)
    {
        GltfKit.Scale(clip, node, Keys.Sample(seconds, 16, u => new Vector3(1 + (amount * Keys.Wave(u)), 1 - (0.8f * amount * Keys.Wave(u)), 1 + (amount * Keys.Wave(u)))));
        GltfKit.Translation(clip, node, [(0f, rest ?? Vector3.Zero), (seconds, rest ?? Vector3.Zero)]);
        if (holdRotation)
        {
            GltfKit.Rotation(clip, node, [(0f, Quaternion.Identity), (seconds, Quaternion.Identity)]);
        }
    }

    /// <summary>Keys holding a value from 0 to <paramref name="seconds"/>.</summary>
    public static List<(float, T)> Hold<T>(float seconds, T value) => [(0f, value), (seconds, value)];

    /// <summary>Blinks: eyes squashed flat at each of <paramref name="times"/> for a tenth of a second.</summary>
    public static List<(float, Vector3)> Blinks(float seconds, params float[] times)
    {
        var keys = new List<(float, Vector3)> { (0f, Vector3.One) };
        foreach (float t in times)
        {
            keys.Add((t - 0.05f, Vector3.One));
            keys.Add((t, new Vector3(1, 0.1f, 1)));
            keys.Add((t + 0.07f, Vector3.One));
        }

        keys.Add((seconds, Vector3.One));
        return keys;
    }
}
