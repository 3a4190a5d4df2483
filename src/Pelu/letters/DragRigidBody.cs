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
            // The proxy carries the motion; the object's own velocity (from a bump) would carry it on past the walls.
            body.velocity = Vector3.Zero;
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
    /// The object's move towards the proxy, cut short where its colliders would reach a wall and slid along
    /// it: the drag point alone is held at the walls, but the object sits off that point by where it was grabbed
    /// and the spring overshoots.
    /// </summary>
    private Vector3 StopAtWalls(Vector3 from, Vector3 to)
    {
        int walls = Mask(MoveLimitsLayer);
        if (walls == 0)
        {
            return to;
        }

        Vector3 at = from;
        Vector3 move = to - from;
        // A move into a corner meets two walls; one slide along each is enough.
        for (int pass = 0; pass < 3; pass++)
        {
            float length = move.Length();
            if (length < 1e-6f)
            {
                break;
            }

            Vector3 dir = move / length;
            Bounds b = Extent(at);
            float reach = Vector3.Dot(b.center - at, dir) + Support(b.extents, dir);
            if (!Physics.Raycast(world!, b.center, dir, out RaycastHit hit, length + reach + WallSkin, walls))
            {
                at += move;
                break;
            }

            Vector3 n = hit.normal;
            float approach = -Vector3.Dot(dir, n);
            if (approach <= 1e-4f)
            {
                at += move;
                break;
            }

            // How far the colliders' box may go along the move before it touches the wall's plane.
            float gap = Vector3.Dot(b.center - hit.point, n) - Support(b.extents, n) - WallSkin;
            float allowed = Math.Clamp(gap / approach, 0f, length);
            at += dir * allowed;
            Vector3 rest = dir * (length - allowed);
            move = rest - (Vector3.Dot(rest, n) * n);
        }

        return at;
    }

    private static float Support(Vector3 extents, Vector3 dir) =>
        (MathF.Abs(dir.X) * extents.X) + (MathF.Abs(dir.Y) * extents.Y) + (MathF.Abs(dir.Z) * extents.Z);

    /// <summary>The box round the object's solid colliders, as if the object stood at <paramref name="at"/>.</summary>
    private Bounds Extent(Vector3 at)
    {
        _colliders.Clear();
        sceneObject.GetComponentsInChildren(includeInactive: false, _colliders);
        Vector3 offset = at - transform.position;
        bool any = false;
        var box = new Bounds(at, Vector3.Zero);
        foreach (Collider c in _colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }

            Bounds cb = c.bounds;
            if (!any)
            {
                box = new Bounds(cb.center + offset, cb.size);
                any = true;
            }
            else
            {
                box.Encapsulate(cb.min + offset);
                box.Encapsulate(cb.max + offset);
            }
        }

        return box;
    }
}
