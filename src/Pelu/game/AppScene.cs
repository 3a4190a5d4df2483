using kivPlugin;
using Pelu.Book;
using Pelu.Driver;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// The app itself, the program's default scene: the main scene with the saved parameters, the lifecycle manager,
/// the sprite manager with its atlases, the input manager, the audio channels with the background music, the
/// page flipper and the main controller, created in that order.
/// </summary>
public static class AppScene
{
    public const string Name = "game";
    public const string ClickSoundPath = "Audio/Sfx/Click";

    internal static void Register()
    {
        SceneRegistry.Register(Name, Build, ReadAhead);
        SceneRegistry.defaultScene = Name;
        BookStatus.Register();
        GameStatus.Register();
        StatusRegistry.Add("dialog", w => w.FindObjectOfType<Device.Desktop.DialogOverlay>()?.Describe());
    }

    /// <summary>The GUI's atlases, in the sprite manager's order.</summary>
    private static readonly string[] AtlasNames = [PeluGuiAtlas.Name, "About", ParentsAtlas.Name];

    /// <summary>
    /// The files the build loads, in the order it needs them, decoded ahead on the store's worker: the GUI atlases'
    /// textures, the main scene (the largest), the menu music, and the contents, about and sing-along assets of the
    /// language.
    /// </summary>
    public static void ReadAhead(World world)
    {
        ResourceStore store = world.resources;
        foreach (string name in AtlasNames)
        {
            store.Prefetch<Texture2D>(GuiAtlasStore.Folder + "/" + name);
        }

        store.Prefetch<SceneObject>(BookParts.MainScenePath);
        store.Prefetch<AudioClip>(BookAudio.MusicPath);
        store.Prefetch<Texture2D>(ContentsTexturePath);
        store.Prefetch<Texture2D>(ScreensSetup.AboutTexturePath);
        store.Prefetch<AudioClip>(ScreensSetup.SongPath);
    }

    private static string ContentsTexturePath => "Scene/Contents_" + TranslationInfo.languageResoucesDirName;

    public static void Build(World world)
    {
        World.Current = world;
        GuiFramework.ResetForNewRun();
        GUIScript.arWarningValue = 0;
        world.resources.RegisterScriptAssembly(typeof(AppScene).Assembly);
        // A new run loads its own saved parameters.
        TPersistentParams.instance = null;
        new SceneObject("PersistentParams", world).AddComponent<TPersistentParams>();
        // The pad becomes pointer and key input before the dialogs take the frame's input, so A presses a dialog's
        // button and B cancels it as Escape does: the pad's input step must be added first.
        new SceneObject("GamepadPointer", world).AddComponent<GamepadPointer>();
        // The desktop's native side: dialogs drawn in the window, no runtime permissions.
        Device.Desktop.DesktopNativeDialogs.Install(world);
        // Every message box speaks the book's language, also those whose callers name no buttons.
        TranslationInfo.LendToLibrary();
        _ = LifecycleManager.instance;
        StartupTrace.Mark("lifecycle");

        int gui = Layers.Define(GUISpriteBatchWithCamera.LayerName);
        var atlases = new List<TextureAtlas>();
        foreach (string name in AtlasNames)
        {
            if (GuiAtlasStore.Load(world.resources, name) is TextureAtlas atlas)
            {
                atlases.Add(atlas);
            }
        }

        atlases.Add(BlankAtlas.Create());
        A2DSpriteManager.Create(world, gui, [.. atlases]);
        StartupTrace.Mark("atlases");
        new SceneObject("TInputManager", world).AddComponent<TInputManager>();
        BookAudio.Build(world);
        StartupTrace.Mark("input and audio");

        PageFlipper flipper = BookParts.Open(world, false, out SceneObject scene);
        StartupTrace.Mark("main scene");
        flipper.letterInfos = LetterTable.Load(world.resources, TranslationInfo.languageResoucesDirName);
        if (flipper.letterInfos.Length > 0)
        {
            // The book opens on its first page in the first frame: its two textures decode while the rest is built.
            world.resources.Prefetch<Texture2D>(PageFlipper.PagePath(flipper.letterInfos[0], "_left"));
            world.resources.Prefetch<Texture2D>(PageFlipper.PagePath(flipper.letterInfos[0], "_right"));
        }

        flipper.pageFlipAudio ??= world.resources.Load<AudioClip>("Audio/Sfx/PageFlip");
        flipper.appearanceEffectAudio ??= world.resources.Load<AudioClip>("Audio/Sfx/Appear");

        StartupTrace.Mark("letter table");
        var controller = new SceneObject("GUIScript", world);
        controller.SetActive(false);
        GUIScript script = controller.AddComponent<GUIScript>();
        Bind(world, script, scene, gui);
        ScreensSetup.Bind(world, script, scene, flipper);
        controller.SetActive(true);
        StartupTrace.Mark("controller");
        new SceneObject("ParentsCorner", world).AddComponent<ParentsCorner>();
    }

    /// <summary>Sets the controller's scene references from the main scene's objects, by their names.</summary>
    private static void Bind(World world, GUIScript s, SceneObject scene, int gui)
    {
        s.buttonClickSound = world.resources.Load<AudioClip>(ClickSoundPath);
        Transform t = scene.transform;
        SceneObject? O(string path) => t.Find(path)?.sceneObject;
        s.cameraAnimated = O("cameraAnimated");
        s.menuLetters = [O("Menu/menuLetters0"), O("Menu/menuLetters1")];
        s.menuLetterIndex = 0;
        s.menuStickers = O("Menu/StickerBoard/menuStickers");
        s.contents = O("contents");
        s.about = O("about");
        s.tmpCam = O("tmpCam");
        s.AboutScreenFBButton = O("about/AboutBoard/AboutScreenFBButton");
        s.ContentsMaterial = O("contents/ContentsBoard")?.GetComponent<MeshRenderer>()?.sharedMaterials is { Length: > 0 } m ? m[0] : null;
        s.ContentsTexture = world.resources.Load<Texture2D>(ContentsTexturePath);
        s.sceneBackdrop = O("sceneObject");
        s.bookObject = O("bookObject");
        s.tutorialHand = O("ARHints/tutorialHand");
        s.tutorialX = O("ARHints/tutorialX");
        s.moveDeviceIcon = O("ARHints/moveDeviceIcon");
        s.couldNotPlaceText = O("ARHints/couldNotPlaceText");
        s.noARCamera = O("cameraAnimated/noARCamera")?.GetComponent<Camera>();
        s.arCamera = O("ARRig/arCamera")?.GetComponent<Camera>();
        s.objectsToDisableForAR = [O("FloorShadows")];
        s.transparentTexture = Transparent();
        if (s.noARCamera is not null)
        {
            s.noARCamera.tag = "MainCamera";
            // The GUI layer is the GUI camera's; the AR layer only the AR camera's.
            int ar = Layers.NameToLayer("AR");
            s.noARCamera.cullingMask &= ~(1 << gui);
            if (ar >= 0)
            {
                s.noARCamera.cullingMask &= ~(1 << ar);
            }
        }
    }

    private static Texture2D Transparent()
    {
        var tex = new Texture2D(1, 1) { name = "transparent" };
        tex.SetPixel(0, 0, new Color(0, 0, 0, 0));
        tex.Apply();
        return tex;
    }
}
