using BenchmarkDotNet.Attributes;
using Pelu.Book;
using Pelu.Game;
using Platform.Hosting;
using Platform.Prefs;
using Platform.Resources;

namespace Pelu.Bench;

/// <summary>
/// A headless frame of the whole app over the real assets: the main scene with its menu, the GUI, the input
/// manager, the audio channels, the flipper and the main controller; once on the menu at rest, once with the
/// book open at rest with its corner buttons.
/// </summary>
[MemoryDiagnoser]
public class GameBench
{
    private HeadlessHost _menu = null!;
    private HeadlessHost _book = null!;

    internal static HeadlessHost Start()
    {
        RunState.ResetForNewRun();
        var host = new HeadlessHost(frameDeltaTime: 1f / 60f);
        host.world.resources = new ResourceStore(Path.Combine(BookRig.RepoRoot(), "assets"));
        // Never saved: the benchmark neither reads nor writes the user's preferences.
        host.world.prefs = new PreferencesStore(Path.Combine(Path.GetTempPath(), $"pelu-bench-{Guid.NewGuid():N}.json"));
        AppScene.Build(host.world);
        host.RunFrames(240);
        return host;
    }

    [GlobalSetup(Target = nameof(MenuAtRest))]
    public void SetupMenu() => _menu = Start();

    [GlobalSetup(Target = nameof(BookAtRest))]
    public void SetupBook()
    {
        _book = Start();
        GUIScript.instance!.gameState = TGameState.InGameSimple;
        _book.RunFrames(300);
        if (PageFlipper.instance!.currPageState != PageFlipper.PageState.Static)
        {
            throw new InvalidOperationException("the book is not at rest");
        }
    }

    [Benchmark]
    public void MenuAtRest() => _menu.Step();

    [Benchmark]
    public void BookAtRest() => _book.Step();
}
