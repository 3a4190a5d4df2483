using System.Numerics;
using Platform.Input;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Turns the native library's input state into <see cref="InputState"/> events. The library only keeps the
/// state of the last poll, so the host polls often between frames and this class collects every change in
/// order in an <see cref="InputQueue"/>. A key pressed and released inside one poll still shows up through the
/// library's press queue, and the frame then sees both edges. Mouse buttons come from the window's button
/// callback where <see cref="MouseButtonHook"/> can install it, each change with the pointer's place at that
/// moment; elsewhere the buttons are polled, and a click inside one poll is lost.
/// </summary>
internal sealed class InputSampler
{
    /// <summary>
    /// Sizes _heldBy, which is indexed by KeyCode value, so each mapped value must be below the
    /// number of enum entries.
    /// </summary>
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly KeyCode[] RaylibToKey = BuildKeyMap();

    private readonly InputQueue _queue = new();
    private readonly int[] _heldBy = new int[KeyCount];
    private readonly Touch[] _touches = new Touch[InputState.MaxTouches];
    private readonly Touch[] _previousTouches = new Touch[InputState.MaxTouches];
    private int _touchCount;
    private int _previousTouchCount;
    private Vector2 _scroll;
    private readonly bool[] _pad = new bool[PadMap.Length];
    private Vector2 _stick;

    // Raylib's buttons by their place on the pad, in the order of the platform's GamepadButton (from DPadUp).
    private static readonly Raylib_cs.GamepadButton[] PadMap =
    [
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown, Raylib_cs.GamepadButton.LeftFaceLeft,
        Raylib_cs.GamepadButton.LeftFaceRight, Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight,
        Raylib_cs.GamepadButton.RightFaceLeft, Raylib_cs.GamepadButton.RightFaceUp, Raylib_cs.GamepadButton.MiddleRight,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
    ];

    /// <summary>Whether button changes come one by one from the window's callback rather than from polling.</summary>
    public bool buttonEvents { get; private set; }

    /// <summary>Asks the open window for its button changes one by one; keeps polling where it cannot.</summary>
    public void Attach() => buttonEvents = MouseButtonHook.Install(this);

    /// <summary>Stops hearing the window (before it closes).</summary>
    public void Detach()
    {
        if (buttonEvents)
        {
            MouseButtonHook.Remove();
            buttonEvents = false;
        }
    }

    /// <summary>One button change from the window, during a poll; the library's pointer position is already this event's.</summary>
    internal void OnButton(int button, bool down) => _queue.Button(button, down, Raylib.GetMousePosition());

    /// <summary>Reads what the last <c>PollInputEvents</c> left behind.</summary>
    public void Collect()
    {
        Vector2 mouse = Raylib.GetMousePosition();
        _queue.MovePointer(mouse);

        // Polled buttons, or a change the callback could not queue: the device's state is the truth.
        for (int b = 0; b < InputQueue.ButtonCount; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != _queue.IsButtonDown(b))
            {
                _queue.Button(b, down, mouse);
            }
        }

        int raylibKey;
        while ((raylibKey = Raylib.GetKeyPressed()) != 0)
        {
            KeyCode key = Map(raylibKey);
            if (key == KeyCode.None)
            {
                continue;
            }

            if (_heldBy[(int)key] != 0)
            {
                // Still held from before: the earlier release was missed; show it so this press is an edge.
                _queue.Add(InputQueue.Kind.Key, (int)key, false);
            }

            _heldBy[(int)key] = raylibKey;
            _queue.Add(InputQueue.Kind.Key, (int)key, true);
        }

        for (int k = 1; k < KeyCount; k++)
        {
            if (_heldBy[k] != 0 && !Raylib.IsKeyDown((KeyboardKey)_heldBy[k]))
            {
                _heldBy[k] = 0;
                _queue.Add(InputQueue.Kind.Key, k, false);
            }
        }

        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            _queue.Add(InputQueue.Kind.Char, c, true);
        }

        _scroll += Raylib.GetMouseWheelMoveV();
        CollectTouches();
        CollectPad();
    }

    // The first game controller: its buttons as events like keys, its left stick as a state.
    private void CollectPad()
    {
        bool present = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < PadMap.Length; i++)
        {
            bool down = present && Raylib.IsGamepadButtonDown(0, PadMap[i]);
            if (down != _pad[i])
            {
                _pad[i] = down;
                _queue.Add(InputQueue.Kind.Pad, i + 1, down);
            }
        }

        _stick = present
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
    }

    /// <summary>Hands the collected events to the world's input for the frame that starts now.</summary>
    public void Apply(InputState input, int screenHeight)
    {
        input.NewFrame();
        _queue.ApplyTo(input, screenHeight);
        input.SetPadStick(_stick);
        if (_scroll != Vector2.Zero)
        {
            input.AddScroll(_scroll);
            _scroll = Vector2.Zero;
        }

        if (_touchCount > 0 || _previousTouchCount > 0)
        {
            ApplyTouches(input, screenHeight);
        }
    }

    /// <summary>The window lost focus: nothing stays held.</summary>
    public void ReleaseAll(InputState input)
    {
        Array.Clear(_heldBy);
        Array.Clear(_pad);
        _queue.Clear();
        _touchCount = 0;
        _previousTouchCount = 0;
        input.ReleaseAll();
    }

    /// <summary>
    /// The unsigned cast folds both bounds into one test: -1 becomes 4294967295 and yields None.
    /// </summary>
    public static KeyCode Map(int raylibKey) => (uint)raylibKey < (uint)RaylibToKey.Length ? RaylibToKey[raylibKey] : KeyCode.None;

    // On the desktop the library mirrors the left mouse button as touch 0; only other points are real touches.
    private void CollectTouches()
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), InputState.MaxTouches);
        _touchCount = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = Raylib.GetTouchPosition(i);
            int id = Raylib.GetTouchPointId(i);
            if (n == 1 && _queue.IsButtonDown(0) && Vector2.DistanceSquared(p, _queue.pointer) < 1f)
            {
                continue;
            }

            _touches[_touchCount++] = new Touch { fingerId = id, position = p };
        }
    }

    private void ApplyTouches(InputState input, int screenHeight)
    {
        Span<Touch> frame = stackalloc Touch[InputState.MaxTouches];
        int count = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            Touch t = _touches[i];
            // Flipped before the comparison because stored touches are flipped too: at height 600,
            // raw y going from 100 to 90 becomes 500 to 510, a delta of +10.
            t.position = new Vector2(t.position.X, screenHeight - t.position.Y);
            t.phase = TouchPhase.Began;
            t.tapCount = 1;
            for (int j = 0; j < _previousTouchCount; j++)
            {
                if (_previousTouches[j].fingerId == t.fingerId)
                {
                    t.deltaPosition = t.position - _previousTouches[j].position;
                    t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                    break;
                }
            }

            frame[count++] = t;
        }

        // Touches whose finger id is gone are reported as Ended at their last position, as far as
        // the frame has room.
        for (int j = 0; j < _previousTouchCount && count < frame.Length; j++)
        {
            Touch old = _previousTouches[j];
            bool still = false;
            for (int i = 0; i < _touchCount; i++)
            {
                still |= _touches[i].fingerId == old.fingerId;
            }

            if (!still && old.phase != TouchPhase.Ended)
            {
                old.phase = TouchPhase.Ended;
                old.deltaPosition = Vector2.Zero;
                frame[count++] = old;
            }
        }

        input.SetTouches(frame[..count]);
        _previousTouchCount = 0;
        for (int i = 0; i < count; i++)
        {
            // Ended touches are not carried over, so a finger id that comes back later starts as
            // Began.
            if (frame[i].phase != TouchPhase.Ended)
            {
                _previousTouches[_previousTouchCount++] = frame[i];
            }
        }
    }

    private static KeyCode[] BuildKeyMap()
    {
        var map = new KeyCode[400];
        void Set(KeyboardKey k, KeyCode c) => map[(int)k] = c;
        Set(KeyboardKey.Backspace, KeyCode.Backspace);
        Set(KeyboardKey.Tab, KeyCode.Tab);
        Set(KeyboardKey.Enter, KeyCode.Return);
        Set(KeyboardKey.KpEnter, KeyCode.Return);
        Set(KeyboardKey.Escape, KeyCode.Escape);
        Set(KeyboardKey.Space, KeyCode.Space);
        Set(KeyboardKey.Delete, KeyCode.Delete);
        Set(KeyboardKey.Left, KeyCode.LeftArrow);
        Set(KeyboardKey.Right, KeyCode.RightArrow);
        Set(KeyboardKey.Up, KeyCode.UpArrow);
        Set(KeyboardKey.Down, KeyCode.DownArrow);
        Set(KeyboardKey.Home, KeyCode.Home);
        Set(KeyboardKey.End, KeyCode.End);
        Set(KeyboardKey.PageUp, KeyCode.PageUp);
        Set(KeyboardKey.PageDown, KeyCode.PageDown);
        Set(KeyboardKey.LeftShift, KeyCode.LeftShift);
        Set(KeyboardKey.RightShift, KeyCode.RightShift);
        Set(KeyboardKey.LeftControl, KeyCode.LeftControl);
        Set(KeyboardKey.RightControl, KeyCode.RightControl);
        Set(KeyboardKey.LeftAlt, KeyCode.LeftAlt);
        Set(KeyboardKey.RightAlt, KeyCode.RightAlt);
        Set(KeyboardKey.KeyboardMenu, KeyCode.Menu);
        for (int i = 0; i < 10; i++)
        {
            // The offsets rely on both enums numbering their digits consecutively, as the loops
            // below do for letters and function keys. Top-row and keypad digits share one KeyCode.
            Set(KeyboardKey.Zero + i, KeyCode.Alpha0 + i);
            Set(KeyboardKey.Kp0 + i, KeyCode.Alpha0 + i);
        }

        for (int i = 0; i < 26; i++)
        {
            Set(KeyboardKey.A + i, KeyCode.A + i);
        }

        for (int i = 0; i < 12; i++)
        {
            Set(KeyboardKey.F1 + i, KeyCode.F1 + i);
        }

        return map;
    }
}
