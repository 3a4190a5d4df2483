using System.Diagnostics.Tracing;
using System.Numerics;
using System.Text.Json;
using Pelu.Book;
using Pelu.Driver;
using Pelu.Game;
using Pelu.Gui;
using Pelu.Tests.Game;
using Pelu.Tests.Gui;
using Platform.Hosting;
using Platform.Input;
using Platform.Prefs;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.Library.WebServices;

/// <summary>
/// Watches the process for network use: sockets that appear among its open files (polled by the caller, e.g. each
/// frame) and the runtime's own socket, name-lookup and HTTP events.
/// </summary>
public sealed class SocketWatch : EventListener
{
    private static readonly string[] Sources = ["System.Net.Sockets", "System.Net.NameResolution", "System.Net.Http"];
    private readonly HashSet<string> _baseline;
    private readonly List<string> _seen = [];
    private bool _watching;

    public SocketWatch()
    {
        _baseline = OpenSockets();
        _watching = true;
    }

    /// <summary>Every socket or network event seen since the watch began.</summary>
    public List<string> seen
    {
        get
        {
            lock (_seen)
            {
                return [.. _seen];
            }
        }
    }

    /// <summary>Records the sockets open now that were not open when the watch began.</summary>
    public void Poll()
    {
        foreach (string s in OpenSockets())
        {
            if (!_baseline.Contains(s))
            {
                Add("open " + s);
            }
        }
    }

    public override void Dispose()
    {
        _watching = false;
        base.Dispose();
    }

    /// <summary>The process's open sockets as "socket:[inode]".</summary>
    public static HashSet<string> OpenSockets()
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (string fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is string target && target.StartsWith("socket:", StringComparison.Ordinal))
                {
                    found.Add(target);
                }
            }
            catch (IOException)
            {
                // Closed while we looked.
            }
        }

        return found;
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (Sources.Contains(eventSource.Name))
        {
            EnableEvents(eventSource, EventLevel.Verbose);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (_watching && e.EventName is not null && !e.EventName.StartsWith("EventCounters", StringComparison.Ordinal))
        {
            Add($"{e.EventSource.Name}/{e.EventName}");
        }
    }

    private void Add(string what)
    {
        lock (_seen)
        {
            if (!_seen.Contains(what))
            {
                _seen.Add(what);
            }
        }
    }
}

public sealed class NoSocketSessionTests : IDisposable
{
    private readonly HeadlessHost _host = new(null, 1f / 30f, 1280, 720);
    private readonly string _prefsPath = Path.Combine(Path.GetTempPath(), $"pelu-nosocket-{Guid.NewGuid():N}.json");
    private readonly RecordingHostServices _services = new();
    private SocketWatch? _watch;

    public void Dispose()
    {
        _host.world.Shutdown();
        GuiFramework.ResetForNewRun();
        TranslationInfo.ResetForNewRun();
        LinkOpener.ResetForNewRun();
        File.Delete(_prefsPath);
    }

    [Fact]
    public void The_watch_sees_a_socket_that_is_opened_and_one_that_connects()
    {
        using var watch = new SocketWatch();
        using (var server = new LoopbackServer((_, _) => new Reply.Answer(200, "")))
        {
            watch.Poll();
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, server.port);
        }

        Assert.Contains(watch.seen, s => s.StartsWith("open socket:", StringComparison.Ordinal));
        Assert.Contains("System.Net.Sockets/ConnectStart", watch.seen);
    }

    [Fact]
    public void A_whole_play_session_opens_no_socket()
    {
        using var watch = new SocketWatch();
        _watch = watch;
        TranslationInfo.ResetForNewRun(TGameLanguage.English);
        kivPlugin.DeviceServices.ResetForNewRun();
        LinkOpener.ResetForNewRun();
        AppScene.Register();
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        _host.world.prefs = new PreferencesStore(_prefsPath);
        _host.world.host = _services;
        AppScene.Build(_host.world);
        GUIScript g = GUIScript.instance!;
        Run(1);

        // Menu, then the book from its start object, three pages and a touch of each letter object.
        TapTarget(GUIScript.StartCollider);
        Assert.Equal(TGameState.InGameSimple, g.gameState);
        Run(2);
        for (int i = 0; i < 3; i++)
        {
            TapTarget("letterObject");
            Run(1);
            _host.PressKey(KeyCode.RightArrow);
            Run(2);
        }

        Assert.Equal(3, PageFlipper.instance!.currPageID);
        _host.PressKey(KeyCode.Escape);
        Run(2);
        Assert.Equal(TGameState.MainMenu, g.gameState);

        // The contents grid, opening the book at a letter.
        g.gameState = TGameState.Contents;
        Run(2);
        TapTarget("contents_7");
        Run(2);
        Assert.Equal(TGameState.InGameSimple, g.gameState);
        _host.PressKey(KeyCode.Escape);
        Run(2);

        // The sing-along for a while, and the about screen with a link.
        g.gameState = TGameState.SingAlong;
        Run(5);
        g.gameState = TGameState.MainMenu;
        Run(2);
        g.gameState = TGameState.About;
        Run(2);
        TapTarget("aboutPrivacy");
        Run(1);
        _host.Type("83");
        Run(0.2f);
        _host.PressKey(KeyCode.Return);
        Run(1);
        Assert.NotEmpty(_services.opened);
        g.gameState = TGameState.MainMenu;
        Run(2);

        watch.Poll();
        Assert.Empty(watch.seen);
    }

    private void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / _host.frameDeltaTime);
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            if (i % 3 == 0)
            {
                // Cheap enough to do often: a socket held for a few frames would show up.
                _watch?.Poll();
            }
        }
    }

    private void TapTarget(string name)
    {
        using JsonDocument status = JsonDocument.Parse(Status.Json(_host.world));
        Assert.True(status.RootElement.GetProperty("targets").TryGetProperty(name, out JsonElement t), $"no target {name}");

        var p = new Vector2(t.GetProperty("cx").GetSingle(), t.GetProperty("cy").GetSingle());
        _host.Tap(p.X, p.Y);
        _host.RunFrames(3);
    }
}
