using System.Numerics;
using Pelu.Input;
using Platform;
using Platform.Scene;

namespace Pelu.Gui;

public delegate void TActionOnClick(ITouchable sender);

public delegate void TActionOnDoubleClick(ITouchable sender, Vector2 touchPos);

public delegate void TActionOnTouchDown(ITouchable sender, Vector2 touchPos, bool touchDownWasRealDown, TouchAndMouse touch);

public delegate void TActionOnTouchUp(ITouchable sender, Vector2 touchPos, bool touchUpWasRealUp, bool touchDownWasInThisElement, TouchAndMouse touch);

/// <summary>Used by both the move and the stationary events.</summary>
public delegate void TActionOnTouchMove(ITouchable sender, Vector2 touchPos, TouchAndMouse touch);

/// <summary>
/// What the input manager hit-tests and calls. Elements compare by <see cref="absoluteZOrder"/>: the
/// smallest depth is on top. <c>touchPos</c> is always in GUI coordinates.
/// </summary>
public interface ITouchable : IComparable
{
    /// <summary>The shared touch state: callbacks, offsets, frames, input order and double-tap clock.</summary>
    TouchHandlers touchHandlers { get; }

    /// <summary>Hidden elements are passed over by hit-testing.</summary>
    bool hidden { get; }

    /// <summary>Pressed: set by a real press, cleared by the release.</summary>
    bool highlighted { get; set; }

    bool hitTest(Vector2 point);

    /// <summary><paramref name="touchDownWasRealDown"/>: the finger went down here rather than sliding on.</summary>
    void TouchBegan(TouchAndMouse touch, Vector2 touchPos, bool touchDownWasRealDown) => touchHandlers.Began(this, touch, touchPos, touchDownWasRealDown);

    /// <summary>
    /// <paramref name="touchUpWasRealUp"/>: lifted or cancelled rather than slid off;
    /// <paramref name="touchDownWasInThisElement"/>: this element had the touch's real press.
    /// </summary>
    void TouchEnded(TouchAndMouse touch, Vector2 touchPos, bool touchUpWasRealUp, bool touchDownWasInThisElement) =>
        touchHandlers.Ended(this, touch, touchPos, touchUpWasRealUp, touchDownWasInThisElement);

    void TouchMoved(TouchAndMouse touch, Vector2 touchPos) => touchHandlers.Moved(this, touch, touchPos);

    void TouchStationary(TouchAndMouse touch, Vector2 touchPos) => touchHandlers.Stationary(this, touch, touchPos);

    int IComparable.CompareTo(object? obj) => TouchableCore.Compare(this, obj);

    float screenPositionX { get; }

    float screenPositionY { get; }

    bool rotates { get; set; }
}

/// <summary>The touch geometry and clock the touchable kinds share: frames, hit tests and the double-tap clock.</summary>
internal static class TouchableCore
{
    public static int Compare(ITouchable self, object? obj) =>
        obj is ITouchable other ? self.absoluteZOrder.CompareTo(other.absoluteZOrder) : -1;

    /// <summary>The app's real-time clock: unscaled seconds since the world began, in double so tap gaps stay exact after weeks.</summary>
    public static double Now(World? world) => (world ?? World.Current)?.time.realtimeSinceStartup ?? 0d;

    /// <summary>The element's rectangle in GUI coordinates and its two touch frames.</summary>
    public static void ComputeFrames(
        Vector3 p, Vector3 w, float width, float height, bool centred, GUIEdgeOffsets normal, GUIEdgeOffsets pressed,
        out Rect normalFrame, out Rect normalTouchFrame, out Rect highlightedTouchFrame)
    {
        float x = p.X + w.X;
        float y = -p.Y - w.Y;
        if (centred)
        {
            x -= width / 2;
            y -= height / 2;
        }

        normalFrame = new Rect(x, y, width, height);
        normalTouchFrame = normal.AddToRect(normalFrame);
        highlightedTouchFrame = pressed.AddToRect(normalFrame);
    }

    /// <summary>Half-open containment; a frame of no width or height holds nothing.</summary>
    public static bool FrameContains(Rect r, Vector2 p) => r.width > 0 && r.height > 0 && r.Contains(p);

    /// <summary>The quad's corners pushed out by the offsets, carried through the client's placement to GUI coordinates.</summary>
    public static void ComputeArea(Transform t, Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4, GUIEdgeOffsets o, Vector3 weighted, Vector2[] dest)
    {
        Matrix4x4 m = t.localToWorldMatrix;
        dest[0] = ToGui(Vector3.Transform(v1 + new Vector3(-o.left, o.top, 0), m), weighted);
        dest[1] = ToGui(Vector3.Transform(v2 + new Vector3(-o.left, -o.bottom, 0), m), weighted);
        dest[2] = ToGui(Vector3.Transform(v3 + new Vector3(o.right, -o.bottom, 0), m), weighted);
        dest[3] = ToGui(Vector3.Transform(v4 + new Vector3(o.right, o.top, 0), m), weighted);
    }

    private static Vector2 ToGui(Vector3 world, Vector3 weighted) => new(world.X + weighted.X, -(world.Y + weighted.Y));

    /// <summary>Crossing test on whole pixels; exact to about one pixel.</summary>
    public static bool PointInPolygon(Vector2 p, Vector2[] c)
    {
        int n = c.Length;
        if (n < 3)
        {
            return false;
        }

        bool inside = false;
        Vector2 old = c[n - 1];
        for (int i = 0; i < n; i++)
        {
            Vector2 cur = c[i];
            Vector2 a, b;
            if (cur.X > old.X)
            {
                a = old;
                b = cur;
            }
            else
            {
                a = cur;
                b = old;
            }

            if ((cur.X < p.X) == (p.X <= old.X) &&
                (T(p.Y) - T(a.Y)) * T(b.X - a.X) < T(p.X - a.X) * (T(b.Y) - T(a.Y)))
            {
                inside = !inside;
            }

            old = cur;
        }

        return inside;
    }

    private static long T(float v) => (long)v;

    /// <summary>A real press: starts or keeps the first tap of a possible double click.</summary>
    public static void PressTap(ref double firstTapTime, ref bool firstTapEnded, double now, float interval)
    {
        if (firstTapTime < 0)
        {
            firstTapTime = now;
        }
        else if (now - firstTapTime >= interval)
        {
            firstTapTime = now;
            firstTapEnded = false;
        }
    }

    /// <summary>A click release: the second tap within the window raises the double click.</summary>
    public static void ReleaseTap(ITouchable sender, Vector2 touchPos, TActionOnDoubleClick? onDoubleClick, ref double firstTapTime, ref bool firstTapEnded, double now, float interval)
    {
        if (onDoubleClick is null || !(firstTapTime > 0))
        {
            return;
        }

        bool expired = now - firstTapTime >= interval;
        if (firstTapEnded || expired)
        {
            if (!expired)
            {
                onDoubleClick(sender, touchPos);
            }

            firstTapTime = -1;
            firstTapEnded = false;
        }
        else
        {
            firstTapEnded = true;
        }
    }
}
