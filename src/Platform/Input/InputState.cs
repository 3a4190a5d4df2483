using System.Numerics;

namespace Platform.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen, in pixels with y up from the bottom edge.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
}

/// <summary>Keys the app and the script driver use. Escape is the device back key.</summary>
public enum KeyCode
{
    None = 0,
    Backspace,
    Tab,
    Return,
    Escape,
    Space,
    Delete,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Home,
    End,
    PageUp,
    PageDown,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    Alpha0,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    Menu,
}

/// <summary>
/// What the input devices did this frame. Hosts feed it at the start of each frame (<see cref="NewFrame"/>
/// then the events); scripts read it. Mouse positions are pixels with y up from the bottom edge.
/// </summary>
/// <summary>The buttons of a game controller, by their place (A is the lower face button).</summary>
public enum GamepadButton
{
    None = 0,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    A,
    B,
    X,
    Y,
    Start,
    Back,
    LeftShoulder,
    RightShoulder,
}

public sealed class InputState
{
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _padDown = new bool[PadButtonCount];
    private readonly bool[] _padUp = new bool[PadButtonCount];

    public const int MaxTouches = 16;
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysDown = new bool[KeyCount];
    private readonly bool[] _keysUp = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly char[] _text = new char[64];
    private int _textLength;
    private string _inputString = "";
    private bool _textDirty;
    private bool _consumed;

    private int _touchCount;

    /// <summary>Touches this frame; none once the frame's input was consumed.</summary>
    public int touchCount
    {
        get => _consumed ? 0 : _touchCount;
        private set => _touchCount = value;
    }

    /// <summary>Whether <see cref="Consume"/> took this frame's input away.</summary>
    public bool consumed => _consumed;

    /// <summary>Whether the device has a touch screen; the desktop has none, so the app emulates touches with the mouse.</summary>
    public bool touchSupported { get; set; }

    public bool mousePresent { get; set; } = true;

    /// <summary>Pointer position in pixels, y up from the bottom edge; z is 0.</summary>
    public Vector3 mousePosition { get; private set; }

    private Vector2 _scroll;

    public Vector2 mouseScrollDelta
    {
        get => _consumed ? Vector2.Zero : _scroll;
        private set => _scroll = value;
    }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} asked for, {touchCount} present.");
        }

        return _touches[index];
    }

    public bool GetMouseButton(int button) => !_consumed && (uint)button < 3 && _buttons[button];

    public bool GetMouseButtonDown(int button) => !_consumed && (uint)button < 3 && _buttonsDown[button];

    public bool GetMouseButtonUp(int button) => !_consumed && (uint)button < 3 && _buttonsUp[button];

    public bool GetKey(KeyCode key) => !_consumed && _keys[(int)key];

    public bool GetKeyDown(KeyCode key) => !_consumed && _keysDown[(int)key];

    public bool GetKeyUp(KeyCode key) => !_consumed && _keysUp[(int)key];

    public bool anyKeyDown
    {
        get
        {
            if (_consumed)
            {
                return false;
            }

            foreach (bool b in _keysDown)
            {
                if (b)
                {
                    return true;
                }
            }

            return _buttonsDown[0] || _buttonsDown[1] || _buttonsDown[2];
        }
    }

    /// <summary>Characters typed this frame (only allocates in frames where something was typed).</summary>
    public string inputString
    {
        get
        {
            if (_consumed)
            {
                return "";
            }

            if (_textDirty)
            {
                _inputString = new string(_text, 0, _textLength);
                _textDirty = false;
            }

            return _inputString;
        }
    }

    /// <summary>
    /// Takes the rest of this frame's input away from everyone who reads after the call (a modal dialog took
    /// it): no buttons, keys, edges, text, scroll or touches until the host's next frame. The pointer position
    /// still reads. The held state underneath stays true, so the edges of later frames come out right.
    /// </summary>
    public void Consume() => _consumed = true;

    // ---- the game controller (the first one connected) ----

    public bool GetPadButton(GamepadButton b) => _pad[(int)b];

    public bool GetPadButtonDown(GamepadButton b) => _padDown[(int)b];

    public bool GetPadButtonUp(GamepadButton b) => _padUp[(int)b];

    /// <summary>The left stick, x right and y up, each from -1 to 1; zero inside the dead zone.</summary>
    public Vector2 padStick { get; private set; }

    public void SetPadButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (b == GamepadButton.None || (uint)i >= (uint)_pad.Length || _pad[i] == down)
        {
            return;
        }

        _pad[i] = down;
        (down ? _padDown : _padUp)[i] = true;
    }

    /// <summary>Sets the stick; values are clamped to the unit square, a tremble under 0.15 is none.</summary>
    public void SetPadStick(Vector2 v)
    {
        v = new Vector2(float.IsFinite(v.X) ? Math.Clamp(v.X, -1f, 1f) : 0f, float.IsFinite(v.Y) ? Math.Clamp(v.Y, -1f, 1f) : 0f);
        padStick = v.Length() < 0.15f ? Vector2.Zero : v;
    }

    /// <summary>Takes one key's release of this frame away (a dialog answered by that key's press already used it).</summary>
    public void ConsumeKeyUp(KeyCode key) => _keysUp[(int)key] = false;

    // ---- feeding, by hosts -----------------------------------------------------------------------------

    /// <summary>Clears this frame's edges and text; held keys, buttons and the pointer stay.</summary>
    public void NewFrame()
    {
        _consumed = false;
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        Array.Clear(_padDown);
        Array.Clear(_padUp);
        mouseScrollDelta = Vector2.Zero;
        if (_textLength > 0)
        {
            _textLength = 0;
            _inputString = "";
            _textDirty = false;
        }
    }

    public void SetMousePosition(Vector2 positionYUp) => mousePosition = new Vector3(positionYUp, 0);

    /// <summary>A button went down or up; a press and release inside one frame count as both.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3 || _buttons[button] == down)
        {
            return;
        }

        _buttons[button] = down;
        if (down)
        {
            _buttonsDown[button] = true;
        }
        else
        {
            _buttonsUp[button] = true;
        }
    }

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if (key == KeyCode.None || _keys[k] == down)
        {
            return;
        }

        _keys[k] = down;
        if (down)
        {
            _keysDown[k] = true;
        }
        else
        {
            _keysUp[k] = true;
        }
    }

    public void AddScroll(Vector2 delta) => _scroll += delta;

    public void AddText(char c)
    {
        if (_textLength < _text.Length)
        {
            _text[_textLength++] = c;
            _textDirty = true;
        }
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        int n = Math.Min(touches.Length, MaxTouches);
        touches[..n].CopyTo(_touches);
        _touchCount = n;
    }

    /// <summary>Drops every held key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            SetKey((KeyCode)i, false);
        }

        for (int b = 0; b < 3; b++)
        {
            SetMouseButton(b, false);
        }

        for (int b = 1; b < _pad.Length; b++)
        {
            SetPadButton((GamepadButton)b, false);
        }

        padStick = Vector2.Zero;

        touchCount = 0;
    }
}

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>The window's drawable size and what the app asked of the display.</summary>
public sealed class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int width { get; private set; } = 1280;

    public int height { get; private set; } = 720;

    /// <summary>Dots per inch, 0 when unknown.</summary>
    public float dpi { get; private set; }

    public ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public bool autorotateToPortrait { get; set; }

    public bool autorotateToPortraitUpsideDown { get; set; }

    public bool autorotateToLandscapeLeft { get; set; } = true;

    public bool autorotateToLandscapeRight { get; set; } = true;

    /// <summary>Whether the window covers the screen, as the host reports it.</summary>
    public bool fullScreen { get; set; }

    /// <summary>Set by the app: the host keeps the window full screen and its full-screen key does nothing.</summary>
    public bool keepFullScreen { get; set; }

    /// <summary><see cref="NeverSleep"/> keeps the display awake.</summary>
    public int sleepTimeout { get; set; } = SystemSetting;

    public void SetSize(int w, int h)
    {
        width = Math.Max(w, 0);
        height = Math.Max(h, 0);
    }

    public void SetDpi(float value) => dpi = value > 0 && float.IsFinite(value) ? value : 0;
}
