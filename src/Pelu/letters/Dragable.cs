/*
 * Drags a rigid body over a plane at a fixed height while the pointer is held down. Start caches
 * the body, transform and camera, and the press and physics handlers return early while one of
 * those they need is missing. OnPointerDown saves the body's gravity and rotation settings and
 * sets canMove, which lets FixedUpdate move it; OnPointerUp puts the settings back. The collision
 * callbacks keep a contact count from which StepFor picks the size of each step.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// A drag of its own: pressed on its collider, the object is lifted a little and follows the mouse or first
/// touch over a horizontal plane, a limited step per physics step, creeping while it presses against something.
/// </summary>
public sealed class Dragable : SceneScript
{
    /// <summary>
    /// Contacts that still allow full speed: at 1, the second simultaneous contact starts the
    /// crawl.
    /// </summary>
    public int normalCollisionCount = 1;
    public float moveLimit = 0.5f;
    public float collisionMoveFactor = 0.01f;
    public float addHeightWhenClicked;
    public bool freezeRotationOnDrag = true;
    public Camera? cam;
    public Rigidbody? myRigidbody;
    public Transform? myTransform;
    public bool canMove;
    public float yPos;
    public bool gravitySetting;
    public bool freezeRotationSetting;
    public float sqrMoveLimit;
    public int collisionCount;
    public Transform? camTransform;

    protected override void Start()
    {
        myRigidbody = sceneObject.GetComponent<Rigidbody>();
        myTransform = transform;
        cam ??= Camera.FindMain(world!);
        if (cam is null)
        {
            Log.Error("Can't find camera tagged MainCamera");
            return;
        }

        camTransform = cam.transform;
        // Squared once so StepFor can compare without a root; a moveLimit changed after Start
        // needs this recomputed.
        sqrMoveLimit = moveLimit * moveLimit;
    }

    protected override void OnPointerDown()
    {
        if (myRigidbody is null || myTransform is null || camTransform is null)
        {
            return;
        }

        canMove = true;
        myTransform.Translate(Vector3.UnitY * addHeightWhenClicked, Space.Self);
        gravitySetting = myRigidbody.useGravity;
        // The mask covers all three axes, so a body with only one or two frozen counts as not
        // frozen.
        freezeRotationSetting = (myRigidbody.constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        myRigidbody.useGravity = false;
        SetFreezeRotation(freezeRotationOnDrag);
        // Read after the lift, so this is the raised height that FixedUpdate holds.
        yPos = myTransform.position.Y;
    }

    protected override void OnPointerUp()
    {
        if (!canMove || myRigidbody is null || myTransform is null)
        {
            return;
        }

        canMove = false;
        myRigidbody.useGravity = gravitySetting;
        SetFreezeRotation(freezeRotationSetting);
        // With gravity the body falls back by itself; without it the lift is taken off here, e.g.
        // 1.2 - 0.2 = 1.0.
        if (!myRigidbody.useGravity)
        {
            Vector3 p = myTransform.position;
            myTransform.position = p with { Y = yPos - addHeightWhenClicked };
        }
    }

    protected override void OnCollisionEnter(Collision collision) => collisionCount++;

    protected override void OnCollisionExit(Collision collision) => collisionCount--;

    protected override void FixedUpdate()
    {
        if (!canMove || myRigidbody is null || myTransform is null || cam is null || camTransform is null)
        {
            return;
        }

        // Leftover velocity from collisions would otherwise add to the step below.
        myRigidbody.velocity = Vector3.Zero;
        myRigidbody.angularVelocity = Vector3.Zero;
        Vector3 here = myTransform.position with { Y = yPos };
        myTransform.position = here;

        Vector3 pointer = Input.touchCount > 0 ? new Vector3(Input.GetTouch(0).position, 0) : Input.mousePosition;
        // Z is the depth from the camera; the height difference equals it for a camera looking
        // straight down.
        Vector3 p = cam.ScreenToWorldPoint(pointer with { Z = camTransform.position.Y - here.Y });
        var delta = new Vector3(p.X - here.X, 0, p.Z - here.Z);
        myRigidbody.MovePosition(here + StepFor(delta));
    }

    /// <summary>The step towards the pointer: a crawl when pressed against something, else at most the limit.</summary>
    internal Vector3 StepFor(Vector3 delta)
    {
        // With moveLimit 0.5, a delta of (3, 0, 4) has sq 25 > 0.25 and gives (0.3, 0, 0.4); a
        // delta 0.3 long is returned whole, landing on the pointer. A near-zero delta gets a zero
        // direction, which avoids dividing by zero.
        float sq = delta.LengthSquared();
        Vector3 dir = sq < 0.00001f * 0.00001f ? Vector3.Zero : delta / MathF.Sqrt(sq);
        if (collisionCount > normalCollisionCount)
        {
            return dir * collisionMoveFactor;
        }

        return sq > sqrMoveLimit ? dir * moveLimit : delta;
    }

    private void SetFreezeRotation(bool freeze)
    {
        if (myRigidbody is null)
        {
            return;
        }

        // Only the rotation bits change, so position constraints survive the drag.
        myRigidbody.constraints = freeze
            ? myRigidbody.constraints | RigidbodyConstraints.FreezeRotation
            : myRigidbody.constraints & ~RigidbodyConstraints.FreezeRotation;
    }
}
