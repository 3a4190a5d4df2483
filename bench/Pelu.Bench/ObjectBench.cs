using BenchmarkDotNet.Attributes;
using Pelu.Book;
using Pelu.Game;
using Pelu.Previews;
using Platform.Hosting;
using Platform.Resources;
using Platform.Scene;

namespace Pelu.Bench;

/// <summary>
/// A headless frame of the book on one letter object's page at rest (<c>--scene object NAME</c>), with the
/// object idling and with it hidden: the object's share of the frame. The heaviest objects by vertices and nodes.
/// </summary>
[MemoryDiagnoser]
public class ObjectBench
{
    private HeadlessHost _host = null!;

    [Params("Zipper", "Xylophone", "Balloons", "Nest", "IceCream", "Egg")]
    public string Object { get; set; } = "";

    [Params(true, false)]
    public bool Shown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        TranslationInfo.ResetForNewRun();
        PageFlipper.instance = null;
        AudioPlayer.instance = null;
        _host = new HeadlessHost(frameDeltaTime: 1f / 60f);
        World.Current = _host.world;
        _host.world.resources = new ResourceStore(Path.Combine(BookRig.RepoRoot(), "assets"));
        ObjectScene.Build(_host.world, Object);
        _host.RunFrames(2);
        _host.RunUntil(() => PageFlipper.instance!.currPageState == PageFlipper.PageState.Static, 600);
        _host.RunSeconds(3f);
        SceneObject letter = PageFlipper.instance!.CurrObject ?? throw new InvalidOperationException($"{Object} did not come up");
        letter.SetActive(Shown);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.world.Shutdown();

    [Benchmark]
    public void Frame() => _host.Step();
}
