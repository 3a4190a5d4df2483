using System.Numerics;
using Pelu.Gui;
using Pelu.Input;
using Platform;

namespace Pelu.Game;

// The controller's 2D interface: the swipe detector, the touch catcher, the corner buttons, the places of the
// AR hints and boards, the two GUI scales, and the re-layout when the screen changes size.
public sealed partial class GUIScript
{
    public const string GuiBatchName = PeluGuiAtlas.Name;
    public const int GuiDepth = 20;
    public const int ButtonDepth = 19;

    /// <summary>The batch "Pelu_GUI" the corner buttons, the contents grid and the about links are drawn in.</summary>
    public GUISpriteBatch? guiBatch;

    /// <summary>The second GUI scale, in force for the contents and about screens, on a fresh start at w × h.</summary>
    public static float ScreensScale(float w, float h) => ScreensScale(w, h, new Vector2(CornerReach(w)));

    /// <summary>
    /// The second GUI scale for a w × h view whose corner buttons reach <paramref name="cornerReach"/> in from its
    /// side (x) and top (y): the board stays inside the view with a margin all round, and beside or below
    /// the buttons (whichever leaves it larger), never under them.
    /// </summary>
    public static float ScreensScale(float w, float h, Vector2 cornerReach)
    {
        float s = w / h < 1.33333f ? h / 1200f : MathF.Sqrt(w / h) * h / 1385.6389f;
        // On very wide screens (21:9) the boards would reach past the top and bottom: they stay inside the window.
        s = MathF.Min(s, MathF.Min(BoardFill * h / BoardHeight, BoardFill * w / BoardWidth));
        Vector2 clear = cornerReach * CornerClearance;
        float beside = (w - (2 * clear.X)) / BoardWidth, below = (h - (2 * clear.Y)) / BoardHeight;
        return MathF.Max(0.01f, MathF.Min(s, MathF.Max(beside, below)));
    }

    /// <summary>How far a corner button reaches into a freshly started w-wide window: 10 + 110 units at w / 1000.</summary>
    public static float CornerReach(float w) => 120f * w / 1000f;

    /// <summary>The contents and about boards' size in their own units, and the most of the window they may take.</summary>
    public const float BoardWidth = 1400f;
    public const float BoardHeight = 960f;
    public const float BoardFill = 0.92f;

    /// <summary>The boards keep this many times the corner buttons' reach away from the window's sides or top.</summary>
    public const float CornerClearance = 1.15f;

    private void CreateSwipeDetector()
    {
        float d = Screen.dpi;
        if (d < 40f)
        {
            d = Screen.width * 0.25f;
        }

        swipeDetector = new SwipeDetector(1.0f, 0.4f * d, d) { onSwipe = OnSwipe };
    }

    private void BuildGui()
    {
        A2DSpriteManager? manager = A2DSpriteManager.instance;
        if (manager is null)
        {
            Log.Warning("[GUIScript] no sprite manager; the app has no buttons");
            return;
        }

        float w = Screen.width, h = Screen.height;
        guiBatch = manager.CreateA2DSpriteBatch(GuiBatchName, GuiDepth);
        if (guiBatch is not null)
        {
            // The batch lives as long as the controller, even while every button in it is hidden.
            guiBatch.autoDestroy = false;
        }

        touchCatcher = manager.CreateA2DTouchableArea(new Rect(-1, -1, w + 2, h + 2), GuiDepth, false);
        if (touchCatcher is not null)
        {
            if (touchCatcher.client is not null)
            {
                touchCatcher.client.name = "touchCatcher";
            }

            TInputManager.instance?.addTouchableSprite(touchCatcher);
            touchCatcher.onTouchDown = OnTouchDownTouchCatcher;
            touchCatcher.onTouchUp = OnTouchUpTouchCatcher;
            touchCatcher.onTouchMove = OnTouchMoveTouchCatcher;
            touchCatcher.onTouchStationary = OnTouchStationaryTouchCatcher;
        }

        float s1 = w / 1000f;
        manager.spritesSizeScale = s1;
        if (guiBatch is not null)
        {
            goToMenuBtn = CornerButton(manager, PeluGuiAtlas.ToMenu, PeluGuiAtlas.ToMenuDown, left: true, w, s1);
            if (goToMenuBtn is not null)
            {
                goToMenuBtn.name = "goToMenuBtn";
                goToMenuBtn.onClick = OnBackButtonClick;
            }

            repeatVoiceBtn = CornerButton(manager, PeluGuiAtlas.RepeatVoice, PeluGuiAtlas.RepeatVoiceDown, left: false, w, s1);
            if (repeatVoiceBtn is not null)
            {
                repeatVoiceBtn.name = "repeatVoiceBtn";
                repeatVoiceBtn.onClick = OnRepeatVoiceBtnClick;
            }
        }

        PlaceHint(tutorialHand, new Vector3(w * 0.5f, -h * 0.65f, 19), s1);
        PlaceHint(tutorialX, new Vector3(w * 0.5f, -h * 0.65f, 19), s1);
        PlaceHint(moveDeviceIcon, tutorialX?.transform.position ?? new Vector3(w * 0.5f, -h * 0.65f, 19), s1);
        PlaceHint(couldNotPlaceText, new Vector3(w * 0.5f, -h * 0.82f, 19), s1);

        float s2 = ScreensScale(w, h);
        manager.spritesSizeScale = s2;
        int iw = (int)w, ih = (int)h;
        PlaceBoard(contents, iw, ih, s2);
        int gx = (int)((w * 0.5f) - (525f * s2));
        int gy = (int)((h * 0.5f) - (315f * s2));
        BuildContentsGrid(gx, gy);
        PlaceBoard(about, iw, ih, s2);
        BuildAboutButtons();
    }

    private GUIButton? CornerButton(A2DSpriteManager manager, string image, string pressed, bool left, float w, float s1)
    {
        AtlasCoordsImgInfo? info = guiBatch!.atlasCoords?.GetImgCoordsByName(image);
        if (info is null)
        {
            Log.Warning($"[GUIScript] the atlas {GuiBatchName} lacks {image}");
            return null;
        }

        Vector2 size = info.originalSize;
        float x = left ? 10f * s1 : w - ((size.X + 10f) * s1);
        GUIButton? b = manager.CreateA2DButton(guiBatch, new Rect(x, 10f * s1, size.X, size.Y), ButtonDepth, image, pressed, false);
        if (b is not null)
        {
            b.highlightedTouchOffsets = new GUIEdgeOffsets(10, 10, 10, 10, true);
        }

        return b;
    }

    private void Resize(GUIButton? b, string image, float s)
    {
        if (b is not null && guiBatch?.atlasCoords?.GetImgCoordsByName(image) is AtlasCoordsImgInfo info)
        {
            b.setSize(info.originalSize.X * s, info.originalSize.Y * s);
            b.highlightedTouchOffsets = new GUIEdgeOffsets(10, 10, 10, 10, true);
        }
    }

    private static void PlaceHint(Platform.Scene.SceneObject? o, Vector3 position, float scale)
    {
        if (o is null)
        {
            return;
        }

        o.transform.position = position;
        o.transform.localScale *= scale;
    }

    private static void PlaceBoard(Platform.Scene.SceneObject? o, int w, int h, float s2)
    {
        if (o is null)
        {
            return;
        }

        o.transform.localScale = new Vector3(s2, s2, 0.5f);
        o.transform.position = new Vector3(w / 2, -(h / 2), 300);
    }

    /// <summary>After a change of the screen size: the corner buttons to the corners, the catcher over the screen, the camera fitted.</summary>
    public void OnScreenSizeChanged()
    {
        Vector2 r = GUISpriteBatchWithCamera.screenResolution;
        float w = Screen.width, h = Screen.height;
        if (w > 0 && h > 0 && r.Y > 0)
        {
            // The GUI keeps its start-up units; the view now spans f × w of them across, and the corner buttons take
            // the share of it they take on a fresh start at this width (w / 1000 window pixels an atlas pixel).
            float f = r.Y / h;
            float ox = (r.X - (f * w)) * 0.5f;
            float s = f * w / 1000f;
            GUISpriteBatchWithCamera.spritesSizeScale = s;
            Resize(goToMenuBtn, PeluGuiAtlas.ToMenu, s);
            Resize(repeatVoiceBtn, PeluGuiAtlas.RepeatVoice, s);
            goToMenuBtn?.MoveSprite(ox + (10f * s), 10f * s);
            if (repeatVoiceBtn is not null)
            {
                repeatVoiceBtn.MoveSprite(ox + (f * w) - ((10f * s) + repeatVoiceBtn.width), 10f * s);
            }

            if (touchCatcher is not null)
            {
                touchCatcher.MoveSprite(ox - f, -f);
                // W + 2, as at start: the catcher reaches a pixel beyond the right edge as well as the left.
                touchCatcher.setSize(f * (w + 2), f * (h + 2));
            }
        }

        RelayoutScreens();
        AdjustCamera();
    }
}
