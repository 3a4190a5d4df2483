/*
 * Places one textured quad inside a sprite batch and keeps its share of the batch's arrays
 * current. The constructor makes the scene object and hands the sprite to the batch, which assigns
 * a slot, passes in the shared arrays and calls back for size, texture coordinates and colour.
 * From then on the sprite writes its own corner positions, while the batch writes texture
 * coordinates and colours when a setter asks for it. These writes only raise change flags; the
 * mesh receives the data in the batch's LateUpdate. Outside a live batch, setters just store their
 * values.
 */
using System.Globalization;
using System.Numerics;
using Pelu.Input;
using Platform;
using Platform.Scene;

namespace Pelu.Gui;

/// <summary>A callback without arguments.</summary>
public delegate void TActionEmpty();

public enum TAnimationState
{
    Playing = 0,
    PlayTillLast = 1,
    Paused = 2,
    Stopped = 3,
}

/// <summary>
/// One textured, coloured quad in a batch, placed by a scene object of its own (its client, a child of the
/// batch's object). The corners live in the client's local space and are written into the batch as world
/// positions, so whatever moves the client moves the quad.
/// </summary>
public class GUISprite : IMovable, IDestroyable
{
    /// <summary>
    /// Set by the batch when it places the sprite in a slot and cleared when the sprite is removed.
    /// </summary>
    public GUISpriteBatchBase? manager;
    internal bool m_hidden___DoNotAccessExternally;
    public float width;
    public float height;
    protected float _depth;
    public bool originInCenter;
    public SceneObject? client;
    protected UVRect _uvFrame;
    /// <summary>
    /// Largest lower-left U at which the rectangle still ends inside the texture: 1 minus its
    /// width, so a width of 0.25 gives 0.75.
    /// </summary>
    protected float _maxUVxInBounds;
    protected float _maxUVyInBounds;
    /// <summary>
    /// The vertex array of the whole batch, not a private copy; this sprite may write only the four
    /// entries of its own slot.
    /// </summary>
    public Vector3[]? meshVerts;
    public Vector2[]? UVs;
    public Transform? clientTransform;
    protected Color _color = Color.white;
    public bool isParentStatic = true;
    /// <summary>
    /// Slot number in the batch's table. Removal looks the sprite up by it and does nothing if
    /// another sprite, or none, sits there, so only the batch should change it.
    /// </summary>
    public int index;
    protected int _moverIndex = -1;
    protected IObjectsMover? _moverManager;
    /// <summary>
    /// Corners run top-left, bottom-left, bottom-right, top-right. The batch writes texture
    /// coordinates in the same order, so reordering one side alone would distort the image.
    /// </summary>
    public Vector3 v1;
    public Vector3 v2;
    public Vector3 v3;
    public Vector3 v4;
    protected Vector3 _offsetWeight = Vector3.One;
    protected Vector3 _offsetPointWeighed;
    protected bool _isFlipped;
    public GUIVertexIndices vertexIndices;

    public GUISprite(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame)
        : this(instance, frame, depth, uvFrame, false, false)
    {
    }

    public GUISprite(GUISpriteBatch instance, Rect frame, float depth, UVRect uvFrame, bool originInCenter, bool aIsFlipped)
    {
        ArgumentNullException.ThrowIfNull(instance);
        this.originInCenter = originInCenter;
        _isFlipped = aIsFlipped;
        _depth = depth;

        var obj = new SceneObject("UIElement (depth: " + depth.ToString(CultureInfo.InvariantCulture) + ")", instance.world);
        obj.transform.SetParent(instance.transform, true);
        obj.layer = GUISpriteBatchWithCamera.layer;
        client = obj;
        clientTransform = obj.transform;
        float z0 = MathF.Truncate(instance.transform.position.Z);
        // GUI y points down, so it is negated. The whole part of the batch's own Z is taken off
        // the depth: depth 12 in a batch at Z 5.7 gives world Z 7.
        clientTransform.position = new Vector3(frame.x, -frame.y, depth - z0);

        _offsetPointWeighed = Vector3.Zero;
        _offsetWeight = Vector3.One;
        width = frame.width;
        height = frame.height;
        _uvFrame = uvFrame;
        isParentStatic = true;
        _maxUVxInBounds = 1f - uvFrame.uvDimensions.X;
        _maxUVyInBounds = 1f - uvFrame.uvDimensions.Y;

        // Must stay last: adding the sprite immediately lays out the corners and writes texture
        // coordinates, which reads the size, frame, flip flag and client transform set above.
        instance.addSprite(this);
    }

    /// <summary>In a batch: the batch is set and still exists.</summary>
    public bool inBatch => manager is not null && manager.isAlive;

    public float depth => _depth;

    public string name
    {
        get => client?.name ?? "";
        set
        {
            if (client is not null)
            {
                client.name = value;
            }
        }
    }

    public bool isFlipped => _isFlipped;

    public int moverIndex
    {
        get => _moverIndex;
        set => _moverIndex = value;
    }

    public IObjectsMover? moverManager
    {
        get => _moverManager;
        set => _moverManager = value;
    }

    public virtual Vector3 offsetWeight
    {
        get => _offsetWeight;
        set
        {
            _offsetWeight = value;
            // Without a mover the weighted offset keeps its old value until OffsetUpdate resets it
            // to zero. The setter does not re-place the quad either; that waits for the next
            // transform call.
            if (_moverManager is not null)
            {
                _offsetPointWeighed = _moverManager.offsetPoint * _offsetWeight;
            }
        }
    }

    public Vector3 offsetPointWeighed => _offsetPointWeighed;

    public virtual void OffsetUpdate()
    {
        _offsetPointWeighed = _moverManager is null ? Vector3.Zero : _moverManager.offsetPoint * _offsetWeight;
        transform();
    }

    /// <summary>GUI x of the client's origin, the mover's offset included.</summary>
    public float screenPositionX => (clientTransform?.position.X ?? 0f) + _offsetPointWeighed.X;

    /// <summary>
    /// Both parts are world values with y up, so the sum is negated: client at -30 with offset -5
    /// reads as 35.
    /// </summary>
    public float screenPositionY => -((clientTransform?.position.Y ?? 0f) + _offsetPointWeighed.Y);

    public virtual UVRect uvFrame
    {
        get => _uvFrame;
        set
        {
            if (value == _uvFrame)
            {
                return;
            }

            _uvFrame = value;
            if (inBatch)
            {
                // The batch reads the rectangle back through this property, so the field has to be
                // stored before this call.
                manager!.updateUV(this, _isFlipped);
            }

            _maxUVxInBounds = 1f - value.uvDimensions.X;
            _maxUVyInBounds = 1f - value.uvDimensions.Y;
        }
    }

    public Color color
    {
        get => _color;
        set
        {
            // Kept unclamped, so a fade may run past 0 or 1 and read back the same value; the
            // batch clamps only the copy it puts into the vertex colours.
            _color = value;
            if (inBatch)
            {
                manager!.updateColors(this);
            }
        }
    }

    public bool hidden
    {
        get => m_hidden___DoNotAccessExternally;
        set => SetHidden(value);
    }

    public void Hide() => hidden = true;

    protected virtual void SetHidden(bool value)
    {
        if (value == m_hidden___DoNotAccessExternally)
        {
            return;
        }

        if (inBatch)
        {
            if (value)
            {
                // The batch sets the hidden flag itself and collapses the four corners to one
                // point, so the quad covers no area but keeps its slot.
                manager!.hideSprite(this);
            }
            else
            {
                // The flag has to be cleared first, because transform returns early for a hidden
                // sprite and the corners would stay collapsed.
                m_hidden___DoNotAccessExternally = false;
                transform();
            }
        }
        else
        {
            m_hidden___DoNotAccessExternally = value;
        }
    }

    /// <summary>Stores the size, lays the corners out in the client's space and re-places the quad.</summary>
    public void setSize(float width, float height)
    {
        this.width = width;
        this.height = height;
        if (originInCenter)
        {
            float hw = width / 2, hh = height / 2;
            // For a size of 40 by 20 the corners span -20 to 20 across and -10 to 10 up; the other
            // branch spans 0 to 40 and 0 to -20.
            v1 = new Vector3(-hw, hh, 0);
            v2 = new Vector3(-hw, -hh, 0);
            v3 = new Vector3(hw, -hh, 0);
            v4 = new Vector3(hw, hh, 0);
        }
        else
        {
            v1 = Vector3.Zero;
            v2 = new Vector3(0, -height, 0);
            v3 = new Vector3(width, -height, 0);
            v4 = new Vector3(width, 0, 0);
        }

        transform();
    }

    /// <summary>
    /// Called by the batch once the slot, arrays and vertex indices are assigned; without those,
    /// the writes would miss this sprite's entries.
    /// </summary>
    public void initializeSize()
    {
        setSize(width, height);
        if (inBatch)
        {
            manager!.updateUV(this, _isFlipped);
        }
    }

    /// <summary>Writes the four corners' world positions into the batch.</summary>
    public virtual void transform()
    {
        // Writing a hidden sprite's corners would undo the collapse and make it visible again,
        // since the batch calls this every frame.
        if (!inBatch || m_hidden___DoNotAccessExternally || clientTransform is null || meshVerts is null)
        {
            return;
        }

        Matrix4x4 m = clientTransform.localToWorldMatrix;
        // Added after the matrix, so the mover's offset is in world units and is not turned or
        // scaled by the client.
        Vector3 o = _offsetPointWeighed;
        GUIVertexIndex mv = vertexIndices.mv;
        meshVerts[mv.one] = Vector3.Transform(v1, m) + o;
        meshVerts[mv.two] = Vector3.Transform(v2, m) + o;
        meshVerts[mv.three] = Vector3.Transform(v3, m) + o;
        meshVerts[mv.four] = Vector3.Transform(v4, m) + o;
        manager!.updatePositions();
    }

    /// <summary>Moves the client to GUI (aX, aY), keeping its depth.</summary>
    public virtual void MoveSprite(float aX, float aY)
    {
        if (clientTransform is null)
        {
            return;
        }

        // Sets the place without the mover's offset, so with an offset of 5 the screen x
        // afterwards reads aX + 5.
        clientTransform.position = new Vector3(aX, -aY, clientTransform.position.Z);
        transform();
    }

    public virtual void SetFlipped(bool aIsFlipped)
    {
        _isFlipped = aIsFlipped;
        if (inBatch)
        {
            manager!.updateUV(this, aIsFlipped);
        }
    }

    /// <summary>Makes the client a child of <paramref name="newParent"/>, keeping its world placement.</summary>
    public void SetParent(SceneObject newParent, bool isParentStatic = true)
    {
        ArgumentNullException.ThrowIfNull(newParent);
        clientTransform?.SetParent(newParent.transform, true);
        this.isParentStatic = isParentStatic;
        if (this is ITouchable t)
        {
            t.rotates = true;
        }
    }

    public void MoveUVFrameX(float aMoveBy)
    {
        // Changes the field directly, with no limit on how far it scrolls. The in-bounds limits
        // stay valid because they depend only on the rectangle's size.
        _uvFrame.lowerLeftUV.X += aMoveBy;
        RewriteUV();
    }

    public void MoveUVFrame(float aMoveByX, float aMoveByY)
    {
        _uvFrame.lowerLeftUV += new Vector2(aMoveByX, aMoveByY);
        RewriteUV();
    }

    /// <summary>Scrolls the texture rectangle without letting it leave the texture.</summary>
    public void MoveUVFrameInBounds(float aMoveByX, float aMoveByY)
    {
        // With a limit of 0.75, moving from 0.7 by 0.1 stops at 0.75. A rectangle wider than the
        // texture has a negative limit; raising it to 0 keeps Math.Clamp from throwing on a
        // maximum below its minimum.
        _uvFrame.lowerLeftUV.X = Math.Clamp(_uvFrame.lowerLeftUV.X + aMoveByX, 0f, Math.Max(_maxUVxInBounds, 0f));
        _uvFrame.lowerLeftUV.Y = Math.Clamp(_uvFrame.lowerLeftUV.Y + aMoveByY, 0f, Math.Max(_maxUVyInBounds, 0f));
        RewriteUV();
    }

    private void RewriteUV()
    {
        if (inBatch)
        {
            manager!.updateUV(this, _isFlipped);
        }
    }

    /// <summary>
    /// Called on placement and again whenever the batch grows, because resizing allocates new
    /// arrays; a sprite holding the old ones would write where the mesh no longer reads.
    /// </summary>
    public void setBuffers(Vector3[] v, ref Vector2[] uv)
    {
        meshVerts = v;
        UVs = uv;
    }

    /// <summary>Leaves the batch and the mover and destroys the client; a second call does nothing.</summary>
    public virtual void Destroy()
    {
        if (this is ITouchable t)
        {
            t.inputManager?.removeAnyTouchableSprite(t);
        }

        // Has to run while the slot data is intact: the batch collapses the quad, frees the slot
        // and clears the manager. If this was its last sprite and autoDestroy is set, the batch
        // destroys itself too.
        if (inBatch)
        {
            manager!.removeSprite(this);
        }

        _moverManager?.RemoveElement(this);
        if (client is not null)
        {
            SceneObject.Destroy(client);
        }

        client = null;
        clientTransform = null;
        meshVerts = null;
        UVs = null;
    }

    public override string ToString() => $"{GetType().Name}({name})";
}
