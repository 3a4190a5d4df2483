using System.Numerics;
using Pelu.Gui;
using Platform;
using Xunit;

namespace Pelu.Tests.Gui;

public sealed class GUIAtlasSpriteTests : IDisposable
{
    private readonly GuiFixture _gui = new(withInput: false);
    private readonly GUISpriteBatch _batch;

    public GUIAtlasSpriteTests()
    {
        _gui.host.frameDeltaTime = 0.05f;
        _batch = _gui.Batch();
    }

    public void Dispose() => _gui.Dispose();

    /// <summary>
    /// The sprite starts with an empty UV and receives its frames through ApplyTo. The rate is
    /// written to the info first, so it replaces the one that came with the atlas animation.
    /// </summary>
    private GUIAtlasSprite Blink(float fps = 10, bool flipped = false)
    {
        var s = new GUIAtlasSprite(_batch, new Rect(100, 50, 32, 32), 20, default, false, flipped);
        TAnimationFramesInfo info = TAnimationFramesInfo.FromAnimation(_gui.material, _gui.atlas.GetAnimationCoordsByName("blink")!);
        info.frameRate = fps;
        info.ApplyTo(s);
        return s;
    }

    [Fact]
    public void A_new_sprite_is_stopped_and_setting_frames_while_stopped_rests_on_the_last()
    {
        GUIAtlasSprite s = Blink();
        Assert.Equal(TAnimationState.Stopped, s.animationState);
        Assert.Equal(4, s.animationFrameCount);
        // Four frames have ids 0 to 3, so resting on the last means 3. The interval is 1 / 10 s.
        Assert.Equal(3, s.animationCurrentFrameId);
        Assert.Equal(0.1f, s.animationFrameInterval);
        _gui.host.Step();
        Assert.Equal(_gui.atlas.GetAnimationCoordsByName("blink")!.animationFrameImagesCoords[3].normalizedFrame, s.uvFrame);
    }

    [Fact]
    public void Play_once_from_first_shows_each_frame_for_one_interval_and_calls_back_on_the_tick_after_the_end()
    {
        GUIAtlasSprite s = Blink();
        var seen = new List<string>();
        // The callback writes to the same list as the loop, so its place in the joined text shows
        // in which tick it ran, before that tick's frame id.
        s.PlayOnceFromFirst(() => seen.Add("cb"));
        for (int i = 0; i < 11; i++)
        {
            _gui.host.Step();
            seen.Add(s.animationCurrentFrameId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // 0.05 s ticks against 0.1 s frames: two ticks per frame; the ninth tick finds the end and the
        // callback runs at the start of the tenth.
        Assert.Equal("0 0 1 1 2 2 3 3 3 cb 3 3", string.Join(" ", seen));
        // Reaching the end stops the sprite without recording the state it came from.
        Assert.Equal(TAnimationState.Stopped, s.animationState);
        Assert.Equal(TAnimationState.Stopped, s.animationPreviousState);
        Assert.Equal(s.uvFrame, _gui.atlas.GetAnimationCoordsByName("blink")!.animationFrameImagesCoords[3].normalizedFrame);
    }

    [Fact]
    public void Playing_loops_back_to_the_first_frame_and_a_long_tick_advances_several_frames()
    {
        GUIAtlasSprite s = Blink();
        s.animationCurrentFrameId = 0;
        s.Play();
        _gui.host.RunFrames(8);
        Assert.Equal(3, s.animationCurrentFrameId);
        _gui.host.RunFrames(2);
        Assert.Equal(0, s.animationCurrentFrameId);

        _gui.host.frameDeltaTime = 0.3f;
        _gui.host.Step();
        Assert.Equal(3, s.animationCurrentFrameId);
    }

    /// <summary>
    /// Each row gives the operations, the final state and the remembered previous state. A pause is
    /// never remembered: "play pause stop" ends with Playing as previous, which is also what lets
    /// Resume return to the right mode. Resume without a pause changes nothing. "atend" alone stays
    /// stopped because Blink already rests on the last frame, while "first0 atend" has frames left
    /// and plays on to the end.
    /// </summary>
    public static TheoryData<string, TAnimationState, TAnimationState> StateCases => new()
    {
        { "", TAnimationState.Stopped, TAnimationState.Stopped },
        { "play", TAnimationState.Playing, TAnimationState.Stopped },
        { "play pause", TAnimationState.Paused, TAnimationState.Playing },
        { "play pause pause", TAnimationState.Paused, TAnimationState.Playing },
        { "play pause stop", TAnimationState.Stopped, TAnimationState.Playing },
        { "play pause resume", TAnimationState.Playing, TAnimationState.Playing },
        { "once pause resume", TAnimationState.PlayTillLast, TAnimationState.PlayTillLast },
        { "play resume", TAnimationState.Playing, TAnimationState.Stopped },
        { "play stop", TAnimationState.Stopped, TAnimationState.Playing },
        { "once", TAnimationState.PlayTillLast, TAnimationState.Stopped },
        { "first0 atend", TAnimationState.PlayTillLast, TAnimationState.Stopped },
        { "atend", TAnimationState.Stopped, TAnimationState.Stopped },
        { "play setpaused", TAnimationState.Paused, TAnimationState.Playing },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void State_changes_remember_the_previous_state_except_across_a_pause(string ops, TAnimationState state, TAnimationState previous)
    {
        GUIAtlasSprite s = Blink();
        // Dropping empty entries means the "" row runs no operation and checks the sprite as Blink
        // left it.
        foreach (string op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "play": s.Play(); break;
                case "pause": s.Pause(); break;
                case "resume": s.Resume(); break;
                case "stop": s.Stop(); break;
                case "once": s.PlayOnceFromCurrent(null); break;
                case "first0": s.animationCurrentFrameId = 0; break;
                case "atend": s.StopAtEnd(null); break;
                // Assigning the state directly must record the previous one just as Pause does.
                case "setpaused": s.animationState = TAnimationState.Paused; break;
            }
        }

        Assert.Equal(state, s.animationState);
        Assert.Equal(previous, s.animationPreviousState);
    }

    [Fact]
    public void Stop_at_end_on_the_last_frame_stops_and_calls_back_at_once()
    {
        GUIAtlasSprite s = Blink();
        s.Play();
        // Play does not move the frame by itself, so the sprite is still at its end when StopAtEnd
        // is called and the callback runs inside that call.
        Assert.Equal(3, s.animationCurrentFrameId);
        int calls = 0;
        s.StopAtEnd(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(TAnimationState.Stopped, s.animationState);
        // Further ticks must not run the callback a second time.
        _gui.host.RunFrames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Play_drops_a_registered_end_callback()
    {
        GUIAtlasSprite s = Blink();
        int calls = 0;
        s.PlayOnceFromFirst(() => calls++);
        s.Play();
        s.PlayOnceFromCurrent(null);
        // Twelve ticks outlast the whole run: a pending callback would have fired by the tenth, so
        // a count of 0 shows it was dropped.
        _gui.host.RunFrames(12);
        Assert.Equal(TAnimationState.Stopped, s.animationState);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_hidden_sprite_freezes_its_animation_and_its_pending_callback_until_shown()
    {
        GUIAtlasSprite s = Blink();
        int calls = 0;
        s.PlayOnceFromFirst(() => calls++);
        _gui.host.RunFrames(3);
        Assert.Equal(1, s.animationCurrentFrameId);
        s.hidden = true;
        // Twenty ticks are a full second, far longer than the 0.4 s animation, yet the frame must
        // not move while hidden.
        _gui.host.RunFrames(20);
        Assert.Equal(1, s.animationCurrentFrameId);

        s.hidden = false;
        // Three visible ticks before and six now make nine: the end has been found, but the
        // callback is due on the tenth. Hiding the sprite at this point holds it back until the
        // next visible tick.
        _gui.host.RunFrames(6);
        Assert.Equal(3, s.animationCurrentFrameId);
        Assert.Equal(0, calls);
        s.hidden = true;
        _gui.host.RunFrames(5);
        Assert.Equal(0, calls);
        s.hidden = false;
        _gui.host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_a_frame_rate_a_playing_sprite_holds_its_frame_and_warns_once()
    {
        var s = new GUIAtlasSprite(_batch, new Rect(0, 0, 32, 32), 20, default, false, false);
        TAnimationFramesInfo info = TAnimationFramesInfo.FromAnimation(_gui.material, _gui.atlas.GetAnimationCoordsByName("blink")!);
        // The frames are assigned by hand instead of through ApplyTo, so no frame rate is ever set
        // and the interval stays 0.
        s.animationFramesOrig = info.frames;
        s.animationOffsets = info.offsets;
        s.animationFrames = info.normalizedFrames;
        s.animationCurrentFrameId = 0;
        Assert.Equal(0f, s.animationFrameInterval);
        using LogCapture log = Log.Capture();
        s.Play();
        _gui.host.RunFrames(10);
        Assert.Equal(0, s.animationCurrentFrameId);
        // Ten ticks pass without a rate, but only one warning may appear, so the log is not
        // flooded on every tick.
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_frame_rate_of_zero_never_advances()
    {
        GUIAtlasSprite s = Blink(fps: 0);
        // Frame 1 is neither the first nor the resting frame, so a jump to either end would show
        // as well as a normal advance.
        s.animationCurrentFrameId = 1;
        s.Play();
        _gui.host.RunFrames(20);
        Assert.Equal(1, s.animationCurrentFrameId);
    }

    [Fact]
    public void Reaching_the_chosen_frame_calls_the_subclass_hook()
    {
        var s = new FrameCounter(_batch);
        TAnimationFramesInfo.FromAnimation(null, _gui.atlas.GetAnimationCoordsByName("blink")!).ApplyTo(s);
        s.animationFrameRate = 10;
        // Sixteen ticks are eight frames, or two loops of four. Frame 2 is entered on ticks 5 and
        // 13, so the hook must run twice, not once per tick spent on the frame.
        s.frameIdForCallback_ = 2;
        s.animationCurrentFrameId = 0;
        s.Play();
        _gui.host.RunFrames(16);
        Assert.Equal(2, s.reached);
    }

    /// <summary>
    /// Unflipped, the trim offset is added: 100 + 2 = 102. Flipped, the margin on the other side
    /// counts, measured against the first frame's width: 32 - 2 - 24 = 6, giving 106.
    /// </summary>
    [Theory]
    [InlineData(false, 102f)]
    [InlineData(true, 106f)]
    public void Each_frame_carries_its_trim_offset_and_size_mirrored_against_the_first_frame_when_flipped(bool flipped, float x)
    {
        var s = new GUIAtlasSprite(_batch, new Rect(100, 50, 32, 32), 20, default, false, flipped);
        // Frame 0 fills its 32 × 32 canvas; frame 1 is trimmed to 24 × 28 at (2, 2).
        s.animationFramesOrig = [new Rect(0, 0, 32, 32), new Rect(32, 0, 24, 28)];
        s.animationOffsets = [Vector2.Zero, new Vector2(2, 2)];
        s.animationFrames = [GuiFixture.Uv(0, 0, 32, 32), GuiFixture.Uv(32, 0, 24, 28)];
        s.animationFrameRate = 10;
        Assert.Equal(1, s.animationCurrentFrameId);
        _gui.host.Step();
        // Screen y runs down and scene y up, so 50 plus the offset 2 becomes -52. Flipping does
        // not affect it.
        Assert.Equal(new Vector3(x, -52, 0), s.client!.transform.position);
        Assert.Equal((24f, 28f), (s.width, s.height));

        // Going back to the untrimmed frame must restore the full size and the original place, so
        // offsets are not added up from frame to frame.
        s.animationCurrentFrameId = 0;
        _gui.host.Step();
        Assert.Equal(new Vector3(100, -50, 0), s.client.transform.position);
        Assert.Equal((32f, 32f), (s.width, s.height));
        Assert.Equal((32f, 32f), (s.firstFrameWidth, s.firstFrameHeight));
    }

    [Fact]
    public void A_size_array_shorter_than_the_frames_loses_only_the_placement_of_the_frames_it_lacks()
    {
        var s = new GUIAtlasSprite(_batch, new Rect(0, 0, 32, 32), 20, default, false, false);
        // Two frames but only one size and one offset: frame 1, where the stopped sprite rests,
        // has nothing to place it by, yet its UV must still be shown.
        s.animationFramesOrig = [new Rect(0, 0, 32, 32)];
        s.animationOffsets = [Vector2.Zero];
        s.animationFrames = [GuiFixture.Uv(0, 0, 32, 32), GuiFixture.Uv(32, 0, 32, 32)];
        s.animationFrameRate = 10;
        _gui.host.Step();
        Assert.Equal(GuiFixture.Uv(32, 0, 32, 32), s.uvFrame);
    }

    /// <summary>
    /// Counts calls to the overridden hook, giving the test a number to compare with the loops
    /// played.
    /// </summary>
    private sealed class FrameCounter(GUISpriteBatch b) : GUIAtlasSpriteChild(b, new Rect(0, 0, 32, 32), 20, default, false, false)
    {
        public int reached;

        public override void SpecifiedFrameReached() => reached++;
    }
}
