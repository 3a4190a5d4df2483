using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// Drags a physical object with a spring: the finger moves an anchor, the anchor's spring pulls a proxy body and
/// the object follows the proxy every physics step, never through a "MoveLimits" wall. On release the object
/// keeps the proxy's velocity and gets its gravity back.
/// </summary>
public sealed class DragRigidBody : BaseDragObject
{
    public const string DragSurfaceLayer = "ZPos";
    public const string MoveLimitsLayer = "MoveLimits";
    private const float RayLength = 1000f;
    private const float WallSkin = 0.001f;

    public float spring = 150f;
    public float damper = 1f;
    public float drag = 3f;
    public float angularDrag = 1f;
    public Vector3 newDraggerPosition;
    public bool isBeingDragged;
    public bool oldGravity;
    public Transform? objectToAttachTo;
    public Transform? springCenter;
    public Vector3 primaryOffset;

    private readonly List<Collider> _colliders = [];

    private Rigidbody? Body => sceneObject.GetComponent<Rigidbody>();

    private static int Mask(string layer) => LayerMask.GetMask(layer);

    public override void StartDragging(Vector3 aHitPoint, Vector2 touchPosion)
    {
        Rigidbody? body = Body;
        if (body is null || body.isKinematic || (isBeingDragged && objectToAttachTo is not null))
        {
            return;
        }

        isBeingDragged = true;
        objectToAttachTo = null;
        springCenter = null;
        DragSpringProvider.instance?.GetDragSpring(out springCenter, out objectToAttachTo);
        if (objectToAttachTo is null)
        {
            return;
        }

        oldGravity = body.useGravity;
        body.useGravity = false;
        FindDragPoint(touchPosion);
        primaryOffset = newDraggerPosition - transform.position;
        Vector3 start = newDraggerPosition - primaryOffset;
        springCenter!.position = start;
        objectToAttachTo.position = start;
        SpringJoint? joint = springCenter.sceneObject.GetComponent<SpringJoint>();
        if (joint is not null)
        {
            joint.spring = spring;
            joint.damper = damper;
            if (joint.connectedBody is { } proxy)
            {
                proxy.drag = drag;
                proxy.angularDrag = angularDrag;
                // A pooled proxy may still be flying from its last drag.
                proxy.velocity = Vector3.Zero;
                proxy.angularVelocity = Vector3.Zero;
            }
        }
    }

    public override void DragObject(Vector2 touchPosition)
    {
        if (!isBeingDragged || objectToAttachTo is null || springCenter is null)
        {
            return;
        }

        FindDragPoint(touchPosition);
        Rigidbody? anchor = springCenter.sceneObject.GetComponent<Rigidbody>();
        anchor?.MovePosition(newDraggerPosition - primaryOffset);
    }

    public override void StopDragging()
    {
        isBeingDragged = false;
        if (objectToAttachTo is null)
        {
            return;
        }

        Rigidbody? body = Body;
        if (body is not null)
        {
            body.velocity = objectToAttachTo.sceneObject.GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero;
            body.useGravity = oldGravity;
        }

        DragSpringProvider.instance?.ReleaseDragSpring(springCenter);
        objectToAttachTo = null;
        springCenter = null;
    }

    protected override void FixedUpdate()
    {
        Rigidbody? body = Body;
        if (body is null)
        {
            return;
        }

        if (isBeingDragged && objectToAttachTo is not null)
        {
            body.MovePosition(StopAtWalls(transform.position, objectToAttachTo.position));
        }
        else
        {
            body.MovePosition(transform.position);
        }
    }

    protected override void OnDestroy()
    {
        // Removed mid-drag (the page turned under the finger): the spring goes back to the pool.
        if (objectToAttachTo is not null)
        {
            DragSpringProvider.instance?.ReleaseDragSpring(springCenter);
            objectToAttachTo = null;
            springCenter = null;
        }

        isBeingDragged = false;
    }

    /// <summary>Where the finger's point lies on the drag surface, held back at a "MoveLimits" wall.</summary>
    internal void FindDragPoint(Vector2 touchPosition)
    {
        Camera? cam = Camera.FindMain(world!);
        int surface = Mask(DragSurfaceLayer);
        if (cam is not null && surface != 0
            && Physics.Raycast(world!, cam.ScreenPointToRay(new Vector3(touchPosition, 0)), out RaycastHit hit, RayLength, surface))
        {
            newDraggerPosition = hit.point;
        }

        int walls = Mask(MoveLimitsLayer);
        Vector3 p = transform.position;
        var from = new Vector3(p.X, p.Y, newDraggerPosition.Z);
        Vector3 d = newDraggerPosition - from;
        float length = d.Length();
        if (walls != 0 && length > 1e-6f && Physics.Raycast(world!, from, d / length, out RaycastHit wall, length, walls))
        {
            newDraggerPosition = wall.point;
        }
    }

    /// <summary>
    /// The object's move towards the proxy, cut short where its collider's extent would reach a wall: the drag
    /// point alone is held at the walls, but the object sits off that point by where it was grabbed and the
    /// spring overshoots.
    /// </summary>
    private Vector3 StopAtWalls(Vector3 from, Vector3 to)
    {
        int walls = Mask(MoveLimitsLayer);
        Vector3 d = to - from;
        float length = d.Length();
        if (walls == 0 || length < 1e-6f)
        {
            return to;
        }

        Vector3 dir = d / length;
        float reach = Reach(from, dir);
        if (!Physics.Raycast(world!, from, dir, out RaycastHit hit, length + reach, walls))
        {
            return to;
        }

        float allowed = MathF.Max(0f, hit.distance - reach - WallSkin);
        return from + (dir * MathF.Min(length, allowed));
    }

    /// <summary>How far the object's colliders reach from <paramref name="from"/> along <paramref name="dir"/>.</summary>
    private float Reach(Vector3 from, Vector3 dir)
    {
        float reach = 0f;
        _colliders.Clear();
        sceneObject.GetComponentsInChildren(includeInactive: false, _colliders);
        foreach (Collider c in _colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }

            Bounds b = c.bounds;
            Vector3 e = b.extents;
            float along = Vector3.Dot(b.center - from, dir) + (MathF.Abs(dir.X) * e.X) + (MathF.Abs(dir.Y) * e.Y) + (MathF.Abs(dir.Z) * e.Z);
            reach = MathF.Max(reach, along);
        }

        return reach;
    }
}
