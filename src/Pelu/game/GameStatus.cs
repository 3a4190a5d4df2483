/*
 * Publishes a live snapshot of the running game as named status fields, each computed by a
 * delegate handed to the status registry. The delegates read the current controller, input
 * manager, page flipper and world when they run, so nothing is cached here and a field turns null
 * while the object it describes does not exist. The targets field takes the longest path: scene
 * colliders are reduced to local boxes and projected through the camera, while buttons go from GUI
 * coordinates to window pixels. Both routes end in the same top-left window space, and the
 * rectangles are rounded only when they are turned into output objects.
 */
using System.Numerics;
using Pelu.Book;
using Pelu.Driver;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// The controller's fields in <c>status</c>: the state, the shown buttons, the sound flag, and <c>targets</c>,
/// the window-pixel rectangles (origin top-left) of the menu and page-turn colliders, the letter object and the
/// shown buttons, so a script can aim a tap at any window size.
/// </summary>
public static class GameStatus
{
    /// <summary>
    /// Each name serves twice: it is looked up in the world as a scene object, and it becomes the
    /// key in the targets dictionary. The array's order is also the order in which those targets
    /// are added.
    /// </summary>
    public static readonly string[] TargetColliders =
    [
        GUIScript.StartCollider, GUIScript.SingAlongCollider, GUIScript.MagicBookCollider, GUIScript.SoundCollider,
        GUIScript.ContentsCollider, GUIScript.AboutCollider, GUIScript.FlipNextCollider, GUIScript.FlipPreviousCollider,
        GUIScript.LetterCollider,
    ];

    /// <summary>
    /// The lambdas fetch the static instances afresh on each run instead of capturing them, so
    /// registering does not need a controller to exist yet.
    /// </summary>
    public static void Register()
    {
        StatusRegistry.Add("gameState", _ => GUIScript.instance?.gameState.ToString());
        StatusRegistry.Add("soundIsOn", _ => GUIScript.instance is null ? null : GUIScript.instance.soundIsOn);
        StatusRegistry.Add("childLock", w => GUIScript.instance is null ? null : ChildLock.IsOn(w.prefs));
        StatusRegistry.Add("fullScreen", w => w.screen.fullScreen);
        // The camera entry is null when no non-AR camera is set; otherwise it is the position as
        // x, y, z rounded to three decimals.
        StatusRegistry.Add("motion", w => GUIScript.instance is not GUIScript g ? null : new Dictionary<string, object?>
        {
            ["reduced"] = MotionSettings.IsReduced(w.prefs),
            ["veil"] = Math.Round(g.fadeAlpha, 3),
            ["particleShare"] = Platform.Rendering.ParticleSystem.emissionShare,
            ["title"] = g.titleClips,
            ["camera"] = g.noARCamera?.transform.position is System.Numerics.Vector3 p ? new[] { Math.Round(p.X, 3), Math.Round(p.Y, 3), Math.Round(p.Z, 3) } : null,
        });
        StatusRegistry.Add("parentsCorner", w => ParentsCorner.instance is not ParentsCorner c ? null : new Dictionary<string, object?>
        {
            ["open"] = c.isOpen,
            ["language"] = TranslationInfo.languageResoucesDirName.ToLowerInvariant(),
            ["shown"] = c.shownValues,
        });
        StatusRegistry.Add("gamepad", _ => GamepadPointer.instance is not GamepadPointer p ? null : new Dictionary<string, object?>
        {
            ["shown"] = p.shown,
            ["x"] = MathF.Round(p.cursor.X),
            ["y"] = MathF.Round(p.cursor.Y),
            ["highlight"] = p.highlight,
        });
        StatusRegistry.Add("buttons", _ => GUIScript.instance is null ? null : ShownButtons());
        // The book previews (--scene book, object NAME) have a book but no controller: their letter object counts.
        StatusRegistry.Add("targets", w => GUIScript.instance is null && PageFlipper.instance is null ? null : Targets(w));
    }

    /// <summary>
    /// Without an input manager the result is an empty list, whereas the field itself is null
    /// without a controller, so a reader can tell the two apart. Buttons with an empty name are
    /// left out.
    /// </summary>
    private static List<string> ShownButtons()
    {
        var names = new List<string>();
        TInputManager? input = TInputManager.instance;
        if (input is null)
        {
            return names;
        }

        foreach (ITouchable t in input.touchableSprites)
        {
            if (t is GUIButton { hidden: false } b && b.name.Length > 0)
            {
                names.Add(b.name);
            }
        }

        return names;
    }

    private static Dictionary<string, object> Targets(World world) => TargetRects(world).ToDictionary(kv => kv.Key, kv => Json(kv.Value));

    /// <summary>Every target the status lists, as window rectangles (top-left origin), in the status's order.</summary>
    internal static Dictionary<string, Rect> TargetRects(World world)
    {
        var targets = new Dictionary<string, Rect>();
        GUIScript? g = GUIScript.instance;
        // With a controller its own camera is used, and the world is searched for a main camera
        // only when there is none. If neither gives a camera, the collider targets are skipped but
        // the buttons below are still listed, since they need no projection.
        Camera? camera = g is not null ? g.mainCamera : Camera.FindMain(world);
        if (camera is not null)
        {
            // The menu's and pages' colliders are the controller's; a preview's scene has them but does not use them.
            foreach (string name in g is null ? [] : TargetColliders)
            {
                SceneObject? o = world.Find(name);
                // An object that is missing, inactive, without a usable enabled collider or wholly
                // behind the camera gets no entry at all, rather than an empty rectangle.
                if (o is { activeInHierarchy: true } && ScreenRect(camera, o.GetComponentsInChildren<Collider>(), world.screen.height) is Rect r)
                {
                    targets[name] = r;
                }
            }

            SceneObject? letter = PageFlipper.instance?.CurrObject;
            if (letter is { activeInHierarchy: true } && ScreenRect(camera, letter.GetComponentsInChildren<Collider>(), world.screen.height) is Rect lr)
            {
                targets["letterObject"] = lr;
                AddParts(camera, letter, world.screen.height, targets);
            }
        }

        TInputManager? input = TInputManager.instance;
        if (input is not null)
        {
            foreach (ITouchable t in input.touchableSprites)
            {
                if (t is GUIButton { hidden: false } b && b.name.Length > 0)
                {
                    // A centred button's position is its centre.
                    float x = b.screenPositionX - (b.originInCenter ? b.width / 2 : 0), y = b.screenPositionY - (b.originInCenter ? b.height / 2 : 0);
                    // The indexer overwrites, so of two shown buttons with one name the later one
                    // in the list stays.
                    targets[b.name] = GuiToWindow(world, new Rect(x, y, b.width, b.height));
                }
            }
        }

        return targets;
    }

    /// <summary>
    /// "letterObject/NODE" for each node under the letter object with colliders of its own (the xylophone's bars,
    /// the zipper's tab, each balloon), so a script can aim at one part; the first node of a name wins.
    /// </summary>
    private static void AddParts(Camera camera, SceneObject letter, int screenHeight, Dictionary<string, Rect> targets)
    {
        // Only the letter's descendants go on the stack, as the letter itself already has its own
        // entry. Children are pushed last to first so that the first child is popped first, which
        // gives a depth-first walk in hierarchy order and decides which node of a repeated name is
        // met first.
        var stack = new Stack<Transform>();
        for (int i = letter.transform.childCount - 1; i >= 0; i--)
        {
            stack.Push(letter.transform.GetChild(i));
        }

        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            string key = "letterObject/" + t.sceneObject.name;
            // Only the node's own colliders count here, so a parent does not swallow its
            // children's areas. A node that yields no rectangle does not claim its name, and a
            // later node of the same name can still take it.
            if (t.sceneObject.activeInHierarchy && !targets.ContainsKey(key)
                && ScreenRect(camera, t.sceneObject.GetComponents<Collider>(), screenHeight) is Rect r)
            {
                targets[key] = r;
            }

            for (int i = t.childCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }
    }

    /// <summary>
    /// The centre comes from the unrounded rectangle, so it can differ from one worked out from the
    /// rounded fields: x 10.4 and width 5.4 give cx 13, while the rounded 10 and 5 would give 12.5.
    /// </summary>
    private static object Json(Rect r) => new
    {
        x = MathF.Round(r.x),
        y = MathF.Round(r.y),
        width = MathF.Round(r.width),
        height = MathF.Round(r.height),
        cx = MathF.Round(r.x + (r.width / 2)),
        cy = MathF.Round(r.y + (r.height / 2)),
    };

    /// <summary>A rectangle of GUI coordinates in window pixels: the inverse of the input manager's mapping.</summary>
    public static Rect GuiToWindow(World world, Rect gui)
    {
        Vector2 a = GuiPointToWindow(world, new Vector2(gui.x, gui.y));
        Vector2 b = GuiPointToWindow(world, new Vector2(gui.x + gui.width, gui.y + gui.height));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// The scale k is GUI units per window pixel, taken from the height alone; the width difference
    /// is split evenly between both sides. With a GUI resolution of 1024 by 768 and a window of
    /// 2400 by 1536, k is 0.5 and the side offset is -88, so GUI point (512, 192) lands on (1200,
    /// 384), the window's horizontal middle and a quarter of the way down.
    /// </summary>
    private static Vector2 GuiPointToWindow(World world, Vector2 p)
    {
        Vector2 res = GUISpriteBatchWithCamera.screenResolution;
        float w = world.screen.width, h = world.screen.height;
        float k = h > 0 ? res.Y / h : 1f;
        float x = (p.X - ((res.X - (k * w)) * 0.5f)) / k;
        float yUp = (res.Y - p.Y) / k;
        return new Vector2(x, h - yUp);
    }

    /// <summary>The window rectangle (top-left origin) covering the colliders' boxes as the camera sees them, or null.</summary>
    private static Rect? ScreenRect(Camera camera, Collider[] colliders, int screenHeight)
    {
        // The limits start inverted so that the first projected corner replaces them all; the flag
        // keeps these starting values from being returned when no corner was usable.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool any = false;
        foreach (Collider c in colliders)
        {
            if (!c.enabled || !LocalBox(c, out Vector3 centre, out Vector3 size))
            {
                continue;
            }

            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the sign on each axis, so 0 to 7 visits all eight
                // corners: i = 5 gives (0.5, -0.5, 0.5).
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                Vector3 world = c.transform.TransformPoint(centre + (corner * size));
                Vector3 s = camera.WorldToScreenPoint(world);
                // Corners level with or behind the camera are dropped, so a box that straddles the
                // camera is covered only by its corners in front.
                if (s.Z <= 0)
                {
                    continue;
                }

                any = true;
                // Screen points count y from the bottom, so it is flipped to match the top-left
                // origin of the button rectangles.
                float y = screenHeight - s.Y;
                minX = MathF.Min(minX, s.X);
                maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        }

        return any ? new Rect(minX, minY, maxX - minX, maxY - minY) : null;
    }

    /// <summary>
    /// Gives the collider's box in its own local space; the caller applies the transform, so scale
    /// and rotation must not be included here. A false result means the collider is ignored.
    /// </summary>
    private static bool LocalBox(Collider c, out Vector3 centre, out Vector3 size)
    {
        switch (c)
        {
            case BoxCollider b:
                (centre, size) = (b.center, b.size);
                return true;
            case SphereCollider s:
                (centre, size) = (s.center, new Vector3(s.radius * 2));
                return true;
            case CapsuleCollider k:
                {
                    var v = new Vector3(k.radius * 2);
                    // A capsule is never shorter than its two end caps: radius 0.5 with height 3
                    // gives length 3, but with height 0.4 it gives 1. Direction 0 puts that length
                    // on X, 2 on Z and any other value on Y.
                    float length = MathF.Max(k.height, k.radius * 2);
                    v = k.direction switch { 0 => v with { X = length }, 2 => v with { Z = length }, _ => v with { Y = length } };
                    (centre, size) = (k.center, v);
                    return true;
                }

            case MeshCollider m when m.sharedMesh is not null:
                (centre, size) = (m.sharedMesh.bounds.center, m.sharedMesh.bounds.size);
                return true;
            // Reached by other collider types and by a mesh collider that has no mesh.
            default:
                (centre, size) = (default, default);
                return false;
        }
    }
}
