namespace AssetForge.Gui;

/// <summary>
/// Sine and cosine of whole multiples of 6°, from a table: pixels that depend on them come out the same
/// whatever maths library the machine has.
/// </summary>
internal static class Turns
{
    // cos(6° · k) for k = 0 … 15.
    private static readonly float[] QuarterCos =
    [
        1f, 0.9945219f, 0.9781476f, 0.95105654f, 0.91354546f, 0.8660254f, 0.809017f, 0.7431448f,
        0.6691306f, 0.58778524f, 0.5f, 0.40673664f, 0.309017f, 0.20791169f, 0.104528464f, 0f,
    ];

    /// <summary>Cosine of <paramref name="degrees"/>, which must be a multiple of 6.</summary>
    public static float Cos(int degrees)
    {
        if (degrees % 6 != 0)
        {
            throw new ArgumentException($"{degrees}° is not a multiple of 6°.", nameof(degrees));
        }

        int k = ((degrees / 6 % 60) + 60) % 60;
        return k switch
        {
            <= 15 => QuarterCos[k],
            <= 30 => -QuarterCos[30 - k],
            <= 45 => -QuarterCos[k - 30],
            _ => QuarterCos[60 - k],
        };
    }

    public static float Sin(int degrees) => Cos(degrees - 90);
}
