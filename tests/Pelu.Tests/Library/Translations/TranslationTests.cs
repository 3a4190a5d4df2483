/*
 * Checks the translation library from table lookup up to what a label or picture shows, inside a
 * headless world built for each test. A test makes a manager, gives it a language table, either
 * built in memory by Strings or loaded by name from the resource store, and then reads strings
 * back or looks at a component in the scene. Language changes reach components through the
 * manager's change event, so text is expected to follow a SetTranslation without another step,
 * while a component's first translation needs the object active and, for the translators, one host
 * step. The manager and the text class hold static state, which is why setup and teardown both
 * reset it.
 */
using System.Text;
using kivPlugin;
using kivPlugin.UI;
using Pelu.Tests.Gui;
using Platform;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Library.Translations;

public sealed class TranslationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// constructor makes it current.
    /// </summary>
    private readonly HeadlessHost _host = new(null, 1f / 60f, 800, 600);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this folder is never shared
    /// between tests. Only the picture test puts files in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pelu-translations-").FullName;

    public TranslationTests()
    {
        // The manager is found through a static, so one left from an earlier test would otherwise
        // answer here. The singleton test relies on finding none at its start.
        TranslationManager.ResetForTests();
        World.Current = _host.world;
        // Loading a language by name reads from this store. The picture test swaps it for one over
        // the temporary folder.
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
    }

    public void Dispose()
    {
        TranslationManager.ResetForTests();
        // The text class keeps its own static reference to a manager. Left set, it would carry
        // this test's manager into the next test.
        Text2D.translationManager = null;
        _host.world.Shutdown();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Builds a table in memory, with the entries in the order given, since a repeated id is
    /// resolved by position. Called without entries it gives an empty table, enough for tests that
    /// need only a change of language.
    /// </summary>
    private static TranslationStrings Strings(string language, params (string Id, string Text)[] entries)
    {
        var t = new TranslationStrings { languageName = language, name = language };
        foreach ((string id, string text) in entries)
        {
            t.stringsInfo!.Add(new TranslationStrings.StringIdWithTranslation { strId = id, translatedStr = text });
        }

        // Called by hand, and only once the entries are in: the tests do lookups and count the
        // dictionary straight after this, with no other call that would index the list.
        t.OnEnable();
        return t;
    }

    [Fact]
    public void Lookups_before_a_language_give_the_id_an_empty_id_gives_nothing_and_a_missing_one_warns()
    {
        var m = new TranslationManager();
        Assert.False(m.IsTranslationSet());
        // With no table at all the id itself comes back, so a caller has something to show.
        Assert.Equal("hello", m.GetTranslationString("hello"));
        Assert.Equal("", m.GetTranslationLanguageName());

        m.SetTranslation(Strings("LT", ("hello", "Labas")), false);
        Assert.True(m.IsTranslationSet());
        Assert.Equal("Labas", m.GetTranslationString("hello"));
        Assert.Equal("", m.GetTranslationString(""));
        // Null is treated like the empty id: an empty string comes back and nothing is thrown.
        Assert.Equal("", m.GetTranslationString(null!));
        using LogCapture log = Log.Capture();
        // The capture begins after the empty and null lookups, so the single warning counted below
        // can come only from this missing id.
        Assert.Equal("bye", m.GetTranslationString("bye"));
        LogEntry w = Assert.Single(log.Warnings);
        Assert.Equal("[TranslationManager] Translation not found for language (LT) and stringId (bye).", w.Message);
    }

    [Fact]
    public void A_repeated_id_keeps_its_first_entry_and_a_later_one_under_its_position()
    {
        // The list positions run from 0 to 5. The second "a" sits at 5 and its plain key is taken,
        // so it is stored as "a_5", which makes six keys for six entries.
        TranslationStrings t = Strings("EN", ("a", "first"), ("b", "B"), ("c", "C"), ("d", "D"), ("e", "E"), ("a", "second"));
        var m = new TranslationManager();
        m.SetTranslation(t, false);
        Assert.Equal("first", m.GetTranslationString("a"));
        Assert.Equal("second", m.GetTranslationString("a_5"));
        Assert.Equal(6, t.stringsInfoDict!.Count);

        // Rebuilding starts afresh rather than piling up.
        t.stringsInfo!.RemoveAt(5);
        t.RegenerateDictionary();
        // With position 5 removed the keys are a to e. A leftover "a_5" would make the count six.
        Assert.Equal(5, t.stringsInfoDict.Count);

        // A missing list must not throw: the dictionary ends up empty, not stale, and the log says
        // why.
        t.stringsInfo = null;
        using LogCapture log = Log.Capture();
        t.RegenerateDictionary();
        Assert.Empty(t.stringsInfoDict);
        Assert.Contains(log.Entries, e => e.Message.Contains("(stringsInfo == null)", StringComparison.Ordinal));
    }

    [Fact]
    public void Setting_the_same_translation_again_raises_no_event_unless_forced_and_the_adjuster_applies()
    {
        var m = new TranslationManager();
        int raised = 0;
        TranslationManager? sender = null;
        void Handler(TranslationManager x)
        {
            raised++;
            sender = x;
        }

        m.languageChangedEvent += Handler;
        TranslationStrings en = Strings("EN", ("hi", "Hi"));
        m.SetTranslation(en, false);
        m.SetTranslation(en, false);
        // Two calls with the same table raise one event. The forced call below raises the second
        // even though nothing changed, which makes the count 2.
        Assert.Equal(1, raised);
        Assert.Same(m, sender);
        m.SetTranslation(en, true);
        Assert.Equal(2, raised);

        // Set after the language, yet it still takes effect, because it is applied when a string
        // is looked up and not when the table is set.
        m.adjustTranslationString = s => s.ToUpperInvariant();
        Assert.Equal("HI", m.GetTranslationString("hi"));
        Assert.Equal("nope", m.GetTranslationString("nope"));  // the adjuster touches found strings only

        m.languageChangedEvent -= Handler;
        // This is a new table, so it would raise the event for anyone still subscribed. The count
        // staying at 2 shows that the handler is gone.
        m.SetTranslation(Strings("LT"), false);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Subscribing_from_many_threads_at_once_loses_nobody()
    {
        var m = new TranslationManager();
        int raised = 0;
        // Adding a handler means reading the current delegate, combining and storing it. If two
        // threads read the same one and both stored plainly, one handler would be lost and the
        // total would fall below 400. Parallel.For returns only when its iterations are done, so
        // the event is raised after the last subscription.
        Parallel.For(0, 400, _ => m.languageChangedEvent += _ => Interlocked.Increment(ref raised));
        m.SetTranslation(Strings("EN"), false);
        Assert.Equal(400, raised);
    }

    /// <summary>
    /// Each row is an id, its arguments and the expected text. The last two cannot be formatted:
    /// "broken" has an unclosed brace, and "two" needs a second argument that is not given. Both
    /// must return the pattern unchanged instead of throwing.
    /// </summary>
    public static TheoryData<string, object?[], string> Formats => new()
    {
        { "one", ["A"], "A is for Apple." },
        { "two", ["A", "Apple"], "A is for Apple." },
        { "three", [1, 2, 3], "1 < 2 < 3" },
        { "many", [1, 2, 3, 4], "1, 2, 3, 4" },
        { "broken", ["x"], "{0 and {1}" },
        { "two", ["only one"], "{0} is for {1}." },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Formatted_lookups_fill_the_placeholders_and_a_broken_pattern_comes_back_whole(string id, object?[] args, string expected)
    {
        var m = new TranslationManager();
        m.SetTranslation(
            Strings("EN", ("one", "{0} is for Apple."), ("two", "{0} is for {1}."), ("three", "{0} < {1} < {2}"), ("many", "{0}, {1}, {2}, {3}"), ("broken", "{0 and {1}")),
            false);
        using LogCapture log = Log.Capture();
        // The number of arguments picks the overload, so one, two and three arguments go through
        // their own methods and the row with four goes through the array form.
        string got = args.Length switch
        {
            1 => m.GetTranslationStringFormated(id, args[0]),
            2 => m.GetTranslationStringFormated(id, args[0], args[1]),
            3 => m.GetTranslationStringFormated(id, args[0], args[1], args[2]),
            _ => m.GetTranslationStringFormated(id, args),
        };
        Assert.Equal(expected, got);
        // A brace survives in the expected text only where formatting failed, so it doubles as the
        // sign that one warning is due: 1 for the last two rows, 0 for the others.
        Assert.Equal(expected.Contains('{', StringComparison.Ordinal) ? 1 : 0, log.Warnings.Count());
    }

    [Fact]
    public void The_app_translations_load_by_name_with_the_same_ids_in_both_languages()
    {
        var m = new TranslationManager();
        m.SetTranslation("EN", false);
        Assert.Equal("EN", m.GetTranslationLanguageName());
        Assert.Equal("Hello, little reader!", m.GetTranslationString("greeting"));
        Assert.Equal("A is for Apple.", m.GetTranslationStringFormated("letterIsFor", "A", "Apple"));
        // Kept now because currentTranslation moves on to the other table at the next
        // SetTranslation, and the two are compared below.
        TranslationStrings en = m.currentTranslation!;

        m.SetTranslation("LT", false);
        Assert.Equal("LT", m.GetTranslationLanguageName());
        Assert.Equal("Labas, mažasis skaitytojau!", m.GetTranslationString("greeting"));
        TranslationStrings lt = m.currentTranslation!;
        // Compares sequences, so the ids must match in order as well as in content.
        Assert.Equal(en.stringsInfo!.Select(e => e.strId), lt.stringsInfo!.Select(e => e.strId));
        // A text left the same in both languages fails here. Single also throws if an id occurs
        // twice in the English table.
        Assert.All(lt.stringsInfo!, e => Assert.NotEqual(e.translatedStr, en.stringsInfo!.Single(x => x.strId == e.strId).translatedStr));

        using LogCapture log = Log.Capture();
        // A name that climbs out of the folder and a name with no file are treated alike: one
        // error each, and the language already set stays in use.
        m.SetTranslation("../EN", false);
        m.SetTranslation("Klingon", false);
        Assert.Equal("LT", m.GetTranslationLanguageName());
        Assert.Equal(
            ["[TranslationManager] Bad translation resource name: ../EN.", "[TranslationManager] Bad translation resource name: Klingon."],
            log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    /// <summary>
    /// Each product pairs a path under assets with a function that makes its bytes. The comparison
    /// is byte for byte, so a hand edit to a committed file, or a change to the generator without
    /// writing the files again, fails here.
    /// </summary>
    [Fact]
    public void The_tool_writes_exactly_the_committed_translation_files()
    {
        foreach ((string path, Func<byte[]> make) in AssetForge.Translations.TranslationFiles.Products)
        {
            Assert.Equal(make(), RepoAssets.Read(Path.Combine("assets", path)));
        }
    }

    /// <summary>
    /// In order: JSON that does not parse, a root that is not an object, a foreign format name, no
    /// list of strings, an id that is a number, and an entry without its text.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "{",
        "[]",
        "{\"format\":\"other/1\",\"stringsInfo\":[]}",
        "{\"format\":\"pelu-translation/1\"}",
        "{\"format\":\"pelu-translation/1\",\"stringsInfo\":[{\"strId\":1,\"translatedStr\":\"x\"}]}",
        "{\"format\":\"pelu-translation/1\",\"stringsInfo\":[{\"strId\":\"a\"}]}",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_translation_file_is_refused_with_one_warning(string json)
    {
        using LogCapture log = Log.Capture();
        // Parse works on the bytes and returns null for a bad file. The path passed beside them is
        // what lets the warning name the file.
        Assert.Null(TranslationStrings.Parse(Encoding.UTF8.GetBytes(json), "Translations/XX.translation.json"));
        LogEntry w = Assert.Single(log.Warnings);
        Assert.Contains("XX.translation.json", w.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_singleton_finds_the_one_manager_looks_again_while_there_is_none_and_keeps_the_first_of_several()
    {
        using LogCapture log = Log.Capture();
        // A failed look is not remembered: asking twice logs two errors, so a manager created
        // later can still be found.
        Assert.Null(TranslationManager.instance);
        Assert.Null(TranslationManager.instance);
        Assert.Equal(2, log.Count(LogLevel.Error));
        Assert.Contains("TranslationManager", log.Entries[0].Message, StringComparison.Ordinal);

        var first = new TranslationManager();
        var second = new TranslationManager();
        Assert.Same(first, TranslationManager.instance);
        Assert.Same(first, TranslationManager.instance);
        // Two errors came from the empty looks above. The extra manager adds just one more, and
        // asking again adds none.
        Assert.Equal(3, log.Count(LogLevel.Error));
        // The runtime may collect a local after its last use, so this keeps the second manager
        // alive through the lookups above.
        GC.KeepAlive(second);
    }

    /// <summary>
    /// Makes an object with a label and its translator. It is inactive while being built, so the id
    /// and whatever setUp changes are in place before the translator becomes active. Callers step
    /// the host before they expect the first translation.
    /// </summary>
    private SceneObject Label(string id, Action<AutoTextTranslator>? setUp = null)
    {
        var obj = new SceneObject("Label " + id, _host.world);
        obj.SetActive(false);
        obj.AddComponent<Label>();
        AutoTextTranslator tr = obj.AddComponent<AutoTextTranslator>();
        tr.translationStringId = id;
        setUp?.Invoke(tr);
        obj.SetActive(true);
        return obj;
    }

    [Fact]
    public void A_label_follows_the_language_from_its_start_and_stops_once_destroyed()
    {
        var m = new TranslationManager();
        m.SetTranslation(Strings("EN", ("hi", "Hi")), false);
        SceneObject obj = Label("hi");
        Label label = obj.GetComponent<Label>()!;
        _host.Step();
        Assert.Equal("Hi", label.text);

        m.SetTranslation(Strings("LT", ("hi", "Labas")), false);
        // No step in between: the change event writes the text during SetTranslation.
        Assert.Equal("Labas", label.text);

        AutoTextTranslator tr = obj.GetComponent<AutoTextTranslator>()!;
        // Assigning the id translates again at once. The current table has no such id, so the
        // label shows the id itself.
        tr.translationStringId = "missing";
        Assert.Equal("missing", label.text);

        _host.world.DestroyImmediate(obj);
        label.text = "untouched";
        // This table does contain "missing", so a translator still subscribed after its
        // destruction would overwrite the text with "found".
        m.SetTranslation(Strings("EN", ("missing", "found")), false);
        Assert.Equal("untouched", label.text);
    }

    [Fact]
    public void A_label_with_the_callback_leaves_its_text_to_the_handlers()
    {
        var m = new TranslationManager();
        m.SetTranslation(Strings("EN", ("hi", "Hi")), false);
        var seen = new List<string>();
        // The handler is attached through setUp, before activation, so that it also hears the
        // first translation.
        SceneObject obj = Label("hi", tr =>
        {
            tr.useCallback = true;
            tr.onTranslate += (t, label, s) => seen.Add(s);
        });
        Label label = obj.GetComponent<Label>()!;
        // Set before the first step, so any write by the translator itself, at start or on the
        // change, would show up in the last assertion.
        label.text = "mine";
        _host.Step();
        m.SetTranslation(Strings("LT", ("hi", "Labas")), false);
        Assert.Equal(["Hi", "Labas"], seen);
        Assert.Equal("mine", label.text);

        // The ready-made handler does what the translator would.
        AutoTextTranslator translator = obj.GetComponent<AutoTextTranslator>()!;
        translator.onTranslate += translator.DefaultOnTranslate;
        translator.UpdateText();
        Assert.Equal("Labas", label.text);
    }

    /// <summary>
    /// With translateWhenDisabled the label changes to "Labas" while it is off. Without it the
    /// label keeps "Hi" and catches up when enabled. Both cases end with the same text.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disabled_label_follows_changes_or_catches_up_when_enabled(bool translateWhenDisabled)
    {
        var m = new TranslationManager();
        m.SetTranslation(Strings("EN", ("hi", "Hi")), false);
        SceneObject obj = Label("hi", tr => tr.translateWhenDisabled = translateWhenDisabled);
        Label label = obj.GetComponent<Label>()!;
        AutoTextTranslator tr = obj.GetComponent<AutoTextTranslator>()!;
        _host.Step();

        tr.enabled = false;
        m.SetTranslation(Strings("LT", ("hi", "Labas")), false);
        Assert.Equal(translateWhenDisabled ? "Labas" : "Hi", label.text);

        tr.enabled = true;
        Assert.Equal("Labas", label.text);
    }

    [Fact]
    public void Nothing_translates_at_start_while_no_language_is_set()
    {
        // This manager has no table, so a lookup would return the id. Translating at start would
        // replace "before" with "hi", and the test shows that the label waits for a real language.
        var m = new TranslationManager();
        SceneObject obj = Label("hi");
        Label label = obj.GetComponent<Label>()!;
        label.text = "before";
        _host.Step();
        Assert.Equal("before", label.text);
        m.SetTranslation(Strings("EN", ("hi", "Hi")), false);
        Assert.Equal("Hi", label.text);
    }

    [Fact]
    public void An_engine_text_label_is_translated_by_the_twin()
    {
        var m = new TranslationManager();
        m.SetTranslation(Strings("EN", ("hi", "Hi")), false);
        var obj = new SceneObject("Engine label", _host.world);
        TextRenderer text = obj.AddComponent<TextRenderer>();
        AutoTextRendererTranslator tr = obj.AddComponent<AutoTextRendererTranslator>();
        // This object is active from the beginning, so the id has to be set before the first step.
        tr.translationStringId = "hi";
        _host.Step();
        Assert.Equal("Hi", text.text);
        m.SetTranslation(Strings("LT", ("hi", "Labas")), false);
        Assert.Equal("Labas", text.text);
    }

    [Fact]
    public void An_image_shows_the_languages_picture_and_keeps_it_when_the_next_has_none()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Flags"));
        File.Copy(Path.Combine(RepoAssets.Assets, "fonts/Icons/star.png"), Path.Combine(_dir, "Flags/image_EN.png"));
        File.Copy(Path.Combine(RepoAssets.Assets, "fonts/Icons/heart.png"), Path.Combine(_dir, "Flags/image_LT.png"));
        // The store must be swapped before the step below, as that is when the first picture is
        // loaded.
        _host.world.resources = new ResourceStore(_dir);
        var m = new TranslationManager();
        m.SetTranslation(Strings("EN"), false);

        var obj = new SceneObject("Flag", _host.world);
        SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
        // The placeholder takes the language name, so EN gives "Flags/image_EN". The path has no
        // file extension.
        obj.AddComponent<AutoImageTranslator>().fileNameInResources = "Flags/image_{0}";
        _host.Step();
        Sprite en = sr.sprite!;
        Assert.Equal("Flags/image_EN", en.texture!.resourcePath);

        m.SetTranslation(Strings("LT"), false);
        Assert.Equal("Flags/image_LT", sr.sprite!.texture!.resourcePath);

        using LogCapture log = Log.Capture();
        // The folder has no picture for DE. The sprite from LT must stay, with one warning that
        // names the path tried.
        m.SetTranslation(Strings("DE"), false);
        Assert.Equal("Flags/image_LT", sr.sprite!.texture!.resourcePath);
        Assert.Contains("Flags/image_DE", Assert.Single(log.Warnings).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_texture_font_text_in_translation_mode_reads_the_library_manager()
    {
        var m = new TranslationManager();
        m.SetTranslation("EN", false);
        // Clearing the reference makes the next read look for the library's manager instead of
        // returning one set earlier.
        Text2D.translationManager = null;
        Assert.Same(m, Text2D.translationManager);

        var obj = new SceneObject("Title", _host.world);
        // Font, frame, id and provider are set while the object is inactive, so it first becomes
        // active with a complete setup.
        obj.SetActive(false);
        Text2D t = obj.AddComponent<Text2D>();
        t.textureFont = TextFixture.MakeFont();
        t.frame = new Platform.Rect(0, 0, 50, 5);
        t.translationStringId = "greeting";
        t.textProvider = TTextProvider.Translation;
        obj.SetActive(true);
        Assert.Equal("Hello, little reader!", t.text);

        m.SetTranslation("LT", false);
        Assert.Equal("Labas, mažasis skaitytojau!", t.text);
    }
}

/// <summary>The smallest text label: just its text.</summary>
public sealed class Label : SceneScript, IText
{
    private string _text = "";

    public event Action<string>? textChanged;

    public string text
    {
        get => _text;
        set
        {
            // Stored before the event is raised, so a handler that reads the property sees the new
            // value. The event is raised on every assignment, even of an equal text.
            _text = value;
            textChanged?.Invoke(value);
        }
    }
}
