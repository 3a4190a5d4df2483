/*
 * Moves a set of scene parts as one rigid group: PlaceBook parents them for a moment to this
 * script's transform, moves and turns that, then hands them back to their recorded parents. Awake
 * records the parts' parents and world poses in arrays that share bookObjects' index, along with
 * the script's own pose. RestoreBookTransforms writes these back, so a recording must come before
 * either call.
 */
using System.Numerics;
using Pelu.Book;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// Puts the book's parts where an AR placement asks, upright and facing away from the viewer, and back where
/// they were. Their first placement is recorded once, when this script is created.
/// </summary>
public sealed class BookPlacement : SceneScript
{
    public Transform?[] bookObjects = [];
    public Transform?[] _originalParents = [];
    public Vector3[] _originalPositions = [];
    public Quaternion[] _originalRotations = [];
    public Vector3 _origPos;
    public Quaternion _origRot = Quaternion.Identity;

    protected override void Awake()
    {
        SaveBookPartTransforms();
        _origPos = transform.position;
        _origRot = transform.rotation;
    }

    /// <summary>
    /// Overwrites the earlier recording; called after PlaceBook, it would make the placed pose the
    /// one to restore. Null parts keep a slot so the indices stay aligned.
    /// </summary>
    public void SaveBookPartTransforms()
    {
        int n = bookObjects.Length;
        _originalParents = new Transform?[n];
        _originalPositions = new Vector3[n];
        _originalRotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            Transform? t = bookObjects[i];
            _originalParents[i] = t?.parent;
            _originalPositions[i] = t?.position ?? Vector3.Zero;
            _originalRotations[i] = t?.rotation ?? Quaternion.Identity;
        }
    }

    public void PlaceBook(Vector3 position, Transform? lookTarget)
    {
        foreach (Transform? t in bookObjects)
        {
            t?.SetParent(transform, true);
        }

        transform.position = position;
        if (lookTarget is not null)
        {
            transform.LookAt(lookTarget.position, Vector3.UnitY);
        }

        // Only the turn about the vertical axis is kept, half a turn round: upright, facing away from the target.
        float yaw = transform.eulerAngles.Y;
        // The double remainder brings a negative angle into 0 to 360: -30 gives 330, and 510 is
        // then written, the same heading as 150.
        yaw = ((yaw % 360f) + 360f) % 360f;
        transform.eulerAngles = new Vector3(0f, yaw + 180f, 0f);

        for (int i = 0; i < bookObjects.Length; i++)
        {
            // A part beyond the recorded length goes to no parent.
            bookObjects[i]?.SetParent(i < _originalParents.Length ? _originalParents[i] : null, true);
        }

        PageFlipper? flipper = PageFlipper.instance;
        // Runs after the move, so a place that moved with the book is read at its new pose.
        if (flipper?.CurrObject is SceneObject letter && flipper.objectPlace is Transform place)
        {
            letter.transform.position = place.position;
            letter.transform.rotation = place.rotation;
        }
    }

    public void RestoreBookTransforms()
    {
        for (int i = 0; i < bookObjects.Length; i++)
        {
            Transform? t = bookObjects[i];
            if (t is null)
            {
                continue;
            }

            t.SetParent(i < _originalParents.Length ? _originalParents[i] : null, true);
            if (i < _originalPositions.Length)
            {
                t.position = _originalPositions[i];
                t.rotation = _originalRotations[i];
            }
        }

        transform.position = _origPos;
        transform.rotation = _origRot;
    }
}
