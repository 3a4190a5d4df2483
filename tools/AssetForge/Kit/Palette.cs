using System.Numerics;

namespace AssetForge.Kit;

/// <summary>
/// Display colours (0..1, alpha last) for vertex-coloured models, matched to the pages: the eight letter
/// colours in the pages' order, their lighter tints, and the few neutrals every toy needs.
/// </summary>
internal static class Palette
{
    public static readonly Vector4 Tomato = Hex(0xE84A3C);
    public static readonly Vector4 Orange = Hex(0xF0861F);
    public static readonly Vector4 Sunflower = Hex(0xDCA400);
    public static readonly Vector4 Leaf = Hex(0x4FA83D);
    public static readonly Vector4 Teal = Hex(0x159E9A);
    public static readonly Vector4 Sky = Hex(0x3586DB);
    public static readonly Vector4 Violet = Hex(0x745BD6);
    public static readonly Vector4 Pink = Hex(0xD94C98);

    public static readonly Vector4 TomatoLight = Hex(0xFF6F5E);
    public static readonly Vector4 Yellow = Hex(0xFFC92E);
    public static readonly Vector4 LeafLight = Hex(0x6CC458);
    public static readonly Vector4 SkyLight = Hex(0x5AA8F5);
    public static readonly Vector4 VioletLight = Hex(0x957EEA);
    public static readonly Vector4 PinkLight = Hex(0xEE74B4);
    public static readonly Vector4 OrangeLight = Hex(0xFFA245);
    public static readonly Vector4 TealLight = Hex(0x35BFBA);

    public static readonly Vector4 White = Hex(0xFFFFFF);
    public static readonly Vector4 Cream = Hex(0xFCF4E1);
    public static readonly Vector4 Ink = Hex(0x3A2A22);
    public static readonly Vector4 Brown = Hex(0x8C5A33);
    public static readonly Vector4 WoodLight = Hex(0xD8A368);
    public static readonly Vector4 Gold = Hex(0xE9B43C);
    public static readonly Vector4 Blush = Hex(0xFAA0B0);
    public static readonly Vector4 Grey = Hex(0xB8BCC6);

    /// <summary>0xRRGGBB, opaque.</summary>
    public static Vector4 Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>Towards white by <paramref name="t"/> (0..1).</summary>
    public static Vector4 Lighter(Vector4 c, float t) => new(DetMath.Lerp(c.X, 1, t), DetMath.Lerp(c.Y, 1, t), DetMath.Lerp(c.Z, 1, t), c.W);

    /// <summary>Channels times <paramref name="f"/>.</summary>
    public static Vector4 Darker(Vector4 c, float f) => new(c.X * f, c.Y * f, c.Z * f, c.W);

    /// <summary>The linear colour glTF's material factors take.</summary>
    public static Vector4 Linear(Vector4 c) => new(DetMath.ToLinear(c.X), DetMath.ToLinear(c.Y), DetMath.ToLinear(c.Z), c.W);
}
