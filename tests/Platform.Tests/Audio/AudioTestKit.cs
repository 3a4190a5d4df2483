/*
 * Helpers for the audio tests: they make clips whose samples are known in advance, render a mixer
 * into plain arrays and measure the result. A test typically builds a clip, renders it, picks out
 * one channel and then checks its level, read position or frequency. The second class assembles
 * WAV files in memory from chunks, with headers that can be made to contradict themselves, to feed
 * the decoder.
 */
using System.Buffers.Binary;
using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>Clips, measurements and hand-built WAV files for the audio tests.</summary>
internal static class AudioTestKit
{
    public const int Rate = Mixer.DefaultSampleRate;

    public static AudioClip Sine(double hz, double seconds, int rate = Rate, float amplitude = 0.5f, int channels = 1)
    {
        // Rounding guards against a product that comes out just below a whole number, where a cast
        // alone would lose a frame.
        int frames = (int)Math.Round(seconds * rate);
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
            for (int c = 0; c < channels; c++)
            {
                data[i * channels + c] = v;
            }
        }

        return AudioClip.Create($"sine{hz}", data, channels, rate);
    }

    /// <summary>A constant level: makes sums and gains readable straight off the output.</summary>
    public static AudioClip Level(float value, double seconds, int rate = Rate, int channels = 1)
    {
        // Frames are rounded before they are multiplied by the channels, so the array holds whole
        // frames.
        var data = new float[(int)Math.Round(seconds * rate) * channels];
        Array.Fill(data, value);
        return AudioClip.Create($"level{value}", data, channels, rate);
    }

    /// <summary>Sample i holds i / frames: the output value tells the read position.</summary>
    public static AudioClip Ramp(int frames, int rate = Rate)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            data[i] = i / (float)frames;
        }

        return AudioClip.Create("ramp", data, 1, rate);
    }

    /// <summary>
    /// Advances the mixer by this many frames and returns left and right samples in turn, hence two
    /// floats per frame.
    /// </summary>
    public static float[] Render(Mixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Render(buffer);
        return buffer;
    }

    /// <summary>
    /// Takes every channels-th sample, starting at the given channel. A last frame that is
    /// incomplete is dropped by the integer division.
    /// </summary>
    public static float[] Channel(float[] interleaved, int channel, int channels = 2)
    {
        var result = new float[interleaved.Length / channels];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = interleaved[i * channels + channel];
        }

        return result;
    }

    /// <summary>Frequency from the first to the last rising zero crossing, interpolated between samples.</summary>
    public static double Frequency(ReadOnlySpan<float> mono, int rate)
    {
        double first = -1;
        double last = -1;
        int count = 0;
        for (int i = 1; i < mono.Length; i++)
        {
            // Strictly below zero, then zero or above: a sample of exactly zero is counted once,
            // and silence not at all.
            if (mono[i - 1] < 0 && mono[i] >= 0)
            {
                // The straight line between the two samples gives the crossing. With -0.25 before
                // and 0.75 after, the fraction is -0.25 / -1 = 0.25, a quarter of the way to
                // sample i.
                double t = i - 1 + mono[i - 1] / (double)(mono[i - 1] - mono[i]);
                // A crossing lies at 0 or later, so -1 can stand for none found yet.
                if (first < 0)
                {
                    first = t;
                }

                last = t;
                count++;
            }
        }

        // A number of crossings enclose one period fewer: 3 crossings over 200 frames at 44100
        // give 2 * 44100 / 200 = 441 Hz. Fewer than two enclose no period and give 0.
        return count < 2 ? 0 : (count - 1) * rate / (last - first);
    }

    /// <summary>Frames rendered (in steps of <paramref name="step"/> frames) until the source stops, or -1.</summary>
    public static int FramesUntilStopped(Mixer mixer, SoundSource source, int limit, int step = 1)
    {
        var buffer = new float[step * 2];
        for (int done = 0; done < limit; done += step)
        {
            mixer.Render(buffer);
            if (!source.isPlaying)
            {
                // The stop is noticed at the end of a step, so the result is rounded up to a
                // multiple of step and can pass the limit: with limit 10 and step 4 the last
                // possible answer is 12. A source that was stopped beforehand gives one step.
                return done + step;
            }
        }

        return -1;
    }

    /// <summary>A captured log that keeps the console quiet: corpora produce hundreds of warnings.</summary>
    public static QuietCapture QuietLog() => new();

    public sealed class QuietCapture : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor's body, so this keeps the level as it
        /// was before it is raised there.
        /// </summary>
        private readonly LogLevel _level = Log.MinimumLevel;

        public QuietCapture()
        {
            Log.MinimumLevel = LogLevel.Error;
            Captured = Log.Capture();
        }

        public LogCapture Captured { get; }

        public void Dispose()
        {
            Captured.Dispose();
            // The level is static and shared with other tests, so it has to be put back.
            Log.MinimumLevel = _level;
        }
    }

    public static byte[] Fixture(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));
}

/// <summary>Builds RIFF/WAVE files chunk by chunk, including malformed ones.</summary>
internal sealed class WavBuilder
{
    /// <summary>
    /// Written in the order added, with no check for repeated, missing or misplaced chunks.
    /// </summary>
    private readonly List<(string Id, byte[] Body)> _chunks = [];

    /// <summary>
    /// Lays out the 16-byte format chunk. Block size and byte rate follow from the other values,
    /// for example 2 channels * 16 bits / 8 = 4 bytes and 44100 * 4 = 176400 bytes per second,
    /// unless the caller passes others to build a header that does not add up.
    /// </summary>
    public static byte[] Fmt(ushort tag, int channels, int rate, int bits, int? blockAlign = null, int? byteRate = null)
    {
        int align = blockAlign ?? channels * bits / 8;
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(byteRate ?? rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        return fmt;
    }

    /// <summary>WAVE_FORMAT_EXTENSIBLE wrapping PCM (1) or float (3).</summary>
    public static byte[] FmtExtensible(ushort subFormat, int channels, int rate, int bits)
    {
        // 40 bytes: the plain 16, a 2-byte size field and the 22 bytes of extension which that
        // field announces.
        var fmt = new byte[40];
        Fmt(0xFFFE, channels, rate, bits).CopyTo(fmt, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
        // The speaker mask: front centre for mono, front left and right for any other channel
        // count.
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(20), channels == 1 ? 4u : 3u);
        byte[] guid = [0, 0, 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71];
        // The format number replaces the first two bytes of the identifier, so this must happen
        // before it is copied into the chunk.
        BinaryPrimitives.WriteUInt16LittleEndian(guid, subFormat);
        guid.CopyTo(fmt, 24);
        return fmt;
    }

    /// <summary>
    /// Keeps the array itself and not a copy, so changes made to it before Build end up in the
    /// file. Returns the builder so that calls can be chained.
    /// </summary>
    public WavBuilder Chunk(string id, byte[] body)
    {
        _chunks.Add((id, body));
        return this;
    }

    public byte[] Build()
    {
        using var ms = new MemoryStream();
        ms.Write("RIFF"u8);
        // Holds the place of the total size, which is known once the chunks are written and is
        // filled in at the end.
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        Span<byte> size = stackalloc byte[4];
        foreach ((string id, byte[] body) in _chunks)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(id));
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
            ms.Write(size);
            ms.Write(body);
            // RIFF chunks start at even offsets, so an odd body gets a padding byte that its size
            // field does not count: 3 bytes are announced as 3 and take up 4.
            if ((body.Length & 1) == 1)
            {
                ms.WriteByte(0);
            }
        }

        byte[] file = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(file.Length - 8));
        return file;
    }

    /// <summary>A plain 16-bit PCM file.</summary>
    public static byte[] Pcm16(short[] samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        }

        return new WavBuilder().Chunk("fmt ", Fmt(1, channels, rate, 16)).Chunk("data", data).Build();
    }
}
