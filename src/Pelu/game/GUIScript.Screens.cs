using System.Collections;
using System.Numerics;
using Pelu.Book;
using Pelu.Gui;
using Platform;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tasks;

namespace Pelu.Game;

/// <summary>The menu title, the contents grid, the about screen with its guarded links, and the parental question.</summary>
public sealed partial class GUIScript
{
    public const string AboutAtlas = "About";
    public const string FacebookImage = "FB_Button";
    public const string AppearClip = "Appear";
    public const string DisappearClip = "Disappear";
    public const int ScreensDepth = 19;

    /// <summary>The lock made of scene buttons; while its object is active the back action is ignored.</summary>
    public ParentalLockController? tvOSParentalLock;

    private (int X, int Y)? _gridOrigin;
    private bool _parentalQuestionOpen;

    /// <summary>The parental question: a setting, "36 + 47 =" unless a parent changed it.</summary>
    public static string CHILD_PROTECT_Q => ScreenSettings.Question(instance?.world?.prefs ?? World.Current?.prefs);

    /// <summary>The expected answer: a setting, "83" unless a parent changed it. Compared exactly.</summary>
    public static string CHILD_PROTECT_A => ScreenSettings.Answer(instance?.world?.prefs ?? World.Current?.prefs);

    /// <summary>The title's clips playing now, for the status line.</summary>
    internal string[] titleClips => ShownMenuLetters?.GetComponent<ClipAnimator>()?.states.Where(st => st.enabled).Select(st => st.name).ToArray() ?? [];

    private SceneObject? ShownMenuLetters => (uint)menuLetterIndex < (uint)menuLetters.Length ? menuLetters[menuLetterIndex] : null;

    // ---- the title ----

    private void ShowMenu()
    {
        if (_ARSupported)
        {
            ShownMenuLetters?.SetActive(false);
            menuLetterIndex = 1;
        }

        SceneObject? variant = ShownMenuLetters;
        if (variant is null)
        {
            return;
        }

        variant.SetActive(true);
        menuLettersMesh = variant.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.sharedMesh;
        if (menuLettersMesh is not null)
        {
            SortTrianglesByHeight(menuLettersMesh);
        }

        ClipAnimator? animator = variant.GetComponent<ClipAnimator>();
        string appear = _ARSupported ? "appear_su_magiska_knyga" : "appear";
        if (_ARSupported && animator is not null && animator.Play(appear) && animator[appear] is AnimationState magic)
        {
            magic.normalizedTime = 0.45f;
        }

        if (animator?[appear] is AnimationState state)
        {
            // Above the idle clip, which plays on underneath.
            state.layer = 10;
            if (MotionSettings.IsReduced(world?.prefs) && animator.Play(appear))
            {
                // The title stands in its place from the start instead of bouncing in.
                state.normalizedTime = 1f;
            }
        }
    }

    /// <summary>Reorders every sub-mesh's triangles by the mean height of their corners, lowest first.</summary>
    internal static void SortTrianglesByHeight(Mesh mesh)
    {
        Vector3[] v = mesh.vertices;
        for (int sub = 0; sub < mesh.subMeshCount; sub++)
        {
            int[] indices = mesh.GetTriangles(sub);
            int n = indices.Length / 3;
            var tris = new Tri[n];
            for (int i = 0; i < n; i++)
            {
                int a = indices[3 * i], b = indices[(3 * i) + 1], c = indices[(3 * i) + 2];
                tris[i] = new Tri((v[a].Y + v[b].Y + v[c].Y) / 3f, a, b, c);
            }

            Array.Sort(tris, TrisComparer.Instance);
            var sorted = new int[indices.Length];
            for (int i = 0; i < n; i++)
            {
                sorted[3 * i] = tris[i].A;
                sorted[(3 * i) + 1] = tris[i].B;
                sorted[(3 * i) + 2] = tris[i].C;
            }

            // A partial triangle at the end (not a whole triangle list) stays where it was.
            Array.Copy(indices, 3 * n, sorted, 3 * n, indices.Length - (3 * n));
            mesh.SetTriangles(sorted, sub);
        }
    }

    internal readonly record struct Tri(float Mean, int A, int B, int C);

    /// <summary>Orders triangles by their mean height.</summary>
    internal sealed class TrisComparer : IComparer<Tri>
    {
        public static readonly TrisComparer Instance = new();

        public int Compare(Tri x, Tri y) => x.Mean.CompareTo(y.Mean);
    }

    private IEnumerator StartAnimationTimer()
    {
        yield return new WaitForSeconds(2f);
        canStartNewMenuAnimation = true;
        if (_ARSupported)
        {
            canStartNewMenuAnimation = false;
            ShowMenu();
        }
    }

    private IEnumerator MainMenuIdle()
    {
        // One wait for the controller's whole life: the idle loop allocates nothing while the app rests.
        var twoSeconds = new WaitForSeconds(2f);
        while (true)
        {
            // Reduced motion: the title stands still.
            if (!MotionSettings.IsReduced(world?.prefs))
            {
                ShownMenuLetters?.GetComponent<ClipAnimator>()?.Play("idle");
            }
            yield return twoSeconds;
        }
    }

    // ---- the contents grid ----

    /// <summary>The single transparent pixel of the GUI atlas: invisible buttons.</summary>
    private static UVRect TransparentFrame => PeluGuiAtlas.TransparentPixel;

    /// <summary>Cells per language: English 26 (the last row of five), Lithuanian 28 (four full rows).</summary>
    public static int ContentsCellCount => TranslationInfo.language switch
    {
        TGameLanguage.English => 26,
        TGameLanguage.Lithuanian => 28,
        _ => 0,
    };

    /// <summary>
    /// The grid of invisible letter buttons over the contents board: cells 179 × s2 apart across and 210 × s2 down
    /// from (gx, gy), each opening the page of its index. Made at the second GUI scale.
    /// </summary>
    internal void BuildContentsGrid(int gx, int gy)
    {
        A2DSpriteManager? manager = A2DSpriteManager.instance;
        GUISpriteBatch? batch = guiBatch;
        int count = ContentsCellCount;
        contensBtns = new GUIButton?[count];
        _gridOrigin = (gx, gy);
        if (manager is null || batch is null)
        {
            return;
        }

        AtlasCoordsImgInfo? down = batch.atlasCoords?.GetImgCoordsByName(PeluGuiAtlas.LetterCellLit);
        Vector2 size = down?.originalSize ?? new Vector2(140, 160);
        float s2 = GUISpriteBatchWithCamera.spritesSizeScale;
        UVRect lit = down?.normalizedFrame ?? TransparentFrame;
        for (int i = 0; i < count; i++)
        {
            int r = i / 7, c = i % 7;
            var frame = new Rect(gx + (179 * c * s2), gy + (210 * r * s2), size.X, size.Y);
            GUIButton? b = manager.CreateA2DButton(batch, frame, ScreensDepth, TransparentFrame, lit, true);
            if (b is null)
            {
                continue;
            }

            b.normalTouchOffsets = new GUIEdgeOffsets(-20, -30, -20, -30, true);
            b.tag = i;
            b.name = "contents_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            b.onClick = OnContentsLetterBtnClick;
            b.hidden = true;
            contensBtns[i] = b;
        }
    }

    public void OnContentsLetterBtnClick(ITouchable sender)
    {
        if (sender is GUIButton b && PageFlipper.instance is PageFlipper flipper)
        {
            flipper.currPageID = b.tag;
        }

        gameState = TGameState.InGameSimple;
        wasInteraction = true;
        PlayClick();
    }

    private IEnumerator ShowContents()
    {
        contents?.SetActive(true);
        ClipAnimator? a = contents?.GetComponent<ClipAnimator>();
        a?.Play(AppearClip);
        ShowWithAlpha(goToMenuBtn, 0);
        AnimationState? appear = a?[AppearClip];
        while (appear is { enabled: true, normalizedTime: < 0.5f })
        {
            SetAlpha(goToMenuBtn, 2 * appear.normalizedTime);
            yield return null;
        }

        if (appear is not { enabled: true })
        {
            yield break;
        }

        SetAlpha(goToMenuBtn, 1);
        foreach (GUIButton? b in contensBtns)
        {
            if (b is not null)
            {
                b.hidden = false;
            }
        }
    }

    private IEnumerator HideContents(bool hideGoToMenuBtn)
    {
        foreach (GUIButton? b in contensBtns)
        {
            if (b is not null)
            {
                b.hidden = true;
            }
        }

        ClipAnimator? a = contents?.GetComponent<ClipAnimator>();
        a?.Play(DisappearClip);
        AnimationState? disappear = a?[DisappearClip];
        while (disappear is { enabled: true, normalizedTime: < 0.999f })
        {
            if (hideGoToMenuBtn)
            {
                SetAlpha(goToMenuBtn, 1 - disappear.normalizedTime);
            }

            yield return null;
        }

        if (disappear is not { enabled: true })
        {
            yield break;
        }

        if (hideGoToMenuBtn && goToMenuBtn is not null)
        {
            goToMenuBtn.hidden = true;
            SetAlpha(goToMenuBtn, 0);
        }

        contents?.SetActive(false);
    }

    // ---- the about screen ----

    /// <summary>The two text links (invisible areas over the board's artwork) and the social-network button on the board's anchor.</summary>
    internal void BuildAboutButtons()
    {
        A2DSpriteManager? manager = A2DSpriteManager.instance;
        GUISpriteBatch? batch = guiBatch;
        if (world?.prefs is Platform.Prefs.PreferencesStore prefs)
        {
            ScreenSettings.EnsureDefaults(prefs);
        }

        if (manager is null || batch is null)
        {
            return;
        }

        (int gx, int gy) = _gridOrigin ?? ScreensOrigin();
        float s2 = GUISpriteBatchWithCamera.spritesSizeScale;
        aboutSupport = manager.CreateA2DButton(batch, new Rect(gx + (520 * s2), gy + (470 * s2), 650, 150), ScreensDepth, TransparentFrame, TransparentFrame, false);
        aboutPrivacy = manager.CreateA2DButton(batch, new Rect(gx + (520 * s2), gy + (600 * s2), 650, 150), ScreensDepth, TransparentFrame, TransparentFrame, false);
        if (aboutSupport is not null)
        {
            aboutSupport.name = "aboutSupport";
            aboutSupport.onClick = OnSupportClick;
            aboutSupport.hidden = true;
        }

        if (aboutPrivacy is not null)
        {
            aboutPrivacy.name = "aboutPrivacy";
            aboutPrivacy.onClick = OnPrivacyClick;
            aboutPrivacy.hidden = true;
        }

        GUISpriteBatch? aboutBatch = manager.CreateA2DSpriteBatch(AboutAtlas, ScreensDepth);
        AtlasCoordsImgInfo? fb = aboutBatch?.atlasCoords?.GetImgCoordsByName(FacebookImage);
        if (aboutBatch is null || fb is null)
        {
            return;
        }

        aboutFB = manager.CreateA2DButton(aboutBatch, new Rect(0, 0, fb.originalSize.X / s2, fb.originalSize.Y / s2), ScreensDepth, fb.normalizedFrame, fb.normalizedFrame, true);
        if (aboutFB is null)
        {
            return;
        }

        aboutFB.name = "aboutFB";
        aboutFB.onClick = OnFacebookClick;
        if (AboutScreenFBButton is not null && aboutFB.clientTransform is Transform t)
        {
            aboutFB.SetParent(AboutScreenFBButton, false);
            t.localPosition = new Vector3(-302.9f, -343.9f, 0);
            t.localScale = new Vector3(1.56f, 1.56f, 1.56f);
        }

        aboutFB.hidden = true;
    }

    /// <summary>
    /// After the window changed its size: the boards, the grid and the about links are laid out again for the part
    /// of the GUI the window now shows, as they would be on a fresh start at this size. Left where they were, a
    /// board made for a wide window would be cut at its sides in a narrower one and meet the corner buttons.
    /// </summary>
    private void RelayoutScreens()
    {
        Vector2 r = GUISpriteBatchWithCamera.screenResolution;
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0 || r.X <= 0 || r.Y <= 0)
        {
            return;
        }

        // The window's view in GUI units: as high as the GUI, centred across it.
        float f = r.Y / h, wg = f * w, hg = r.Y, ox = (r.X - wg) * 0.5f;
        // Where the corner buttons reach now (a hidden one keeps its place and size).
        Vector2 reach = goToMenuBtn is GUIButton home
            ? new Vector2(home.screenPositionX - ox + home.width, home.screenPositionY + home.height)
            : new Vector2(CornerReach(r.X));
        float s2 = ScreensScale(wg, hg, reach);
        var centre = new Vector3(ox + (wg * 0.5f), -(hg * 0.5f), 300);
        foreach (SceneObject? board in new[] { contents, about })
        {
            if (board is not null)
            {
                board.transform.localScale = new Vector3(s2, s2, 0.5f);
                board.transform.position = centre;
            }
        }

        int gx = (int)(centre.X - (525 * s2)), gy = (int)(-centre.Y - (315 * s2));
        _gridOrigin = (gx, gy);
        Vector2 cell = guiBatch?.atlasCoords?.GetImgCoordsByName(PeluGuiAtlas.LetterCellLit)?.originalSize ?? new Vector2(140, 160);
        for (int i = 0; i < contensBtns.Length; i++)
        {
            if (contensBtns[i] is GUIButton b)
            {
                b.setSize(cell.X * s2, cell.Y * s2);
                b.MoveSprite(gx + (179 * (i % 7) * s2), gy + (210 * (i / 7) * s2));
                b.normalTouchOffsets = new GUIEdgeOffsets(-Round(20 * s2), -Round(30 * s2), -Round(20 * s2), -Round(30 * s2));
            }
        }

        PlaceLink(aboutSupport, gx + (520 * s2), gy + (470 * s2), s2);
        PlaceLink(aboutPrivacy, gx + (520 * s2), gy + (600 * s2), s2);
    }

    private static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    private static void PlaceLink(GUIButton? b, float x, float y, float s2)
    {
        if (b is not null)
        {
            b.setSize(650 * s2, 150 * s2);
            b.MoveSprite(x, y);
        }
    }

    /// <summary>The grid's origin for the screen as it is: the centre less 525 × s2 across and 315 × s2 down.</summary>
    private (int X, int Y) ScreensOrigin()
    {
        float s2 = GUISpriteBatchWithCamera.spritesSizeScale;
        return ((int)((Screen.width * 0.5f) - (525 * s2)), (int)((Screen.height * 0.5f) - (315 * s2)));
    }

    private IEnumerator ShowAbout()
    {
        about?.SetActive(true);
        ClipAnimator? a = about?.GetComponent<ClipAnimator>();
        a?.Play(AppearClip);
        if (aboutFB?.clientTransform is Transform t)
        {
            t.localPosition = new Vector3(-302.9f, -203.9f, 0);
        }

        yield return null;

        if (aboutFB is not null)
        {
            aboutFB.hidden = false;
        }

        ShowWithAlpha(goToMenuBtn, 0);
        AnimationState? appear = a?[AppearClip];
        while (appear is { enabled: true, normalizedTime: < 0.5f })
        {
            SetAlpha(goToMenuBtn, 2 * appear.normalizedTime);
            yield return null;
        }

        SetAlpha(goToMenuBtn, 1);
        if (aboutSupport is not null)
        {
            aboutSupport.hidden = false;
        }

        if (aboutPrivacy is not null)
        {
            aboutPrivacy.hidden = false;
        }
    }

    private IEnumerator HideAbout()
    {
        ClipAnimator? a = about?.GetComponent<ClipAnimator>();
        a?.Play(DisappearClip);
        AnimationState? disappear = a?[DisappearClip];
        while (disappear is { enabled: true, normalizedTime: < 0.999f })
        {
            SetAlpha(goToMenuBtn, 1 - disappear.normalizedTime);
            yield return null;
        }

        if (disappear is { enabled: true })
        {
            if (goToMenuBtn is not null)
            {
                goToMenuBtn.hidden = true;
            }

            SetAlpha(goToMenuBtn, 0);
            about?.SetActive(false);
        }
    }

    public void OnSupportClick(ITouchable sender)
    {
        PlayClick();
        ShowParentalLock(right =>
        {
            if (right == true)
            {
                LinkOpener.Open(world, ScreenSettings.SupportLink(world?.prefs));
            }
        });
    }

    public void OnPrivacyClick(ITouchable sender)
    {
        PlayClick();
        ShowParentalLock(right =>
        {
            if (right == true)
            {
                LinkOpener.Open(world, ScreenSettings.PrivacyLink(world?.prefs));
            }
        });
    }

    public void OnFacebookClick(ITouchable sender)
    {
        PlayClick();
        string link = ScreenSettings.SocialLink(world?.prefs);
        if (!kivPlugin.Utils.isPlatformSupported)
        {
            LinkOpener.Open(world, link);
            return;
        }

        ShowParentalLock(right =>
        {
            if (right == true)
            {
                LinkOpener.Open(world, link);
            }
        });
    }

    /// <summary>Form encoding for the support mail's subject (space as "%20").</summary>
    public static string EscapeURL(string url) => UrlText.EscapeURL(url);

    // ---- the parental question ----

    /// <summary>
    /// Asks the parental question in the keyboard dialog: <paramref name="callback"/> gets true for the exact
    /// answer, false for any other, no value for a cancel. One question at a time: taps on other links while it
    /// is up ask nothing more.
    /// </summary>
    public void ShowParentalLock(Action<bool?>? callback)
    {
        if (_parentalQuestionOpen)
        {
            return;
        }

        _parentalQuestionOpen = true;
        ParentalQuestion.Ask(world?.prefs, answer =>
        {
            _parentalQuestionOpen = false;
            callback?.Invoke(answer);
        });
    }

    /// <summary>The same question for callers that only act on the right answer.</summary>
    public void ShowParentalLock(Action onRightAnswer) => ShowParentalLock(right =>
    {
        if (right == true)
        {
            onRightAnswer();
        }
    });

    private bool ParentalLockIsActive() => tvOSParentalLock is { sceneObject.activeInHierarchy: true };

    // ---- helpers ----

    private static void ShowWithAlpha(GUISprite? s, float alpha)
    {
        if (s is null)
        {
            return;
        }

        s.hidden = false;
        SetAlpha(s, alpha);
    }

    /// <summary>Sets the sprite's alpha, kept within 0 to 1 (the closing flight's fade runs below 0).</summary>
    private static void SetAlpha(GUISprite? s, float alpha)
    {
        if (s is not null)
        {
            s.color = new Color(1, 1, 1, Math.Clamp(alpha, 0f, 1f));
        }
    }
}
