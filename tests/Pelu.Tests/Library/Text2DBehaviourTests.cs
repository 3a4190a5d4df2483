/*
 * Exercises what a Text2D does after its first layout: which symbol objects it keeps or replaces,
 * how colour, material and sorting reach them, and how its text source switches between its own
 * field, another text and a translation. The tests build texts through TextFixture.MakeText, which
 * sets them up while inactive and lets them lay out on waking, then change a property and read the
 * symbols straight after, so a change must take effect within the assignment. xUnit makes a new
 * instance per test, so each test has its own world, which Dispose shuts down.
 */
using kivPlugin.UI;
using Platform;
using Platform.Rendering;
using Platform.Scene;
using Xunit;
using static Pelu.Tests.Library.TextFixture;

namespace Pelu.Tests.Library;

/// <summary>What a text keeps, remakes and passes on when it changes, and where its text comes from.</summary>
public sealed class Text2DBehaviourTests : IDisposable
{
    private readonly TextFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The symbols list holds null where a character has nothing to show, so counts and checks over
    /// live symbols have to filter first.
    /// </summary>
    private Text2DSymbolBase[] Live(Text2D t) => [.. t.symbols.Where(s => s is not null)!];

    [Fact]
    public void Symbol_objects_are_children_named_by_index_and_code_on_the_texts_layer()
    {
        Text2D t = _fx.MakeText(MakeFont(), "Ab", new Platform.Rect(0, 0, 9, 9));
        t.sceneObject.layer = 5;
        // The layer was changed after the first layout, so the symbol is read only after the font
        // is assigned again; the test relies on that assignment to carry the layer over.
        t.textureFont = t.textureFont;
        Text2DSymbolBase s = t.symbols[1]!;
        Assert.Equal("Symbol nr.: 1; (char id: 98)", s.sceneObject.name);
        Assert.Same(t.transform, s.transform.parent);
        Assert.Equal(5, s.sceneObject.layer);
        Assert.IsType<Text2DSymbolFromTextureFont>(s);
        Assert.Same(t.textureFont!.symbolsInfoDict!['b'].sprite, s.sr!.sprite);
    }

    [Fact]
    public void Layout_changes_keep_the_symbols_whose_character_stayed_and_remake_the_others()
    {
        TextureFont font = MakeFont();
        // The returned code is one character that stands for the picture, so the text below has
        // three symbols with the picture at index 2.
        char code = font.AddCustomSymbol("p", Picture(10, 10, 0, 0));
        Text2D t = _fx.MakeText(font, "AB" + code, new Platform.Rect(0, 0, 9, 9));
        Text2DSymbolBase a = t.symbols[0]!, b = t.symbols[1]!, image = t.symbols[2]!;

        // Only the frame's left edge moves, so the characters are unchanged and the kept symbols
        // are merely repositioned: 'A' goes from x 0 to 1.
        t.frame = new Platform.Rect(1, 0, 9, 9);
        Assert.Same(a, t.symbols[0]);
        Assert.Same(b, t.symbols[1]);
        Assert.NotSame(image, t.symbols[2]);      // pictures are made anew at every layout
        // The replaced picture is switched off at once, although its object may live until the end
        // of the frame, so it is not drawn together with its successor.
        Assert.False(image.sceneObject.activeSelf);
        Assert.Equal(1, a.transform.localPosition.X, 4);

        // Symbols are matched by index and character: 'A' stays at index 0, index 1 turns from 'B'
        // into 'C', and index 2 disappears with the picture.
        t.text = "AC";
        Assert.Same(a, t.symbols[0]);
        Assert.NotSame(b, t.symbols[1]);
        Assert.Equal('C', t.symbols[1]!.symbolInfo!.charId);
        Assert.Equal(2, t.symbols.Count);

        // A different font replaces even 'A', whose index and character stayed the same, because
        // the symbol's glyph belongs to the old font.
        t.textureFont = MakeFont();
        Assert.NotSame(a, t.symbols[0]);

        // Dropped symbols are gone by the end of the frame; only the live ones stay under the text.
        _fx.host.Step();
        Assert.Equal(2, t.transform.childCount);
    }

    [Fact]
    public void Setting_the_same_text_does_nothing_and_a_new_one_is_announced_once()
    {
        Text2D t = _fx.MakeText(MakeFont(), "AB", new Platform.Rect(0, 0, 9, 9));
        var seen = new List<string>();
        // Subscribed after MakeText, so the first assignment of "AB" is not in the list and the
        // assertions see later changes alone.
        t.textChanged += seen.Add;
        Text2DSymbolBase a = t.symbols[0]!;
        t.text = "AB";
        Assert.Empty(seen);
        t.text = "ABC";
        Assert.Equal(["ABC"], seen);
        Assert.Same(a, t.symbols[0]);
        Assert.Equal(3, Live(t).Length);
    }

    [Fact]
    public void Colour_reaches_glyphs_always_and_pictures_only_when_they_are_colourised()
    {
        TextureFont font = MakeFont();
        char code = font.AddCustomSymbol("p", Picture(10, 10, 0, 0));
        Text2D t = _fx.MakeText(font, "A" + code, new Platform.Rect(0, 0, 9, 9));
        t.color = Color.red;
        Assert.Equal(Color.red, t.symbols[0]!.sr!.color);
        Assert.Equal(Color.white, t.symbols[1]!.sr!.color);

        // Turning the flag on must recolour the existing picture by itself, as the colour is not
        // assigned a second time.
        t.colorizeImgs = true;
        Assert.Equal(Color.red, t.symbols[1]!.sr!.color);
    }

    [Fact]
    public void The_material_goes_to_the_glyphs_and_a_copy_to_each_picture()
    {
        TextureFont font = MakeFont();
        char code = font.AddCustomSymbol("p", Picture(10, 10, 0, 0));
        Text2D t = _fx.MakeText(font, "AB" + code, new Platform.Rect(0, 0, 9, 9));
        // With no material set, the glyphs share the renderer's default, which is the baseline for
        // the assignment below.
        Assert.Same(SpriteRenderer.defaultMaterial, t.symbols[0]!.sr!.sharedMaterial);
        var m = new Material("GUI") { name = "text" };
        t.material = m;
        Assert.Same(m, t.symbols[0]!.sr!.sharedMaterial);
        Assert.Same(m, t.symbols[1]!.sr!.sharedMaterial);
        // A picture's texture differs from the glyphs', so it draws with a copy of its own.
        Material picture = t.symbols[2]!.sr!.sharedMaterial!;
        Assert.NotSame(m, picture);
        // The shader name ties the copy to m: it is another object, yet it still draws with the
        // shader of the material that was assigned.
        Assert.Equal("GUI", picture.shader);
    }

    [Fact]
    public void Sorting_values_are_passed_to_every_symbol()
    {
        Text2D t = _fx.MakeText(MakeFont(), "AB", new Platform.Rect(0, 0, 9, 9));
        t.sortingLayerName = "Front";
        t.sortingOrder = 7;
        Assert.All(Live(t), s => Assert.Equal(("Front", 7), (s.sortingLayerName, s.sortingOrder)));
        // The id is not assigned here; it has to follow from the layer name, so it may no longer
        // be 0.
        Assert.NotEqual(0, t.sortingLayerId);
    }

    [Fact]
    public void Without_a_font_each_layout_logs_once_and_nothing_is_shown()
    {
        using LogCapture log = Log.Capture();
        Text2D t = _fx.MakeText(null, "AB", new Platform.Rect(0, 0, 9, 9), name: "Nameless");
        Assert.Single(log.Warnings);
        Assert.Contains("Texture font is not assigned for Text2D (Nameless)", log.Warnings.Single().Message, StringComparison.Ordinal);
        // A new frame causes a second layout, which raises the count from one to two: the warning
        // is not remembered between layouts.
        t.frame = new Platform.Rect(0, 0, 5, 5);
        Assert.Equal(2, log.Warnings.Count());
        Assert.Empty(Live(t));
        Assert.Empty(t.textLinesEnds);
    }

    [Fact]
    public void Empty_text_makes_no_symbols_and_no_lines()
    {
        Text2D t = _fx.MakeText(MakeFont(), "AB", new Platform.Rect(0, 0, 9, 9));
        // Starts from two symbols rather than an empty text, so the test also shows that the old
        // symbols and line ends are cleared.
        t.text = "";
        Assert.Empty(Live(t));
        Assert.Empty(t.textLinesEnds);
    }

    [Fact]
    public void Destroying_the_text_destroys_its_symbols_and_stops_following()
    {
        Text2D source = _fx.MakeText(MakeFont(), "AB", new Platform.Rect(0, 0, 9, 9), name: "Source");
        // MakeText runs this set-up after assigning the text, so "xy" is already the text's own
        // when it is told to follow source.
        Text2D t = _fx.MakeText(MakeFont(), "xy", new Platform.Rect(0, 0, 9, 9), x =>
        {
            x.otherText = source;
            x.textProvider = TTextProvider.OtherText;
        });
        Text2DSymbolBase[] symbols = Live(t);
        _fx.world.DestroyImmediate(t.sceneObject);
        // Either state counts as gone, since a symbol may be destroyed itself or through the
        // object that carries it.
        Assert.All(symbols, s => Assert.True(s.isDestroyed || s.sceneObject.isDestroyed));
        source.text = "CD";   // a destroyed follower must not be laid out again
        // The two found are 'C' and 'D' of source, so neither the follower's old symbols nor new
        // ones for it may exist.
        Assert.Equal(2, _fx.world.FindObjectsOfType<Text2DSymbolBase>().Length);
    }

    [Fact]
    public void Following_another_text_copies_it_now_and_on_change_and_leaving_restores_the_own_text()
    {
        Text2D source = _fx.MakeText(MakeFont(), "AB", new Platform.Rect(0, 0, 9, 9), name: "Source");
        var seen = new List<string>();
        Text2D t = _fx.MakeText(MakeFont(), "xyz", new Platform.Rect(0, 0, 9, 9), x =>
        {
            x.otherText = source;
            x.textProvider = TTextProvider.OtherText;
            x.textChanged += seen.Add;
        });
        Assert.Equal("AB", t.textParsed);
        Assert.Equal("AB", t.text);
        source.text = "ABCD";
        Assert.Equal("ABCD", t.textParsed);
        Assert.Equal(4, Live(t).Length);
        // The handler was added last in the set-up, after the provider was chosen, so finding "AB"
        // here shows that the first copy is announced when the object wakes. "xyz" was assigned
        // before the handler and is absent.
        Assert.Equal(["AB", "ABCD"], seen);

        // Following must not overwrite the text's own string, or there would be no "xyz" to return
        // to here.
        t.textProvider = TTextProvider.Field;
        Assert.Equal("xyz", t.textParsed);
        // The former source changes once more to show that the subscription ended together with
        // the mode.
        source.text = "Q";
        Assert.Equal("xyz", t.textParsed);
    }

    [Fact]
    public void A_text_told_to_follow_itself_logs_its_path_and_keeps_its_own_text()
    {
        var parent = new SceneObject("Panel", _fx.world);
        using LogCapture log = Log.Capture();
        Text2D t = _fx.MakeText(MakeFont(), "AB", new Platform.Rect(0, 0, 9, 9), x =>
        {
            // The parent is set before the object wakes, because the warning has to contain the
            // full path "Panel/Text".
            x.transform.SetParent(parent.transform, false);
            x.otherText = x;
            x.textProvider = TTextProvider.OtherText;
        });
        Assert.Contains(log.Warnings, w => w.Message.Contains("SELF: Panel/Text", StringComparison.Ordinal));
        Assert.Equal("AB", t.textParsed);
    }

    [Fact]
    public void A_translated_text_follows_the_language_while_in_that_mode()
    {
        var manager = new FakeTranslations { strings = { ["hello"] = "Hello" } };
        // The source is a static of Text2D, so it must be in place before the text wakes and
        // subscribes. TextFixture sets it to null on construction and on Dispose, which keeps it
        // out of other tests.
        Text2D.translationManager = manager;
        Text2D t = _fx.MakeText(MakeFont(), "AB", new Platform.Rect(0, 0, 9, 9), x =>
        {
            x.translationStringId = "hello";
            x.textProvider = TTextProvider.Translation;
        });
        Assert.Equal("Hello", t.text);
        Assert.Equal(1, manager.subscribers);

        manager.strings["hello"] = "Labas";
        manager.Change();
        Assert.Equal("Labas", t.text);

        // Changing the id refreshes the text at once, with no language change announced in
        // between.
        t.translationStringId = "bye";
        Assert.Equal("bye", t.text);  // the fake answers an unknown id with the id, as the manager does

        t.textProvider = TTextProvider.Field;
        Assert.Equal(0, manager.subscribers);
        manager.strings["bye"] = "Iki";
        manager.Change();
        // Unlike leaving another text, leaving translation keeps the last string shown: neither
        // "AB" nor the new "Iki" appears.
        Assert.Equal("bye", t.text);
        _fx.world.DestroyImmediate(t.sceneObject);
    }

    /// <summary>
    /// A translation source driven by hand: a test edits strings, then calls Change to announce it.
    /// The subscriber count shows whether a text lets go of the event when it leaves translation
    /// mode.
    /// </summary>
    private sealed class FakeTranslations : ITextTranslationSource
    {
        public readonly Dictionary<string, string> strings = [];
        public int subscribers;
        private Action<ITextTranslationSource>? _changed;

        /// <summary>
        /// The accessors are written out because a field-like event has no place to count. The
        /// count follows calls, not handlers: adding one handler twice gives 2, and a removal
        /// lowers it even if that handler was not there.
        /// </summary>
        public event Action<ITextTranslationSource>? languageChangedEvent
        {
            add
            {
                _changed += value;
                subscribers++;
            }

            remove
            {
                _changed -= value;
                subscribers--;
            }
        }

        public string GetTranslationString(string stringId) => strings.TryGetValue(stringId, out string? s) ? s : stringId;

        /// <summary>
        /// After the last handler is removed the delegate is null and the call does nothing, which
        /// the end of the translation test relies on.
        /// </summary>
        public void Change() => _changed?.Invoke(this);
    }
}
