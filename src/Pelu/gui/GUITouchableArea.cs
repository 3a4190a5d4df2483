using System.Globalization;
using System.Numerics;
using Pelu.Input;
using Platform;
using Platform.Scene;

namespace Pelu.Gui;

// Depth order is for sorting the input lists only; elements stay equal by identity.
#pragma warning disable CA1036
/// <summary>
/// An invisible touchable rectangle with a scene object of its own and no quad (the app's full-screen touch
/// catcher is one). Its frame follows only its own moves: moving its object by other means leaves the frame.
/// </summary>
public class GUITouchableArea : ITouchable, IMovable, IDestroyable
{
    protected int _moverIndex = -1;
    protected IObjectsMover? _moverManager;
    public float width;
    public float height;
    public SceneObject? client;
    public Transform? clientTransform;
    protected bool _hidden;
    protected bool _rotates;
    public bool originInCenter;
    protected Vector3 _offsetWeight = Vector3.One;
    protected Vector3 _offsetPointWeighed;
    protected bool _highlighted;
    private readonly TouchHandlers _touch;

    public GUITouchableArea(SceneObject parent, Rect frame, float depth)
        : this(parent, frame, depth, false)
    {
    }

    public GUITouchableArea(SceneObject parent, Rect frame, float depth, bool aIsCentered)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _hidden = false;
        originInCenter = aIsCentered;

        var obj = new SceneObject("TouchableArea (depth: " + depth.ToString(CultureInfo.InvariantCulture) + ")", parent.world);
        obj.transform.SetParent(parent.transform, true);
        obj.layer = GUISpriteBatchWithCamera.layer;
        client = obj;
        clientTransform = obj.transform;
        _touch = new TouchHandlers(depth, obj);
        float z0 = MathF.Truncate(parent.transform.position.Z);
        clientTransform.position = new Vector3(frame.x, -frame.y, depth - z0);

        _offsetPointWeighed = Vector3.Zero;
        _offsetWeight = Vector3.One;
        width = frame.width;
        height = frame.height;
    }

    public int moverIndex { get => _moverIndex; set => _moverIndex = value; }

    public IObjectsMover? moverManager { get => _moverManager; set => _moverManager = value; }

    public TouchHandlers touchHandlers => _touch;

    /// <summary>Stored only: an area always hit-tests against its frame.</summary>
    public bool rotates { get => _rotates; set => _rotates = value; }

    public string name => client?.name ?? "";

    public bool hidden
    {
        get => _hidden;
        set => SetHidden(value);
    }

    /// <summary>
    /// The hidden property is not virtual, so subclasses hook in here. The flag is only stored, and
    /// hitTest does not read it.
    /// </summary>
    protected virtual void SetHidden(bool value) => _hidden = value;

    public virtual bool highlighted { get => _highlighted; set => _highlighted = value; }

    public virtual Vector3 offsetWeight
    {
        get => _offsetWeight;
        set
        {
            _offsetWeight = value;
            // Without a mover there is no offsetPoint to weigh; the weight is still kept, and
            // OffsetUpdate applies it once a mover is set.
            if (_moverManager is not null)
            {
                _offsetPointWeighed = _moverManager.offsetPoint * _offsetWeight;
            }
        }
    }

    public virtual void OffsetUpdate()
    {
        // Having no mover resets the offset to zero instead of keeping the last one. An
        // offsetPoint of (100, 0, 0) with weight (0.5, 1, 1) gives (50, 0, 0), so screenPositionX
        // reads 50 more than the object's X.
        _offsetPointWeighed = _moverManager is null ? Vector3.Zero : _moverManager.offsetPoint * _offsetWeight;
        transform();
    }

    public float screenPositionX => (clientTransform?.position.X ?? 0f) + _offsetPointWeighed.X;

    /// <summary>
    /// The offset is added in world axes before the sign flips: position Y -20 with offset Y 5
    /// gives -(-15) = 15. With no clientTransform the position counts as 0.
    /// </summary>
    public float screenPositionY => -((clientTransform?.position.Y ?? 0f) + _offsetPointWeighed.Y);

    /// <summary>Moves the area's object to GUI (aX, aY), keeping its depth.</summary>
    public virtual void MoveSprite(float aX, float aY)
    {
        if (clientTransform is null)
        {
            return;
        }

        clientTransform.position = new Vector3(aX, -aY, clientTransform.position.Z);
        transform();
    }

    public void setSize(float width, float height)
    {
        this.width = width;
        this.height = height;
        transform();
    }

    /// <summary>An area has no quad: re-placing only marks its frames for recomputing.</summary>
    public virtual void transform() => _touch.MarkMoved();

    protected virtual Rect touchFrame => touchHandlers.TouchFrame(clientTransform, _offsetPointWeighed, width, height, originInCenter, _highlighted);

    public bool hitTest(Vector2 point) => TouchableCore.FrameContains(touchFrame, point);

    public virtual void Destroy()
    {
        touchHandlers.inputManager?.removeAnyTouchableSprite(this);
        _moverManager?.RemoveElement(this);
        if (client is not null)
        {
            SceneObject.Destroy(client);
        }

        client = null;
        clientTransform = null;
    }

    public override string ToString() => $"GUITouchableArea({name})";
}
