/*
 * Checks that the captions follow the narrator's voice clip through a timing file lying beside it.
 * The timing files are written first, then Captions.Build attaches to the fixture's world, and
 * Open starts the book and stops at the frame where the voice begins. From there the tests step
 * frame by frame and compare litCount with the times in the file: -1 means no caption is shown, 0
 * a caption with no letter lit yet. The last tests cover the page colour, which the timing file
 * gives as hex text.
 */
using Pelu.Book;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Book;

/// <summary>The word lit in time with the narrator, over the book of the fixture (no font: the timing alone is checked).</summary>
public sealed class CaptionsTests : IDisposable
{
    /// <summary>
    /// Five letters and five times, all inside the one-second voice clip of the fixture, so the
    /// whole word is lit before the voice ends.
    /// </summary>
    private const string Timing = "{ \"pageColor\": \"#E84A3C\", \"word\": { \"text\": \"Apple\", \"start\": 0.6, \"end\": 0.95 }, \"letters\": [0.6, 0.7, 0.8, 0.85, 0.9] }";

    private readonly BookFixture _book = new();
    private readonly Captions _captions;

    /// <summary>
    /// Page B's timing has one time for the three letters of its word, the mismatch that one of the
    /// tests relies on.
    /// </summary>
    public CaptionsTests()
    {
        _book.Write("Audio/Voice_EN/A_voice.timing.json", Timing);
        _book.Write("Audio/Voice_EN/B_voice.timing.json", "{ \"word\": { \"text\": \"Bee\" }, \"letters\": [0.5] }");
        _captions = Captions.Build(_book.world, new SceneObject("bookObject", _book.world).transform);
    }

    public void Dispose() => _book.Dispose();

    /// <summary>
    /// Stops at the start of the voice and not at rest: the voice begins on landing, before the
    /// flipper is static, and the captions run from its first frame.
    /// </summary>
    private void Open()
    {
        _book.host.Step();
        _book.flipper.EndBook();
        _book.flipper.StartBook();
        _book.host.RunUntil(() => _book.player.voicePlayer!.isPlaying, 100);
    }

    /// <summary>
    /// The expected count, worked out apart from the captions: at 0.75 s the times 0.6 and 0.7 have
    /// passed, which gives 2.
    /// </summary>
    private static int LitAt(float time) => new[] { 0.6, 0.7, 0.8, 0.85, 0.9 }.Count(t => t <= time);

    [Fact]
    public void The_word_lights_letter_by_letter_with_the_clip_and_goes_when_the_voice_ends()
    {
        Open();
        List<int> seen = [];
        while (_book.player.voicePlayer!.isPlaying)
        {
            // The captions read the clip's time within the frame, before the frame's sound moves it on.
            float time = _book.player.voicePlayer.time;
            _book.host.Step();
            // The step may have ended the voice, and then there is no playing clip to compare
            // with.
            if (_book.player.voicePlayer.isPlaying)
            {
                Assert.Equal(LitAt(time), _captions.litCount);
                Assert.True(_captions.text!.sceneObject.activeSelf);
                seen.Add(_captions.litCount);
            }
        }

        Assert.Equal("Apple", _captions.word);
        // Before 0.6 s the word stands there unlit, and from 0.9 s all five letters are lit.
        Assert.Contains(0, seen);
        Assert.Contains(5, seen);
        // Two letters may light within one 0.05 s frame, so the test asks for at least four
        // different counts and not for all six.
        Assert.True(seen.Distinct().Count() >= 4, string.Join(" ", seen));
        // Equal to its own sorted copy, so the count never went back while the voice ran.
        Assert.Equal(seen.Order(), seen);
        // The captions look at the clip before the frame's sound moves on, so they notice the end
        // of the voice one frame later.
        _book.host.Step();
        Assert.Equal(-1, _captions.litCount);
        Assert.False(_captions.text!.sceneObject.activeSelf);
    }

    [Fact]
    public void Captions_switched_off_in_the_preferences_never_show()
    {
        // Set after Build has run in the constructor, so the preference has to be read later than
        // that to have an effect.
        _book.world.prefs.SetInt(Captions.PrefKey, 0);
        Open();
        // Twelve frames are 0.6 s, the time at which the first letter would light, while the voice
        // still has 0.4 s to go.
        _book.host.RunFrames(12);
        Assert.True(_book.player.voicePlayer!.isPlaying);
        Assert.Equal(-1, _captions.litCount);
        Assert.False(_captions.text!.sceneObject.activeSelf);
    }

    [Fact]
    public void The_letter_sound_shows_no_caption_and_the_name_after_it_lights_the_word_from_its_start()
    {
        Open();
        // Fourteen frames are about 0.7 s, past the first letter's time, so there is a lit caption
        // to take away.
        _book.host.RunFrames(14);
        Assert.True(_captions.litCount > 0);
        // The first tap plays the letter's sound, a clip for which no timing file was written; the
        // second restarts the name from its beginning, so the count falls back and does not
        // resume.
        _book.flipper.SayLetterAgain();
        _book.host.Step();
        Assert.Equal(-1, _captions.litCount);
        _book.flipper.SayLetterAgain();
        float time = _book.player.voicePlayer!.time;
        _book.host.Step();
        Assert.Equal(LitAt(time), _captions.litCount);
        Assert.True(_captions.litCount < 5);
    }

    [Fact]
    public void A_timing_file_that_does_not_fit_its_word_shows_nothing()
    {
        Open();
        _book.UntilStatic();
        Assert.True(_book.flipper.NextPage());
        _book.UntilStatic();
        Assert.Equal("B_voice", _book.player.voicePlayer!.clip!.name);
        // Shows that the missing caption comes from the unfitting timing and not from a silent
        // narrator.
        Assert.True(_book.player.voicePlayer.isPlaying);
        Assert.Equal(-1, _captions.litCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lit_letters_take_ink_the_first_the_page_colour_and_only_full_motion_makes_them_hop(bool reducedMotion)
    {
        // Needs its own fixture because font files must be in place before Build. The class's
        // _book exists too but is not stepped here, and the new fixture's constructor clears the
        // static instances.
        using var fixture = new BookFixture();
        foreach (string f in new[] { "Andika.font.json", "Andika.png" })
        {
            File.Copy(Path.Combine(Pelu.Tests.Gui.RepoAssets.Assets, "fonts", f), fixture.PathOf("fonts/" + f));
        }

        fixture.Write("Audio/Voice_EN/A_voice.timing.json", Timing);
        fixture.world.prefs.SetInt(Pelu.Game.MotionSettings.Key, reducedMotion ? 1 : 0);
        Captions captions = Captions.Build(fixture.world, new SceneObject("bookObject", fixture.world).transform);
        fixture.host.Step();
        fixture.flipper.EndBook();
        fixture.flipper.StartBook();
        // The symbols are read once the caption shows, before the first letter's time, so the
        // positions taken next are those at rest.
        fixture.host.RunUntil(() => captions.litCount >= 0, 100);
        IReadOnlyList<kivPlugin.UI.Text2DSymbolBase?> symbols = captions.text!.symbols;
        Assert.Equal(5, symbols.Count(s => s is not null));
        System.Numerics.Vector3[] rest = [.. symbols.Select(s => s!.transform.localPosition)];

        float largestHop = 0;
        // Also ends if the caption vanishes and the count becomes -1; the assertion after the loop
        // then fails instead of the loop running on.
        while (captions.litCount is >= 0 and < 5)
        {
            fixture.host.Step();
            for (int i = 0; i < 5; i++)
            {
                largestHop = MathF.Max(largestHop, System.Numerics.Vector3.Distance(rest[i], symbols[i]!.transform.localPosition));
            }
        }

        Assert.Equal(5, captions.litCount);
        Platform.Color first = symbols[0]!.sr!.color;
        Assert.Equal((0xE8 / 255f, 0x4A / 255f, 0x3C / 255f, 1f), (first.r, first.g, first.b, first.a));
        Assert.All(symbols.Skip(1), s => Assert.Equal(1f, s!.sr!.color.a));
        if (reducedMotion)
        {
            // Compared exactly: with reduced motion the symbols must not move at all.
            Assert.Equal(0f, largestHop);
        }
        else
        {
            Assert.InRange(largestHop, 0.05f, 0.5f);
        }
    }

    [Theory]
    [InlineData("#E84A3C", 0xE8, 0x4A, 0x3C)]
    [InlineData("#000000", 0, 0, 0)]
    public void Page_colours_are_read_from_hex(string hex, int r, int g, int b)
    {
        // Each pair of hex digits is divided by 255, so E8 gives 232 / 255.
        Platform.Color c = Captions.ParseColor(hex)!.Value;
        Assert.Equal((r / 255f, g / 255f, b / 255f), (c.r, c.g, c.b));
    }

    /// <summary>
    /// The four cases are a missing hash sign, five digits instead of six, digits that are not hex,
    /// and null. They give null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("E84A3C")]
    [InlineData("#E84A3")]
    [InlineData("#GGGGGG")]
    [InlineData(null)]
    public void Anything_else_is_no_colour(string? hex) => Assert.Null(Captions.ParseColor(hex));
}
