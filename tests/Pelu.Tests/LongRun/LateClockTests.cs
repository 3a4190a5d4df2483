using System.Numerics;
using kivPlugin;
using kivPlugin.Native;
using LipSync;
using Pelu.Device.Desktop;
using Pelu.Gui;
using Pelu.Input;
using Pelu.Tests.Gui;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Xunit;
using static LipSync.LipSyncData;
using NativeBridge = kivPlugin.Native.Android;

namespace Pelu.Tests.LongRun;

/// <summary>
/// The app left running for a week or a year: every piece that measures elapsed time from the world's clock
/// still times its work to the frame. A float clock at a week counts in sixteenths of a second, at a year in
/// whole seconds, so each check sits where that coarseness shows.
/// </summary>
public sealed class LateClockTests : IDisposable
{
    private const float Dt = 1f / 60f;
    internal const double Week = 7 * 24 * 3600.0;
    internal const double Year = 365 * 24 * 3600.0;

    public LateClockTests() => DeviceServices.ResetForNewRun();

    public void Dispose()
    {
        NativeSide.installed = null;
        DeviceServices.ResetForNewRun();
        TouchHandlers.doubleTapIntervalInSeconds = TouchHandlers.DefaultDoubleTapInterval;
    }

    /// <summary>Runs one frame of <paramref name="seconds"/>, as if the app had been open that long.</summary>
    internal static void StartLate(HeadlessHost host, double seconds)
    {
        FrameClock clock = host.world.time;
        float cap = clock.maximumDeltaTime;
        float frame = host.frameDeltaTime;
        clock.maximumDeltaTime = float.MaxValue;
        host.frameDeltaTime = (float)seconds;
        host.Step();
        host.frameDeltaTime = frame;
        clock.maximumDeltaTime = cap;
        Assert.True(host.world.time.unscaledTimeAsDouble >= seconds);
    }

    private static readonly Dictionary<string, Action<double>> Pieces = new()
    {
        ["animation"] = AnimationIsHalfWayAtHalfItsLength,
        ["swipe"] = SwipeTimesOutAtItsLimit,
        ["double tap"] = DoubleTapsAtTheEdgeOfTheirWindow,
        ["touch stamps"] = TouchStampsTellFramesApart,
        ["dialog key repeat"] = BackspaceRepeatsAtItsRate,
        ["dialog caret"] = CaretBlinksAtItsRate,
        ["focus notices"] = FocusNoticesComeEveryFrame,
        ["music query"] = MusicQueryAnswersEveryFrame,
        ["lip-sync"] = LipSyncWithoutAClipKeepsTime,
        ["trail"] = TrailFadesByAge,
    };

    public static TheoryData<string, double> Cases()
    {
        var data = new TheoryData<string, double>();
        foreach (string piece in Pieces.Keys)
        {
            // Just after start, the same checks hold as they always did.
            data.Add(piece, 0);
            data.Add(piece, Week);
            data.Add(piece, Year);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_piece_keeps_its_timing_however_long_the_app_has_run(string piece, double startAt) => Pieces[piece](startAt);

    private sealed class Runner : SceneScript
    {
    }

    // A linear 0.3 s move over 100 px: at 0.15 s it is half way, and it moves on every frame.
    private static void AnimationIsHalfWayAtHalfItsLength(double startAt)
    {
        using var gui = new GuiFixture(withInput: false);
        StartLate(gui.host, startAt);
        Runner runner = new SceneObject("runner", gui.world).AddComponent<Runner>();
        var sprite = new GUISprite(gui.Batch(), new Rect(0, 0, 10, 10), 20, default);
        var a = new GUIAnimation(sprite, 0.3f, GUIAnimationProperty.Position, Vector3.Zero, new Vector3(100, 0, 20), Easing.Linear.factory(), Easing.EasingType.In);
        runner.StartTask(a.animate());
        float last = sprite.clientTransform!.position.X;
        for (int i = 1; i <= 9; i++)
        {
            gui.host.Step();
            float x = sprite.clientTransform!.position.X;
            Assert.True(x > last, $"frame {i}: stuck at {x}");
            last = x;
        }

        Assert.Equal(50f, last, 0.5f);
    }

    // A finger that creeps without reaching the distance: each stroke fails on the first frame past the 0.51 s limit.
    private static void SwipeTimesOutAtItsLimit(double startAt)
    {
        var host = new HeadlessHost();
        StartLate(host, startAt);
        var swipes = new List<SwipeDirection>();
        var d = new SwipeDetector(0.51f, 40f, 100f) { onSwipe = (_, dir) => swipes.Add(dir) };
        for (int stroke = 0; stroke < 3; stroke++)
        {
            var t = new TouchAndMouse { fingerId = 3, _position = new Vector2(500, 300), _phase = TouchPhase.Began };
            d.onTouchBegan(null!, default, true, t);
            int frames = 0;
            while (d.touchInfoArray[3]!.swipeDetectionStatus == SwipeDetectionStatus.Waiting && frames < 200)
            {
                host.Step();
                frames++;
                t._deltaPosition = new Vector2(-1, 0);
                t._position += t._deltaPosition;
                t._phase = TouchPhase.Moved;
                d.onTouchMoved(null!, default, t);
            }

            Assert.Equal(SwipeDetectionStatus.Failed, d.touchInfoArray[3]!.swipeDetectionStatus);
            // 30 frames are 0.5 s: the 31st (0.517 s) is the first past the limit.
            Assert.Equal(31, frames);
        }

        // And a quick stroke still counts, on the frame it passes the distance.
        var quick = new TouchAndMouse { fingerId = 3, _position = new Vector2(500, 300), _phase = TouchPhase.Began };
        d.onTouchBegan(null!, default, true, quick);
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            quick._deltaPosition = new Vector2(-10, 0);
            quick._position += quick._deltaPosition;
            quick._phase = TouchPhase.Moved;
            d.onTouchMoved(null!, default, quick);
        }

        Assert.Equal([SwipeDirection.Left], swipes);
    }

    // With a 0.5 s window: a second release 29 frames (0.48 s) after the first press is a double click, 33 frames (0.55 s) not.
    private static void DoubleTapsAtTheEdgeOfTheirWindow(double startAt)
    {
        using var gui = new GuiFixture();
        StartLate(gui.host, startAt);
        TouchHandlers.doubleTapIntervalInSeconds = 0.5f;
        var events = new List<string>();
        GUIButton b = gui.manager.CreateA2DButton(gui.Batch(), new Rect(100, 100, 100, 40), 19, GuiFixture.Uv(0, 0, 64, 32), GuiFixture.Uv(64, 0, 64, 32))!;
        b.onDoubleClick = (_, _) => events.Add("double");
        b.onClick = _ => events.Add("click");

        void Pair(int framesApart)
        {
            gui.Down(150, 120);
            gui.Up(150, 120);
            gui.host.RunFrames(framesApart - 2);
            gui.Down(150, 120);
            gui.Up(150, 120);
            // A pause past the window, so the next pair starts afresh.
            gui.host.RunFrames(40);
        }

        var expected = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Pair(28);
            expected.AddRange(["click", "double", "click"]);
            Pair(32);
            expected.AddRange(["click", "click"]);
        }

        Assert.Equal(string.Join(" ", expected), string.Join(" ", events));
    }

    // The emulated mouse touch is stamped with the frame time of each change: consecutive moves are a frame apart.
    private static void TouchStampsTellFramesApart(double startAt)
    {
        using var gui = new GuiFixture();
        StartLate(gui.host, startAt);
        gui.Down(150, 120);
        double last = FakedInput.touches[0].timeDelta;
        Assert.Equal(gui.world.time.timeAsDouble, last, 1e-4);
        for (int i = 1; i <= 6; i++)
        {
            gui.Move(150 + (10 * i), 120);
            double stamp = FakedInput.touches[0].timeDelta;
            Assert.Equal(Dt, stamp - last, 1e-4);
            last = stamp;
        }
    }

    // Held for two seconds: one delete on the press, then one at 0.45 s and every 0.05 s after, 31 more.
    private static void BackspaceRepeatsAtItsRate(double startAt)
    {
        var host = new HeadlessHost();
        StartLate(host, startAt);
        var dialogs = DesktopNativeDialogs.Install(host.world);
        _ = LifecycleManager.instance;
        host.Step();
        string text = new('x', 60);
        Popups.ShowKeyboardInput("q", "t", text, _ => { }, false);
        host.RunUntil(() => dialogs.overlay.current is not null && dialogs.overlay.layout is not null, 5);

        host.KeyDown(KeyCode.Backspace);
        host.RunFrames(120);
        int deleted = text.Length - dialogs.overlay.current!.text.Length;
        Assert.InRange(deleted, 31, 33);
    }

    // The field's caret blinks from the dialog's opening: on for 0.65 s of every 1.1 s, so twice on and twice off in 2.2 s.
    private static void CaretBlinksAtItsRate(double startAt)
    {
        var host = new HeadlessHost();
        StartLate(host, startAt);
        var dialogs = DesktopNativeDialogs.Install(host.world);
        _ = LifecycleManager.instance;
        host.Step();
        Popups.ShowKeyboardInput("q", "t", "", _ => { }, false);
        host.RunUntil(() => dialogs.overlay.current is not null && dialogs.overlay.layout is not null, 5);
        Renderer caret = host.world.Find("Caret")!.GetComponent<MeshRenderer>()!;
        var runs = new List<(bool On, int Frames)>();
        for (int i = 0; i < 132; i++)
        {
            bool on = caret.enabled;
            if (runs.Count > 0 && runs[^1].On == on)
            {
                runs[^1] = (on, runs[^1].Frames + 1);
            }
            else
            {
                runs.Add((on, 1));
            }

            host.Step();
        }

        Assert.Equal([true, false, true, false], runs.Select(r => r.On));
        Assert.InRange(runs[1].Frames, 26, 28);
        Assert.InRange(runs[2].Frames, 38, 40);
    }

    // A focus lost and found again on alternate frames: every change is told, each in its own frame.
    private static void FocusNoticesComeEveryFrame(double startAt)
    {
        var host = new HeadlessHost();
        World.Current = host.world;
        LifecycleManager lm = LifecycleManager.instance!;
        host.Step();
        StartLate(host, startAt);
        var heard = new List<bool>();
        lm.onApplicationFocusOrUnpause += heard.Add;
        var expected = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            bool activated = i % 2 == 1;
            lm.OnApplicationFocusOrUnpause(activated);
            // Told once a frame at most.
            lm.OnApplicationFocusOrUnpause(activated);
            expected.Add(activated);
            host.Step();
        }

        Assert.Equal(expected, heard);
    }

    // Asked once a frame, the bridge answers every time.
    private static void MusicQueryAnswersEveryFrame(double startAt)
    {
        var host = new HeadlessHost();
        StartLate(host, startAt);
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            Assert.NotNull(NativeBridge.instance.IsMusicActive(false));
            Assert.Null(NativeBridge.instance.IsMusicActive(false));
        }
    }

    // With no clip the frame clock runs the track: the mouth changes on the first frame at or past each entry.
    private static void LipSyncWithoutAClipKeepsTime(double startAt)
    {
        var host = new HeadlessHost(null, Dt, 320, 240);
        StartLate(host, startAt);
        var face = new SceneObject("Face", host.world);
        new SceneObject("Mouth", host.world).transform.SetParent(face.transform, false);
        StateAnimator animator = face.AddComponent<StateAnimator>();
        string[] names = LipSyncAnimate.defaultAnimationStateNames;
        for (int i = 0; i < names.Length; i++)
        {
            var clip = new AnimationClip(names[i]) { wrapMode = WrapMode.Loop };
            clip.SetCurve("Mouth", "localPosition.x", AnimationCurve.Constant(0, 1, i));
            animator.AddState(names[i], clip, 0);
        }

        AudioSource voice = new SceneObject("Voice", host.world).AddComponent<AudioSource>();
        LipSyncAnimate.Init(new SceneObject("Host", host.world).AddComponent<Runner>());
        host.Step();
        var track = new LipSyncData { preprocessorType = PreprocessorType.OculusLipSyncToSimplified_start };
        track.timeToViseme.AddRange([new TimeToViseme(0, 0), new TimeToViseme(0.3f, 10), new TimeToViseme(0.6f, 7), new TimeToViseme(0.9f, 0)]);
        LipSyncPlayback p = LipSyncAnimate.Start(animator, track, voice, 0, null);
        double start = host.world.time.timeAsDouble;
        var changes = new List<(int Viseme, double At)>();
        int shown = p.currentViseme;
        for (int i = 0; i < 50 && p.isRunning; i++)
        {
            host.Step();
            if (p.currentViseme != shown)
            {
                shown = p.currentViseme;
                changes.Add((shown, host.world.time.timeAsDouble - start));
            }
        }

        Assert.Equal([10, 7], changes.Select(c => c.Viseme).Take(2));
        Assert.InRange(changes[0].At, 0.3 - 1e-4, 0.3 + Dt + 1e-4);
        Assert.InRange(changes[1].At, 0.6 - 1e-4, 0.6 + Dt + 1e-4);
    }

    /// <summary>Moves its object along +x every frame.</summary>
    private sealed class Mover : SceneScript
    {
        protected override void Update() => transform.position += new Vector3(0.1f, 0, 0);
    }

    // A trail of 0.49 s behind an object moving every frame: 30 points, each faded by its own age.
    private static void TrailFadesByAge(double startAt)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("comet", host.world);
        obj.AddComponent<Mover>();
        TrailRenderer trail = obj.AddComponent<TrailRenderer>();
        trail.time = 0.49f;
        trail.minVertexDistance = 0.05f;
        trail.colorGradient = new Gradient(Color.white, new Color(1, 1, 1, 0));
        var camObj = new SceneObject("cam", host.world);
        camObj.transform.position = new Vector3(0, 0, -10);
        Camera cam = camObj.AddComponent<Camera>();
        StartLate(host, startAt);
        host.RunFrames(40);
        for (int f = 0; f < 10; f++)
        {
            host.Step();
            Assert.Equal(30, trail.positionCount);
            trail.PrepareForCamera(cam);
            Color[] colours = trail.mesh.colors;
            for (int i = 0; i < 30; i++)
            {
                float age = (29 - i) * Dt;
                Assert.Equal(1f - (age / 0.49f), colours[2 * i].a, 0.01f);
            }
        }
    }
}
