/*
 * Tests the steps that build the book content: what a regeneration yields, how ContentForge.Write
 * updates a folder, how ExternalTools.Require reports what is missing, and how
 * AudioFiles.FixOggSerial repairs an Ogg file. The regenerated files come from a fixture shared
 * through the collection and are only read here. Tests that need to write use _temp, which belongs
 * to one test alone because xUnit makes a new instance for each, and which Dispose removes.
 */
using Platform;
using System.Buffers.Binary;
using AssetForge.Content;
using Platform.Tests.Text;
using Xunit;

namespace Assets.Tests;

/// <summary>The content generators: byte-stable output, the write step, the tool check, the Ogg serial fix.</summary>
[Collection(RegeneratedAssetsCollection.Name)]
public sealed class ContentForgeTests(RegeneratedAssets regenerated) : IDisposable
{
    /// <summary>
    /// Only the name is made here; the folder comes into being when a test writes to it. The GUID
    /// keeps test runs out of each other's way.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "pelu-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never write leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, recursive: true);
        }
    }

    [Fact]
    public void Regenerating_into_an_empty_folder_reproduces_the_committed_content_byte_for_byte()
    {
        // Comes first, so that a regeneration that did not succeed is reported as such and not as
        // a list of differing files.
        regenerated.AssertMade();
        string assets = Path.Combine(RepoFiles.Root, "assets");
        List<string> fresh = Files(regenerated.dir);
        List<string> committed = Files(assets);
        // Both lists are sorted the same way, so a missing or extra file fails here. The byte
        // comparison below can then rely on each name existing on both sides.
        Assert.Equal(committed, fresh);
        List<string> differing = [.. fresh.Where(f => !File.ReadAllBytes(Path.Combine(regenerated.dir, f)).AsSpan()
            .SequenceEqual(File.ReadAllBytes(Path.Combine(assets, f))))];
        Assert.True(differing.Count == 0,
            $"{differing.Count} files differ from what AssetForge makes now (first: {differing.FirstOrDefault()}); run it and commit the result.");
    }

    [Fact]
    public void Writing_leaves_equal_files_alone_replaces_changed_ones_and_removes_stale_content_only()
    {
        // One file for each case: page A stays equal, page B gets new bytes, Old.wav is absent
        // from the new content, and the demo file lies outside the content's folders.
        Write("Pages/EN/page_A_left.png", [1, 2, 3]);
        Write("Pages/EN/page_B_left.png", [9]);
        Write("Audio/Sfx/Old.wav", [7]);
        Write("demo/demo_scene.glb", [5]);
        // A time far in the past: rewriting the file, even with equal bytes, would move it to now.
        DateTime untouched = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(Path.Combine(_temp, "Pages/EN/page_A_left.png"), untouched);

        (int changed, int removed) = ContentForge.Write(_temp, new Dictionary<string, byte[]>
        {
            ["Pages/EN/page_A_left.png"] = [1, 2, 3],
            ["Pages/EN/page_B_left.png"] = [4, 5],
            ["Letters/EN.json"] = [6],
        });

        // Two changed: page B replaced and Letters/EN.json created. One removed: Old.wav.
        Assert.Equal((2, 1), (changed, removed));
        Assert.Equal(untouched, File.GetLastWriteTimeUtc(Path.Combine(_temp, "Pages/EN/page_A_left.png")));
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(Path.Combine(_temp, "Pages/EN/page_B_left.png")));
        Assert.Equal(new byte[] { 6 }, File.ReadAllBytes(Path.Combine(_temp, "Letters/EN.json")));
        Assert.False(File.Exists(Path.Combine(_temp, "Audio/Sfx/Old.wav")));
        Assert.True(File.Exists(Path.Combine(_temp, "demo/demo_scene.glb")), "files of other generators are not the content's to remove");
    }

    [Fact]
    public void A_missing_tool_stops_generation_with_its_name_and_how_to_install_it()
    {
        Directory.CreateDirectory(_temp);
        // The search path is an empty folder, so tools installed on the machine cannot be found.
        // Both names must appear in the one message, which means the check does not stop at the
        // first missing tool.
        ForgeException e = Assert.Throws<ForgeException>(() => ExternalTools.Require([ExternalTools.Espeak, ExternalTools.Sox], searchPath: _temp));

        Assert.Contains("'espeak-ng'", e.Message, StringComparison.Ordinal);
        Assert.Contains("'sox'", e.Message, StringComparison.Ordinal);
        Assert.Contains("apt-get install espeak-ng", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Festival_without_its_voice_is_named_like_a_missing_tool_one_line_each()
    {
        Directory.CreateDirectory(_temp);
        // An empty file with the tool's name is enough for it to be found, so what remains to
        // report for Festival is its voice.
        File.WriteAllText(Path.Combine(_temp, ExternalTools.Festival), "");
        ForgeException e = Assert.Throws<ForgeException>(() =>
            ExternalTools.Require([ExternalTools.Festival, ExternalTools.Espeak, ExternalTools.Sox], searchPath: _temp, hasFestivalVoice: () => false));

        string[] lines = e.Message.Split(Environment.NewLine);
        // One line for the voice and one for each of the two missing tools.
        Assert.Equal(3, lines.Length);
        Assert.Contains(lines, l => l.Contains("'espeak-ng'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("'sox'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("apt-get install festvox-us-slt-hts", StringComparison.Ordinal));

        // The reverse case: the voice is reported present but the tool is gone, so the message is
        // about the tool alone.
        File.Delete(Path.Combine(_temp, ExternalTools.Festival));
        e = Assert.Throws<ForgeException>(() => ExternalTools.Require([ExternalTools.Festival], searchPath: _temp, hasFestivalVoice: () => true));
        Assert.Equal("'festival' is not on the PATH: install it with 'sudo apt-get install festival festvox-us-slt-hts' (it speaks the English narrator).", e.Message);
    }

    [Fact]
    public void Fixing_the_ogg_serial_rewrites_every_page_with_a_valid_checksum()
    {
        byte[] committed = RepoFiles.Read("assets/Audio/Music/Background.ogg");
        byte[] scrambled = (byte[])committed.Clone();
        int pages = 0;
        // Steps from page to page of the Ogg stream. The header is 27 bytes, byte 26 counts the
        // segments, and a table of their lengths follows; two segments of 255 and 10 bytes make a
        // page of 27 + 2 + 265 = 294.
        for (int pos = 0; pos < scrambled.Length; pages++)
        {
            // Bytes 14 to 17 hold the stream serial. Each page gets a different one, and the
            // checksums are left as they were, so they no longer match.
            BinaryPrimitives.WriteUInt32LittleEndian(scrambled.AsSpan(pos + 14), 0xDEADBEEF + (uint)pages);
            int segments = scrambled[pos + 26];
            int length = 27 + segments + scrambled.AsSpan(pos + 27, segments).ToArray().Sum(b => b);
            pos += length;
        }

        Assert.True(pages > 3);
        // Equality with the committed file covers every page's serial and checksum at once.
        Assert.Equal(committed, AudioFiles.FixOggSerial(scrambled));
    }

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(_temp, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Relative paths of every file in the content's folders, sorted.</summary>
    private static List<string> Files(string root) =>
    [
        .. ContentForge.OwnedFolders
            .Where(f => Directory.Exists(Path.Combine(root, f)))
            .SelectMany(f => Directory.EnumerateFiles(Path.Combine(root, f), "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal),
    ];
}
