/*
 * Exercises PreferencesStore against real files in a temporary directory that xUnit's
 * one-instance-per-test-case model makes fresh for each case and Dispose removes. A typical test
 * sets values on one store, calls Save, then opens a second store on the same path, so its
 * assertions see what reached the disk and not what the first store holds in memory. Other tests
 * plant files, links or directories before a store is opened, or make a save fail through
 * TempNameHook and SaveStepHook. Log.Capture has to be open before the action whose warnings are
 * counted. Some cases need a Unix-like system, as they use mkfifo and device paths.
 */
using System.Text;
using Platform.Prefs;
using Xunit;

namespace Platform.Tests.Prefs;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs and test classes that overlap in time out of each other's files.
    /// Field initialisers run before the constructor body, so the path is ready when the directory
    /// is created.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelu-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesStoreTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Nothing exists at this path until a test saves or plants something there, so a store opened
    /// first thing meets a missing file.
    /// </summary>
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// Recursive because tests leave nested directories, set-aside copies and links behind. A
    /// symbolic link is removed as a link, so its target is not touched.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_and_their_kinds_survive_a_save_and_a_new_store()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        store.SetInt("zero", 0);
        // One third has no finite decimal form, so the exact comparison below passes only if
        // enough digits are written to read back the same float.
        store.SetFloat("third", 1f / 3f);
        store.SetFloat("big", float.MaxValue);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("negzero", -0f);
        // JSON has no number literal for NaN or the infinities, so these three need a form of
        // their own in the file.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.PositiveInfinity);
        store.SetFloat("ninf", float.NegativeInfinity);
        store.SetString("word", "Ąžuolas \"quoted\"\nline\t\\ 😀");
        store.SetString("empty", "");
        store.SetString("ključ ž", "key with spaces and accents");
        Assert.True(store.Save());

        using LogCapture log = Log.Capture();
        var again = new PreferencesStore(PrefsPath);

        Assert.Empty(log.Warnings);
        // Three ints, seven floats and three strings make 13; a lost or merged key would change
        // the count.
        Assert.Equal(13, again.Count);
        // The fallback differs from the stored value here, so a missing key cannot pass for a
        // correct read.
        Assert.Equal(int.MaxValue, again.GetInt("max", -1));
        Assert.Equal(int.MinValue, again.GetInt("min", -1));
        Assert.Equal(0, again.GetInt("zero", -1));
        Assert.Equal(1f / 3f, again.GetFloat("third"));
        Assert.Equal(float.MaxValue, again.GetFloat("big"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        // Negative zero equals positive zero, so equality alone would miss a lost sign. The
        // fallback of 1 fails both halves if the key is absent.
        Assert.True(float.IsNegative(again.GetFloat("negzero", 1f)) && again.GetFloat("negzero", 1f) == 0f);
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("inf"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("ninf"));
        Assert.Equal("Ąžuolas \"quoted\"\nline\t\\ 😀", again.GetString("word", "?"));
        Assert.Equal("", again.GetString("empty", "?"));
        Assert.Equal("key with spaces and accents", again.GetString("ključ ž"));
        // Kinds are kept: the float key is not readable as an int after the round trip.
        Assert.Equal(-7, again.GetInt("third", -7));
        // An int is not formatted as text for GetString; the caller's fallback comes back instead.
        Assert.Equal("?", again.GetString("max", "?"));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# rejects a parameter type
    /// less accessible than its method.
    /// </summary>
    public enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only int to float converts: a stored 7 reads as 7f. A stored 7.75 read as int gives the
    /// fallback -1, not 7, and the string "7" is not parsed into either number.
    /// </summary>
    [Theory]
    [InlineData(Kind.Int, Kind.Float, 7f)] // widened
    [InlineData(Kind.Int, Kind.String, "default")]
    [InlineData(Kind.Float, Kind.Int, -1)] // not truncated
    [InlineData(Kind.Float, Kind.String, "default")]
    [InlineData(Kind.String, Kind.Int, -1)]
    [InlineData(Kind.String, Kind.Float, -1f)]
    public void Reading_a_key_as_another_kind(Kind stored, Kind read, object expected)
    {
        var store = new PreferencesStore(PrefsPath);
        switch (stored)
        {
            case Kind.Int: store.SetInt("k", 7); break;
            case Kind.Float: store.SetFloat("k", 7.75f); break;
            default: store.SetString("k", "7"); break;
        }

        // The three arms share no common type, so each result is converted to object separately
        // and an int stays a boxed int. The expected values in the rows must therefore have the
        // exact type, such as 7f and not 7.
        object actual = read switch
        {
            Kind.Int => store.GetInt("k", -1),
            Kind.Float => store.GetFloat("k", -1f),
            _ => store.GetString("k", "default"),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Int_extremes_read_as_float_give_the_nearest_float()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("max", int.MaxValue);
        store.SetInt("odd", 16_777_217); // 2^24 + 1 is the first int a float cannot hold

        // int.MaxValue is 2,147,483,647, and the nearest float is 2^31, one higher.
        Assert.Equal(2_147_483_648f, store.GetFloat("max"));
        // 16,777,217 lies halfway between the floats 16,777,216 and 16,777,218; the tie goes to
        // the one with the even significand, the lower.
        Assert.Equal(16_777_216f, store.GetFloat("odd"));
    }

    [Fact]
    public void Setting_another_kind_replaces_the_value_and_deletes_stick_after_reload()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("a", 1);
        // A key holds one value of one kind, so this drops the int stored above. After the reload
        // GetInt on "a" gives its fallback, 99.
        store.SetString("a", "one");
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.DeleteKey("b");
        // Deleting an unknown key must neither throw nor hinder the save that follows.
        store.DeleteKey("never-set");
        Assert.True(store.Save());

        var again = new PreferencesStore(PrefsPath);
        Assert.Equal("one", again.GetString("a"));
        Assert.Equal(99, again.GetInt("a", 99));
        Assert.False(again.HasKey("b"));
        Assert.True(again.HasKey("c"));

        again.DeleteAll();
        Assert.True(again.Save());
        // DeleteAll has to count as a change: if Save took the emptied store for unchanged, "a"
        // and "c" would still be in the file.
        Assert.Equal(0, new PreferencesStore(PrefsPath).Count);
    }

    [Fact]
    public void Save_creates_missing_directories_and_writes_nothing_when_unchanged()
    {
        string nested = Path.Combine(_dir, "a", "b", "prefs.json");
        var store = new PreferencesStore(nested);
        // With nothing to write, Save returns true without touching the disk. True therefore means
        // that nothing is left pending, not that a file exists.
        Assert.True(store.Save());
        Assert.False(Directory.Exists(Path.Combine(_dir, "a")));

        store.SetInt("n", 5);
        Assert.True(store.Save());
        Assert.Equal(5, new PreferencesStore(nested).GetInt("n"));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_does_not_disturb_loading_or_the_next_save()
    {
        var first = new PreferencesStore(PrefsPath);
        first.SetString("lang", "LT");
        Assert.True(first.Save());
        File.WriteAllBytes(PrefsPath + ".tmp", [0x7B, 0x00, 0xFF, 0x13]);

        using LogCapture log = Log.Capture();
        var store = new PreferencesStore(PrefsPath);
        Assert.Equal("LT", store.GetString("lang"));
        store.SetString("lang", "EN");
        Assert.True(store.Save());

        Assert.Empty(log.Warnings);
        // The successful save also leaves no stale temp file behind.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal("EN", new PreferencesStore(PrefsPath).GetString("lang"));
    }

    [Fact]
    public void When_the_temp_file_cannot_be_created_the_old_file_survives()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("volume", 3);
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(PrefsPath);
        // A directory squatting on the temp name makes the open fail for real, even for root.
        string squat = PrefsPath + ".squat.tmp";
        Directory.CreateDirectory(squat);
        // The hook supplies the full path of the temp file. It stays set for the rest of the test,
        // so the last save uses this same name once the directory is gone.
        store.TempNameHook = _ => squat;

        store.SetInt("volume", 9);
        using (LogCapture log = Log.Capture())
        {
            Assert.False(store.Save());
            LogEntry warning = Assert.Single(log.Warnings);
            Assert.Contains(PrefsPath, warning.Message);
        }

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        // A failed save does not roll back memory: the store keeps 9 while the file still holds 3.
        Assert.Equal(9, store.GetInt("volume"));

        // Still pending, so the next save writes it once the way is clear.
        Directory.Delete(squat);
        Assert.True(store.Save());
        Assert.Equal(9, new PreferencesStore(PrefsPath).GetInt("volume"));
    }

    /// <summary>
    /// The three steps are points before the new content takes the place of the old file, so a
    /// fault at each of them must leave the old bytes intact.
    /// </summary>
    [Theory]
    [InlineData((int)PreferencesStore.SaveStep.TempCreated)]
    [InlineData((int)PreferencesStore.SaveStep.TempWritten)]
    [InlineData((int)PreferencesStore.SaveStep.TempFlushed)]
    public void A_fault_while_writing_keeps_the_old_file_whole(int failAtStep)
    {
        var failAt = (PreferencesStore.SaveStep)failAtStep;
        var store = new PreferencesStore(PrefsPath);
        store.SetString("name", "old");
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(PrefsPath);

        store.SetString("name", "new");
        // The exception is thrown from inside Save, which has to catch it, return false and carry
        // its text into the warning. Steps other than the chosen one pass through.
        store.SaveStepHook = step =>
        {
            if (step == failAt)
            {
                throw new IOException("disk full (injected)");
            }
        };
        using (LogCapture log = Log.Capture())
        {
            Assert.False(store.Save());
            Assert.Contains("disk full", Assert.Single(log.Warnings).Message);
        }

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal("old", new PreferencesStore(PrefsPath).GetString("name"));

        // No value is set again here. The failed save left the change pending, so removing the
        // fault is enough for "new" to be written.
        store.SaveStepHook = null;
        Assert.True(store.Save());
        Assert.Equal("new", new PreferencesStore(PrefsPath).GetString("name"));
    }

    /// <summary>
    /// Each row pairs a label, shown when a case fails, with the raw bytes of a file the store must
    /// reject as a whole.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles()
    {
        var junk = new byte[300];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(20240611).NextBytes(junk);
        static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
        // The rows probe the edges of the accepted shape: format 1, and a values object where each
        // key appears once and holds an object with exactly one of int, float or string.
        // 3000000000 is above int.MaxValue (2147483647), and 1e39 is above float.MaxValue (about
        // 3.4e38). In the bad UTF-8 row, 0xC3 opens a two-byte sequence, but 0x28 is not a valid
        // continuation byte.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "binary junk", junk },
            { "cut short", Text("{\"format\":1,\"values\":{\"a\":{\"int\":") },
            { "array", Text("[1,2]") },
            { "null", Text("null") },
            { "no values", Text("{\"format\":1}") },
            { "no format", Text("{\"values\":{}}") },
            { "future format", Text("{\"format\":2,\"values\":{}}") },
            { "bare value", Text("{\"format\":1,\"values\":{\"a\":3}}") },
            { "fractional int", Text("{\"format\":1,\"values\":{\"a\":{\"int\":1.5}}}") },
            { "int overflow", Text("{\"format\":1,\"values\":{\"a\":{\"int\":3000000000}}}") },
            { "float as word", Text("{\"format\":1,\"values\":{\"a\":{\"float\":\"lots\"}}}") },
            { "float overflow", Text("{\"format\":1,\"values\":{\"a\":{\"float\":1e39}}}") },
            { "string as number", Text("{\"format\":1,\"values\":{\"a\":{\"string\":5}}}") },
            { "two kinds", Text("{\"format\":1,\"values\":{\"a\":{\"int\":1,\"float\":2}}}") },
            { "no kind", Text("{\"format\":1,\"values\":{\"a\":{}}}") },
            { "unknown kind", Text("{\"format\":1,\"values\":{\"a\":{\"bool\":true}}}") },
            { "duplicate key", Text("{\"format\":1,\"values\":{\"a\":{\"int\":1},\"a\":{\"int\":2}}}") },
            { "bad utf8", [.. Text("{\"format\":1,\"values\":{\"a\":{\"string\":\""), 0xC3, 0x28, .. Text("\"}}}")] },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_logged_once_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        PreferencesStore store;
        using (LogCapture log = Log.Capture())
        {
            store = new PreferencesStore(PrefsPath);
            // Entries below Warning are allowed, but exactly one may be at Warning or above, and
            // the next check rules out anything more severe.
            LogEntry warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(PrefsPath, warning.Message);
        }

        Assert.Equal(0, store.Count);
        Assert.False(store.HasKey("a"), what);
        // The bad file is moved, not copied, which leaves the normal path free for the next save.
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(PrefsPath + ".corrupt-1", store.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt-1"));

        // The app goes on: a new save works and leaves the kept copy alone.
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferencesStore(PrefsPath).GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt-1"));
    }

    [Fact]
    public void Earlier_corrupt_copies_are_never_overwritten()
    {
        File.WriteAllText(PrefsPath + ".corrupt-1", "first");
        File.WriteAllText(PrefsPath + ".corrupt-3", "third");
        File.WriteAllText(PrefsPath, "second");
        // The lowest free number is taken: 1 exists and 2 does not, so the gap is filled. On the
        // next round 1, 2 and 3 are taken and the copy becomes 4. The plain words in these files
        // are not valid JSON, which is what triggers the move.
        Assert.Equal(PrefsPath + ".corrupt-2", new PreferencesStore(PrefsPath).SetAsidePath);

        File.WriteAllText(PrefsPath, "fourth");
        Assert.Equal(PrefsPath + ".corrupt-4", new PreferencesStore(PrefsPath).SetAsidePath);

        Assert.Equal("first", File.ReadAllText(PrefsPath + ".corrupt-1"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".corrupt-2"));
        Assert.Equal("third", File.ReadAllText(PrefsPath + ".corrupt-3"));
        Assert.Equal("fourth", File.ReadAllText(PrefsPath + ".corrupt-4"));
    }

    public enum NotAFile
    {
        Directory,
        Fifo,
        Device,
        LinkToDevice,
    }

    [Theory]
    [InlineData(NotAFile.Directory)]
    [InlineData(NotAFile.Fifo)]
    [InlineData(NotAFile.Device)]
    [InlineData(NotAFile.LinkToDevice)]
    public void Anything_but_a_regular_file_is_refused_once_never_read_moved_or_replaced(NotAFile kind)
    {
        string path = PrefsPath;
        switch (kind)
        {
            case NotAFile.Directory:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case NotAFile.Fifo:
                // Reading a FIFO blocks until a writer comes: a test that hangs here has found the fault.
                MakeFifo(path);
                break;
            case NotAFile.Device:
                // This path lies outside the test directory, so the before and after listings
                // cannot cover it; the FileType.Of check at the end shows that the device was not
                // replaced.
                path = "/dev/null";
                break;
            default:
                // /dev/zero never reaches an end, so a store that followed the link and read to
                // the end would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }

        // Taken before the store opens, so a leftover temp file or a .corrupt copy would show up
        // as a difference later.
        string[] before = Directory.GetFileSystemEntries(_dir);
        PreferencesStore store;
        using (LogCapture log = Log.Capture())
        {
            store = new PreferencesStore(path);
            Assert.Contains(path, Assert.Single(log.Warnings).Message);

            // The run goes on with its settings in memory, and saving says nothing more.
            store.SetInt("soundIsOn", 0);
            // Saving reports false each time because nothing reaches the disk, yet the single
            // warning from opening must remain the only one.
            Assert.False(store.Save());
            Assert.False(store.Save());
            Assert.Single(log.Warnings);
        }

        Assert.True(store.inMemoryOnly);
        Assert.Equal(0, store.GetInt("soundIsOn", 1));
        Assert.Null(store.SetAsidePath);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir));
        // The link to /dev/zero is expected to be Special too, so FileType.Of judges what a link
        // leads to and not the link itself.
        Assert.Equal(kind == NotAFile.Directory ? FileKind.Directory : FileKind.Special, FileType.Of(path));
        if (kind == NotAFile.Directory)
        {
            Assert.Equal("x", File.ReadAllText(Path.Combine(path, "inside")));
        }
    }

    [Fact]
    public void A_symlinked_file_is_read_and_written_through_to_its_target()
    {
        string realDir = Path.Combine(_dir, "dotfiles");
        Directory.CreateDirectory(realDir);
        string real = Path.Combine(realDir, "pelu.json");
        var first = new PreferencesStore(real);
        first.SetString("lang", "LT");
        Assert.True(first.Save());
        File.CreateSymbolicLink(PrefsPath, real);

        var store = new PreferencesStore(PrefsPath);
        Assert.Equal("LT", store.GetString("lang"));
        store.SetString("lang", "EN");
        Assert.True(store.Save());

        // Renaming a temp file over the link would have turned it into a regular file and left the
        // real one stale. The link must survive and the new value must be in its target.
        Assert.Equal(real, new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal("EN", new PreferencesStore(real).GetString("lang"));
        Assert.Empty(Directory.GetFiles(realDir, "*.tmp"));

        // A corrupt target is set aside beside itself, and the link leads to the new file.
        File.WriteAllText(real, "{oops");
        var again = new PreferencesStore(PrefsPath);
        // The copy is named after the target, not the link. Once the target has been moved the
        // link dangles, until the next save creates the target again.
        Assert.Equal(real + ".corrupt-1", again.SetAsidePath);
        again.SetInt("n", 4);
        Assert.True(again.Save());
        Assert.Equal(real, new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(4, new PreferencesStore(real).GetInt("n"));
    }

    [Fact]
    public void A_link_planted_at_the_old_temp_name_is_never_written_through()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var store = new PreferencesStore(PrefsPath);
        File.CreateSymbolicLink(PrefsPath + ".tmp", victim);

        store.SetInt("launchCount", 3);
        Assert.True(store.Save());

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(3, new PreferencesStore(PrefsPath).GetInt("launchCount"));
        // Had the planted link been used as the temp file and renamed into place, the preferences
        // path would now be a link to the victim.
        Assert.False(FileType.IsLink(PrefsPath));
    }

    [Fact]
    public void A_temp_name_already_taken_is_left_alone_and_another_is_used()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        string linkName = PrefsPath + ".planted-link.tmp";
        string fileName = PrefsPath + ".planted-file.tmp";
        File.CreateSymbolicLink(linkName, victim);
        File.WriteAllText(fileName, "someone's");
        // Each request for a temp name takes the next entry: a link, a regular file, then a free
        // name. A fourth request would throw, because the queue is then empty.
        var names = new Queue<string>([linkName, fileName, PrefsPath + ".free.tmp"]);
        var store = new PreferencesStore(PrefsPath) { TempNameHook = _ => names.Dequeue() };

        store.SetInt("a", 1);
        using (LogCapture log = Log.Capture())
        {
            Assert.True(store.Save());
            // A name collision is routine, so it is retried without a warning.
            Assert.Empty(log.Warnings);
        }

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("someone's", File.ReadAllText(fileName));
        Assert.True(FileType.IsLink(linkName));
        // The free name was used for the write and must be gone once the save has finished.
        Assert.False(File.Exists(PrefsPath + ".free.tmp"));
        Assert.Equal(1, new PreferencesStore(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_huge_file_is_set_aside_without_being_read()
    {
        // Sparse: reading 8 GiB would take minutes and the memory with it.
        using (var f = new FileStream(PrefsPath, FileMode.CreateNew))
        {
            // 8L << 30 is 8,589,934,592 bytes. The L matters: as a 32-bit int the same shift would
            // give 0.
            f.SetLength(8L << 30);
        }

        using LogCapture log = Log.Capture();
        var store = new PreferencesStore(PrefsPath);

        // The limit is 2^20 bytes, or 1 MiB; the file is 8192 times that size.
        Assert.Contains("larger than 1048576 bytes", Assert.Single(log.Warnings).Message);
        Assert.Equal(PrefsPath + ".corrupt-1", store.SetAsidePath);
        Assert.Equal(8L << 30, new FileInfo(PrefsPath + ".corrupt-1").Length);
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // EF BB BF is the UTF-8 byte order mark, which a strict JSON parser may refuse as an
        // unexpected first character. The stored 0 differs from the fallback 1 below, so the value
        // must really have been read.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"soundIsOn\":{\"int\":0}}}")]);

        using LogCapture log = Log.Capture();
        var store = new PreferencesStore(PrefsPath);

        Assert.Empty(log.Warnings);
        Assert.Equal(0, store.GetInt("soundIsOn", 1));
        Assert.Null(store.SetAsidePath);
    }

    [Fact]
    public void A_failing_save_warns_once_until_a_save_works_again()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("a", 1);
        bool fail = true;
        // The lambda captures the variable and not its value, so flipping fail below turns the
        // fault on and off without setting the hook again.
        store.SaveStepHook = _ =>
        {
            if (fail)
            {
                throw new IOException("disk full (injected)");
            }
        };

        using LogCapture log = Log.Capture();
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Single(log.Warnings);

        fail = false;
        Assert.True(store.Save());
        fail = true;
        // A new value is needed, since an unchanged store would have nothing to write and Save
        // would return true without reaching the hook.
        store.SetInt("a", 2);
        Assert.False(store.Save());
        // The successful save in between re-arms the warning, so the third failure adds a second
        // entry to the first.
        Assert.Equal(2, log.Warnings.Count());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_keeps_the_permissions_the_user_gave_the_file()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetInt("a", 1);
        Assert.True(store.Save());
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Set after the first save, so the second has to carry the mode over. Content written to a
        // new file and moved into place would otherwise bring that file's default permissions with
        // it.
        File.SetUnixFileMode(PrefsPath, Private);

        store.SetInt("a", 2);
        Assert.True(store.Save());

        Assert.Equal(Private, File.GetUnixFileMode(PrefsPath));
        Assert.Equal(2, new PreferencesStore(PrefsPath).GetInt("a"));
    }

    /// <summary>
    /// Runs the mkfifo command and waits, since ExitCode can be read only after the process has
    /// ended. The path goes in as a separate argument, so spaces in it need no quoting. Checking
    /// for 0 makes a failed setup show up here and not as a puzzling result in the test.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// A missing file is a normal start, unlike a file of zero bytes, which counts as corrupt and
    /// is set aside with a warning.
    /// </summary>
    [Fact]
    public void A_missing_file_starts_on_defaults_without_a_warning()
    {
        using LogCapture log = Log.Capture();
        var store = new PreferencesStore(PrefsPath);

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(0, store.Count);
        Assert.Equal(42, store.GetInt("anything", 42));
        Assert.Null(store.SetAsidePath);
    }

    [Fact]
    public void Keys_with_lone_surrogates_are_refused()
    {
        var store = new PreferencesStore(PrefsPath);
        // U+D800 is half of a surrogate pair and has no valid UTF-8 encoding on its own. The key
        // is refused when it is set, not later when the file is saved, and HasKey answers false
        // for it without throwing.
        Assert.Throws<ArgumentException>(() => store.SetInt("a\uD800", 1));
        Assert.False(store.HasKey("a\uD800"));
    }

    /// <summary>
    /// XDG_CONFIG_HOME counts only when it is an absolute path. Null, empty and relative values all
    /// fall back to .config under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/conf", "/home/ona", "/xdg/conf/pelu/prefs.json")]
    [InlineData(null, "/home/ona", "/home/ona/.config/pelu/prefs.json")]
    [InlineData("", "/home/ona", "/home/ona/.config/pelu/prefs.json")]
    [InlineData("relative/conf", "/home/ona", "/home/ona/.config/pelu/prefs.json")]
    public void Default_path_follows_xdg_then_home(string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        // Variables are read through the function passed in, so the test need not change the real
        // process environment. A name that is not in the dictionary gives null, like an unset
        // variable.
        string path = PreferencesStore.ResolveDefaultPath("pelu", name => env.GetValueOrDefault(name));
        Assert.Equal(expected, path);
    }
}
