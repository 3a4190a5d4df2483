using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.MainScene;

internal static partial class MainScene
{
    public const string PanelAppear = "Appear";
    public const string PanelDisappear = "Disappear";
    public const float PanelAppearSeconds = 0.6f;
    public const float PanelDisappearSeconds = 0.45f;

    /// <summary>The boards are drawn before the GUI's sprites, which lie nearer the GUI camera and blend over them.</summary>
    public const int PanelQueue = 1990;

    /// <summary>Where the GUI puts a panel on a 1600 × 1200 screen; the GUI moves and scales it to the real screen.</summary>
    public static readonly Vector3 PanelRest = new(800f, -600f, 300f);

    public static readonly string[] EnglishLetters = [.. "ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(c => c.ToString())];

    public static readonly string[] LithuanianLetters =
        ["A", "B", "C", "Č", "D", "E", "Ė", "F", "G", "H", "I", "Y", "J", "K", "L", "M", "N", "O", "P", "R", "S", "Š", "T", "U", "Ū", "V", "Z", "Ž"];

    public const string SupportTextEn = "Write to us";
    public const string PrivacyTextEn = "Privacy policy";
    public const string SupportTextLt = "Parašykite mums";
    public const string PrivacyTextLt = "Privatumo politika";

    /// <summary>
    /// <c>contents</c> and <c>about</c>: boards in the GUI layer's space (GUI pixels at a scale of 1, facing the
    /// GUI camera), each below a root the GUI places. The clips pop a board in and out by its scale and hold
    /// their last frame: up at full size after "Appear", gone after "Disappear".
    /// </summary>
    private static void BuildPanels(Ctx ctx, Node root)
    {
        GltfKit kit = ctx.Kit;
        var panelExtras = new JsonObject { ["shader"] = "GUI", ["renderQueue"] = PanelQueue };
        // No pictures here: the app puts the book language's Scene/Contents_* and Scene/About_* on the boards before
        // they are first shown, so embedded ones would only be decoded at start-up and thrown away.
        Material contents = kit.Material("ContentsMaterial", Look.UnlitBlend, doubleSided: true, extras: panelExtras);
        Material about = kit.Material("AboutMaterial", Look.UnlitBlend, doubleSided: true,
            extras: new JsonObject { ["shader"] = "GUI", ["renderQueue"] = PanelQueue });

        Node contentsBoard = Panel(kit, root, "contents", "ContentsBoard", contents);
        Node aboutBoard = Panel(kit, root, "about", "AboutBoard", about);
        Node anchor = GltfKit.Child(aboutBoard, "AboutScreenFBButton", new Vector3(0, 0, -2f));
        OnGuiLayer(anchor);

        Animation appear = kit.Clip(PanelAppear, "ClampForever");
        Animation disappear = kit.Clip(PanelDisappear, "ClampForever");
        foreach (Node board in new[] { contentsBoard, aboutBoard })
        {
            GltfKit.Scale(appear, board, [(0f, Vector3.Zero), (0.3f, new Vector3(1.07f)), (0.45f, new Vector3(0.97f)), (PanelAppearSeconds, Vector3.One)]);
            GltfKit.Rotation(appear, board, [(0f, Z(-8)), (0.3f, Z(2)), (0.45f, Z(-1)), (PanelAppearSeconds, Quaternion.Identity)]);
            GltfKit.Scale(disappear, board, [(0f, Vector3.One), (0.15f, new Vector3(1.05f)), (PanelDisappearSeconds, Vector3.Zero)]);
            GltfKit.Rotation(disappear, board, [(0f, Quaternion.Identity), (PanelDisappearSeconds, Z(6))]);
        }
    }

    private static Quaternion Z(double degrees) => DetMath.AxisAngle(Vector3.UnitZ, degrees);

    private static Node Panel(GltfKit kit, Node root, string name, string boardName, Material material)
    {
        Node panel = GltfKit.Place(root.CreateNode(name), PanelRest, null, new Vector3(1, 1, 0.5f));
        GltfKit.Extras(panel, new JsonObject
        {
            ["layer"] = GuiLayer,
            ["active"] = false,
            ["animator"] = new JsonObject
            {
                ["clips"] = new JsonArray(PanelAppear, PanelDisappear),
                ["defaultClip"] = PanelAppear,
                ["playAutomatically"] = false,
            },
        });
        Node board = panel.CreateNode(boardName);
        OnGuiLayer(board);
        var quad = new Part();
        quad.Quad(new Vector3(Art.BoardCentreX, 0, 0), -Vector3.UnitZ, Vector3.UnitY, Art.BoardWidth / 2f, Art.BoardHeight / 2f, UvRect.Full);
        board.Mesh = kit.Mesh(boardName, (quad, material));
        return board;
    }

    private static void OnGuiLayer(Node n) => GltfKit.Extras(n, new JsonObject { ["layer"] = GuiLayer });

    // ---- AR: the hints in the GUI layer and the pieces of the AR camera rig ----

    /// <summary>
    /// The AR hints, inactive, sized in GUI pixels for a 1000-pixel-wide screen (the GUI scales them): the
    /// pointing hand's place (its picture is Scene/TutorialHand, for a sprite renderer), a cross, a phone being
    /// moved and a line of text. And the AR rig on the "AR" layer: its
    /// camera, session, ray-cast manager and controls, all off.
    /// </summary>
    private static void BuildAr(Ctx ctx, Node root)
    {
        GltfKit kit = ctx.Kit;
        var gui = new JsonObject { ["shader"] = "GUI" };
        Material icons = kit.Material("ARHints", Look.UnlitBlend, Art.ArHints(), doubleSided: true, extras: gui);
        Material text = kit.Material("ARText", Look.UnlitBlend, Art.ArText("The book does not fit here"), doubleSided: true,
            extras: new JsonObject { ["shader"] = "GUI" });
        Node hints = root.CreateNode("ARHints");
        OnGuiLayer(hints);
        // The hand is drawn by a sprite renderer, which the AR code adds with the picture Scene/TutorialHand.
        Node hand = GltfKit.Child(hints, "tutorialHand", new Vector3(500, -468, 19));
        GltfKit.Extras(hand, new JsonObject { ["layer"] = GuiLayer, ["active"] = false });
        Hint(kit, hints, "tutorialX", new Vector3(500, -468, 19), 110, 110, new UvRect(0.5f, 0.5f, 1, 1), icons);
        Hint(kit, hints, "moveDeviceIcon", new Vector3(500, -468, 19), 130, 130, new UvRect(0, 0, 0.5f, 0.5f), icons);
        Hint(kit, hints, "couldNotPlaceText", new Vector3(500, -590, 19), 400, 75, UvRect.Full, text);

        Node rig = root.CreateNode("ARRig");
        GltfKit.Extras(rig, new JsonObject { ["layer"] = ArLayer });
        Node camera = GltfKit.Child(rig, "arCamera", new Vector3(0, 1.2f, -2f));
        GltfKit.Extras(camera, new JsonObject
        {
            ["layer"] = ArLayer,
            ["active"] = false,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Camera",
                ["fields"] = new JsonObject { ["fieldOfView"] = 60, ["nearClipPlane"] = 0.05, ["farClipPlane"] = 60, ["clearFlags"] = "SolidColor", ["backgroundColor"] = "#000000" },
            }),
        });
        foreach (string name in new[] { "ARSession", "ARRaycastManager", "ARUIObjects" })
        {
            Node n = rig.CreateNode(name);
            GltfKit.Extras(n, new JsonObject { ["layer"] = ArLayer, ["active"] = false });
        }
    }

    private static void Hint(GltfKit kit, Node parent, string name, Vector3 at, float width, float height, UvRect uv, Material material)
    {
        Node n = GltfKit.Child(parent, name, at);
        GltfKit.Extras(n, new JsonObject { ["layer"] = GuiLayer, ["active"] = false });
        var quad = new Part();
        quad.Quad(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width / 2, height / 2, uv);
        n.Mesh = kit.Mesh(name, (quad, material));
    }
}
