/*
 * Drives the page flipper through whole turns and checks its state, materials, objects and sound
 * at chosen frames. StartBook, NextPage or PreviousPage leads from Static to FlippingInitiated,
 * then Flipping while the page moves, then Appearing, where the new letter arrives in one step per
 * frame, and back to Static. Most tests call Open first, which leaves letter A at rest; those
 * about the first step or a freely set page step the host themselves. The edge tests build their
 * own fixtures with files or clips left out.
 */
using Pelu.Book;
using Platform;
using Platform.Scene;
using Xunit;
using static Pelu.Book.PageFlipper;

namespace Pelu.Tests.Book;

public sealed class PageFlipperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets a fresh book.
    /// </summary>
    private readonly BookFixture _book = new();

    public void Dispose() => _book.Dispose();

    private PageFlipper Flipper => _book.flipper;

    /// <summary>
    /// The step runs the flipper's start-up, which must come before the book is opened. StartBook
    /// then turns onto the current page, 0, and the wait ends with letter A in place.
    /// </summary>
    private void Open()
    {
        _book.host.Step();
        Flipper.EndBook();
        Flipper.StartBook();
        _book.UntilStatic();
    }

    [Fact]
    public void Starting_loads_page_0_onto_all_four_materials_and_hides_the_turning_page()
    {
        // The page ID is -1 until the first step, which loads page 0.
        Assert.Equal(-1, Flipper.currPageID);
        _book.host.Step();
        Assert.Same(Flipper, PageFlipper.instance);
        Assert.Equal(0, Flipper.currPageID);
        Assert.Equal("page_A_left", BookFixture.NameOf(_book.leftStatic.mainTexture));
        Assert.Equal("page_A_left", BookFixture.NameOf(_book.leftAnimated.mainTexture));
        Assert.Equal("page_A_right", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Equal("page_A_right", BookFixture.NameOf(_book.rightAnimated.mainTexture));
        Assert.False(_book.page.activeSelf);

        // The material is emptied by hand, so it would be filled again if GoToPage loaded
        // anything; going to the current page must do nothing.
        _book.leftStatic.mainTexture = null;
        Flipper.GoToPage(0);
        Assert.Null(_book.leftStatic.mainTexture);
    }

    /// <summary>
    /// Pages 0 and 5 are the ends of the six-letter table, where a turn onto the chosen page must
    /// not slip round to the other end.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(3, 3)]
    public void Opening_the_book_turns_forward_onto_the_chosen_page(int chosen, int landed)
    {
        _book.host.Step();
        Flipper.currPageID = chosen;
        Flipper.StartBook();
        Assert.Equal(PageState.FlippingInitiated, Flipper.currPageState);
        Assert.True(_book.pageAnimator.IsPlaying(ForwardClip));
        // The page ID is already the new one while the turn is just beginning, so it tells where
        // the book is going, not what is lying open.
        Assert.Equal(landed, Flipper.currPageID);
        _book.UntilStatic();
        Assert.Equal(landed, Flipper.currPageID);
        Assert.Equal($"{BookFixture.Letters[landed]}_object", Flipper.CurrObject!.name);
    }

    /// <summary>
    /// Forward from 5 gives 0 and back from 0 gives 5; the two cases from page 2 are plain steps
    /// without a wrap.
    /// </summary>
    [Theory]
    [InlineData(5, true, 0)]
    [InlineData(0, false, 5)]
    [InlineData(2, true, 3)]
    [InlineData(2, false, 1)]
    public void Turning_wraps_around_the_table_both_ways(int from, bool forward, int to)
    {
        _book.host.Step();
        Flipper.currPageID = from;
        Assert.True(forward ? Flipper.NextPage() : Flipper.PreviousPage());
        Assert.Equal(to, Flipper.currPageID);
        Assert.True(_book.pageAnimator.IsPlaying(forward ? ForwardClip : BackwardClip));
    }

    [Fact]
    public void A_turn_is_refused_until_the_book_is_at_rest_again()
    {
        Open();
        Assert.True(Flipper.NextPage());
        int page = Flipper.currPageID;
        var seen = new HashSet<PageState>();
        // Every frame of the turn is tried, and a refused call must leave the page ID as it was.
        while (Flipper.currPageState != PageState.Static)
        {
            seen.Add(Flipper.currPageState);
            Assert.False(Flipper.CanPageBeFlipped());
            Assert.False(Flipper.NextPage());
            Assert.False(Flipper.PreviousPage());
            Assert.Equal(page, Flipper.currPageID);
            _book.host.Step();
        }

        // Sorted by the enum's values, not by time: in time FlippingInitiated comes before
        // Flipping. Static is missing because the loop ends on it.
        Assert.Equal([PageState.Flipping, PageState.FlippingInitiated, PageState.Appearing], seen.Order());
        Assert.True(Flipper.CanPageBeFlipped());
    }

    /// <summary>
    /// Red and green fall in a straight line from 1 at 0.3 to 0.75 at 0.55, and blue is their
    /// square. At 0.4, two fifths of the way, that gives 1 - 0.4 * 0.25 = 0.9, and 0.81 for blue.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.99999994f, 0.99999988f)]
    [InlineData(0.29f, 0.99999994f, 0.99999988f)]
    [InlineData(0.3f, 1.0f, 1.0f)]
    [InlineData(0.4f, 0.9f, 0.81f)]
    [InlineData(0.55f, 0.75f, 0.5625f)]
    [InlineData(0.9f, 0.75f, 0.5625f)]
    public void The_turning_page_darkens_between_30_and_55_percent(float t, float v, float blue)
    {
        Color c = ShadeAt(t, t);
        Assert.Equal(v, c.r, 5);
        Assert.Equal(v, c.g, 5);
        Assert.Equal(blue, c.b, 4);
        Assert.Equal(0f, c.a);
        // The second argument is the clip's own time. At 1 the turn is over and the tint is plain
        // white, whatever the first argument says.
        Assert.Equal(new Color(1, 1, 1, 0), ShadeAt(t, 1f));
    }

    [Fact]
    public void The_shading_follows_the_real_turn_in_both_directions()
    {
        Open();
        Flipper.NextPage();
        var forward = new List<(float N, float V)>();
        while (Flipper.currPageState != PageState.Appearing)
        {
            _book.host.Step();
            if (_book.pageAnimator.IsPlaying(ForwardClip))
            {
                // Pairs the clip's time with the colour left by the same frame, so the checks
                // below do not depend on which frames the samples fall in.
                forward.Add((_book.pageAnimator[ForwardClip]!.normalizedTime, _book.shadedMaterial.color.r));
            }
        }

        // A time of exactly 1 is left out, because there the colour has already gone back to
        // white.
        Assert.All(forward.Where(f => f.N is > 0.6f and < 1f), f => Assert.Equal(0.75f, f.V, 4));
        Assert.All(forward.Where(f => f.N < 0.3f), f => Assert.True(f.V > 0.9999f));
        Assert.Equal(1f, _book.shadedMaterial.color.r);

        _book.UntilStatic();
        Flipper.PreviousPage();
        // Four frames bring the backward clip to about 0.2 at most. Its shade is read at 1 - n,
        // around 0.8, which lies in the dark part of the curve.
        _book.host.RunFrames(4);
        float n = _book.pageAnimator[BackwardClip]!.normalizedTime;
        Assert.Equal(ShadeAt(1 - n, n).r, _book.shadedMaterial.color.r, 5);
        Assert.True(_book.shadedMaterial.color.r < 0.8f, "early in a backward turn the page is dark");
    }

    /// <summary>
    /// A forward turn puts the new letter on the still right page and the moving left one, while
    /// the old letter stays on the other two. Backward it is the mirror image: still left and
    /// moving right. Landing brings the materials back to one letter.
    /// </summary>
    [Fact]
    public void Forward_and_backward_turns_put_the_new_page_on_the_right_materials()
    {
        Open();
        Flipper.NextPage();
        // No step lies between the call and these checks, so NextPage itself must have set the
        // textures.
        Assert.Equal("page_B_right_0", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Equal("page_B_left", BookFixture.NameOf(_book.leftAnimated.mainTexture));
        Assert.Equal("page_A_left", BookFixture.NameOf(_book.leftStatic.mainTexture));
        Assert.Equal("page_A_right", BookFixture.NameOf(_book.rightAnimated.mainTexture));
        _book.UntilStatic();
        Assert.Equal("page_B_right", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Equal("page_B_right", BookFixture.NameOf(_book.rightAnimated.mainTexture));
        Assert.Equal("page_B_left", BookFixture.NameOf(_book.leftStatic.mainTexture));

        Flipper.PreviousPage();
        Assert.Equal("page_A_left", BookFixture.NameOf(_book.leftStatic.mainTexture));
        Assert.Equal("page_A_right_0", BookFixture.NameOf(_book.rightAnimated.mainTexture));
        Assert.Equal("page_B_right", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Equal("page_B_left", BookFixture.NameOf(_book.leftAnimated.mainTexture));
    }

    [Fact]
    public void The_new_letter_arrives_one_step_per_frame()
    {
        Open();
        Flipper.NextPage();
        // Stops in the first frame of Appearing, so each later step of the host is one further
        // step of the arrival.
        _book.host.RunUntil(() => Flipper.currPageState == PageState.Appearing, 100);

        // Step 1 ran inside the frame that saw the clip end: voice forced on, sparkle played.
        Assert.Equal("B_voice", Flipper.currVoiceAudio!.name);
        Assert.True(_book.player.voicePlayer!.isPlaying);
        // The sound effect still belongs to the old letter, as it changes in step 2; CurrObject is
        // cleared in step 3.
        Assert.Equal("A_sfx", Flipper.currSfxAudio!.name);
        Assert.True(_book.page.activeSelf);
        Assert.Equal("A_object", Flipper.CurrObject?.name ?? "gone");

        // Opening the book has already played an appearance, so the test counts from what is there
        // instead of from zero.
        int effects = _book.Count("AppearanceEffect");
        _book.host.Step(); // step 2: the sound effect
        Assert.Equal("B_sfx", Flipper.currSfxAudio!.name);
        Assert.Equal(effects, _book.Count("AppearanceEffect"));

        _book.host.Step(); // step 3: effect, materials, page hidden, old object gone
        Assert.Equal(effects + 1, _book.Count("AppearanceEffect"));
        Assert.False(_book.page.activeSelf);
        Assert.Null(Flipper.CurrObject);
        Assert.Equal("page_B_left", BookFixture.NameOf(_book.leftStatic.mainTexture));

        _book.host.Step(); // step 4: the letter object at the object place
        Assert.Equal("B_object", Flipper.CurrObject!.name);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 2), Flipper.CurrObject.transform.position);
        // The right page keeps its turning picture until the flipper is static, and changes to
        // page_B_right then.
        Assert.Equal("page_B_right_0", BookFixture.NameOf(_book.rightStatic.mainTexture));

        // Half a second is ten frames, enough for the rest of Appearing to run out and for its
        // timer to return to 0.
        _book.host.RunSeconds(0.5f);
        Assert.Equal(PageState.Static, Flipper.currPageState);
        Assert.Equal("page_B_right", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Equal(0f, Flipper.appearingTimer);
    }

    [Fact]
    public void The_old_object_plays_its_disappear_clip_from_30_percent_and_is_removed_after_40_percent_of_it()
    {
        Open();
        SceneObject old = Flipper.CurrObject!;
        var anim = old.GetComponent<Platform.Animation.ClipAnimator>()!;
        Flipper.NextPage();
        // This condition is met by the animator at the end of a frame, after the flipper has
        // already looked, so the clip is not playing yet.
        _book.host.RunUntil(() => _book.pageAnimator[ForwardClip]!.normalizedTime >= 0.3f, 100);
        Assert.False(anim.IsPlaying("disappear"));
        _book.host.Step(); // the flipper sees the turn's new time in its next step
        Assert.True(anim.IsPlaying("disappear"));
        float started = _book.world.time.time;
        _book.host.RunUntil(() => old.isDestroyed, 100);
        // The clip is one second long, so 40 percent is 0.4 s; the range leaves room for the frame
        // in which the flipper notices.
        Assert.InRange(_book.world.time.time - started, 0.35f, 0.45f + BookFixture.Dt);
    }

    [Fact]
    public void Textures_and_clips_of_left_pages_are_released_once_nothing_holds_them()
    {
        Open();
        // A weak reference watches the texture without keeping it alive.
        WeakReference weak = WeakTo(_book.leftStatic);
        Flipper.NextPage();
        _book.UntilStatic();
        // One turn is not enough: at rest on B, page A is still a neighbour that the flipper may
        // ask for ahead. On C it no longer is.
        Flipper.NextPage();
        _book.UntilStatic();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive, "page A's left texture is still referenced after two turns");
    }

    // Outside the test's frame, so no debug-build temporary keeps the texture alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WeakTo(Platform.Rendering.Material m) => new(m.mainTexture);

    [Fact]
    public void Closing_the_book_silences_it_and_removes_the_object_but_keeps_the_page()
    {
        Open();
        // The effect is started both through the flipper and directly on the player, so the
        // channel is in use when the book closes.
        Flipper.PlayCurrentSfxAudio();
        _book.player.StartPlayingSfx(Flipper.currSfxAudio);
        Flipper.EndBook();
        Assert.False(_book.player.voicePlayer!.isPlaying);
        Assert.False(_book.player.sfxPlayer!.isPlaying);
        Assert.Null(Flipper.CurrObject);
        Assert.False(_book.page.activeSelf);
        // The page ID stays, so opening the book again turns onto the same letter.
        Assert.Equal(0, Flipper.currPageID);
        Assert.Equal(PageState.Static, Flipper.currPageState);
    }

    [Fact]
    public void The_repeat_voice_does_not_restart_a_speaking_narrator()
    {
        Open();
        Flipper.PlayCurrentVoiceAudio();
        _book.host.RunFrames(2);
        // No step lies between this reading and the second call, so a changed time could come from
        // nothing but a restart.
        float t = _book.player.voicePlayer!.time;
        Flipper.PlayCurrentVoiceAudio();
        Assert.Equal(t, _book.player.voicePlayer.time);
        // Longer than the one-second voice, so the narrator is silent and the same call now starts
        // the clip again from 0.
        _book.host.RunSeconds(1.1f);
        Flipper.PlayCurrentVoiceAudio();
        Assert.True(_book.player.voicePlayer.isPlaying);
        Assert.True(_book.player.voicePlayer.time < 0.01f);
    }

    [Fact]
    public void Destroying_the_flipper_clears_the_four_materials()
    {
        Open();
        // The four materials outlive the flipper's object, so the flipper has to empty them as it
        // goes or they would hold on to the last page's textures.
        SceneObject.Destroy(Flipper.sceneObject);
        _book.host.Step();
        Assert.All(new[] { _book.leftStatic, _book.rightStatic, _book.leftAnimated, _book.rightAnimated }, m => Assert.Null(m.mainTexture));
    }

    [Fact]
    public void Taps_on_the_letter_say_its_sound_then_its_name_in_turn_and_each_landing_starts_with_the_name()
    {
        Open();
        Assert.Equal("A_voice", _book.player.voicePlayer!.clip!.name);
        // The name is still being spoken when the tap comes. Unlike the repeat button, a tap cuts
        // in on a speaking narrator.
        _book.host.RunFrames(4);

        Flipper.SayLetterAgain();
        Assert.Equal("A_voice_sound", _book.player.voicePlayer.clip!.name);
        Assert.True(_book.player.voicePlayer.isPlaying);
        // This flag decides the next tap: true gives the name, false the sound.
        Assert.True(Flipper.letterSoundSaidLast);
        _book.host.RunFrames(2);

        // The name cuts the sound off and starts from its beginning.
        Flipper.SayLetterAgain();
        Assert.Equal("A_voice", _book.player.voicePlayer.clip!.name);
        Assert.True(_book.player.voicePlayer.time < 0.01f);
        Assert.False(Flipper.letterSoundSaidLast);
        // Leaves the flag true going into the turn, so the later check proves that landing resets
        // it.
        Flipper.SayLetterAgain();
        Assert.Equal("A_voice_sound", _book.player.voicePlayer.clip!.name);

        // While the page turns a tap says nothing; the next letter lands with its name and the sound comes next.
        Flipper.NextPage();
        _book.host.Step();
        Flipper.SayLetterAgain();
        // Had the tap been taken, the clip would have changed to A_voice, since the sound was said
        // last.
        Assert.Equal("A_voice_sound", _book.player.voicePlayer.clip!.name);
        _book.UntilStatic();
        Assert.Equal("B_voice", _book.player.voicePlayer.clip!.name);
        Assert.False(Flipper.letterSoundSaidLast);
        Flipper.SayLetterAgain();
        Assert.Equal("B_voice_sound", _book.player.voicePlayer.clip!.name);

        // The repeat button, once the sound is over, says the name; the next tap the sound again.
        _book.host.RunUntil(() => !_book.player.voicePlayer.isPlaying, 100);
        Flipper.PlayCurrentVoiceAudio();
        Assert.Equal("B_voice", _book.player.voicePlayer.clip!.name);
        Flipper.SayLetterAgain();
        Assert.Equal("B_voice_sound", _book.player.voicePlayer.clip!.name);
    }
}

/// <summary>
/// Each test builds its own fixture here, because each needs files, clips or templates left out.
/// </summary>
public sealed class PageFlipperEdgeTests
{
    [Fact]
    public void Without_a_disappear_clip_the_old_object_stays_until_the_third_step()
    {
        // With no disappear clip there is nothing to remove the old object during the turn, so the
        // landing has to do it.
        using var book = new BookFixture(objectsDisappear: false);
        book.host.Step();
        book.flipper.StartBook();
        book.UntilStatic();
        SceneObject old = book.flipper.CurrObject!;
        book.flipper.NextPage();
        book.host.RunUntil(() => book.flipper.currPageState == PageState.Appearing, 100);
        Assert.False(old.isDestroyed);
        // Step 1 ran in the frame that reached Appearing, so two more frames bring step 3, which
        // removes the object.
        book.host.RunFrames(2);
        Assert.True(old.isDestroyed);
    }

    [Fact]
    public void Missing_textures_clips_and_templates_leave_the_book_going()
    {
        // Without files each lookup comes back empty, and the flipper must take null textures,
        // clips and templates in its stride.
        using var book = new BookFixture(withFiles: false);
        using LogCapture log = Log.Capture();
        book.host.Step();
        Assert.Null(book.leftStatic.mainTexture);
        book.flipper.StartBook();
        book.UntilStatic();
        Assert.Null(book.flipper.currVoiceAudio);
        Assert.Null(book.flipper.currSfxAudio);
        Assert.Null(book.flipper.CurrObject);
        Assert.True(book.flipper.NextPage());
        book.UntilStatic();
        // The turn is completed and the page ID moves on, although there is nothing to show.
        Assert.Equal(1, book.flipper.currPageID);
        // Missing assets are an expected case, so they must not be logged as warnings or worse.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_page_without_its_turning_clips_still_lands()
    {
        using var book = new BookFixture();
        // Removed before the first step, so StartBook has no forward clip to play and the turn
        // must end without one.
        book.pageAnimator.RemoveClip(ForwardClip);
        book.host.Step();
        book.flipper.StartBook();
        book.UntilStatic();
        Assert.Equal("A_object", book.flipper.CurrObject!.name);
    }

}
