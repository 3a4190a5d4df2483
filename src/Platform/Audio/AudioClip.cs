using Platform.Resources;

namespace Platform.Audio;

/// <summary>
/// Decoded sound: interleaved float PCM, one or two channels, at the clip's own sample rate.
/// The mixer resamples on the fly, so clips keep the rate they were authored at.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Sample rates outside this range are treated as corrupt input.</summary>
    public const int MinFrequency = 1000;

    public const int MaxFrequency = 384000;

    // The mixer reads this directly; it is replaced by an empty array on release.
    internal float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in frames (one frame holds one sample per channel).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthSeconds;

    internal double lengthSeconds => samples / (double)frequency;

    /// <summary>
    /// Makes a clip from interleaved samples (copied). Throws on arguments that no decoder could produce,
    /// since code-made clips with such values are programming errors, not bad assets.
    /// </summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        Validate(data.Length, channels, frequency);
        return new AudioClip(name ?? "", (float[])data.Clone(), channels, frequency);
    }

    /// <summary>Takes ownership of <paramref name="data"/> without copying; for decoders.</summary>
    internal static AudioClip FromOwned(string name, float[] data, int channels, int frequency)
    {
        Validate(data.Length, channels, frequency);
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into
    /// <paramref name="destination"/>; returns the number of floats written (0 once released).
    /// </summary>
    public int GetData(Span<float> destination, int offsetSamples = 0)
    {
        if (offsetSamples < 0 || offsetSamples > samples || isReleased)
        {
            return 0;
        }

        int start = offsetSamples * channels;
        int count = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(destination);
        return count;
    }

    protected override void OnRelease() => data = [];

    private static void Validate(int length, int channels, int frequency)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        }

        if (frequency is < MinFrequency or > MaxFrequency)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Unsupported sample rate.");
        }

        if (length % channels != 0)
        {
            throw new ArgumentException("Interleaved data must hold whole frames.", nameof(length));
        }
    }
}
