using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using static AssetForge.MainScene.Art;

namespace AssetForge.MainScene;

internal static partial class MainScene
{
    public const string PageLeftStaticName = "PageLeftStatic";
    public const string PageRightStaticName = "PageRightStatic";
    public const string PageLeftAnimatedName = "Page01_Left";
    public const string PageRightAnimatedName = "Page02_Right";

    public const string FlipForward = "PageFlipForward";
    public const string FlipBackwards = "PageFlipBackwards";

    /// <summary>Seconds of one page turn.</summary>
    public const float FlipSeconds = 0.9f;

    /// <summary>Bones in a row across the turning page, from the spine out.</summary>
    public const int PageBones = 8;

    /// <summary>The turning page floats this far above the resting pages, so the two never fight for a pixel.</summary>
    public const float TurningLift = 0.002f;

    /// <summary>Where the letter's object stands: the middle of the right page's picture frame.</summary>
    public static readonly Vector3 ObjectPlace = new(0.5f, PageTop, 0.02f);

    private static void BuildBook(Ctx ctx, Node root)
    {
        GltfKit kit = ctx.Kit;
        Node book = root.CreateNode("bookObject");

        Material edge = kit.Material("PaperEdge", Look.Lit, Art.PaperEdge(), repeat: true);
        var cover = new Part();
        // Thick boards: a red cover with rounded edges, the book's whole footprint.
        cover.RoundedBox(new Vector3(0, 0.0175f, 0), new Vector3(1.07f, 0.0175f, 0.575f), 0.014f, 2, Flat(Swatch.CoverRed));
        // The hinge shows as a darker band between the page blocks.
        cover.Quad(new Vector3(0, 0.0352f, 0), Vector3.UnitY, Vector3.UnitZ, 0.012f, 0.575f, Flat(Swatch.CoverHinge));
        var sides = new Part();
        PageBlockSides(sides, -1f, -0.006f);
        PageBlockSides(sides, 0.006f, 1f);
        Node body = book.CreateNode("BookBody");
        body.Mesh = kit.Mesh("BookBody", (cover, ctx.Palette), (sides, edge));

        // The resting pages: white until the book puts its page textures on them.
        Material leftStatic = kit.Material(PageLeftStaticName, Look.Lit);
        Material rightStatic = kit.Material(PageRightStaticName, Look.Lit);
        Node left = book.CreateNode("PageLeft");
        left.Mesh = kit.Mesh("PageLeft", (PageQuad(-PageSize, 0), leftStatic));
        Node right = book.CreateNode("PageRight");
        right.Mesh = kit.Mesh("PageRight", (PageQuad(0, PageSize), rightStatic));

        BuildTurningPage(ctx, book);

        GltfKit.Child(book, "objectPlace", ObjectPlace);

        // Page-turn colliders cover the pages from the spine out, above the book's own collider, so a tap on a
        // page turns it and a swipe may start anywhere on it; the book's collider only shows at the cover's rim.
        Collider(book, "FlipNextCollider", new Vector3(0.55f, PageTop + 0.012f, 0), new Vector3(1.1f, 0.03f, 1.16f));
        Collider(book, "FlipPreviousCollider", new Vector3(-0.55f, PageTop + 0.012f, 0), new Vector3(1.1f, 0.03f, 1.16f));
        Collider(book, "BookCollider", new Vector3(0, PageTop / 2, 0), new Vector3(2.16f, PageTop, 1.16f));
        // Over the big letter of the left page, above the page-turn collider: a tap there says the letter again.
        Collider(book, "LetterCollider", new Vector3(-0.5f, PageTop + 0.04f, 0.06f), new Vector3(0.74f, 0.03f, 0.62f));

        BuildSingAlong(ctx, book);
    }

    /// <summary>A page's surface from x0 to x1, facing up; texture u across, v from the reader's edge to the far edge.</summary>
    private static Part PageQuad(float x0, float x1)
    {
        var p = new Part();
        p.Grid(1, 1, (s, t) => (new Vector3(DetMath.Lerp(x0, x1, s), PageTop, (t - 0.5f) * PageSize), Vector3.UnitY, new Vector2(s, t)));
        return p;
    }

    /// <summary>The visible sides of one stack of pages (outer edge, near and far edges), in the paper-edge texture.</summary>
    private static void PageBlockSides(Part p, float x0, float x1)
    {
        const float y0 = 0.035f;
        float h = PageTop - y0;
        float half = PageSize / 2;
        float outerX = x0 < 0 ? x0 : x1;
        Vector3 outward = x0 < 0 ? -Vector3.UnitX : Vector3.UnitX;
        // Texture u repeats every half unit along an edge, v spans the stack's thickness.
        p.Grid(1, 1, (s, t) =>
        {
            Vector3 right = DetMath.Cross(outward, Vector3.UnitY);
            var pos = new Vector3(outerX, y0 + (t * h), 0) + (right * ((s - 0.5f) * PageSize));
            return (pos, outward, new Vector2(s * 2, t));
        });
        foreach (Vector3 n in new[] { -Vector3.UnitZ, Vector3.UnitZ })
        {
            Vector3 right = DetMath.Cross(n, Vector3.UnitY);
            p.Grid(1, 1, (s, t) =>
            {
                // Walk the edge from left to right as seen from outside.
                float a = right.X > 0 ? x0 : x1, b = right.X > 0 ? x1 : x0;
                var pos = new Vector3(DetMath.Lerp(a, b, s), y0 + (t * h), n.Z * half);
                return (pos, n, new Vector2(s * 2 * MathF.Abs(x1 - x0), t));
            });
        }
    }

    private static void Collider(Node parent, string name, Vector3 centre, Vector3 size)
    {
        Node n = parent.CreateNode(name);
        GltfKit.Extras(n, new JsonObject
        {
            ["layer"] = InputLayer,
            ["colliders"] = new JsonArray(new JsonObject
            {
                ["type"] = "box",
                ["center"] = Json(centre),
                ["size"] = Json(size),
            }),
        });
    }

    public static JsonArray Json(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    // Extras are text; six decimals keep them short and exact enough.
    private static double Round(float f) => Math.Round((double)f, 6);

    // ---- the turning page ----

    /// <summary>
    /// <c>animatedPage</c>: a page as a skinned strip over a row of bones from the spine outwards. The forward
    /// clip lifts it from the right page over the spine onto the left, its free edge leading as it rises and
    /// trailing as it falls; the backward clip is the same turn played in reverse. Both hold their last frame.
    /// </summary>
    private static void BuildTurningPage(Ctx ctx, Node book)
    {
        GltfKit kit = ctx.Kit;
        var origin = new Vector3(0, PageTop + TurningLift, 0);
        Node page = GltfKit.Child(book, "animatedPage", origin);
        GltfKit.Extras(page, new JsonObject
        {
            ["animator"] = new JsonObject
            {
                ["clips"] = new JsonArray(FlipForward, FlipBackwards),
                ["defaultClip"] = FlipForward,
                ["playAutomatically"] = false,
            },
        });

        const float boneStep = PageSize / PageBones;
        var bones = new Node[PageBones];
        var bind = new Vector3[PageBones];
        Node parent = page;
        for (int i = 0; i < PageBones; i++)
        {
            bones[i] = GltfKit.Child(parent, $"PageBone{i}", i == 0 ? Vector3.Zero : new Vector3(boneStep, 0, 0));
            bind[i] = origin + new Vector3(i * boneStep, 0, 0);
            parent = bones[i];
        }

        const int columns = 32;
        var front = new Part();
        var back = new Part();
        for (int face = 0; face < 2; face++)
        {
            Part p = face == 0 ? front : back;
            Vector3 n = face == 0 ? Vector3.UnitY : -Vector3.UnitY;
            for (int j = 0; j <= 1; j++)
            {
                for (int c = 0; c <= columns; c++)
                {
                    float x = c / (float)columns * PageSize;
                    float z = (j - 0.5f) * PageSize;
                    // The face that lands on the left shows the left page's texture once turned over.
                    var uv = new Vector2(face == 0 ? x / PageSize : 1f - (x / PageSize), j);
                    p.Add(origin + new Vector3(x, 0, z), n, uv);
                    float along = x / boneStep;
                    int b = Math.Min((int)along, PageBones - 1);
                    float f = Math.Clamp(along - b, 0f, 1f);
                    p.skin.Add(b < PageBones - 1 && f > 0 ? (b, b + 1, 1f - f, f) : (b, b, 1f, 0f));
                }
            }

            // Rows along z: seen from above the front face runs x right, z up; the back face the mirror.
            for (int c = 0; c < columns; c++)
            {
                int a = c, bb = c + 1, d = c + columns + 1, e = c + columns + 2;
                if (face == 0)
                {
                    p.Tri(a, d, e);
                    p.Tri(a, e, bb);
                }
                else
                {
                    p.Tri(a, e, d);
                    p.Tri(a, bb, e);
                }
            }
        }

        Material leftFace = kit.Material(PageLeftAnimatedName, Look.Lit);
        Material rightFace = kit.Material(PageRightAnimatedName, Look.Lit);
        Node skinNode = page.CreateNode("TurningPage");
        skinNode.Mesh = kit.Mesh("TurningPage", (back, leftFace), (front, rightFace));
        skinNode.Skin = kit.Skin("TurningPageSkin", bones, bind);

        Animation forward = kit.Clip(FlipForward, "ClampForever");
        Animation backward = kit.Clip(FlipBackwards, "ClampForever");
        const int keys = 30;
        for (int i = 0; i < PageBones; i++)
        {
            var fw = new List<(float, Quaternion)>();
            var bw = new List<(float, Quaternion)>();
            for (int k = 0; k <= keys; k++)
            {
                float t = k / (float)keys;
                fw.Add((t * FlipSeconds, TurnPose(i, t)));
                bw.Add((t * FlipSeconds, TurnPose(i, 1f - t)));
            }

            GltfKit.Rotation(forward, bones[i], fw);
            GltfKit.Rotation(backward, bones[i], bw);
        }
    }

    /// <summary>
    /// Bone <paramref name="bone"/>'s turn at progress <paramref name="t"/> of a forward turn: the first bone
    /// carries the page about the spine with an eased 0 to 180 degrees, the others bend it by a share of a
    /// curl that leads while the page rises and trails while it falls.
    /// </summary>
    public static Quaternion TurnPose(int bone, float t)
    {
        if (bone == 0)
        {
            return DetMath.AxisAngle(Vector3.UnitZ, 180.0 * DetMath.Smooth(t));
        }

        const double curl = 42.0;
        double bend = t <= 0 || t >= 1 ? 0 : curl * DetMath.Sin(2 * DetMath.Pi * t);
        return DetMath.AxisAngle(Vector3.UnitZ, bend / (PageBones - 1));
    }
}
