using System.Numerics;
using System.Text.Json;
using Pelu.Book;
using Pelu.Driver;
using Pelu.Game;
using Pelu.Tests.Gui;
using Platform.Hosting;
using Platform.Prefs;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.LongRun;

/// <summary>The whole book, started with the world's clock already a week or a year on.</summary>
public sealed class LateClockBookTests : IDisposable
{
    private readonly HeadlessHost _host = new(null, 1f / 60f, 1280, 720);
    private readonly string _prefsPath = Path.Combine(Path.GetTempPath(), $"pelu-late-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        _host.world.Shutdown();
        RunState.ResetForNewRun();
        File.Delete(_prefsPath);
    }

    private Vector2 Target(string name, float fx, float fy)
    {
        using JsonDocument status = JsonDocument.Parse(Status.Json(_host.world));
        JsonElement t = status.RootElement.GetProperty("targets").GetProperty(name);
        return new Vector2(
            t.GetProperty("x").GetSingle() + (fx * t.GetProperty("width").GetSingle()),
            t.GetProperty("y").GetSingle() + (fy * t.GetProperty("height").GetSingle()));
    }

    [Theory]
    [InlineData(0.0, 15, 1)]
    [InlineData(0.0, 200, 0)]
    [InlineData(LateClockTests.Week, 15, 1)]
    [InlineData(LateClockTests.Week, 200, 0)]
    [InlineData(LateClockTests.Year, 15, 1)]
    [InlineData(LateClockTests.Year, 200, 0)]
    public void A_drag_across_the_open_book_turns_the_page_only_when_quick_enough_for_a_swipe(double startAt, int dragFrames, int pageAfter)
    {
        LateClockTests.StartLate(_host, startAt);
        RunState.ResetForNewRun(TGameLanguage.English);
        AppScene.Register();
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        _host.world.prefs = new PreferencesStore(_prefsPath);
        AppScene.Build(_host.world);
        _host.RunFrames(10);
        Vector2 start = Target(GUIScript.StartCollider, 0.5f, 0.5f);
        _host.Tap(start.X, start.Y);
        _host.RunFrames(3);
        Assert.Equal(TGameState.InGameSimple, GUIScript.instance!.gameState);
        PageFlipper flipper = PageFlipper.instance!;
        _host.RunUntil(() => flipper.CanPageBeFlipped());

        // Right to left along the lower edge, from the next page's corner to the previous page's: the swipe allows 1 s.
        Vector2 from = Target(GUIScript.FlipNextCollider, 0.85f, 0.85f);
        Vector2 to = Target(GUIScript.FlipPreviousCollider, 0.15f, 0.85f);
        _host.PointerDown((int)from.X, (int)from.Y);
        _host.Step();
        for (int i = 1; i <= dragFrames; i++)
        {
            _host.PointerMove((int)(from.X + ((to.X - from.X) * i / dragFrames)), (int)from.Y);
            _host.Step();
        }

        _host.PointerUp((int)to.X, (int)from.Y);
        _host.RunFrames(2);
        Assert.Equal(pageAfter, flipper.currPageID);
    }
}
