/*
 * Decodes Ogg Vorbis fixtures to clips and checks pitch, length and channel order, then feeds in
 * damaged copies. The rule for damage is the same throughout: Decode returns null and logs exactly
 * one warning. Log captures are opened before decoding so that warning can be counted. PageOffsets
 * locates page starts, which lets tests cut, repeat or drop whole pages as well as single bytes.
 */
using Platform.Audio;
using Xunit;
using static Platform.Tests.Audio.AudioTestKit;

namespace Platform.Tests.Audio;

public class OggDecoderTests
{
    [Fact]
    public void A_mono_file_decodes_to_its_tone()
    {
        using LogCapture log = Log.Capture();
        AudioClip? clip = OggDecoder.Decode(Fixture("tone440_mono22k.ogg"), "tone");

        Assert.NotNull(clip);
        Assert.Equal(0, log.Count(LogLevel.Warning));
        // 5512 frames at 22050 Hz are a quarter of a second, with the odd half frame dropped.
        Assert.Equal((1, 22050, 5512), (clip.channels, clip.frequency, clip.samples));
        var data = new float[clip.samples];
        clip.GetData(data);
        Assert.Equal(440, Frequency(data, 22050), 1.0);
        // Vorbis is lossy, so the peak is checked against a band around 0.5 and not an exact
        // value.
        Assert.InRange(data.Max(), 0.45f, 0.55f);
    }

    [Fact]
    public void A_stereo_file_keeps_left_and_right_apart()
    {
        // Goes through the stream overload, while the mono test passes a byte array.
        AudioClip? clip = OggDecoder.Decode(new MemoryStream(Fixture("tone440l660r_stereo44k.ogg")), "stereo");

        Assert.NotNull(clip);
        Assert.Equal((2, 44100, 8820), (clip.channels, clip.frequency, clip.samples));
        var data = new float[clip.samples * 2];
        clip.GetData(data);
        // Different tones per side make a swap or a mix visible: left must measure 440 Hz and
        // right 660 Hz.
        Assert.Equal(440, Frequency(Channel(data, 0), 44100), 1.0);
        Assert.Equal(660, Frequency(Channel(data, 1), 44100), 1.0);
    }

    [Fact]
    public void A_decoded_clip_plays_through_the_mixer_at_its_length()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = OggDecoder.Decode(Fixture("tone440_mono22k.ogg"), "tone");
        source.Play();
        // 5512 frames at 22050 Hz are 11024 frames at 44100 Hz.
        Assert.Equal(11024, FramesUntilStopped(mixer, source, 20000));
    }

    [Fact]
    public void A_file_of_several_pages_decodes_whole_and_ignores_trailing_bytes()
    {
        byte[] file = Fixture("noise8k_multipage.ogg");
        // Guards the fixture itself: with fewer pages the tests that cut at page boundaries would
        // prove nothing.
        Assert.True(PageOffsets(file).Count >= 4);
        using LogCapture log = Log.Capture();
        Assert.Equal(17600, OggDecoder.Decode(file, "noise")?.samples);
        Assert.Equal(17600, OggDecoder.Decode([.. file, 1, 2, 3, 4, 5], "noise+")?.samples);
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_lost_or_foreign_page_in_the_middle_is_rejected()
    {
        byte[] file = Fixture("noise8k_multipage.ogg");
        List<int> pages = PageOffsets(file);
        // The three splices fall on page boundaries, so the pages themselves stay intact and only
        // their sequence is wrong. One file lacks the page at index 2, one has 64 zero bytes
        // before the page at index 3, and one contains the page at index 2 twice.
        byte[] dropped = [.. file[..pages[2]], .. file[pages[3]..]];
        byte[] junk = [.. file[..pages[3]], .. new byte[64], .. file[pages[3]..]];
        byte[] doubled = [.. file[..pages[3]], .. file[pages[2]..]];

        using LogCapture log = Log.Capture();
        Assert.Null(OggDecoder.Decode(dropped, "dropped.ogg"));
        Assert.Null(OggDecoder.Decode(junk, "junk.ogg"));
        Assert.Null(OggDecoder.Decode(doubled, "doubled.ogg"));
        Assert.Equal(3, log.Count(LogLevel.Warning));
    }

    public static TheoryData<string> Fixtures() => new() { "tone440_mono22k.ogg", "tone440l660r_stereo44k.ogg", "noise8k_multipage.ogg" };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Truncations_are_rejected_with_one_warning(string fixture)
    {
        byte[] file = Fixture(fixture);
        // Cuts near the start are picked singly; from 59 on, every 41st length is tried, which
        // spreads cuts over the file without decoding it once per byte.
        var lengths = new List<int> { 0, 1, 3, 4, 27, 28, 57, 58 };
        for (int length = 59; length < file.Length; length += 41)
        {
            lengths.Add(length);
        }

        // The very last bytes are added by hand because the stride of 41 may step over them. Among
        // the page offsets the first is skipped, since it is 0 and already listed.
        lengths.AddRange([file.Length - 27, file.Length - 2, file.Length - 1]);
        // A cut between two pages leaves a well-formed but shorter stream.
        lengths.AddRange(PageOffsets(file).Skip(1));

        using QuietCapture quiet = QuietLog();
        foreach (int length in lengths)
        {
            // The capture collects over the whole loop, so the check is on the increase per
            // decode, not on the total.
            int warningsBefore = quiet.Captured.Count(LogLevel.Warning);
            Assert.True(OggDecoder.Decode(file[..length], "cut.ogg") is null, $"truncated to {length} bytes still decoded");
            Assert.Equal(warningsBefore + 1, quiet.Captured.Count(LogLevel.Warning));
            Assert.Contains("'cut.ogg'", quiet.Captured.Entries[^1].Message);
        }
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Byte_mutations_anywhere_are_rejected_with_one_warning(string fixture)
    {
        // Ogg pages carry a CRC, so unlike PCM a single changed byte anywhere makes the file invalid.
        byte[] file = Fixture(fixture);
        // A fixed seed repeats the same 300 mutations in each run, so a reported byte index can be
        // reproduced.
        var rng = new Random(2024);
        using QuietCapture quiet = QuietLog();
        for (int i = 0; i < 300; i++)
        {
            byte[] bad = (byte[])file.Clone();
            int at = rng.Next(bad.Length);
            // XOR with 1 to 255 cannot leave the byte as it was; a plain random value could, and
            // the file would then rightly decode.
            bad[at] ^= (byte)rng.Next(1, 256);
            int warningsBefore = quiet.Captured.Count(LogLevel.Warning);
            Assert.True(OggDecoder.Decode(bad, "mutant.ogg") is null, $"byte {at} changed still decoded");
            Assert.Equal(warningsBefore + 1, quiet.Captured.Count(LogLevel.Warning));
        }
    }

    /// <summary>
    /// Columns are the name, the bytes, and a fragment the warning must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "empty", [], "empty" },
        { "garbage", "definitely not vorbis, just words"u8.ToArray(), "not an Ogg" },
        { "wav bytes", WavWriter.Encode(Sine(440, 0.01)), "not an Ogg" },
        { "capture pattern only", "OggS"u8.ToArray(), "" },
        { "Ogg page of zeros", [.. "OggS"u8, .. new byte[200]], "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_null_and_one_warning_with_the_name(string name, byte[] file, string reason)
    {
        using LogCapture log = Log.Capture();
        Assert.Null(OggDecoder.Decode(file, name + ".ogg"));
        LogEntry warning = Assert.Single(log.Warnings);
        Assert.Contains($"'{name}.ogg'", warning.Message);
        Assert.Contains(reason, warning.Message);
    }

    /// <summary>
    /// Searches at every byte position for the four-byte page mark instead of following the page
    /// structure. The bound i + 4 &lt;= Length keeps the slice in range, so a file shorter than
    /// four bytes gives an empty list.
    /// </summary>
    private static List<int> PageOffsets(byte[] file)
    {
        var offsets = new List<int>();
        for (int i = 0; i + 4 <= file.Length; i++)
        {
            if (file.AsSpan(i, 4).SequenceEqual("OggS"u8))
            {
                offsets.Add(i);
            }
        }

        return offsets;
    }

    [Fact]
    public void A_failing_stream_warns_once()
    {
        using LogCapture log = Log.Capture();
        // The stream hands out at most 7 bytes a read and throws once its position has reached
        // 100, so the decoder receives a valid beginning and then an IOException, which it must
        // turn into a null and a warning.
        Assert.Null(OggDecoder.Decode(new ForwardOnlyStream(Fixture("tone440_mono22k.ogg"), failAfter: 100), "pipe.ogg"));
        Assert.Contains("'pipe.ogg'", Assert.Single(log.Warnings).Message);
    }
}
