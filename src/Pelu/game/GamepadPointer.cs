using System.Numerics;
using Pelu.Device.Desktop;
using Pelu.Gui;
using Platform;
using Platform.Input;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// The game controller as a child's hands: the D-pad moves a highlight over what the screen offers (the menu's
/// objects, the contents cells, buttons) and turns the pages in the book, the left stick moves a big soft cursor,
/// A touches where the cursor is (as a press and release of the mouse), B is the back key. Turned into pointer and
/// key input before any script sees the frame, so every screen works with it as with a mouse. While a dialog is
/// up the D-pad steps among its buttons only, and the cursor is drawn over the dialog.
/// </summary>
public sealed class GamepadPointer : SceneScript
{
    /// <summary>Window pixels a second at full tilt.</summary>
    public const float Speed = 700f;

    /// <summary>The cursor's size in window pixels at a 720-pixel-high window.</summary>
    public const float CursorSize = 110f;

    /// <summary>Seconds without the pad after which the cursor goes away.</summary>
    public const float HideAfter = 20f;

    private const int CursorDepth = 6;

    // Page turns and the full-window catchers are no places to go to.
    private static readonly HashSet<string> NotTargets = ["FlipNextCollider", "FlipPreviousCollider", "touchCatcher"];

    /// <summary>The highlight's name for a dialog's button N.</summary>
    public const string DialogButtonPrefix = "dialog_";

    private GUISprite? _ring;
    private DialogOverlay? _dialogs;
    private GUISprite? _halo;
    private float _idle;
    private bool _started;

    public static GamepadPointer? instance;

    /// <summary>The cursor in window pixels, origin top-left.</summary>
    public Vector2 cursor { get; private set; }

    public bool shown { get; private set; }

    /// <summary>The target the D-pad last moved to, while the cursor rests on it.</summary>
    public string? highlight { get; private set; }

    protected override void Awake()
    {
        instance = this;
        world!.AddSystem(FramePhase.Input, Step);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static bool AnyDown(InputState input)
    {
        for (GamepadButton b = GamepadButton.DPadUp; b <= GamepadButton.RightShoulder; b++)
        {
            if (input.GetPadButtonDown(b) || input.GetPadButtonUp(b))
            {
                return true;
            }
        }

        return false;
    }

    private void Step()
    {
        if (sceneObject.isDestroyed || world is null)
        {
            return;
        }

        InputState input = world.input;
        bool used = AnyDown(input) || input.padStick != Vector2.Zero;
        IReadOnlyList<Vector2> dialogButtons = Dialogs()?.buttonCentres ?? [];
        if (!used)
        {
            if (shown && (_idle += world.time.unscaledDeltaTime) > HideAfter)
            {
                Show(false);
            }

            ShowOverDialog(dialogButtons.Count > 0);
            return;
        }

        int w = world.screen.width, h = world.screen.height;
        if (!_started)
        {
            _started = true;
            cursor = new Vector2(w / 2f, h / 2f);
        }

        _idle = 0;
        Show(true);
        TGameState? state = GUIScript.instance?.gameState;
        bool dialog = dialogButtons.Count > 0;
        bool book = !dialog && state is TGameState.InGameSimple or TGameState.InGameAR && ParentsCorner.instance?.isOpen != true;
        Mirror(input, GamepadButton.B, KeyCode.Escape);
        if (book)
        {
            Mirror(input, GamepadButton.DPadRight, KeyCode.RightArrow);
            Mirror(input, GamepadButton.DPadLeft, KeyCode.LeftArrow);
        }

        foreach ((GamepadButton b, Vector2 dir) in new[]
        {
            (GamepadButton.DPadUp, new Vector2(0, -1)), (GamepadButton.DPadDown, new Vector2(0, 1)),
            (GamepadButton.DPadLeft, new Vector2(-1, 0)), (GamepadButton.DPadRight, new Vector2(1, 0)),
        })
        {
            if (!input.GetPadButtonDown(b))
            {
                continue;
            }

            if (dialog)
            {
                StepDialog(dialogButtons, dir);
            }
            else if (!book)
            {
                MoveHighlight(dir);
            }
            else if (dir.X == 0)
            {
                // Left and right turn the pages: up and down step through the page's things, the object first.
                CycleHighlight(dir.Y < 0 ? 1 : -1);
            }
        }

        Vector2 stick = input.padStick;
        if (stick != Vector2.Zero)
        {
            highlight = null;
            float scale = h > 0 ? h / 720f : 1f;
            Vector2 next = cursor + (new Vector2(stick.X, -stick.Y) * Speed * scale * world.time.unscaledDeltaTime);
            cursor = new Vector2(Math.Clamp(next.X, 0, Math.Max(w - 1, 0)), Math.Clamp(next.Y, 0, Math.Max(h - 1, 0)));
        }

        input.SetMousePosition(new Vector2(cursor.X, h - cursor.Y));
        if (input.GetPadButtonDown(GamepadButton.A))
        {
            input.SetMouseButton(0, true);
        }

        if (input.GetPadButtonUp(GamepadButton.A))
        {
            input.SetMouseButton(0, false);
        }

        PlaceRing(w, h);
        ShowOverDialog(dialog);
    }

    private DialogOverlay? Dialogs()
    {
        if (_dialogs is null || _dialogs.sceneObject.isDestroyed)
        {
            _dialogs = world!.FindObjectOfType<DialogOverlay>();
        }

        return _dialogs;
    }

    /// <summary>The dialog's backdrop covers the GUI, so over a dialog the cursor is the dialog's to draw.</summary>
    private void ShowOverDialog(bool dialog)
    {
        int h = world!.screen.height;
        bool over = dialog && shown;
        _dialogs?.SetPointer(over ? cursor : null, CursorSize * (h > 0 ? h / 720f : 1f));
        if (_ring is not null && _halo is not null)
        {
            _ring.hidden = _halo.hidden = !shown || over;
        }

        if (!dialog && highlight?.StartsWith(DialogButtonPrefix, StringComparison.Ordinal) == true)
        {
            highlight = null;
        }
    }

    /// <summary>
    /// Among the dialog's buttons only: the nearest that way from a button; from elsewhere the nearest that way,
    /// else the first (the one Enter presses).
    /// </summary>
    private void StepDialog(IReadOnlyList<Vector2> buttons, Vector2 dir)
    {
        var list = new List<(string, Vector2)>(buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
        {
            list.Add((DialogButtonPrefix + i, buttons[i]));
        }

        bool onButton = highlight is not null && list.Exists(b => b.Item1 == highlight) && list.Exists(b => b.Item2 == cursor);
        if (!MoveHighlight(dir, list) && !onButton)
        {
            (highlight, cursor) = list[0];
        }
    }
    private static void Mirror(InputState input, GamepadButton b, KeyCode key)
    {
        if (input.GetPadButtonDown(b))
        {
            input.SetKey(key, true);
        }

        if (input.GetPadButtonUp(b))
        {
            input.SetKey(key, false);
        }
    }

    private List<(string Name, Vector2 Centre)> Candidates()
    {
        bool corner = ParentsCorner.instance?.isOpen == true;
        bool menu = GUIScript.instance?.gameState == TGameState.MainMenu;
        var list = new List<(string, Vector2)>();
        foreach ((string name, Rect r) in GameStatus.TargetRects(world!))
        {
            // The menu's objects stay in the scene behind the other screens; they count only on the menu.
            if (NotTargets.Contains(name) || name.StartsWith("letterObject/", StringComparison.Ordinal) || corner != name.StartsWith("parents_", StringComparison.Ordinal)
                || (!menu && name.StartsWith("Menu_", StringComparison.Ordinal)))
            {
                continue;
            }

            list.Add((name, new Vector2(r.x + (r.width / 2), r.y + (r.height / 2))));
        }

        return list;
    }

    /// <summary>The next (or previous) of the book's targets, the letter object first; round at the ends.</summary>
    private void CycleHighlight(int step)
    {
        List<(string Name, Vector2 Centre)> list = Candidates();
        if (list.Count == 0)
        {
            return;
        }

        list.Sort((a, b) => (a.Name == "letterObject" ? 0 : 1).CompareTo(b.Name == "letterObject" ? 0 : 1));
        int i = list.FindIndex(c => c.Name == highlight);
        int next = i < 0 ? (step > 0 ? 0 : list.Count - 1) : (((i + step) % list.Count) + list.Count) % list.Count;
        highlight = list[next].Name;
        cursor = list[next].Centre;
    }

    private void MoveHighlight(Vector2 dir) => MoveHighlight(dir, Candidates());

    /// <summary>To the nearest target that lies that way, favouring the straight line; none there keeps the place.</summary>
    private bool MoveHighlight(Vector2 dir, List<(string Name, Vector2 Centre)> candidates)
    {
        string? best = null;
        float bestScore = float.MaxValue;
        Vector2 bestCentre = cursor;
        foreach ((string name, Vector2 centre) in candidates)
        {
            Vector2 d = centre - cursor;
            float along = Vector2.Dot(d, dir);
            if (along < 4f)
            {
                continue;
            }

            float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float score = along + (2 * across);
            if (score < bestScore)
            {
                (best, bestScore, bestCentre) = (name, score, centre);
            }
        }

        if (best is null)
        {
            return false;
        }

        highlight = best;
        cursor = bestCentre;
        return true;
    }

    private void Show(bool on)
    {
        shown = on;
        if (_ring is not null)
        {
            _ring.hidden = !on;
        }

        if (_halo is not null)
        {
            _halo.hidden = !on;
        }
    }

    private void PlaceRing(int w, int h)
    {
        Vector2 res = GUISpriteBatchWithCamera.screenResolution;
        if (h <= 0 || res.Y <= 0)
        {
            return;
        }

        float k = res.Y / h, size = CursorSize * (res.Y / 720f), s = GUISpriteBatchWithCamera.spritesSizeScale;
        float x = ((res.X - (k * w)) * 0.5f) + (cursor.X * k) - (size / 2), y = (cursor.Y * k) - (size / 2);
        // A dark halo under a bright disc: seen on the pale walls and on the bright letter tiles alike.
        float halo = size * DialogOverlay.PointerHaloScale, hx = x - ((halo - size) / 2), hy = y - ((halo - size) / 2);
        if (_ring is null)
        {
            _halo = A2DSpriteManager.instance?.CreateA2DSprite(BlankAtlas.Name, new Rect(hx, hy, halo / s, halo / s), CursorDepth + 1, BlankAtlas.Disc);
            _ring = A2DSpriteManager.instance?.CreateA2DSprite(BlankAtlas.Name, new Rect(x, y, size / s, size / s), CursorDepth, BlankAtlas.Disc);
            if (_halo is not null)
            {
                _halo.color = DialogOverlay.PointerHaloColour;
            }

            if (_ring is not null)
            {
                _ring.color = DialogOverlay.PointerColour;
            }
        }

        _halo?.MoveSprite(hx, hy);
        _ring?.MoveSprite(x, y);
    }
}
