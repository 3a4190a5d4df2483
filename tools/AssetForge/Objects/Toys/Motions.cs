using System.Numerics;

namespace AssetForge.Objects.Toys;

/// <summary>Little movements many toys share.</summary>
internal static class Motions
{
    /// <summary>Closes the piece <paramref name="eyes"/> (scaled flat in y about its pivot) for a moment from <paramref name="at"/> seconds.</summary>
    public static void Blink(ToyRig.Pose p, float t, float at, string eyes = "Eyes") =>
        p.Size(eyes, new Vector3(1, 1 - (0.9f * Timing.Bump(t, at, at + 0.18f)), 1));

    /// <summary>A turn about z of <paramref name="degrees"/> that shakes <paramref name="hz"/> times a second inside [a, b].</summary>
    public static float Shake(float t, float a, float b, float hz, float degrees) =>
        degrees * Timing.Wave(t, hz) * Timing.Bump(t, a, b);
}
