/*
 * Checks the PNG decoder from both sides: files that must decode to exact RGBA bytes, and files
 * that must be refused. Inputs are assembled in memory, so a case can break one thing and keep the
 * rest well formed. The valid table feeds two theories, one for Decode and one for the pooled
 * TryDecode. The refusal tests, from the table of bad files to truncation and random damage, end
 * in AssertRejected, which captures the log around a single Decode call.
 */
using System.IO.Compression;
using System.Text;
using Platform.Imaging;
using Xunit;

namespace Platform.Tests.Imaging;

public sealed class PngDecoderTests
{
    // 3x2 RGBA, every pixel different; the second row is stored with the Up filter.
    private static readonly byte[] Rgba3x2Pixels =
    [
        255, 0, 0, 255, /**/ 0, 255, 0, 128, /**/ 0, 0, 255, 0,
        10, 20, 30, 40, /**/ 50, 60, 70, 80, /**/ 90, 100, 110, 120,
    ];

    private static byte[] Rgba3x2()
    {
        byte[] top = Rgba3x2Pixels[..12];
        byte[] bottom = Rgba3x2Pixels[12..];
        // Up stores each byte as its difference from the byte above, modulo 256, and the cast does
        // the wrapping: 10 under 255 gives -245, stored as 11, and the decoder gets 10 back from
        // 11 + 255 = 266.
        byte[] up = [.. bottom.Select((b, i) => (byte)(b - top[i]))];
        return TestPng.Build(3, 2, 6, 8, [[0, .. top], [2, .. up]]);
    }

    /// <summary>
    /// Each row holds a name, the file, its width and height, and the expected pixels at four bytes
    /// each. Build takes the colour type before the bit depth, and each scanline starts with its
    /// filter type. In the palette case tRNS has alphas for entries 0 and 1 only, so entry 2 comes
    /// out opaque at 255. Sixteen-bit samples are cut to their first byte: 0x12AB becomes 0x12.
    /// </summary>
    public static TheoryData<string, byte[], int, int, byte[]> ValidImages() => new()
    {
        { "rgba8, Up filter", Rgba3x2(), 3, 2, Rgba3x2Pixels },
        { "rgba8 in three IDAT chunks", TestPng.Build(3, 2, 6, 8, [[0, .. Rgba3x2Pixels[..12]], [0, .. Rgba3x2Pixels[12..]]], idatPieces: 3), 3, 2, Rgba3x2Pixels },
        { "rgb8", TestPng.Build(2, 1, 2, 8, [[0, 1, 2, 3, 4, 5, 6]]), 2, 1, [1, 2, 3, 255, 4, 5, 6, 255] },
        { "grey8", TestPng.Build(1, 2, 0, 8, [[0, 7], [0, 200]]), 1, 2, [7, 7, 7, 255, 200, 200, 200, 255] },
        { "grey+alpha8", TestPng.Build(2, 1, 4, 8, [[0, 9, 99, 250, 1]]), 2, 1, [9, 9, 9, 99, 250, 250, 250, 1] },
        { "rgba16 keeps the high bytes", TestPng.Build(1, 1, 6, 16, [[0, 0x12, 0xAB, 0x34, 0xCD, 0x56, 0xEF, 0xFF, 0x01]]), 1, 1, [0x12, 0x34, 0x56, 0xFF] },
        {
            "palette with transparency", TestPng.Build(3, 1, 3, 8, [[0, 2, 0, 1]],
                [("PLTE", [10, 11, 12, 20, 21, 22, 30, 31, 32]), ("tRNS", [0, 77])]),
            3, 1, [30, 31, 32, 255, 10, 11, 12, 0, 20, 21, 22, 77]
        },
    };

    [Theory]
    [MemberData(nameof(ValidImages))]
    public void Valid_files_decode_to_rgba_rows_top_first(string what, byte[] png, int width, int height, byte[] rgba)
    {
        using LogCapture log = Log.Capture();
        ImageData? image = PngDecoder.Decode(png, what);

        Assert.NotNull(image);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(rgba, image.Pixels);
        Assert.Empty(log.Warnings);
    }

    [Theory]
    [MemberData(nameof(ValidImages))]
    public void The_pooled_decode_gives_the_same_pixels_from_a_longer_buffer_and_reuses_returned_arrays(string what, byte[] png, int width, int height, byte[] rgba)
    {
        // A pooled file buffer is longer than the file: what follows the given length must not count.
        byte[] buffer = [.. png, .. Enumerable.Repeat((byte)0xEE, 37)];
        var pool = new PixelPool();

        ImageData first = PngDecoder.TryDecode(buffer, png.Length, pool, out string? problem)!;
        // Returning the array before the second decode is what makes it available again; the test
        // then expects the very same array back, not just equal pixels.
        pool.Return(first.Pixels);
        ImageData second = PngDecoder.TryDecode(buffer, png.Length, pool, out _)!;

        Assert.True(problem is null, what + ": " + problem);
        Assert.Equal((width, height), (second.Width, second.Height));
        Assert.Equal(rgba, second.Pixels);
        Assert.Same(first.Pixels, second.Pixels);
        Assert.Equal(1, pool.allocations);
        // One byte less cuts into the checksum of the last chunk. That byte is still there in the
        // buffer, so this also shows that the decoder goes by the given length.
        Assert.Null(PngDecoder.TryDecode(buffer, png.Length - 1, pool, out string? cut));
        Assert.Contains("truncated", cut, StringComparison.Ordinal);
    }

    [Fact]
    public void Pixel_offsets_count_rows_from_the_top()
    {
        ImageData image = PngDecoder.Decode(Rgba3x2(), "offsets")!;
        // Three pixels of four bytes make a row of 12, so (1, 1) starts at 12 + 4 = 16, where the
        // table holds 50. Counted from the bottom it would be 4, which holds 0.
        Assert.Equal(50, image.Pixels[image.OffsetOf(1, 1)]);
        Assert.Equal(128, image.Pixels[image.OffsetOf(1, 0) + 3]);
    }

    [Fact]
    public void A_large_image_that_compresses_extremely_well_is_not_mistaken_for_a_lie()
    {
        // 2048x2048 transparent black: 16 MiB of pixels in a few kilobytes, near deflate's best ratio.
        const int side = 2048;
        byte[] row = new byte[1 + (side * 4)];
        // One row of 1 + 8192 bytes is repeated 2048 times; filter byte 0 and transparent black
        // are both zero, so the input is a single run of zeros.
        byte[] png = TestPng.Build(side, side, 6, 8, [.. Enumerable.Repeat(row, side)], level: CompressionLevel.SmallestSize);
        Assert.True(png.Length < 32 * 1024, $"fixture is {png.Length} bytes");

        ImageData? image = PngDecoder.Decode(png, "big.png");

        Assert.NotNull(image);
        Assert.Equal(side * side * 4, image.Pixels.Length);
    }

    [Fact]
    public void Chunk_crc_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
    }

    /// <summary>
    /// One filter byte and four samples make a full 1x1 RGBA image, so a 1x1 header paired with it
    /// is refused only for the field the case changes.
    /// </summary>
    private static readonly byte[] TinyIdat = TestPng.Chunk("IDAT", TestPng.Deflate([0, 1, 2, 3, 4]));
    private static readonly byte[] End = TestPng.Chunk("IEND", []);

    /// <summary>
    /// Each row gives a name, the file and a piece of text the warning must contain. Header takes
    /// the bit depth before the colour type, the reverse of Build. The sizes are probed from
    /// several directions: 16384 x 16384 is 268 million pixels, 0x80000001 would be negative as a
    /// signed int, and 8000 x 8000 needs 256 million bytes that a five-byte scanline cannot supply.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "empty", [], "empty" },
        { "signature only", TestPng.Signature, "truncated" },
        { "a GIF", Encoding.ASCII.GetBytes("GIF89a\x01\0\x01\0\0\0\0;"), "signature" },
        { "a JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0x4A, 0x46, 0x49, 0x46, 0], "signature" },
        { "line endings converted", [.. Rgba3x2()[..4], 0x0A, .. Rgba3x2()[6..]], "signature" },
        { "100000x100000", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(100000, 100000, 8, 6)), TinyIdat, End), "absurd dimensions" },
        { "wider than the side limit", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(PngDecoder.MaxSide + 1, 1, 8, 6)), TinyIdat, End), "absurd dimensions" },
        { "too many pixels", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(16384, 16384, 8, 0)), TinyIdat, End), "absurd dimensions" },
        { "negative as unsigned", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(0x80000001, 1, 8, 6)), TinyIdat, End), "absurd dimensions" },
        { "8000x8000 from five bytes", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(8000, 8000, 8, 6)), TinyIdat, End), "compressed bytes" },
        { "zero width", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(0, 4, 8, 6)), TinyIdat, End), "empty image" },
        { "rgb at 4 bits", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(1, 1, 4, 2)), TinyIdat, End), "colour type" },
        { "colour type 5", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 5)), TinyIdat, End), "colour type" },
        { "interlace method 2", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 6, interlace: 2)), TinyIdat, End), "interlace" },
        { "header not first", TestPng.File(TinyIdat, TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 6)), End), "header" },
        { "two headers", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 6)), TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 6)), TinyIdat, End), "second header" },
        { "no image data", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 6)), End), "no image data" },
        { "palette missing", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 3)), TestPng.Chunk("IDAT", TestPng.Deflate([0, 0])), End), "palette" },
        { "not zlib inside", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 6)), TestPng.Chunk("IDAT", [1, 2, 3, 4, 5, 6, 7, 8]), End), "corrupt image data" },
        { "rows missing", TestPng.Build(4, 4, 6, 8, [new byte[17], new byte[17]]), "corrupt image data" },
        { "chunk longer than the file", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 6)), [0x7F, 0xFF, 0xFF, 0xFF, .. "IDAT"u8, 0, 0, 0, 0]), "claims" },
        { "junk chunk type", TestPng.File(TestPng.Chunk("IHDR", TestPng.Header(1, 1, 8, 6)), [0, 0, 0, 0, 0x01, 0x02, 0x03, 0x04, 0, 0, 0, 0]), "chunk type" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_null_and_one_warning_with_the_reason(string what, byte[] png, string reason)
    {
        AssertRejected(png, what, out string message);
        Assert.Contains(reason, message);
    }

    [Fact]
    public void A_null_array_is_handled_like_an_empty_file()
    {
        AssertRejected(null, "null.png", out string message);
        Assert.Contains("empty", message);
    }

    [Fact]
    public void Every_truncation_of_a_valid_file_is_rejected()
    {
        byte[] png = Rgba3x2();
        // Stops one short of the full length, since the whole file is valid; length 0 is the empty
        // file.
        for (int length = 0; length < png.Length; length++)
        {
            AssertRejected(png[..length], $"cut-{length}.png", out _);
        }
    }

    [Fact]
    public void Random_byte_damage_is_always_caught()
    {
        byte[] png = Rgba3x2();
        var random = new Random(1234);
        for (int round = 0; round < 600; round++)
        {
            byte[] damaged = (byte[])png.Clone();
            int hits = 1 + random.Next(3);
            for (int h = 0; h < hits; h++)
            {
                // The mask is 1 to 255 and so never zero: each hit alters the byte it lands on.
                damaged[random.Next(damaged.Length)] ^= (byte)(1 + random.Next(255));
            }

            AssertRejected(damaged, $"damaged-{round}.png", out _);
        }
    }

    private static void AssertRejected(byte[]? png, string name, out string message)
    {
        using LogCapture log = Log.Capture();
        ImageData? image = null;
        // Record.Exception turns a throw into a value, so a decoder that throws on bad input fails
        // at an assertion of its own.
        Exception? thrown = Record.Exception(() => image = PngDecoder.Decode(png, name));

        Assert.Null(thrown);
        Assert.Null(image);
        // Counts errors as well as warnings: one entry at Warning or above is allowed in all, and
        // the next line requires it to be a warning rather than an error.
        LogEntry warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(name, warning.Message);
        message = warning.Message;
    }
}
