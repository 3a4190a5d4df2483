using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.MainScene;

internal static partial class MainScene
{
    public const string CameraToBook = "CameraToBook";
    public const string CameraToMenu = "CameraToMenu";

    /// <summary>Holds the menu view before the first flight, so the camera is posed every frame from the start.</summary>
    public const string CameraAtMenu = "CameraAtMenu";

    /// <summary>Seconds of the flight between the menu view and the book view, either way.</summary>
    public const float FlightSeconds = 1.6f;

    /// <summary>The menu view: the title, the book, the note and the stickers, from the room's front.</summary>
    public static readonly Vector3 MenuEye = new(0f, 1.85f, -4.5f);
    public static readonly Vector3 MenuTarget = new(0f, 0.5f, 0.5f);

    /// <summary>The book view: from over the reader's edge, looking down onto the open pages.</summary>
    public static readonly Vector3 BookEye = new(0f, 2.78f, -0.9f);
    public static readonly Vector3 BookTarget = new(0f, PageTop, 0.05f);

    /// <summary>
    /// <c>cameraAnimated</c> with the scene camera (<c>noARCamera</c>) below it. The flight to the book and the
    /// flight back are one path played both ways, so either can take over from the other's mirrored time;
    /// all three clips hold their last pose, so the camera is posed every frame before its tilt is added.
    /// </summary>
    private static void BuildCameraRig(Ctx ctx, Node root)
    {
        GltfKit kit = ctx.Kit;
        Node rig = root.CreateNode("cameraAnimated");
        GltfKit.Extras(rig, new JsonObject
        {
            ["animator"] = new JsonObject
            {
                ["clips"] = new JsonArray(CameraAtMenu, CameraToBook, CameraToMenu),
                ["defaultClip"] = CameraAtMenu,
                ["playAutomatically"] = true,
            },
        });

        (Vector3 eye, Quaternion look) = FlightPose(0);
        Node camera = GltfKit.Child(rig, "noARCamera", eye, look);
        GltfKit.Extras(camera, new JsonObject
        {
            ["tag"] = "MainCamera",
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Camera",
                ["fields"] = new JsonObject
                {
                    ["fieldOfView"] = 30,
                    ["nearClipPlane"] = 0.05,
                    ["farClipPlane"] = 60,
                    ["clearFlags"] = "SolidColor",
                    ["backgroundColor"] = "#FFE6CF",
                },
            }),
        });

        Animation hold = kit.Clip(CameraAtMenu, "ClampForever");
        GltfKit.Translation(hold, camera, [(0f, eye), (1f, eye)]);
        GltfKit.Rotation(hold, camera, [(0f, look), (1f, look)]);

        Animation toBook = kit.Clip(CameraToBook, "ClampForever");
        Animation toMenu = kit.Clip(CameraToMenu, "ClampForever");
        const int keys = 48;
        var ahead = new List<(float, Vector3)>();
        var aheadTurn = new List<(float, Quaternion)>();
        var back = new List<(float, Vector3)>();
        var backTurn = new List<(float, Quaternion)>();
        for (int k = 0; k <= keys; k++)
        {
            float time = FlightSeconds * k / keys;
            (Vector3 p, Quaternion q) = FlightPose(k / (float)keys);
            ahead.Add((time, p));
            aheadTurn.Add((time, q));
            (p, q) = FlightPose(1f - (k / (float)keys));
            back.Add((time, p));
            backTurn.Add((time, q));
        }

        GltfKit.Translation(toBook, camera, ahead);
        GltfKit.Rotation(toBook, camera, aheadTurn);
        GltfKit.Translation(toMenu, camera, back);
        GltfKit.Rotation(toMenu, camera, backTurn);
    }

    /// <summary>
    /// The camera at progress <paramref name="t"/> from the menu view (0) to the book view (1): eased in and out,
    /// rising in a gentle arc while it turns down to the pages.
    /// </summary>
    public static (Vector3 Eye, Quaternion Look) FlightPose(float t)
    {
        float s = DetMath.Smoother(t);
        float arc = 0.25f * 4f * s * (1f - s);
        Vector3 eye = DetMath.Lerp(MenuEye, BookEye, s) + new Vector3(0, arc, 0);
        Vector3 target = DetMath.Lerp(MenuTarget, BookTarget, DetMath.Smooth(t));
        return (eye, DetMath.LookRotation(target - eye, Vector3.UnitY));
    }
}
