using Pelu.Book;
using Platform.Animation;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// The screens' scripts on the main scene, added where the scene holds their objects: the camera script on the
/// scene camera, the AR stand-in, the about board's artwork in the book's language, and the sing-along's controller on its dancers with the song of the language.
/// Called before the main controller starts, which expects the camera script and the AR controller to exist.
/// </summary>
public static class ScreensSetup
{
    public static string SongPath => "Audio/Music/SingAlong_" + TranslationInfo.languageResoucesDirName;

    public static string AboutTexturePath => "Scene/About_" + TranslationInfo.languageResoucesDirName;

    /// <summary>The about board's artwork in the book's language (its links' words are on it).</summary>
    public static void ApplyAboutArt(World world, SceneObject? about)
    {
        if (about?.transform.Find("AboutBoard")?.GetComponent<MeshRenderer>()?.sharedMaterials is { Length: > 0 } materials && materials[0] is Material m
            && world.resources.Load<Texture2D>(AboutTexturePath) is Texture2D art)
        {
            m.mainTexture = art;
        }
    }

    public static void Bind(World world, GUIScript gui, SceneObject? scene, PageFlipper? flipper)
    {
        Transform? t = scene?.transform;
        if (gui.noARCamera is Camera cam)
        {
            gui.cameraViewController = cam.GetComponent<CameraViewController>() ?? cam.sceneObject.AddComponent<CameraViewController>();
            gui.cameraViewController.animatedCameraParent = gui.cameraAnimated;
        }

        ApplyAboutArt(world, t?.Find("about")?.sceneObject);

        var ar = new SceneObject("ARController", world);
        gui.ARScript = ar.AddComponent<ARController>();
        gui.ARScript.ARCamera = gui.arCamera;

        if (flipper is null)
        {
            return;
        }

        flipper.singAlongMusic ??= world.resources.Load<AudioClip>(SongPath);
        SceneObject? dancers = t?.Find("bookObject/singAlongObject/SingAlongDancers")?.sceneObject;
        if (dancers is not null && dancers.GetComponent<SingAlongAnimationController>() is null)
        {
            // The controller shows the song's first pose itself; the clip must not start on its own when shown.
            if (dancers.GetComponent<ClipAnimator>() is ClipAnimator a)
            {
                a.playAutomatically = false;
            }

            dancers.AddComponent<SingAlongAnimationController>();
        }
    }
}
