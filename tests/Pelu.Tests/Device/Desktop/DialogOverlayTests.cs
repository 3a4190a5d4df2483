/*
 * Drives the dialogs drawn inside the desktop window, using a world without a real window. A test
 * asks for a dialog through `Popups`, waits in `Shown` until it is laid out, queues input on the
 * host and steps frames, then compares what the callbacks received. Queued input takes effect only
 * as frames run, and `EnqueueFrameBreak` pushes what follows into a later frame. Probe scripts in
 * the same world record the input that gets past an open dialog. Layout rectangles are in GUI
 * pixels with y running down, while the engine's y runs up.
 */
using System.Numerics;
using kivPlugin;
using kivPlugin.Native;
using kivPlugin.Permissions;
using Pelu.Device.Desktop;
using Platform;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Device.Desktop;

/// <summary>Sees what a script under the dialog would see, frame by frame.</summary>
public sealed class InputProbe : SceneScript
{
    /// <summary>
    /// One entry for each frame with something to report, its parts in fixed order; quiet frames
    /// add nothing. A tap therefore reads "down,held,any" and then "up", with no "held" in the
    /// release frame.
    /// </summary>
    public readonly List<string> seen = [];

    protected override void Update()
    {
        InputState i = world!.input;
        var parts = new List<string>();
        if (i.GetMouseButtonDown(0))
        {
            parts.Add("down");
        }

        if (i.GetMouseButtonUp(0))
        {
            parts.Add("up");
        }

        if (i.GetMouseButton(0))
        {
            parts.Add("held");
        }

        // A mouse press sets this too, which is why a plain tap reports "any".
        if (i.anyKeyDown)
        {
            parts.Add("any");
        }

        // Only the keys that a dialog itself acts on are told apart; another key, such as A, would
        // show as "any" alone.
        if (i.GetKeyDown(KeyCode.Return) || i.GetKeyDown(KeyCode.Escape) || i.GetKeyDown(KeyCode.Backspace))
        {
            parts.Add("dialog key");
        }

        if (i.inputString.Length > 0)
        {
            parts.Add("text " + i.inputString);
        }

        if (parts.Count > 0)
        {
            seen.Add(string.Join(",", parts));
        }
    }
}

/// <summary>Counts the pointer notices its collider's object hears.</summary>
public sealed class PointerProbe : SceneScript
{
    public int downs;
    public int ups;

    protected override void OnPointerDown() => downs++;

    protected override void OnPointerUp() => ups++;
}

/// <summary>
/// xUnit makes a new instance for each test, so the host and its dialogs are not shared between
/// tests. The installed native side is static, though, so it has to be cleared between them.
/// </summary>
public sealed class DialogOverlayTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly DesktopNativeDialogs _dialogs;

    public DialogOverlayTests()
    {
        // The reset comes before the install, so that it cannot undo what `Install` sets up for
        // this test.
        DeviceServices.ResetForNewRun();
        _host = new HeadlessHost();
        _dialogs = DesktopNativeDialogs.Install(_host.world);
        _ = LifecycleManager.instance;
        _host.Step();
    }

    public void Dispose()
    {
        NativeSide.installed = null;
        DeviceServices.ResetForNewRun();
    }

    private DialogOverlay Overlay => _dialogs.overlay;

    /// <summary>
    /// Throws instead of returning null, so a test that forgets `Shown` fails with a clear reason.
    /// </summary>
    private DialogLayout Layout => Overlay.layout ?? throw new InvalidOperationException("no dialog is laid out");

    /// <summary>Steps until the asked-for dialog is on screen.</summary>
    private void Shown() => _host.RunUntil(() => Overlay.current is not null && Overlay.layout is not null, 5);

    /// <summary>
    /// Queues a press and a release at the button's centre in the current layout. The caller must
    /// step the host, twice for a full click, before an answer can arrive.
    /// </summary>
    private void ClickButton(int index)
    {
        Vector2 c = Layout.buttons[index].center;
        _host.Tap(c.X, c.Y);
    }

    private static Popups.MessageBoxIcon NoIcon => Popups.MessageBoxIcon.None;

    /// <summary>
    /// A null answer means that the dialog was cancelled, as opposed to any button index.
    /// </summary>
    public static TheoryData<string, int?> MessageBoxActions => new()
    {
        { "click 0", 0 },
        { "click 1", 1 },
        { "click 2", 2 },
        { "enter", 0 },
        { "escape", null },
    };

    /// <summary>
    /// For a click, the last character is the button's index: "click 2" gives '2' - '0' = 2, so
    /// only one digit works. As with `ClickButton`, the input is just queued and the caller steps.
    /// </summary>
    private void Act(string action)
    {
        switch (action)
        {
            case "enter":
                _host.PressKey(KeyCode.Return);
                break;
            case "escape":
                _host.PressKey(KeyCode.Escape);
                break;
            default:
                ClickButton(action[^1] - '0');
                break;
        }
    }

    [Theory]
    [MemberData(nameof(MessageBoxActions))]
    public void A_message_box_answers_with_the_button_clicked_enter_or_escape(string action, int? expected)
    {
        var answers = new List<int?>();
        Popups.ShowMessageBox("Pick one", "Three buttons", ["First", "Second", "Third"], answers.Add, 0, NoIcon);
        Shown();
        Assert.Equal(3, Layout.buttonCount);
        Assert.Equal(["First", "Second", "Third"], Enumerable.Range(0, 3).Select(i => Overlay.ButtonLabel(i).text));

        Act(action);
        _host.Step(); // press (or key down): nothing is decided yet for a click
        if (action.StartsWith("click", StringComparison.Ordinal))
        {
            Assert.Empty(answers);
            Assert.True(Overlay.isOpen);
            _host.Step(); // release on the same button
        }

        // Return and Escape are decided in the frame of the press, a click in the frame of its
        // release. Return counts as button 0.
        Assert.Equal([expected], answers);
        Assert.False(Overlay.isOpen);
        Assert.False(DialogOverlay.isModalOpen);
        // Nothing may be left waiting here: the answer has already been delivered within the same
        // frame.
        Assert.Equal(0, LifecycleManager.queuedCount);
        // Further frames must not deliver the answer a second time.
        _host.RunFrames(3);
        Assert.Single(answers);
    }

    /// <summary>
    /// The typed form maps index 0 to OK and index 1 to Cancel, and it also turns the null of
    /// Escape into Cancel, so its callers do not have to handle a missing answer.
    /// </summary>
    [Theory]
    [InlineData(Popups.MessageBoxButton.OKCancel, "click 0", Popups.MessageBoxResult.OK)]
    [InlineData(Popups.MessageBoxButton.OKCancel, "click 1", Popups.MessageBoxResult.Cancel)]
    [InlineData(Popups.MessageBoxButton.OKCancel, "escape", Popups.MessageBoxResult.Cancel)]
    [InlineData(Popups.MessageBoxButton.OK, "enter", Popups.MessageBoxResult.OK)]
    public void The_typed_message_box_reports_ok_and_cancel(Popups.MessageBoxButton buttons, string action, Popups.MessageBoxResult expected)
    {
        var answers = new List<Popups.MessageBoxResult>();
        Popups.ShowMessageBox("Is it OK to stop the currently playing music?", "Music", buttons, answers.Add);
        Shown();
        Act(action);
        _host.RunFrames(2);
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void Only_a_press_and_release_on_the_same_button_counts_and_clicks_beside_the_buttons_do_nothing()
    {
        var answers = new List<int?>();
        Popups.ShowMessageBox("m", "t", ["Yes", "No"], answers.Add, 0, NoIcon);
        Shown();
        Vector2 yes = Layout.buttons[0].center, no = Layout.buttons[1].center;
        Rect panel = Layout.panel;

        // Pressed on Yes and released on No: neither button may answer. The breaks keep each press
        // and release in frames of their own, as with a real pointer.
        _host.PointerDown(yes.X, yes.Y);
        _host.EnqueueFrameBreak();
        _host.PointerUp(no.X, no.Y);
        _host.EnqueueFrameBreak();
        _host.Tap(10, 10); // the dimmed window outside the panel
        _host.EnqueueFrameBreak();
        _host.Tap(panel.center.X, panel.yMin + 5); // the panel above the buttons
        _host.EnqueueFrameBreak();
        _host.PointerDown(10, 10); // a press that starts outside and ends on a button
        _host.EnqueueFrameBreak();
        _host.PointerUp(yes.X, yes.Y);
        _host.RunFrames(10);
        Assert.Empty(answers);
        Assert.True(Overlay.isOpen);

        // After the rejected clicks a proper one must still work, so no half-finished press may
        // linger.
        ClickButton(1);
        _host.RunFrames(2);
        Assert.Equal([1], answers);
    }

    /// <summary>
    /// Null marks a cancel, which differs from the typed text. Cancelling drops the text even
    /// though "12" is in the field by then.
    /// </summary>
    public static TheoryData<string, string?> KeyboardEndings => new()
    {
        { "enter", "12" },
        { "click 0", "12" },
        { "escape", null },
        { "click 1", null }, // Cancel, with text typed
    };

    [Theory]
    [MemberData(nameof(KeyboardEndings))]
    public void The_keyboard_dialog_takes_typing_and_backspace(string ending, string? expected)
    {
        var answers = new List<string?>();
        Popups.ShowKeyboardInput("What is 3 + 4?", "For grown-ups", "", answers.Add, false);
        Shown();
        Assert.True(Layout.hasField);
        Assert.Equal(["OK", "Cancel"], Overlay.current!.buttons);

        // The breaks fix the order: "7" is typed, erased, and then "12" follows. Without them the
        // edits could share a frame, where their order would be open.
        _host.Type("7");
        _host.EnqueueFrameBreak();
        _host.PressKey(KeyCode.Backspace);
        _host.EnqueueFrameBreak();
        _host.Type("12");
        _host.RunFrames(4);
        // Both the dialog's own text and the label that draws it are checked, since one could
        // change without the other.
        Assert.Equal("12", Overlay.current!.text);
        Assert.Equal("12", Overlay.fieldLabel.text);
        Assert.Empty(answers);

        Act(ending);
        _host.RunFrames(2);
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void The_field_starts_with_the_default_text_and_backspace_repeats_while_held()
    {
        var answers = new List<string?>();
        Popups.ShowKeyboardInput("q", "t", "abcdefghij", answers.Add, false);
        Shown();
        Assert.Equal("abcdefghij", Overlay.fieldLabel.text);

        // The key goes down and stays down: one character goes at once, and after 0.3 s still only
        // that one.
        _host.KeyDown(KeyCode.Backspace);
        _host.Step();
        Assert.Equal("abcdefghi", Overlay.current!.text);
        _host.RunSeconds(0.3f); // before the repeat starts
        Assert.Equal("abcdefghi", Overlay.current!.text);
        _host.RunSeconds(0.4f); // repeating every 0.05 s
        int left = Overlay.current!.text.Length;
        // Nine characters were left, so at most 7 proves that at least two repeats happened, and
        // at least 1 proves that the field did not run empty. The range avoids depending on the
        // exact frame in which repeating starts.
        Assert.InRange(left, 1, 7);
        _host.KeyUp(KeyCode.Backspace);
        _host.RunFrames(30);
        // Half a second's worth of frames after the release, the length must not have changed.
        Assert.Equal(left, Overlay.current!.text.Length);

        _host.PressKey(KeyCode.Return);
        _host.RunFrames(2);
        // The answer is whatever prefix was left: with 5 characters remaining, "abcde".
        Assert.Equal(["abcdefghij"[..left]], answers);
    }

    [Theory]
    [InlineData(true, "\u2022\u2022\u2022\u2022")]
    [InlineData(false, "4321")]
    public void Password_mode_shows_a_bullet_for_each_character_and_answers_the_text(bool password, string shown)
    {
        var answers = new List<string?>();
        Popups.ShowKeyboardInput("PIN", "t", "", answers.Add, password);
        Shown();
        _host.Type("4321");
        _host.RunFrames(2);
        Assert.Equal(shown, Overlay.fieldLabel.text);
        // Checked apart from the label's text, which would match even if the font had no bullet to
        // draw.
        Assert.True(Overlay.font!.HasCharacter('\u2022'));
        _host.PressKey(KeyCode.Return);
        _host.RunFrames(2);
        Assert.Equal(["4321"], answers);
    }

    [Fact]
    public void Scripts_under_an_open_dialog_see_no_pointer_or_keys_and_see_them_again_after()
    {
        InputProbe probe = new SceneObject("probe", _host.world).AddComponent<InputProbe>();
        _host.Tap(50, 50);
        _host.RunFrames(2);
        // A baseline without a dialog, showing that the probe does hear a tap; otherwise the empty
        // lists below would prove nothing.
        Assert.Equal(["down,held,any", "up"], probe.seen);
        probe.seen.Clear();

        var answers = new List<int?>();
        Popups.ShowMessageBox("m", "t", ["OK", "Not now"], answers.Add, 0, NoIcon);
        Shown();
        // Covers the kinds of input that the probe records: a tap, a press left held, a key and
        // typed text. None may reach it.
        _host.Tap(50, 50);
        _host.EnqueueFrameBreak();
        _host.PointerDown(60, 60); // held across the answer
        _host.EnqueueFrameBreak();
        _host.PressKey(KeyCode.A);
        _host.EnqueueFrameBreak();
        _host.Type("x");
        _host.RunFrames(8);
        Assert.Empty(probe.seen);

        _host.KeyDown(KeyCode.Escape); // cancels the dialog, and that frame is the dialog's too
        _host.Step();
        Assert.Equal([null], answers);
        Assert.Empty(probe.seen);

        // Closed: the held button shows again and its release is an edge; keys come through.
        _host.KeyUp(KeyCode.Escape);
        _host.EnqueueFrameBreak();
        _host.PointerUp(60, 60);
        _host.EnqueueFrameBreak();
        _host.PressKey(KeyCode.Return);
        _host.RunFrames(4);
        // The button went down while the dialog was open, so the script sees it as "held" without
        // ever seeing "down". Its release is still reported. The release of Escape leaves no entry
        // because the probe looks at key presses only.
        Assert.Equal(["held", "up", "any,dialog key"], probe.seen);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Return)]
    public void The_release_of_the_key_that_answered_a_dialog_is_not_heard_under_it(KeyCode key)
    {
        ReleaseProbe probe = new SceneObject("probe", _host.world).AddComponent<ReleaseProbe>();
        var answers = new List<string?>();
        Popups.ShowKeyboardInput("q", "t", "", answers.Add, false);
        Shown();
        _host.KeyDown(key);
        // The dialog closes in the first of these frames, so the key is let go when no dialog is
        // open. That release still belongs to the dialog and must stay hidden, or a screen that
        // acts on the back key's release would react as well.
        _host.RunFrames(3);
        _host.KeyUp(key);
        _host.RunFrames(2);

        Assert.Single(answers);
        Assert.Empty(probe.releases);

        // The next press and release are the screen's again.
        _host.PressKey(key);
        _host.RunFrames(2);
        Assert.Equal([key], probe.releases);
    }

    /// <summary>Records the keys a screen would act on when they are let go (the back key does).</summary>
    public sealed class ReleaseProbe : SceneScript
    {
        public readonly List<KeyCode> releases = [];

        protected override void Update()
        {
            foreach (KeyCode k in new[] { KeyCode.Escape, KeyCode.Return })
            {
                if (world!.input.GetKeyUp(k))
                {
                    releases.Add(k);
                }
            }
        }
    }

    [Fact]
    public void Pointer_notices_do_not_reach_objects_under_the_dialog_even_when_physics_was_there_first()
    {
        // A separate host, so that physics has already handled pointer events before the overlay
        // is installed. The overlay must not depend on having come first.
        var host = new HeadlessHost();
        World w = host.world;
        var cam = new SceneObject("Camera", w) { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        var box = new SceneObject("Box", w);
        box.AddComponent<Platform.Physics.BoxCollider>().size = Vector3.One;
        PointerProbe probe = box.AddComponent<PointerProbe>();
        host.Tap(640, 360);
        host.RunFrames(2);
        // Shows that the tap really hits the box through the camera, so that unchanged counts
        // later mean the dialog blocked it.
        Assert.Equal((1, 1), (probe.downs, probe.ups));

        // From here on, popups appear in this host's overlay and not in the one that the
        // constructor installed.
        DesktopNativeDialogs dialogs = DesktopNativeDialogs.Install(w);
        var answers = new List<int?>();
        Popups.ShowMessageBox("m", "t", ["OK"], answers.Add, 0, NoIcon);
        host.RunUntil(() => dialogs.overlay.layout is not null, 5);
        host.Tap(640, 360); // the box is right behind the panel
        host.RunFrames(3);
        Assert.Equal((1, 1), (probe.downs, probe.ups));

        host.PressKey(KeyCode.Return);
        host.RunFrames(2);
        Assert.Equal([0], answers);
        host.Tap(640, 360);
        host.RunFrames(2);
        // With the dialog answered, the next tap reaches the box again and each count rises from 1
        // to 2.
        Assert.Equal((2, 2), (probe.downs, probe.ups));
    }

    [Fact]
    public void Queued_dialogs_show_one_after_the_other()
    {
        var order = new List<string>();
        Popups.ShowMessageBox("first", "1", ["A", "B"], i => order.Add("first " + i), 0, NoIcon);
        Popups.ShowKeyboardInput("second", "2", "", t => order.Add("second " + t), false);
        Popups.ShowMessageBox("third");
        Shown();
        Assert.Equal("first", Overlay.current!.message);
        // The dialog on screen is not counted among the waiting ones.
        Assert.Equal(2, Overlay.waitingCount);

        _host.PressKey(KeyCode.Return);
        _host.Step();
        // The next one is up in the frame the first was answered, and that same Enter did not answer it.
        Assert.Equal("second", Overlay.current!.message);
        // The layout must already be that of the second dialog, whose text field the first did not
        // have.
        Assert.True(Overlay.layout!.hasField);
        _host.RunFrames(3);
        Assert.Equal("second", Overlay.current!.message);

        _host.Type("ok");
        _host.EnqueueFrameBreak();
        _host.PressKey(KeyCode.Return);
        _host.RunFrames(3);
        Assert.Equal("third", Overlay.current!.message);
        Assert.Equal(["first 0", "second ok"], order);

        _host.PressKey(KeyCode.Escape);
        _host.RunFrames(2);
        Assert.False(Overlay.isOpen);
        // The third dialog was given no callback, so closing it leaves the list as it was.
        Assert.Equal(["first 0", "second ok"], order);
    }

    /// <summary>
    /// These cover an empty title, a long title, a single word that may be too wide for a line, and
    /// a message with its own line break.
    /// </summary>
    public static TheoryData<string, string> LongTexts => new()
    {
        { "Change Camera permission in Settings to use AR mode", "" },
        {
            "Is it OK to stop the currently playing music? The book has its own songs and a narrator who reads every page aloud, "
            + "and both sound best without another player running at the same time.",
            "Media Player is currently playing! Please choose what should happen next"
        },
        { "Pneumonoultramicroscopicsilicovolcanoconiosispneumonoultramicroscopicsilicovolcanoconiosis is a long word", "t" },
        { "Line one\nLine two, which is a good deal longer than the first line and has to wrap", "" },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void Title_and_message_wrap_inside_the_panel(string message, string title)
    {
        Popups.ShowMessageBox(message, title, ["OK", "Cancel"], null, 0, NoIcon);
        Shown();
        DialogLayout l = Layout;
        Font font = Overlay.font!;
        foreach ((TextRenderer label, string text, int size) in new[]
        {
            (Overlay.titleLabel, l.titleText, l.titleSize),
            (Overlay.messageLabel, l.messageText, l.messageSize),
        })
        {
            Assert.Equal(text, label.text);
            foreach (string line in text.Split('\n'))
            {
                // Each line is measured by itself at the size the layout chose; the 0.01 allows
                // for floating-point rounding.
                Assert.True(font.MeasureString(line, size).X <= l.wrapWidth + 0.01f, $"'{line}' is wider than {l.wrapWidth}");
            }

            if (text.Length > 0)
            {
                AssertInside(l.panel, label);
            }
        }

        // Nothing is lost or reordered by the wrapping.
        Assert.Equal(Words(message), Words(l.messageText));
        Assert.Equal(Words(title), Words(l.titleText));
        Assert.True(l.panel.yMax <= l.screen.height && l.panel.yMin >= 0);
        // GUI y grows downwards, so the message's top plus its height must not pass the top of the
        // first button.
        Assert.True(l.messageAt.Y + Overlay.messageLabel.size.Y <= l.buttons[0].yMin);
    }

    /// <summary>
    /// Wrapping may turn a space into a line break or split a long word, so only the other
    /// characters are compared: "Line one\nLine" becomes "LineoneLine".
    /// </summary>
    private static string Words(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));

    /// <summary>A label's world bounds, as GUI pixels, lie inside the rectangle.</summary>
    private static void AssertInside(Rect r, TextRenderer label)
    {
        // World y is the negative of GUI y, so the edges swap: a label from world y -30 to -10
        // covers GUI 10 to 30, and -max is its top.
        Bounds b = label.bounds;
        Assert.InRange(b.min.X, r.xMin, r.xMax);
        Assert.InRange(b.max.X, r.xMin, r.xMax);
        Assert.InRange(-b.max.Y, r.yMin, r.yMax);
        Assert.InRange(-b.min.Y, r.yMin, r.yMax);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    [InlineData(500, 800)]
    public void The_dialog_follows_a_window_size_change(int width, int height)
    {
        var answers = new List<int?>();
        Popups.ShowMessageBox("Pelu reads every letter aloud. Tap a picture to hear its word, and swipe to turn the page.",
            "Hello, grown-ups!", ["Let's read", "Later", "Settings"], answers.Add, 0, NoIcon);
        Shown();
        Rect before = Layout.panel;
        int titleSize = Layout.titleSize;

        // Minimised on the way: nothing to lay out, nothing breaks, the dialog stays.
        _host.world.screen.SetSize(0, 0);
        _host.RunFrames(2);
        // A window of no size keeps the last layout instead of replacing it with an empty one.
        Assert.Equal(before, Layout.panel);
        Assert.True(Overlay.isOpen);

        _host.world.screen.SetSize(width, height);
        _host.Step();
        DialogLayout l = Layout;
        Assert.NotEqual(before, l.panel);
        Assert.Equal(new Rect(0, 0, width, height), l.screen);
        Assert.True(l.panel.xMin >= 0 && l.panel.xMax <= width && l.panel.yMin >= 0 && l.panel.yMax <= height, $"{l.panel} in {width}x{height}");
        // The title's size follows the window: larger at 1920 wide and smaller at 640 and 500 than
        // in the starting window.
        Assert.Equal(width > 1280 ? 1 : -1, Math.Sign(l.titleSize - titleSize));
        // An orthographic size is half the visible height, so 1080 gives 540 and one world unit
        // covers one pixel. `AssertInside` relies on that when it compares label bounds with
        // layout rectangles.
        Assert.Equal(height / 2f, Overlay.dialogCamera.orthographicSize);
        for (int i = 0; i < l.buttonCount; i++)
        {
            AssertInside(l.panel, Overlay.ButtonLabel(i));
            Assert.True(l.buttons[i].xMin >= l.panel.xMin && l.buttons[i].xMax <= l.panel.xMax);
        }

        // The click uses the new layout, so the areas that react must have moved with the drawing.
        ClickButton(2);
        _host.RunFrames(2);
        Assert.Equal([2], answers);
    }

    [Fact]
    public void Buttons_whose_labels_do_not_fit_side_by_side_are_stacked()
    {
        var answers = new List<int?>();
        Popups.ShowMessageBox("m", "t", ["Open the settings now", "Ask me again later", "Never show this again"], answers.Add, 0, NoIcon);
        Shown();
        DialogLayout l = Layout;
        Assert.True(l.stacked);
        for (int i = 0; i < 3; i++)
        {
            Rect b = l.buttons[i];
            AssertInside(b, Overlay.ButtonLabel(i));
            AssertInside(l.panel, Overlay.ButtonLabel(i));
            // The test on i comes first and keeps the first button from reading index -1. Each
            // later one must start at or below the bottom edge of the one before it.
            Assert.True(i == 0 || b.yMin >= l.buttons[i - 1].yMax, "stacked buttons overlap");
        }

        ClickButton(2);
        _host.RunFrames(2);
        Assert.Equal([2], answers);
    }

    [Fact]
    public void The_dialog_draws_over_everything_on_its_own_layer()
    {
        var appCamera = new SceneObject("App Camera", _host.world).AddComponent<Camera>();
        // The dialog's camera has to beat a camera whose depth was raised, not just one at the
        // default.
        appCamera.depth = 5;
        Popups.ShowMessageBox("m", "t", ["OK"], null, 0, NoIcon);
        Shown();

        int layer = Layers.NameToLayer(DialogOverlay.LayerName);
        Camera cam = Overlay.dialogCamera;
        Assert.True(cam.isActiveAndEnabled && cam.orthographic);
        Assert.True(cam.depth > appCamera.depth);
        // Clearing depth alone keeps the picture already drawn under the dialog, while stopping
        // its depth values from hiding the dialog.
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
        // A mask with just this layer's bit, so the dialog's camera draws nothing else: layer 3,
        // for example, would give 8.
        Assert.Equal(1 << layer, cam.cullingMask);

        ComponentList<Renderer> renderers = _host.world.Components<Renderer>();
        int drawn = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            // The world may hold other renderers; only those below the overlay count towards the
            // total.
            if (!r.transform.IsChildOf(Overlay.transform))
            {
                continue;
            }

            drawn++;
            Assert.Equal(layer, r.sceneObject.layer);
            Material m = r.sharedMaterial!;
            Assert.Equal("GUI", m.shader);
            Assert.True(m.doubleSided);
            Assert.True(m.renderQueue >= RenderQueue.Overlay, $"{r.sceneObject.name} draws at queue {m.renderQueue}");

            // What the dialog camera sees of it lies in the window.
            if (r.TryGetDrawable(out Mesh? mesh, out Matrix4x4 toWorld) && mesh.vertexCount > 0)
            {
                // Checks the centre of each mesh and not its corners, with 10 pixels of slack at
                // the window's edges.
                Vector3 p = cam.WorldToScreenPoint(Vector3.Transform(mesh.bounds.center, toWorld));
                Assert.InRange(p.X, -10, _host.world.screen.width + 10);
                Assert.InRange(p.Y, -10, _host.world.screen.height + 10);
            }
        }

        // Backdrop, shadow, panel, one button, its label and the title and message.
        Assert.Equal(7, drawn);
    }

    [Fact]
    public void An_open_dialog_allocates_nothing_per_frame()
    {
        Popups.ShowKeyboardInput("What is 3 + 4?", "For grown-ups", "5", null, false);
        Shown();
        Vector2 ok = Layout.buttons[0].center;
        // Lets first-time work finish before counting, so that the loop measures the steady state
        // alone.
        _host.RunFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            _host.world.input.NewFrame();
            // The pointer moves between 0 and 6 pixels right of the OK button's centre, so the
            // frames are not idle. Engine y runs up, hence the height minus the GUI y.
            _host.world.input.SetMousePosition(new Vector2(ok.X + (i % 7), _host.world.screen.height - ok.Y));
            _host.world.Step(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Device_services_on_the_desktop()
    {
        World w = _host.world;
        // No permission service is installed on the desktop, and a permission asked about then
        // counts as granted.
        Assert.Null(NativeSide.installed!.permissions);
        Assert.Same(_dialogs, kivPlugin.Native.Android.instance.kivPlugin_NativeDialogsObject);
        Assert.Equal(PermissionStatus.GRANTED, CrossPlatform.IsPermissionGranted(PermissionType.CAMERA));

        // One setter has to change both the host's flag and the screen's sleep timeout, and
        // switching it off must restore the system setting and not leave the timeout behind.
        Utils.keepScreenOn = true;
        Assert.True(w.host.keepScreenOn);
        Assert.True(Utils.keepScreenOn);
        Assert.Equal(Screen.NeverSleep, w.screen.sleepTimeout);
        Utils.keepScreenOn = false;
        Assert.False(w.host.keepScreenOn);
        Assert.Equal(Screen.SystemSetting, w.screen.sleepTimeout);

        // No other player is visible from here: the music check grants the app's music without asking.
        var turns = new List<bool>();
        Utils.turnMusicOn += turns.Add;
        Utils.TryTurnMusicOn();
        _host.RunFrames(2);
        // Exactly one notice, with true, and no dialog was opened to ask.
        Assert.Equal([true], turns);
        Assert.False(Overlay.isOpen);
        Assert.Equal(1, kivPlugin.Native.Android.instance.AbandonAudioFocus(Utils.AudioFocusChangedCallback));
    }
}
