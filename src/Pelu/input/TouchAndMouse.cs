using System.Numerics;
using Platform.Input;

namespace Pelu.Input;

/// <summary>
/// One touch sample as the GUI and the app see it: a device touch, or the touch the input manager makes up
/// from the mouse. Positions are screen pixels with y up from the bottom edge. A value: every holder has its
/// own copy.
/// </summary>
public struct TouchAndMouse
{
    /// <summary>The emulated mouse finger.</summary>
    public const int MouseFingerId = 10;

    public bool _isReal;
    public Touch _touch;
    public int fingerId;
    public Vector2 _position;
    public Vector2 _deltaPosition;
    public float _deltaTime;

    /// <summary>Frame-clock time of the last change (a time stamp, whatever its name says), in double so stamps a frame apart differ after weeks.</summary>
    public double timeDelta;

    public int _tapCount;
    public TouchPhase _phase;

    public readonly Vector2 position => _isReal ? _touch.position : _position;

    public readonly Vector2 deltaPosition => _isReal ? _touch.deltaPosition : _deltaPosition;

    public readonly float deltaTime => _isReal ? _touch.deltaTime : _deltaTime;

    public readonly int tapCount => _isReal ? _touch.tapCount : _tapCount;

    public readonly TouchPhase phase => _isReal ? _touch.phase : _phase;
}

/// <summary>Elements that follow the object mover's shared offset.</summary>
public interface IMovable
{
    /// <summary>The element's slot in its mover, −1 when not registered.</summary>
    int moverIndex { get; set; }

    IObjectsMover? moverManager { get; set; }

    void OffsetUpdate();
}

public interface IObjectsMover
{
    Vector3 offsetPoint { get; set; }

    void RemoveElement(IMovable element);
}

public interface IDestroyable
{
    void Destroy();
}
