/*
 * Drives a gallery scene with simulated pointer input and checks what its elements report, show
 * and hold. xUnit makes a new instance for each test case, so the constructor builds a fresh
 * headless world, runs ten frames and empties the event queue. The tests then press, hold or drag
 * in screen pixels, step the host and read the queue back through DrainEvents.
 */
using Pelu.Gui;
using Pelu.Input;
using Pelu.Previews;
using Pelu.Tests.Gui;
using Platform;
using Platform.Hosting;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.Previews;

/// <summary>The gallery scene on the headless host, built from the committed assets and driven by the pointer.</summary>
public sealed class GuiGalleryTests : IDisposable
{
    private readonly HeadlessHost _host = new(null, 1f / 60f, 1280, 720);
    private readonly GuiGalleryScript _gallery;
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture also covers the build and
    /// the first ten frames.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public GuiGalleryTests()
    {
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        GuiGallery.Build(_host.world);
        _gallery = _host.world.FindObjectOfType<GuiGalleryScript>()!;
        _host.RunFrames(10);
        // Drops what the settling frames reported, so index 0 of a later drain is the test's own
        // first event.
        _gallery.DrainEvents();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.world.Shutdown();
        // Static framework state is not tied to this world, so it is reset before the next test
        // builds its own.
        GuiFramework.ResetForNewRun();
    }

    private void Drag(float x0, float y0, float x1, float y1, int frames)
    {
        _host.PointerDown(x0, y0);
        _host.Step();
        for (int i = 1; i <= frames; i++)
        {
            // The count starts at 1 so that the last move lands exactly on the end point before
            // the release: 600 to 800 in 10 frames goes 20 pixels a frame.
            _host.PointerMove(x0 + ((x1 - x0) * i / frames), y0 + ((y1 - y0) * i / frames));
            _host.Step();
        }

        _host.PointerUp(x1, y1);
        _host.RunFrames(2);
    }

    [Fact]
    public void The_gallery_builds_every_element_without_a_warning()
    {
        Assert.Empty(_log.Warnings);
        Assert.Equal(["HomeButton", "RepeatButton", "LetterCell"], _gallery.buttons.Select(b => b.name));
        Assert.NotNull(_gallery.slider);
        Assert.NotNull(_gallery.progress);
        // Sorted by ordinal value, so the check does not depend on the order of registration.
        string[] touchable = [.. TInputManager.instance!.touchableSprites.Select(GuiGallery.NameOf).Order(StringComparer.Ordinal)];
        Assert.Equal(["HomeButton", "LetterCell", "RepeatButton", "Slider", "Star", "SwipePad"], touchable);
    }

    [Fact]
    public void A_tap_on_a_button_clicks_and_it_looks_pressed_while_held()
    {
        GUIButton home = _gallery.buttons[0];
        UVRect rest = home.uvFrame;
        _host.PointerDown(95, 125);
        _host.RunFrames(3);
        Assert.True(home.highlighted);
        Assert.NotEqual(rest, home.uvFrame);
        _host.PointerUp(95, 125);
        _host.RunFrames(2);
        Assert.Equal(rest, home.uvFrame);
        string[] events = _gallery.DrainEvents();
        Assert.Equal("HomeButton down", events[0]);
        Assert.Equal(["HomeButton up", "HomeButton click"], events[^2..]);
        // The number of stationary events is left open; only the first event and the last two have
        // fixed places.
        Assert.All(events[1..^2], e => Assert.Equal("HomeButton stationary", e));
    }

    [Fact]
    public void Sliding_off_a_button_is_no_click()
    {
        Drag(235, 125, 600, 400, 5);
        string[] events = _gallery.DrainEvents();
        Assert.Contains("RepeatButton down", events);
        Assert.Contains("RepeatButton up", events);
        Assert.DoesNotContain("RepeatButton click", events);
    }

    [Fact]
    public void Dragging_the_slider_reports_its_values_and_fills_the_progress_bar()
    {
        Drag(600, 114, 800, 114, 10);
        string[] events = _gallery.DrainEvents();
        Assert.Contains("Slider value=0.75", events);
        Assert.Equal(0.75f, _gallery.slider!.value, 3);
        Assert.Equal(0.75f, _gallery.progress!.value, 3);
        // A width of 240 at value 0.75 matches a full bar of 320.
        Assert.Equal(240f, _gallery.progress.bar.width, 2);
    }

    [Theory]
    [InlineData(360, 60, "SwipePad swipe-Left")]
    [InlineData(60, 360, "SwipePad swipe-Right")]
    public void A_quick_stroke_over_the_pad_is_a_swipe(float from, float to, string expected)
    {
        // 300 pixels in 12 frames is 25 a frame over 0.2 seconds, with 2 pixels of vertical drift
        // that must not spoil the direction.
        Drag(from, 550, to, 552, 12);
        string[] events = _gallery.DrainEvents();
        Assert.Single(events, expected);
        Assert.Equal("SwipePad down", events[0]);
    }

    [Fact]
    public void The_star_plays_and_the_balls_move()
    {
        int frame = (int)((Dictionary<string, object?>)_gallery.Snapshot())["starFrame"]!;
        float x = _host.world.Find("BallBounce")!.transform.position.X;
        _host.RunFrames(30);
        // Half a second has passed; the star must not be back on the same frame by then.
        Assert.NotEqual(frame, (int)((Dictionary<string, object?>)_gallery.Snapshot())["starFrame"]!);
        Assert.NotEqual(x, _host.world.Find("BallBounce")!.transform.position.X);
    }
}
