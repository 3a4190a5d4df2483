using System.Numerics;
using Pelu.Gui;
using Platform.Scene;

namespace Pelu.Input;

[Flags]
public enum SwipeDirection
{
    Left = 1,
    Right = 2,
    Up = 4,
    Down = 16,
    Horizontal = Left | Right,
    Vertical = Up | Down,
    All = Left | Right | Up | Down,
}

public enum SwipeDetectionStatus
{
    Waiting = 0,
    Failed = 1,
    Done = 2,
}

/// <summary>One finger's stroke, reused for every stroke of that finger.</summary>
public sealed class TouchInfo
{
    public Vector2 startPoint;

    /// <summary>Scaled world seconds, in double so a stroke's length stays exact however long the app has run.</summary>
    public double startTime;
    public SwipeDirection swipeDetectionState = SwipeDirection.Horizontal;
    public SwipeDirection completedSwipeDirection;
    public SwipeDirection swipesToDetect;
    public SwipeDetectionStatus swipeDetectionStatus = SwipeDetectionStatus.Waiting;
}

public delegate void SwipeDetectorDetectedSwipe(SwipeDetector sender, SwipeDirection direction);

/// <summary>
/// Recognises a quick straight stroke of one finger from the touch events an element forwards. Every
/// frame's movement drops the directions it goes against; a stroke that gets far enough along a direction
/// still possible, without drifting sideways, is a swipe. One swipe per stroke at most.
/// </summary>
public class SwipeDetector
{
    public TouchInfo?[] touchInfoArray = new TouchInfo?[TInputManager.MAX_CHANGED_TOUCHES];
    public SwipeDetectorDetectedSwipe? onSwipe;

    /// <summary>Seconds; 0 or less means no time limit.</summary>
    public float timeToSwipe = 0.5f;

    /// <summary>Pixels: the largest sideways drift across the stroke.</summary>
    public float allowedVariance = 35f;

    /// <summary>Pixels: the length the stroke must exceed.</summary>
    public float minimumDistance = 40f;

    public SwipeDirection swipesToDetect = SwipeDirection.All;

    public SwipeDetector()
    {
    }

    public SwipeDetector(float aTimeToSwipe, float aAllowedVariance, float aMinimumDistance)
    {
        timeToSwipe = aTimeToSwipe;
        allowedVariance = aAllowedVariance;
        minimumDistance = aMinimumDistance;
    }

    private static double Now => World.Current?.time.timeAsDouble ?? 0d;

    public void onTouchBegan(ITouchable sender, Vector2 touchPos, bool touchDownWasReal, TouchAndMouse touch)
    {
        int f = touch.fingerId;
        // Finger ids beyond the table are ignored.
        if ((uint)f >= (uint)touchInfoArray.Length)
        {
            return;
        }

        TouchInfo info = touchInfoArray[f] ??= new TouchInfo { swipesToDetect = swipesToDetect };
        info.swipeDetectionState = info.swipesToDetect;
        info.startPoint = touch.position;
        info.startTime = Now;
        info.swipeDetectionStatus = SwipeDetectionStatus.Waiting;
    }

    public void onTouchMoved(ITouchable sender, Vector2 touchPos, TouchAndMouse touch)
    {
        int f = touch.fingerId;
        if ((uint)f >= (uint)touchInfoArray.Length || touchInfoArray[f] is not TouchInfo info)
        {
            return;
        }

        if (Process(info, touch))
        {
            onSwipe?.Invoke(this, info.completedSwipeDirection);
            info.swipeDetectionStatus = SwipeDetectionStatus.Done;
        }
    }

    public void onTouchEnded(ITouchable sender, Vector2 touchPos, bool touchUpWasRealUp, bool touchDownWasInThisElement, TouchAndMouse touch)
    {
    }

    private bool Process(TouchInfo info, TouchAndMouse touch)
    {
        if (info.swipeDetectionStatus != SwipeDetectionStatus.Waiting)
        {
            return false;
        }

        if (timeToSwipe > 0 && Now - info.startTime > timeToSwipe)
        {
            info.swipeDetectionStatus = SwipeDetectionStatus.Failed;
            return false;
        }

        Vector2 d = touch.deltaPosition;
        info.swipeDetectionState &= d.X > 0 ? ~SwipeDirection.Left : ~SwipeDirection.Right;
        info.swipeDetectionState &= d.Y < 0 ? ~SwipeDirection.Up : ~SwipeDirection.Down;

        Vector2 p = touch.position;
        float x = MathF.Abs(info.startPoint.X - p.X);
        float y = MathF.Abs(info.startPoint.Y - p.Y);
        return Along(info, SwipeDirection.Left, x, y)
            || Along(info, SwipeDirection.Right, x, y)
            || Along(info, SwipeDirection.Up, y, x)
            || Along(info, SwipeDirection.Down, y, x);
    }

    // Far enough along a direction still possible: a swipe if the sideways drift is small, else that direction is out.
    private bool Along(TouchInfo info, SwipeDirection dir, float along, float across)
    {
        if ((info.swipeDetectionState & dir) == 0 || !(along > minimumDistance))
        {
            return false;
        }

        if (across < allowedVariance)
        {
            info.completedSwipeDirection = dir;
            return true;
        }

        info.swipeDetectionState &= ~dir;
        return false;
    }
}

/// <summary>
/// A shared 3D offset and the movable GUI elements that follow it, each by its own per-axis weight:
/// layered, parallax-style scrolling.
/// </summary>
public class TObjectsMoveManager : SceneScript, IObjectsMover
{
    public static TObjectsMoveManager? instance;
    public const int initialCapacity = 1024;
    public int increaseCapacityBy = 1024;
    protected IMovable?[] objects_ = new IMovable?[initialCapacity];
    protected Vector3 _offsetPoint;

    public int capacity => objects_.Length;

    public IMovable? ElementAt(int slot) => (uint)slot < (uint)objects_.Length ? objects_[slot] : null;

    protected override void Awake()
    {
        instance = this;
        objects_ = new IMovable?[initialCapacity];
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public Vector3 offsetPoint
    {
        get => _offsetPoint;
        set
        {
            _offsetPoint = value;
            for (int i = 0; i < objects_.Length; i++)
            {
                objects_[i]?.OffsetUpdate();
            }
        }
    }

    public void MoveBy(float aX, float aY, float aZ) => offsetPoint = _offsetPoint + new Vector3(aX, aY, aZ);

    public void AddElement(IMovable element)
    {
        ArgumentNullException.ThrowIfNull(element);
        int slot = -1;
        for (int i = 0; i < objects_.Length; i++)
        {
            if (objects_[i] is null)
            {
                slot = i;
                break;
            }
        }

        if (slot < 0)
        {
            slot = objects_.Length;
            Array.Resize(ref objects_, objects_.Length + Math.Max(increaseCapacityBy, 1));
        }

        objects_[slot] = element;
        element.moverIndex = slot;
        element.moverManager = this;
        element.OffsetUpdate();
    }

    public void RemoveElement(IMovable element)
    {
        ArgumentNullException.ThrowIfNull(element);
        int i = element.moverIndex;
        // Only the element's own slot is freed; a stale index never frees another element's slot.
        if ((uint)i < (uint)objects_.Length && objects_[i] == element)
        {
            objects_[i] = null;
        }

        element.moverIndex = -1;
        element.moverManager = null;
    }
}
