/*
 * Drives the contents, about and title screens of a running GUI, and checks the arithmetic that
 * fits the boards to a window. Most tests build a ScreensFixture, set gameState, let the board's
 * clip run, then tap where the fixture says a cell or button is and look at the resulting state,
 * page or opened link. Waits are tied to the fixture's clip lengths: 0.5 s for a board and 1 s for
 * a camera flight. BoardFitTests needs no scene, since it calls the scale function directly.
 */
using System.Numerics;
using Pelu.Book;
using Pelu.Game;
using Pelu.Gui;
using Platform;
using Xunit;

namespace Pelu.Tests.Game;

/// <summary>The contents grid, the about screen's guarded links and the title, driven through taps and the dialog.</summary>
public sealed class ScreensTests
{
    /// <summary>
    /// The default 0.6 s outlasts the 0.5 s appear clip, so the grid can be tapped on return.
    /// Shorter times catch the board halfway.
    /// </summary>
    private static void Enter(ScreensFixture fx, TGameState state, float seconds = 0.6f)
    {
        fx.gui.gameState = state;
        fx.host.RunSeconds(seconds);
    }

    [Fact]
    public void The_English_grid_has_26_cells_the_last_row_of_five_and_the_M_cell_opens_page_12()
    {
        using var fx = new ScreensFixture();
        Assert.Equal(26, fx.gui.contensBtns.Length);
        // The cells exist from the start but are hidden until the contents screen is entered.
        Assert.All(fx.gui.contensBtns, b => Assert.True(b!.hidden));

        Enter(fx, TGameState.Contents);
        Assert.All(fx.gui.contensBtns, b => Assert.False(b!.hidden));
        // The tag is the cell's zero-based index, which is also the page it opens.
        Assert.Equal(25, fx.gui.contensBtns[25]!.tag);
        fx.Tap(fx.Cell(12));

        Assert.Equal(TGameState.InGameSimple, fx.gui.gameState);
        Assert.Equal(12, fx.flipper.currPageID);
    }

    [Fact]
    public void Every_Lithuanian_cell_opens_its_own_page_and_no_cell_lies_beyond_the_28th()
    {
        using var fx = new ScreensFixture(TGameLanguage.Lithuanian);
        Assert.Equal(28, fx.gui.contensBtns.Length);
        for (int i = 0; i < 28; i++)
        {
            Enter(fx, TGameState.Contents);
            fx.Tap(fx.Cell(i));
            Assert.Equal(TGameState.InGameSimple, fx.gui.gameState);
            Assert.Equal(i, fx.flipper.currPageID);
            fx.gui.gameState = TGameState.MainMenu;
            // 1.2 s covers the 1 s flight back to the menu, so the next round starts from rest.
            fx.host.RunSeconds(1.2f);
        }
    }

    [Fact]
    public void A_tap_near_a_cells_edge_misses_it_and_the_grid_is_hidden_until_the_board_is_half_up()
    {
        using var fx = new ScreensFixture();
        fx.gui.gameState = TGameState.Contents;
        // 0.15 s is 30% of the 0.5 s clip, before the halfway point. The further 0.4 s takes it
        // past the end.
        fx.host.RunSeconds(0.15f);
        Assert.True(fx.gui.contensBtns[0]!.hidden);
        fx.host.RunSeconds(0.4f);

        // The touch frame is the cell less 30 × s2 left and right: 2 px inside the cell's edge is outside it.
        float half = ScreensFixture.CellSize.X * fx.S2 / 2;
        fx.Tap(fx.Cell(8) + new Vector2(half - 2, 0));
        Assert.Equal(TGameState.Contents, fx.gui.gameState);
    }

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1920, 720)]
    [InlineData(800, 600)]
    public void After_a_resize_the_boards_fit_the_window_and_each_cell_still_opens_its_page(int w, int h)
    {
        using var fx = new ScreensFixture();
        // The fixture was laid out for 1280 × 720, so the change of size has to cause a new layout
        // before the cells are tapped.
        fx.world.screen.SetSize(w, h);
        fx.host.Step();
        Enter(fx, TGameState.Contents);

        // The board in window pixels: the GUI keeps its height, so a GUI unit is h / 720 pixels.
        float px = fx.contents.transform.localScale.X * h / 720f;
        Assert.True(1400 * px <= w && 960 * px <= h, $"a {1400 * px:0} × {960 * px:0} board in a {w} × {h} window");
        // The same relation the other way round: the fixture's S2 is in pixels and is brought back
        // to GUI units, to three decimals.
        Assert.Equal(fx.S2 * 720f / h, fx.contents.transform.localScale.X, 3);

        // The board keeps clear of the corner buttons.
        Rect home = fx.HomeButtonInWindow;
        var board = new Rect((w - (1400 * px)) / 2, (h - (960 * px)) / 2, 1400 * px, 960 * px);
        // The button sits in the top-left corner, so being clear of it on one axis is enough.
        Assert.True(board.x > home.x + home.width || board.y > home.y + home.height, $"the board {board} runs under the home button {home}");

        // The first cell, one in the second row and the last one, which show errors of offset and
        // of spacing.
        foreach (int i in new[] { 0, 12, 25 })
        {
            Enter(fx, TGameState.Contents);
            // Laid out again, the grid sits in the window where a fresh start at this size would put it.
            fx.Tap(fx.Cell(i));
            Assert.Equal((TGameState.InGameSimple, i), (fx.gui.gameState, fx.flipper.currPageID));
            fx.gui.gameState = TGameState.MainMenu;
            fx.host.RunSeconds(1.2f);
        }
    }

    /// <summary>
    /// The sum 36 + 47 is 83. A space before or after it counts as wrong, so the text is not
    /// trimmed, and the right digits open nothing if the dialog is cancelled or escaped.
    /// </summary>
    public static TheoryData<string?, string, bool> Answers => new()
    {
        // typed, how the dialog ends, whether the support mail opens
        { "83", "enter", true },
        { "83 ", "enter", false },
        { " 83", "enter", false },
        { "", "enter", false },
        { "38", "enter", false },
        { "83", "cancel", false },
        { "83", "escape", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_support_link_opens_only_for_the_exact_answer(string? typed, string ending, bool opens)
    {
        using var fx = new ScreensFixture();
        Enter(fx, TGameState.About, 0.8f);
        Assert.False(fx.gui.aboutSupport!.hidden);

        fx.Tap(Centre(fx.gui.aboutSupport));
        Assert.Equal("36 + 47 =", fx.Question());
        fx.Answer(typed, ending);

        string[] expected = opens ? ["mailto:support@example.com?subject=Regarding%20Pelu"] : [];
        // Both ends are compared: what reached the host and what LinkOpener noted. A refused
        // answer must leave both empty.
        Assert.Equal(expected, fx.services.opened);
        Assert.Equal(expected, LinkOpener.openedLinks);
        Assert.Null(fx.dialogs.overlay.current);
    }

    [Fact]
    public void The_privacy_and_social_links_ask_too_and_open_the_pages_a_parent_set()
    {
        using var fx = new ScreensFixture();
        // The settings are changed after the GUI has started, so the values have to be read later
        // than that for this test to pass.
        fx.world.prefs.SetString(ScreenSettings.QuestionKey, "7 × 6 =");
        fx.world.prefs.SetString(ScreenSettings.AnswerKey, "42");
        fx.world.prefs.SetString(ScreenSettings.PrivacyKey, "https://example.org/our-privacy");
        Enter(fx, TGameState.About, 0.8f);

        fx.Tap(Centre(fx.gui.aboutPrivacy!));
        Assert.Equal("7 × 6 =", fx.Question());
        // The default answer no longer counts once the parent has set another.
        fx.Answer("83");
        Assert.Empty(fx.services.opened);

        fx.Tap(Centre(fx.gui.aboutPrivacy!));
        fx.Answer("42");
        // Calls the handler directly instead of tapping. The question still has to be answered,
        // and the address is the default because no social link was set.
        fx.gui.OnFacebookClick(fx.gui.aboutFB!);
        fx.Answer("42");

        Assert.Equal(["https://example.org/our-privacy", ScreenSettings.DefaultSocial], fx.services.opened);
    }

    [Fact]
    public void A_link_setting_a_child_could_abuse_opens_nothing_even_with_the_right_answer()
    {
        using var fx = new ScreensFixture();
        fx.world.prefs.SetString(ScreenSettings.PrivacyKey, "file:///home/child");
        Enter(fx, TGameState.About, 0.8f);
        using LogCapture log = Log.Capture();

        fx.Tap(Centre(fx.gui.aboutPrivacy!));
        // The answer is right, so the refusal comes from the check on the address and not from the
        // question.
        fx.Answer("83");

        Assert.Empty(fx.services.opened);
        Assert.Single(log.Warnings, w => w.Message.Contains("not opening", StringComparison.Ordinal));
    }

    [Fact]
    public void The_defaults_are_written_to_the_preferences_and_a_blank_answer_falls_back_to_the_default()
    {
        using var fx = new ScreensFixture();
        Assert.Equal("36 + 47 =", fx.world.prefs.GetString(ScreenSettings.QuestionKey));
        Assert.Equal("83", fx.world.prefs.GetString(ScreenSettings.AnswerKey));
        Assert.Equal("support@example.com", fx.world.prefs.GetString(ScreenSettings.SupportKey));

        // Two spaces count as blank; otherwise they would themselves have become the expected
        // answer.
        fx.world.prefs.SetString(ScreenSettings.AnswerKey, "  ");
        Assert.Equal("83", GUIScript.CHILD_PROTECT_A);
    }

    [Fact]
    public void The_about_screen_brings_its_buttons_with_the_board_and_takes_them_away_before_it_goes()
    {
        using var fx = new ScreensFixture();
        fx.gui.gameState = TGameState.About;
        // Two frames are 0.1 s: the board has begun to appear, the social button is up with it and
        // the other buttons still wait.
        fx.host.RunFrames(2);
        Assert.True(fx.about.activeSelf);
        Assert.False(fx.gui.aboutFB!.hidden);
        Assert.True(fx.gui.aboutSupport!.hidden);
        fx.host.RunSeconds(0.5f);
        Assert.False(fx.gui.aboutSupport.hidden);

        fx.gui.gameState = TGameState.MainMenu;
        // No frame has run since the state was set, so the buttons must be hidden by the
        // assignment itself. The board stays active until its 0.5 s disappear clip is over.
        Assert.True(fx.gui.aboutSupport.hidden && fx.gui.aboutPrivacy!.hidden && fx.gui.aboutFB.hidden);
        fx.host.RunSeconds(0.7f);
        Assert.False(fx.about.activeSelf);
    }

    [Fact]
    public void The_title_triangles_are_sorted_lowest_first_and_its_appear_clip_lies_above_idle()
    {
        using var fx = new ScreensFixture();
        Platform.Rendering.Mesh mesh = fx.gui.menuLettersMesh!;
        float[] means = [.. Enumerable.Range(0, 3).Select(t => Enumerable.Range(0, 3).Average(k => mesh.vertices[mesh.triangles[(3 * t) + k]].Y)).Select(m => (float)m)];

        Assert.Equal(means.Order(), means);
        // The source means are about 3.33, 0.33 and 1.67, so the second triangle comes first, then
        // the third, then the first. Each keeps its own corner order.
        Assert.Equal([3, 4, 5, 6, 7, 8, 0, 1, 2], mesh.triangles);
        Platform.Animation.ClipAnimator title = fx.gui.menuLetters[0]!.GetComponent<Platform.Animation.ClipAnimator>()!;
        Assert.Equal(10, title["appear"]!.layer);
        // The clips are on different layers, so both can play at once. Only 0.15 s of the 1 s
        // appear clip has passed.
        Assert.True(title.IsPlaying("appear") && title.IsPlaying("idle"));
    }

    /// <summary>
    /// A space becomes %20 and not a plus sign, and a letter outside ASCII becomes one escape for
    /// each UTF-8 byte: č gives %C4%8D.
    /// </summary>
    [Theory]
    [InlineData("Regarding Pelu", "Regarding%20Pelu")]
    [InlineData("a+b=c&d", "a%2Bb%3Dc%26d")]
    [InlineData("Apie Pelu – ačiū", "Apie%20Pelu%20%E2%80%93%20a%C4%8Di%C5%AB")]
    [InlineData("", "")]
    public void EscapeURL_keeps_letters_and_digits_and_encodes_the_rest_as_UTF8(string text, string expected) =>
        Assert.Equal(expected, GUIScript.EscapeURL(text));

    /// <summary>
    /// The position is the top-left corner in GUI units, which equal pixels at the fixture's
    /// default height of 720, so the result can be tapped as it is.
    /// </summary>
    private static Vector2 Centre(GUIButton b) => new(b.screenPositionX + (b.width / 2), b.screenPositionY + (b.height / 2));
}

/// <summary>
/// Checks the board scale for several window shapes without building a scene. The board is 1400 ×
/// 960 units and centred, so its margins follow from the scale alone.
/// </summary>
public sealed class BoardFitTests
{
    [Theory]
    [InlineData(1024, 768, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1600, 1200, false)]
    [InlineData(800, 800, false)]
    [InlineData(2560, 1080, true)]
    [InlineData(3440, 1440, true)]
    public void The_boards_sit_inside_the_window_clear_of_the_corner_buttons_and_only_very_wide_screens_fit_them_to_the_height(int w, int h, bool byHeight)
    {
        float s2 = GUIScript.ScreensScale(w, h);
        (float left, float top, float width, float height) = ((w - (1400 * s2)) / 2, (h - (960 * s2)) / 2, 1400 * s2, 960 * s2);

        // The board is centred, so a margin of 3% at the left and top holds at the right and
        // bottom too.
        Assert.True(left >= 0.03f * w && top >= 0.03f * h, $"a {width:0} × {height:0} board on a {w} × {h} window");
        // The home button takes 10 to 120 units of w / 1000 from the top-left corner (the speaker mirrors it).
        float reach = 120f * w / 1000f;
        // For 1280 × 720 the reach is 153.6, so a board that clears it sideways is under 972.8
        // pixels wide, a scale below about 0.695. That is still 76% of the width, which leaves
        // room for the minimum size asked for below.
        Assert.True(left > reach || top > reach, $"the board at ({left:0}, {top:0}) runs under a corner button reaching {reach:0}");
        // Height is the limit only for the two windows about 2.4 times as wide as they are high;
        // at 16:9 and narrower another limit applies first.
        Assert.Equal(byHeight, MathF.Abs((height / h) - GUIScript.BoardFill) < 1e-3f);
        // Not shrunk further than the buttons need: the board takes most of the window one way or the other.
        Assert.True(width / w > 0.7f || height / h > 0.85f, $"a {width:0} × {height:0} board on a {w} × {h} window is needlessly small");
    }
}
