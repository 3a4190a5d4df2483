/*
 * Builds the whole content set in memory, then brings the output folder into line with it. Jobs
 * lists each file as a relative path and a function that makes its bytes; Generate runs those
 * functions in parallel and hands the results to Write, which rewrites only changed files and
 * deletes stale ones. Write is reached only when no job failed, so a failed run leaves the output
 * as it was. Files that come from one rendering share it through a Lazy. Run turns a
 * ForgeException into printed lines and an exit code.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace AssetForge.Content;

/// <summary>
/// The book's content: letter tables, page textures, narrator clips, sound effects and music, all made from
/// code. The same inputs give the same bytes, and a file is only rewritten when its bytes change.
/// </summary>
public static class ContentForge
{
    /// <summary>The folders under the output that belong to the content; stale files in them are removed.</summary>
    public static readonly string[] OwnedFolders = ["Letters", "Pages", "Audio"];

    /// <summary>Generates everything into <paramref name="outDir"/> (the repository's assets folder, or any folder).</summary>
    public static void Generate(string outDir) => Generate(outDir, Console.Out);

    public static void Generate(string outDir, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(outDir);
        ArgumentNullException.ThrowIfNull(log);
        ExternalTools.Require([ExternalTools.Festival, ExternalTools.Espeak, ExternalTools.Sox]);
        DateTimeOffset started = DateTimeOffset.UtcNow;
        // Listing the jobs renders nothing: the costly work sits in the delegates and Lazy values,
        // which first run inside the parallel loop.
        List<(string Path, Func<byte[]> Make)> jobs = [.. Jobs()];
        // Keyed by relative path, so each job needs a path of its own; a repeated one would keep
        // only one result.
        ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
        ConcurrentBag<Exception> failures = [];
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            try
            {
                files[job.Path] = job.Make();
            }
            catch (Exception e) when (e is ForgeException or IOException)
            {
                // Collected rather than rethrown, so the other jobs still run and one run reports
                // all such failures. Other exception types leave the loop wrapped in an
                // AggregateException, which Run does not catch.
                failures.Add(e);
            }
        });
        if (!failures.IsEmpty)
        {
            // Jobs that share a Lazy fail with the same cached exception, so a voice that cannot
            // be rendered would be named once per dependent file without Distinct. The bag has no
            // set order, hence the sort.
            throw new ForgeException(string.Join(Environment.NewLine, failures.Select(f => f.Message).Distinct().Order(StringComparer.Ordinal)));
        }

        (int changed, int removed) = Write(outDir, files);
        double seconds = (DateTimeOffset.UtcNow - started).TotalSeconds;
        log.WriteLine($"content: {files.Count} files in {string.Join(", ", OwnedFolders)}/ ({changed} written, {removed} stale removed) in {seconds:0.0} s");
    }

    /// <summary>The command line's step: generates, and on failure prints the reason and returns 1.</summary>
    public static int Run(string outDir, TextWriter log)
    {
        try
        {
            Generate(outDir, log);
            return 0;
        }
        catch (ForgeException e)
        {
            // Generate joins the separate failures with line breaks; splitting them again gives
            // each its own prefix.
            foreach (string line in e.Message.Split(Environment.NewLine))
            {
                Console.Error.WriteLine("AssetForge: " + line);
            }

            return 1;
        }
    }

    /// <summary>Every file of the content by its path under the output folder, each made independently.</summary>
    internal static IEnumerable<(string Path, Func<byte[]> Make)> Jobs()
    {
        foreach (BookLanguage language in LetterTables.All)
        {
            BookLanguage lang = language;
            yield return ($"Letters/{lang.Dir}.json", () => LetterTableFile.Build(lang));
            for (int i = 0; i < lang.Letters.Count; i++)
            {
                LetterEntry entry = lang.Letters[i];
                // A for loop has one variable for all its rounds, and the delegates run after the
                // loop is done. Without this copy they would all see i equal to Letters.Count.
                int index = i;
                string page = $"Pages/{lang.Dir}/page_{entry.Key}";
                yield return ($"{page}_left.png", () => WithPainter(p => p.LeftPage(entry, index)));
                yield return ($"{page}_right_0.png", () => WithPainter(p => p.RightPage(entry, index, rising: true)));
                yield return ($"{page}_right.png", () => WithPainter(p => p.RightPage(entry, index, rising: false)));
                // The clip, its timing and its viseme track come from one rendering: the track from the
                // synthesiser's phonemes where it gave them, else from the clip's sound.
                Lazy<(Sound Sound, NarratorTiming Timing)> voice = new(() => Narrator.LetterAndWord(lang, entry), LazyThreadSafetyMode.ExecutionAndPublication);
                // Used by both the clip and its lip-sync job, which may run at the same time; the
                // Lazy makes the second wait for the first instead of encoding again.
                Lazy<byte[]> wav = new(() => AudioFiles.Wav(voice.Value.Sound), LazyThreadSafetyMode.ExecutionAndPublication);
                Lazy<byte[]> letterSound = new(() => AudioFiles.Wav(Narrator.LetterSound(lang, entry)), LazyThreadSafetyMode.ExecutionAndPublication);
                string voiceDir = $"Audio/Voice_{lang.Dir}";
                yield return ($"{voiceDir}/{entry.VoiceName}.wav", () => wav.Value);
                yield return ($"{voiceDir}/{entry.VoiceName}.timing.json", () => Narrator.TimingJson(voice.Value.Timing, PagePainter.ColorFor(index)));
                yield return ($"{voiceDir}/{entry.VoiceName}.lipsync.json", () => LipSync.VisemeTracks.Json(wav.Value, [.. voice.Value.Timing.Phones.Select(ph => (ph.Name, ph.Start, ph.End))]));
                yield return ($"{voiceDir}/{entry.VoiceName}_sound.wav", () => letterSound.Value);
                // No phonemes are passed for the lone letter sound, so its track is worked out
                // from the sound.
                yield return ($"{voiceDir}/{entry.VoiceName}_sound.lipsync.json", () => LipSync.VisemeTracks.Json(letterSound.Value, []));
            }
        }

        yield return ("Pages/page_Pelu_left.png", () => WithPainter(p => p.SingAlongLeft()));
        yield return ("Pages/page_Pelu_right.png", () => WithPainter(p => p.SingAlongRight()));
        foreach ((string name, Func<Sound> make) in SoundEffects.All())
        {
            Func<Sound> m = make;
            yield return ($"Audio/Sfx/{name}.wav", () => AudioFiles.Wav(m()));
        }

        (string Name, Func<Song> Make)[] songs =
        [
            ("Background", Music.Background),
            ("SingAlong_EN", () => Music.AlphabetEnglish(LetterTables.English)),
            ("SingAlong_LT", () => Music.AlphabetLithuanian(LetterTables.Lithuanian)),
        ];
        foreach ((string name, Func<Song> make) in songs)
        {
            // The music and its timing come from one rendering.
            Lazy<Song> song = new(make, LazyThreadSafetyMode.ExecutionAndPublication);
            // Whichever of the two jobs runs first renders the song, and the other waits for that
            // result.
            yield return ($"Audio/Music/{name}.ogg", () => AudioFiles.Ogg(song.Value.Sound, Music.OggQuality));
            yield return ($"Audio/Music/{name}.timing.json", () => Music.TimingJson(song.Value));
        }
    }

    /// <summary>
    /// Each call has a painter of its own, because page jobs run in parallel; only the font bytes
    /// are shared. The painter is disposed once the bytes are returned.
    /// </summary>
    private static byte[] WithPainter(Func<PagePainter, byte[]> paint)
    {
        using PagePainter painter = new(PageFont.Value);
        return paint(painter);
    }

    /// <summary>
    /// Read once, by the first page job that needs it. If the resource is missing, each page job
    /// fails with the same message, which Generate reports once.
    /// </summary>
    private static readonly Lazy<byte[]> PageFont = new(() =>
    {
        using Stream stream = typeof(ContentForge).Assembly.GetManifestResourceStream("AssetForge.Content.Andika-Regular.ttf")
            ?? throw new ForgeException("the Andika font is not embedded in AssetForge");
        using MemoryStream copy = new();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    /// <summary>
    /// Returns how many files were written and how many were deleted. Writing comes first, so stale
    /// files go only after the new ones are in place.
    /// </summary>
    internal static (int Changed, int Removed) Write(string outDir, IReadOnlyDictionary<string, byte[]> files)
    {
        int changed = 0;
        foreach ((string relative, byte[] bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            string path = Path.Combine(outDir, relative);
            // Identical files are not touched, so their modification times stay as they were.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            changed++;
        }

        int removed = 0;
        // Full paths on both sides: the keys use forward slashes, while the enumeration below may
        // return the platform's separator, and the plain strings would then not match.
        HashSet<string> wanted = [.. files.Keys.Select(k => Path.GetFullPath(Path.Combine(outDir, k)))];
        // Only these folders are cleaned; the rest of the output folder is left alone. A file
        // placed in them by hand is deleted unless a job makes that path. Emptied folders stay.
        foreach (string folder in OwnedFolders)
        {
            string dir = Path.Combine(outDir, folder);
            // Enumerating a missing folder would throw, so it is skipped.
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                if (!wanted.Contains(Path.GetFullPath(file)))
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }

        return (changed, removed);
    }
}
