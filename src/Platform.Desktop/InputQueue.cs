using System.Numerics;
using Platform.Input;

namespace Platform.Desktop;

/// <summary>
/// The input events of the polls since the last frame, in the order they happened. A frame takes them in order
/// up to a mouse button's second change: that change and everything after it wait for the next frame, so a
/// press and release inside one poll reach the engine as a frame pressed and a frame released, and two clicks
/// as four frames. Nothing is reordered or dropped on the way (only a queue overflowing, which no hand can do);
/// keys, characters and pad buttons, read after each poll, follow that poll's button changes. Keys keep both
/// edges in one frame, as the engine's keyboard has always had them. A frame with a button change
/// shows the pointer where that change happened; where it went after, the next frame shows.
/// </summary>
internal sealed class InputQueue
{
    public const int Capacity = 256;
    public const int ButtonCount = 3;

    private readonly Event[] _events = new Event[Capacity];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private int _count;
    private Vector2 _pointer = new(float.NaN, float.NaN);
    private bool _pointerStale;

    public enum Kind : byte
    {
        Button,
        Key,
        Char,
        Pad,
    }

    private struct Event
    {
        public Kind kind;
        public bool down;
        public int code;
        public Vector2 position;
    }

    /// <summary>Events waiting for a frame.</summary>
    public int count => _count;

    /// <summary>The button's state once every queued event is applied.</summary>
    public bool IsButtonDown(int button) => (uint)button < ButtonCount && _buttons[button];

    /// <summary>The pointer's latest place in window pixels (y down); NaN before the first.</summary>
    public Vector2 pointer => _pointer;

    /// <summary>Takes the pointer's latest place in window pixels (y down).</summary>
    public void MovePointer(Vector2 windowPosition)
    {
        if (windowPosition != _pointer)
        {
            _pointer = windowPosition;
            _pointerStale = true;
        }
    }

    /// <summary>
    /// A button changed with the pointer at <paramref name="windowPosition"/> (window pixels, y down). A repeat
    /// of the state already queued is no change (the window system sends a release on focus loss and again when
    /// the button really comes up). False when full: the state is not taken, so a later look at the device
    /// adds the change again.
    /// </summary>
    public bool Button(int button, bool down, Vector2 windowPosition)
    {
        if ((uint)button >= ButtonCount || _buttons[button] == down || _count == Capacity)
        {
            return false;
        }

        _buttons[button] = down;
        _events[_count++] = new Event { kind = Kind.Button, code = button, down = down, position = windowPosition };
        return true;
    }

    /// <summary>A key, typed character or pad button event.</summary>
    public void Add(Kind kind, int code, bool down)
    {
        if (kind != Kind.Button && _count < Capacity)
        {
            _events[_count++] = new Event { kind = kind, code = code, down = down };
        }
    }

    /// <summary>
    /// Applies this frame's share of the events to <paramref name="input"/>, the pointer in the engine's pixels
    /// (y up from the bottom edge of a window <paramref name="screenHeight"/> high).
    /// </summary>
    public void ApplyTo(InputState input, int screenHeight)
    {
        Span<bool> changed = stackalloc bool[ButtonCount];
        bool any = false;
        Vector2 at = default;
        int i = 0;
        for (; i < _count; i++)
        {
            Event e = _events[i];
            if (e.kind == Kind.Button)
            {
                if (changed[e.code])
                {
                    break;
                }

                changed[e.code] = true;
                any = true;
                at = e.position;
                input.SetMouseButton(e.code, e.down);
                continue;
            }

            switch (e.kind)
            {
                case Kind.Key:
                    input.SetKey((KeyCode)e.code, e.down);
                    break;
                case Kind.Char:
                    AddCodePoint(input, e.code);
                    break;
                case Kind.Pad:
                    input.SetPadButton((Platform.Input.GamepadButton)e.code, e.down);
                    break;
            }
        }

        _count -= i;
        if (_count > 0)
        {
            Array.Copy(_events, i, _events, 0, _count);
        }

        if (any || _pointerStale)
        {
            Vector2 shown = any ? at : _pointer;
            input.SetMousePosition(new Vector2(shown.X, screenHeight - shown.Y));
            _pointerStale = shown != _pointer;
        }
    }

    /// <summary>Forgets every waiting event and held button (the window lost focus).</summary>
    public void Clear()
    {
        _count = 0;
        Array.Clear(_buttons);
    }

    private static void AddCodePoint(InputState input, int codePoint)
    {
        if (codePoint is < 0x20 or (>= 0x7F and < 0xA0) || codePoint > 0x10FFFF)
        {
            return;
        }

        if (codePoint < 0x10000)
        {
            input.AddText((char)codePoint);
        }
        else
        {
            int v = codePoint - 0x10000;
            input.AddText((char)(0xD800 + (v >> 10)));
            input.AddText((char)(0xDC00 + (v & 0x3FF)));
        }
    }
}
