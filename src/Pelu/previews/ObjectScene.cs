using Pelu.Book;
using Pelu.Driver;
using Pelu.Game;
using Pelu.Letters;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Previews;

/// <summary>
/// <c>--scene object NAME</c>: the book opened on the page of one letter object (by its name under Objects/,
/// in the run's language), seen from the book camera, so the object can be looked at, tapped and dragged with
/// the mouse as the main controller would pass the touches on. Right and Left still turn the page.
/// </summary>
public static class ObjectScene
{
    public const string Name = "object";

    internal static void Register()
    {
        SceneRegistry.Register(Name, "NAME", Build);
        BookStatus.Register();
        LetterObjectStatus.Register();
    }

    public static void Build(World world, string objectName)
    {
        PageFlipper flipper = BookScene.BuildBook(world);
        int page = Array.FindIndex(flipper.letterInfos, e => string.Equals(e.objectName, objectName, StringComparison.OrdinalIgnoreCase));
        if (page < 0)
        {
            string known = string.Join(", ", flipper.letterInfos.Select(e => e.objectName).Where(n => n.Length > 0).Distinct());
            throw new SceneArgumentException($"no page of the {TranslationInfo.languageResoucesDirName} book shows '{objectName}' (known: {known})");
        }

        flipper.sceneObject.AddComponent<BookKeys>().openPage = page;
        flipper.sceneObject.AddComponent<ObjectTouches>();
    }
}

/// <summary>
/// The mouse's touch on letter objects, passed on as the main controller does: a press on a tagged object
/// starts its action (and its drag, for a draggable one), moves drag it, and the release ends the drag and
/// the action.
/// </summary>
public sealed class ObjectTouches : SceneScript
{
    private const float RayLength = 1000f;

    private SceneObject? _down;
    private BaseDragObject? _dragged;
    private System.Numerics.Vector2 _last;

    // The main controller's layers, looked up each time: an object's file may define them after this starts.
    private static int Mask => LayerMask.GetMask("ShadowObject", "InputColliders");

    protected override void Update()
    {
        // H hides the object and shows it again: the same page without it, to compare how it looks and costs.
        if (Input.GetKeyDown(KeyCode.H) && PageFlipper.instance?.CurrObject is { isDestroyed: false } letter)
        {
            letter.SetActive(!letter.activeSelf);
        }

        var pos = new System.Numerics.Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            _down = null;
            _dragged = null;
            if (Hit(pos, out RaycastHit hit) && hit.sceneObject is SceneObject o && (o.tag == "ClickableObject" || o.tag == "DraggableObject"))
            {
                _down = o;
                o.GetComponent<ObjectActionPlayer>()?.StartAction();
                if (o.tag == "DraggableObject" && o.GetComponent<BaseDragObject>() is BaseDragObject drag)
                {
                    _dragged = drag;
                    drag.StartDragging(hit.point, pos);
                }
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            if (_dragged is { isDestroyed: false } d)
            {
                d.StopDragging();
                d.sceneObject.GetComponent<ObjectActionPlayer>()?.StopAction();
            }
            else if (_down is { isDestroyed: false } o && o.tag == "ClickableObject" && Hit(pos, out RaycastHit hit) && hit.sceneObject == o)
            {
                o.GetComponent<ObjectActionPlayer>()?.StopAction();
            }

            _down = null;
            _dragged = null;
        }
        else if (Input.GetMouseButton(0) && _dragged is { isDestroyed: false } held)
        {
            if (pos != _last)
            {
                held.DragObject(pos);
            }
            else
            {
                held.DragObjectStationary(pos);
            }
        }

        _last = pos;
    }

    private bool Hit(System.Numerics.Vector2 pos, out RaycastHit hit)
    {
        hit = default;
        Camera? cam = Camera.FindMain(world!);
        return cam is not null && Physics.Raycast(world!, cam.ScreenPointToRay(new System.Numerics.Vector3(pos, 0)), out hit, RayLength, Mask);
    }
}
