namespace Platform.Scene;

/// <summary>
/// The 32 named layers. Names are process-wide like the build's layer table; the first five are built in,
/// the rest are defined by name when assets or code first use them.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    private const int FirstUserLayer = 8;
    private static readonly string[] Names = new string[Count];
    private static readonly object Gate = new();

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>The layer's index, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] ?? "" : "";

    /// <summary>Returns the layer with that name, defining it in the first free user slot if needed.</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            int existing = NameToLayer(name);
            if (existing >= 0)
            {
                return existing;
            }

            for (int i = FirstUserLayer; i < Count; i++)
            {
                if (Names[i] is null)
                {
                    Names[i] = name;
                    return i;
                }
            }

            throw new InvalidOperationException($"No free layer for \"{name}\": all {Count} layers are taken.");
        }
    }

    /// <summary>Puts a name on a specific layer index (scene set-up that must match stored masks).</summary>
    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        lock (Gate)
        {
            int existing = NameToLayer(name);
            if (existing >= 0 && existing != layer)
            {
                throw new InvalidOperationException($"Layer \"{name}\" is already layer {existing}.");
            }

            Names[layer] = name;
        }
    }
}

/// <summary>A bit set of layers.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value)
    {
        this.value = value;
    }

    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = Layers.NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public readonly bool Contains(int layer) => layer is >= 0 and < Layers.Count && (value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.value;

    public static implicit operator LayerMask(int v) => new(v);

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;

    public override readonly int GetHashCode() => value;

    public readonly int ToInt32() => value;
}
