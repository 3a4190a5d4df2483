/*
 * Builds WAV files in memory, decodes them and compares samples, or damages them and expects null
 * with exactly one warning. Valid input comes from WavWriter, which turns a clip into a complete
 * file, or from WavBuilder, which strings together arbitrary chunks so that headers can disagree
 * with the data. Small helpers at the end of the test class encode values as little-endian bytes.
 * Log captures are opened before decoding, since both the presence and the absence of warnings are
 * checked. ForwardOnlyStream stands in for input that cannot seek or that fails midway.
 */
using System.Buffers.Binary;
using Platform.Audio;
using Xunit;
using static Platform.Tests.Audio.AudioTestKit;

namespace Platform.Tests.Audio;

public class WavDecoderTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 44100)]
    [InlineData(1, 8000)]
    [InlineData(2, 48000)]
    public void Written_16_bit_files_read_back_exactly(int channels, int rate)
    {
        var rng = new Random(7);
        var data = new float[999 * channels];
        for (int i = 0; i < data.Length; i++)
        {
            // Values are whole multiples of 1/32768, which a float holds exactly, so the round
            // trip can be compared without tolerance. The upper bound of Next is exclusive, giving
            // -32768 to 32767.
            data[i] = rng.Next(-32768, 32768) / 32768f;
        }

        // Pins both ends of the 16-bit range, which random values might miss. Positive full scale
        // stops at 32767 / 32768.
        data[0] = -1f;
        data[1] = 32767 / 32768f;
        AudioClip clip = AudioClip.Create("orig", data, channels, rate);

        using LogCapture log = Log.Capture();
        AudioClip? back = WavDecoder.Decode(WavWriter.Encode(clip), "back.wav");

        Assert.NotNull(back);
        Assert.Equal(0, log.Count(LogLevel.Warning));
        Assert.Equal("back.wav", back.name);
        Assert.Equal(channels, back.channels);
        Assert.Equal(rate, back.frequency);
        Assert.Equal(999, back.samples);
        Assert.Equal(999f / rate, back.length, 6);
        var decoded = new float[data.Length];
        // GetData returns the number of floats, not frames: 1998 for 999 stereo frames.
        Assert.Equal(data.Length, back.GetData(decoded));
        Assert.Equal(data, decoded);
    }

    [Fact]
    public void The_writer_clamps_out_of_range_samples()
    {
        // Covers too high, too low, in range and not a number. 1.5 becomes the largest 16-bit
        // step, 32767 / 32768, -2 becomes -1, and NaN is written as silence.
        AudioClip clip = AudioClip.Create("loud", [1.5f, -2f, 0.5f, float.NaN], 1, 44100);
        AudioClip back = WavDecoder.Decode(WavWriter.Encode(clip), "loud.wav")!;
        var d = new float[4];
        back.GetData(d);
        Assert.Equal([32767 / 32768f, -1f, 0.5f, 0f], d);
    }

    /// <summary>
    /// Raw bytes next to the floats they must become. 8-bit is unsigned around 128, so 64 gives (64
    /// - 128) / 128 = -0.5. Wider integers are signed and little-endian: the 24-bit bytes 00 00 40
    /// are 4194304, which over 8388608 is 0.5. Non-finite floats decode to 0. The extensible
    /// entries reach the same results with the format given in the sub-format field.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Formats()
    {
        return new TheoryData<string, byte[], float[]>
        {
            { "8-bit", Pcm(1, 8, [0, 128, 255, 64]), [-1f, 0f, 127 / 128f, -0.5f] },
            { "16-bit", Pcm(1, 16, Le16(-32768, 16384, -1, 0)), [-1f, 0.5f, -1 / 32768f, 0f] },
            { "24-bit", Pcm(1, 24, [0, 0, 0x80, 0, 0, 0x40, 0xFF, 0xFF, 0xFF, 0x01, 0, 0]), [-1f, 0.5f, -1 / 8388608f, 1 / 8388608f] },
            { "32-bit", Pcm(1, 32, Le32(int.MinValue, 1 << 30, -(1 << 29), 0)), [-1f, 0.5f, -0.25f, 0f] },
            { "float", Float(1, [0.25f, -0.75f, float.NaN, float.PositiveInfinity]), [0.25f, -0.75f, 0f, 0f] },
            { "stereo 16-bit", Pcm(2, 16, Le16(16384, -16384, 8192, -8192)), [0.5f, -0.5f, 0.25f, -0.25f] },
            { "extensible 24-bit", Wav(WavBuilder.FmtExtensible(1, 1, 44100, 24), [0, 0, 0x40, 0, 0, 0xC0]), [0.5f, -0.5f] },
            { "extensible float", Wav(WavBuilder.FmtExtensible(3, 2, 44100, 32), F32(0.5f, -0.125f)), [0.5f, -0.125f] },
        };
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_supported_sample_format_decodes_to_full_scale_floats(string format, byte[] file, float[] expected)
    {
        using LogCapture log = Log.Capture();
        AudioClip? clip = WavDecoder.Decode(file, format);
        Assert.NotNull(clip);
        Assert.Equal(0, log.Count(LogLevel.Warning));
        var d = new float[expected.Length];
        clip.GetData(d);
        // Exact equality works because integer samples are divided by powers of two, which loses
        // nothing for these values.
        Assert.Equal(expected, d);
    }

    /// <summary>
    /// LIST, junk and cue have odd lengths, so each is followed by a pad byte; a reader that
    /// forgets one lands a byte off and misreads the next chunk. Data comes before fmt, so samples
    /// cannot be interpreted until the remaining chunks have been walked.
    /// </summary>
    [Fact]
    public void Unknown_chunks_are_skipped_with_their_pad_bytes_in_any_order()
    {
        byte[] samples = Le16(1000, -1000, 2000);
        byte[] file = new WavBuilder()
            .Chunk("LIST", [1, 2, 3])
            .Chunk("data", samples)
            .Chunk("junk", new byte[5])
            .Chunk("fmt ", WavBuilder.Fmt(1, 1, 22050, 16))
            .Chunk("cue ", new byte[1])
            .Build();
        // Trailing bytes after the RIFF chunk are not part of the file.
        file = [.. file, 0xDE, 0xAD];

        using LogCapture log = Log.Capture();
        AudioClip? clip = WavDecoder.Decode(file, "chunks.wav");

        Assert.NotNull(clip);
        Assert.Equal(0, log.Count(LogLevel.Warning));
        Assert.Equal(3, clip.samples);
        Assert.Equal(22050, clip.frequency);
        var d = new float[3];
        clip.GetData(d);
        Assert.Equal([1000 / 32768f, -1000 / 32768f, 2000 / 32768f], d);
    }

    [Fact]
    public void A_missing_pad_byte_after_the_last_chunk_is_tolerated()
    {
        byte[] file = new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(1, 1, 8000, 8)).Chunk("data", [1, 2, 3]).Build();
        // Three 8-bit samples make an odd data chunk, so the last byte of the built file is its
        // pad.
        file = file[..^1];
        // The RIFF size at offset 4 counts everything after the first 8 bytes. It is rewritten to
        // match the shorter file, so that only the missing pad is being tested.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(file.Length - 8));
        Assert.Equal(3, WavDecoder.Decode(file, "odd.wav")?.samples);
    }

    [Fact]
    public void A_trailing_partial_frame_is_dropped()
    {
        // A stereo 16-bit frame takes 4 bytes; of the 5 given, one frame is kept and the last byte
        // ignored.
        byte[] file = Pcm(2, 16, [1, 0, 2, 0, 3]);
        Assert.Equal(1, WavDecoder.Decode(file, "partial.wav")?.samples);
    }

    /// <summary>
    /// Each entry breaks one rule and names a fragment of the reason the warning must give. Where a
    /// header field is set to lie, the others stay consistent as far as possible, so the intended
    /// check is the one that fires.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        byte[] good = Pcm(1, 16, Le16(1, 2, 3, 4));
        byte[] hugeData = (byte[])good.Clone();
        // Offset 40 holds the data size: 12 bytes of RIFF header, 24 of fmt chunk and 4 of chunk
        // id come before it. 0xFFFFFFF0 is the 4294967280 quoted in the expected text.
        BinaryPrimitives.WriteUInt32LittleEndian(hugeData.AsSpan(40), 0xFFFFFFF0);
        byte[] hugeRiff = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(hugeRiff.AsSpan(4), 0xFFFFFFF0);
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty" },
            { "garbage", "this is not a sound file at all"u8.ToArray(), "not a RIFF/WAVE" },
            { "ogg bytes", Fixture("tone440_mono22k.ogg"), "not a RIFF/WAVE" },
            { "zero channels", Wav(WavBuilder.Fmt(1, 0, 44100, 16, blockAlign: 0), new byte[8]), "zero channels" },
            { "three channels", Wav(WavBuilder.Fmt(1, 3, 44100, 16), new byte[12]), "3 channels" },
            { "zero rate", Wav(WavBuilder.Fmt(1, 1, 0, 16), new byte[8]), "sample rate 0" },
            { "absurd rate", Wav(WavBuilder.Fmt(1, 1, 2_000_000_000, 16), new byte[8]), "out of range" },
            { "12-bit", Wav(WavBuilder.Fmt(1, 1, 44100, 12, blockAlign: 2, byteRate: 88200), new byte[8]), "12-bit" },
            { "64-bit float", Wav(WavBuilder.Fmt(3, 1, 44100, 64), new byte[16]), "64-bit" },
            { "ADPCM", Wav(WavBuilder.Fmt(2, 1, 44100, 4, blockAlign: 1), new byte[8]), "unsupported sample format 2" },
            { "block align lies", Wav(WavBuilder.Fmt(1, 2, 44100, 16, blockAlign: 2), new byte[8]), "inconsistent" },
            { "byte rate lies", Wav(WavBuilder.Fmt(1, 1, 44100, 16, byteRate: 1), new byte[8]), "inconsistent" },
            { "short fmt", Wav(new byte[14], new byte[8]), "fmt chunk is 14 bytes" },
            { "no fmt", new WavBuilder().Chunk("data", new byte[8]).Build(), "no fmt" },
            { "no data", new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(1, 1, 44100, 16)).Build(), "no data" },
            { "empty data", Wav(WavBuilder.Fmt(1, 1, 44100, 16), []), "no complete sample frame" },
            { "two fmt", new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(1, 1, 44100, 16)).Chunk("fmt ", WavBuilder.Fmt(1, 1, 44100, 16)).Chunk("data", new byte[2]).Build(), "more than one fmt" },
            { "huge data chunk", hugeData, "claims 4294967280 bytes" },
            { "huge RIFF", hugeRiff, "RIFF size" },
            { "extensible, odd GUID", Wav(WithByte(WavBuilder.FmtExtensible(1, 1, 44100, 16), 30, 0x55), new byte[4]), "sub-format" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_null_and_one_warning_with_the_name_and_reason(string name, byte[] file, string reason)
    {
        using LogCapture log = Log.Capture();
        // Measured around the decode alone, including the cost of its warning. The budget of 64
        // KiB is far below the nearly 4 GiB two of the files claim, so allocating by the claimed
        // size would fail here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        AudioClip? clip = WavDecoder.Decode(file, name + ".wav");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(clip);
        LogEntry warning = Assert.Single(log.Warnings);
        Assert.Contains($"'{name}.wav'", warning.Message);
        Assert.Contains(reason, warning.Message);
        // Sizes claimed by the file are never allocated before they are checked.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void Every_truncation_is_rejected_with_one_warning()
    {
        byte[] file = WavWriter.Encode(Sine(440, 0.005, channels: 2));
        using QuietCapture quiet = QuietLog();
        // Runs over all lengths from 0 up to one byte short of the whole file. Cuts inside the
        // samples must fail as well, because the sizes in the header then promise more than there
        // is.
        for (int length = 0; length < file.Length; length++)
        {
            int warningsBefore = quiet.Captured.Count(LogLevel.Warning);
            AudioClip? clip = WavDecoder.Decode(file[..length], "cut.wav");
            Assert.True(clip is null, $"truncated to {length} bytes still decoded");
            Assert.Equal(warningsBefore + 1, quiet.Captured.Count(LogLevel.Warning));
        }
    }

    [Fact]
    public void Header_mutations_are_rejected_and_no_mutation_throws()
    {
        byte[] file = WavWriter.Encode(Sine(440, 0.01, channels: 2, amplitude: 0.9f));
        // The seed is fixed so both loops repeat the same mutations, and a failure message points
        // to a reproducible case.
        var rng = new Random(12345);
        using QuietCapture quiet = QuietLog();

        // Every field of the 44-byte header is checked against the others, so any change there is caught.
        for (int i = 0; i < 400; i++)
        {
            byte[] bad = (byte[])file.Clone();
            int at = rng.Next(WavWriter.HeaderBytes);
            // XOR with a non-zero value guarantees a real change; otherwise an untouched file
            // could decode and fail the test for no reason.
            bad[at] ^= (byte)rng.Next(1, 256);
            int warningsBefore = quiet.Captured.Count(LogLevel.Warning);
            Assert.True(WavDecoder.Decode(bad, "mutant.wav") is null, $"byte {at} changed to {bad[at]:X2} still decoded");
            Assert.Equal(warningsBefore + 1, quiet.Captured.Count(LogLevel.Warning));
        }

        // PCM has no checksum: a changed sample is a valid file. Anywhere in the file, a mutation either
        // decodes to the same shape silently or is rejected with one warning, and never throws.
        for (int i = 0; i < 400; i++)
        {
            byte[] bad = (byte[])file.Clone();
            // Overwrites one to three bytes, possibly the same one twice or with its old value, so
            // some copies may still be identical to the original. That is allowed here, as success
            // is judged by shape and warnings.
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            }

            int warningsBefore = quiet.Captured.Count(LogLevel.Warning);
            AudioClip? clip = WavDecoder.Decode(bad, "mutant.wav");
            int warnings = quiet.Captured.Count(LogLevel.Warning) - warningsBefore;
            if (clip is null)
            {
                Assert.Equal(1, warnings);
            }
            else
            {
                Assert.Equal(0, warnings);
                // A file that still decodes must keep 2 channels, 44100 Hz and 441 frames, which
                // is 0.01 s. A header change slipping through would show up as another shape.
                Assert.Equal((2, 44100, 441), (clip.channels, clip.frequency, clip.samples));
            }
        }
    }

    [Fact]
    public void Streams_decode_like_arrays_and_failing_streams_warn_once()
    {
        byte[] file = WavWriter.Encode(Sine(440, 0.01));
        AudioClip? viaSeekable = WavDecoder.Decode(new MemoryStream(file), "s.wav");
        // The forward-only stream returns at most 7 bytes per read and throws on Length, so the
        // decoder has to keep reading until it gets 0.
        AudioClip? viaForwardOnly = WavDecoder.Decode(new ForwardOnlyStream(file), "f.wav");
        Assert.Equal(441, viaSeekable?.samples);
        Assert.Equal(441, viaForwardOnly?.samples);

        using LogCapture log = Log.Capture();
        // With 7 bytes per read, the position passes 20 on the third read, and the fourth throws
        // in the middle of the header.
        Assert.Null(WavDecoder.Decode(new ForwardOnlyStream(file, failAfter: 20), "broken.wav"));
        // The cast selects the stream overload; a bare null would not tell it from the byte array
        // one.
        Assert.Null(WavDecoder.Decode((Stream?)null, "none.wav"));
        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.Contains("'broken.wav'", log.Warnings.First().Message);
    }

    /// <summary>
    /// The names "a" and "b" have no extension, so only the leading bytes can decide. An unknown
    /// signature and an empty array each give null and one warning.
    /// </summary>
    [Fact]
    public void The_signature_picks_the_decoder()
    {
        using LogCapture log = Log.Capture();
        Assert.Equal(1, AudioDecoder.Decode(WavWriter.Encode(Sine(440, 0.01)), "a")?.channels);
        Assert.Equal(2, AudioDecoder.Decode(Fixture("tone440l660r_stereo44k.ogg"), "b")?.channels);
        Assert.Equal(0, log.Count(LogLevel.Warning));
        Assert.Null(AudioDecoder.Decode("ID3 mp3 perhaps"u8.ToArray(), "c.mp3"));
        Assert.Null(AudioDecoder.Decode([], "d"));
        Assert.Equal(2, log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Puts fmt before data, the usual order, and checks nothing, so contradictory headers can be
    /// built on purpose.
    /// </summary>
    internal static byte[] Wav(byte[] fmt, byte[] data) => new WavBuilder().Chunk("fmt ", fmt).Chunk("data", data).Build();

    /// <summary>
    /// Format tag 1 is integer PCM. The bytes pass through as they are, so a partial frame stays
    /// partial.
    /// </summary>
    private static byte[] Pcm(int channels, int bits, byte[] data) => Wav(WavBuilder.Fmt(1, channels, 44100, bits), data);

    /// <summary>
    /// Format tag 3 is IEEE float, fixed here at 32 bits to match what F32 writes.
    /// </summary>
    private static byte[] Float(int channels, float[] values) => Wav(WavBuilder.Fmt(3, channels, 44100, 32), F32(values));

    /// <summary>
    /// Changes the array it is given and returns the same one so the call fits inside a table
    /// entry; pass only an array nothing else relies on.
    /// </summary>
    private static byte[] WithByte(byte[] bytes, int index, byte value)
    {
        bytes[index] = value;
        return bytes;
    }

    /// <summary>
    /// Writes two bytes per value, low byte first, whatever the machine's byte order: 16384 becomes
    /// 00 40.
    /// </summary>
    private static byte[] Le16(params short[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), values[i]);
        }

        return b;
    }

    /// <summary>
    /// Same layout with four bytes per value, so 1 &lt;&lt; 30 becomes 00 00 00 40.
    /// </summary>
    private static byte[] Le32(params int[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), values[i]);
        }

        return b;
    }

    /// <summary>
    /// Stores the bit pattern of each float unchanged, which lets NaN and infinity reach the
    /// decoder.
    /// </summary>
    private static byte[] F32(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        }

        return b;
    }
}

/// <summary>A stream that cannot seek, and optionally fails part-way, like a pipe or a dying disk.</summary>
internal sealed class ForwardOnlyStream(byte[] data, int failAfter = int.MaxValue) : Stream
{
    /// <summary>
    /// Bytes handed out so far. It decides both how much is left and whether the failure point has
    /// been reached.
    /// </summary>
    private int _position;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    /// <summary>
    /// Throws so that code asking for the size in advance fails here instead of quietly working
    /// only with seekable streams.
    /// </summary>
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// Checks for failure before copying, so data already returned stays valid and the error comes
    /// on a later call. Since reads move in steps of up to 7, up to 6 bytes past failAfter may
    /// still be delivered. With the default failAfter the stream runs to its end.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        if (_position >= failAfter)
        {
            throw new IOException("device went away");
        }

        // The smallest of the request, the rest of the data and 7. Short reads expose callers that
        // expect a full buffer, and at the end the rest is 0, which signals the end of the stream.
        int n = Math.Min(Math.Min(count, data.Length - _position), 7);
        Array.Copy(data, _position, buffer, offset, n);
        _position += n;
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
