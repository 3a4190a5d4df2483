/*
 * Runs the main preview scene in a headless world and checks which animation clips it reports as
 * playing, and how far along they are. The constructor takes the scene's build action from the
 * registry, applies it and lets five frames pass. The tests then press keys, run simulated time
 * and look up entries named "object/clip", either through the preview's Report or in the status
 * JSON.
 */
using System.Text.Json;
using Pelu.Driver;
using Pelu.Previews;
using Pelu.Tests.Gui;
using Pelu.Tests.Scene;
using Platform;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.Previews;

/// <summary>--scene main-preview on the headless host over the committed assets, driven by keys as a script would.</summary>
public sealed class MainPreviewTests : IDisposable
{
    private readonly HeadlessHost _host = new(null, 1f / 60f, 1280, 720);
    private readonly LogCapture _log = Log.Capture();
    private readonly MainPreview _preview;

    public MainPreviewTests()
    {
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        // The registry lookup below depends on this call, which runs again for each test case and
        // so has to bear repetition.
        MainPreviewScene.Register();
        Assert.True(SceneRegistry.TryGet(MainPreviewScene.Name, out Action<Platform.Scene.World> build));
        build(_host.world);
        _preview = _host.world.FindObjectOfType<MainPreview>()!;
        _host.RunFrames(5);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.world.Shutdown();
    }

    [Fact]
    public void It_shows_the_scene_from_the_menu_camera_and_reports_the_clips_playing_at_rest()
    {
        Assert.Empty(_log.Warnings);
        Camera main = Camera.FindMain(_host.world)!;
        Assert.Equal("noARCamera", main.sceneObject.name);
        Assert.Equal("cameraAnimated", main.transform.parent!.name);

        using JsonDocument status = JsonDocument.Parse(Status.Json(_host.world));
        JsonElement playing = status.RootElement.GetProperty(MainPreviewScene.StatusField);
        Assert.True(playing.GetProperty("cameraAnimated/CameraAtMenu").GetDouble() > 0);
        Assert.True(playing.TryGetProperty("menuLetters0/appear", out _));
        Assert.True(playing.TryGetProperty("menuLetters0/idle", out _));
        // A clip that is not playing has no entry at all, rather than an entry of zero.
        Assert.False(playing.TryGetProperty("cameraAnimated/CameraToBook", out _));
    }

    [Theory]
    [InlineData(KeyCode.P, "cameraAnimated/CameraToBook")]
    [InlineData(KeyCode.F, "animatedPage/PageFlipForward")]
    [InlineData(KeyCode.B, "animatedPage/PageFlipBackwards")]
    [InlineData(KeyCode.C, "contents/Appear")]
    [InlineData(KeyCode.A, "about/Appear")]
    [InlineData(KeyCode.S, "SingAlongDancers/sing-along")]
    [InlineData(KeyCode.L, "SingAlongDancers/sing-along-loop")]
    public void A_key_plays_its_clip_and_the_report_follows_its_time(KeyCode key, string clip)
    {
        _host.PressKey(key);
        _host.RunSeconds(0.25f);
        // The indexer throws if the clip is missing from the report, so this read also proves that
        // the key started it.
        double early = _preview.Report()[clip];
        _host.RunSeconds(0.25f);
        double later = _preview.Report()[clip];

        // The lower bound rules out a clip that was started but never advanced.
        Assert.InRange(early, 0.001, 1);
        Assert.True(later > early, $"{clip} stands still at {early}");
    }

    [Fact]
    public void Going_back_to_the_menu_mid_flight_turns_the_camera_round_where_it_is()
    {
        _host.PressKey(KeyCode.P);
        _host.RunSeconds(0.5f);
        double there = _preview.Report()["cameraAnimated/CameraToBook"];
        _host.PressKey(KeyCode.M);
        _host.Step();

        double back = _preview.Report()["cameraAnimated/CameraToMenu"];
        // The way back starts at the mirrored point of the way out: if the camera was 0.4 along,
        // the return clip must read between 0.55 and 0.61. A return from the start would read near
        // 0. The margins allow for the frame stepped since the first reading.
        Assert.InRange(back, 1 - there - 0.05, 1 - there + 0.01);
    }
}
