using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using static AssetForge.MainScene.Art;

namespace AssetForge.MainScene;

/// <summary>
/// Scene/main.glb: the one scene of the book. A cosy room (<c>sceneObject</c>) with a picture book lying open
/// on a round rug (<c>bookObject</c>: resting pages, the turning page, the letter's place, the page-turn
/// colliders and the sing-along dancers), the camera rig flying between the menu view and the book view,
/// the menu's title, stickers and sing-along note with their colliders, the contents and about boards and
/// the AR pieces in the GUI layer, and <c>tmpCam</c>.
/// <para>
/// Objects that the scripts hold in fields carry the fields' names, colliders the names the touch dispatch
/// tests. Everything is authored in the engine's frame (left-handed, y up, the reader at -z looking along
/// +z); <see cref="GltfKit"/> writes it as glTF.
/// </para>
/// </summary>
internal static partial class MainScene
{
    public const string RootName = "MainScene";
    public const string InputLayer = "InputColliders";
    public const string ShadowLayer = "ShadowObject";
    public const string GuiLayer = "GUI";
    public const string ArLayer = "AR";

    /// <summary>Height of the resting pages' surface above the floor.</summary>
    public const float PageTop = 0.09f;

    /// <summary>Each page is a square of this side; the spine runs along z at x = 0.</summary>
    public const float PageSize = 1f;

    private sealed class Ctx
    {
        public required GltfKit Kit { get; init; }

        public required Material Palette { get; init; }

        public required Material Shadow { get; init; }
    }

    public static byte[] Build()
    {
        var kit = new GltfKit(RootName);
        var ctx = new Ctx
        {
            Kit = kit,
            Palette = kit.Material("Palette", Look.Lit, Art.Palette(), mipmaps: false),
            Shadow = kit.Material("SoftShadow", Look.UnlitBlend, Art.Shadow()),
        };

        Node root = kit.Scene.CreateNode(RootName);
        BuildRoom(ctx, root);
        BuildBook(ctx, root);
        BuildCameraRig(ctx, root);
        BuildMenu(ctx, root);
        BuildPanels(ctx, root);
        BuildAr(ctx, root);
        BuildNarrator(ctx, root);
        Node tmp = root.CreateNode("tmpCam");
        GltfKit.Extras(tmp, new JsonObject { ["active"] = false });
        return kit.ToGlb();
    }

    // ---- the room ----

    public const float BackWallZ = 3.0f;
    public const float SideWallX = 4.2f;
    public const float RugRadius = 1.9f;

    /// <summary>
    /// The backdrop, one mesh renderer: wallpaper first (the material that AR mode swaps), then the rug, the
    /// floor (after the rug that lies on it, so the depth test spares the boards the rug covers), the window and
    /// the palette-coloured trim, bunting and toys.
    /// </summary>
    private static void BuildRoom(Ctx ctx, Node root)
    {
        GltfKit kit = ctx.Kit;
        Material wall = kit.Material("RoomWall", Look.Lit, Wallpaper(), repeat: true);
        Material floor = kit.Material("RoomFloor", Look.Lit, FloorBoards(), repeat: true);
        Material rug = kit.Material("RoomRug", Look.Lit, Rug());
        Material window = kit.Material("RoomWindow", Look.LitCutout, Window());

        const float front = -7f, height = 3.2f, wainscot = 0.55f;
        var walls = new Part();
        // Back wall and the two side walls above the wainscot; texture repeats every 1.6 units.
        const float tile = 1.6f;
        WallGrid(walls, new Vector3(0, (wainscot + height) / 2, BackWallZ), -Vector3.UnitZ, SideWallX * 2, height - wainscot, tile);
        WallGrid(walls, new Vector3(-SideWallX, (wainscot + height) / 2, (BackWallZ + front) / 2), Vector3.UnitX, BackWallZ - front, height - wainscot, tile);
        WallGrid(walls, new Vector3(SideWallX, (wainscot + height) / 2, (BackWallZ + front) / 2), -Vector3.UnitX, BackWallZ - front, height - wainscot, tile);

        // The floor and the rug leave out what lies under something opaque in every view: the floor under the
        // rug, the rug under the book's boards. Texture coordinates are planar, so the cut changes no pixel.
        const int rugSegments = 64;
        var rugCentre = new Vector2(0, 0.05f);
        Vector2[] rugEdge = new Vector2[rugSegments];
        for (int k = 0; k < rugSegments; k++)
        {
            double a = 2 * DetMath.Pi * k / rugSegments;
            rugEdge[k] = new Vector2((float)DetMath.Cos(a), (float)DetMath.Sin(a)) * RugRadius;
        }

        var floors = new Part();
        Vector2[] floorEdge = [new(-SideWallX, front - rugCentre.Y), new(SideWallX, front - rugCentre.Y), new(SideWallX, BackWallZ - rugCentre.Y), new(-SideWallX, BackWallZ - rugCentre.Y)];
        // A hair inside the rug's rim, so no seam opens between them.
        Ring(floors, rugEdge.Select(v => v * 0.99f).ToArray(), floorEdge, q =>
        {
            var p = new Vector3(q.X + rugCentre.X, 0, q.Y + rugCentre.Y);
            return (p, new Vector2(p.X / 2f, p.Z / 2f));
        });

        var rugs = new Part();
        Vector2[] underBook = [new(-1.04f, -0.55f - rugCentre.Y), new(1.04f, -0.55f - rugCentre.Y), new(1.04f, 0.55f - rugCentre.Y), new(-1.04f, 0.55f - rugCentre.Y)];
        Ring(rugs, underBook, rugEdge, q => (new Vector3(q.X + rugCentre.X, 0.004f, q.Y + rugCentre.Y), new Vector2(0.5f + (0.5f * q.X / RugRadius), 0.5f + (0.5f * q.Y / RugRadius))));

        var windows = new Part();
        windows.Quad(new Vector3(0, 1.18f, BackWallZ - 0.01f), -Vector3.UnitZ, Vector3.UnitY, 0.6f, 0.6f, UvRect.Full);

        var trim = new Part();
        // The wainscot: a mint panel below a white rail, with a skirting board, on all three walls.
        Wainscot(trim, new Vector3(0, 0, BackWallZ), -Vector3.UnitZ, Vector3.UnitX, SideWallX * 2, wainscot);
        Wainscot(trim, new Vector3(-SideWallX, 0, (BackWallZ + front) / 2), Vector3.UnitX, -Vector3.UnitZ, BackWallZ - front, wainscot);
        Wainscot(trim, new Vector3(SideWallX, 0, (BackWallZ + front) / 2), -Vector3.UnitX, Vector3.UnitZ, BackWallZ - front, wainscot);
        Bunting(trim);
        Toys(trim);
        Frames(trim);

        Node room = root.CreateNode("sceneObject");
        room.Mesh = kit.Mesh("Room", (walls, wall), (rugs, rug), (floors, floor), (windows, window), (trim, ctx.Palette));

        // Soft shadows on the floor, drawn after the room; they stand on the shadow layer and take no touches.
        var shadows = new Part();
        // The book's own: its middle lies inside the cover boards, out of every view, and is left out.
        FloorShadow(shadows, new Vector3(0, 0.008f, 0), 2.5f, 1.45f, 2.08f, 1.1f);
        FloorShadow(shadows, new Vector3(TitleCentre.X, 0.008f, TitleCentre.Z + 0.02f), 2.3f, 0.5f);
        FloorShadow(shadows, new Vector3(NotePosition.X, 0.008f, NotePosition.Z), 0.55f, 0.4f);
        FloorShadow(shadows, new Vector3(-2.55f, 0.008f, 2.05f), 1.0f, 0.9f);
        FloorShadow(shadows, new Vector3(StickerBoardPosition.X, 0.008f, StickerBoardPosition.Z + 0.05f), 0.7f, 0.4f);
        FloorShadow(shadows, new Vector3(2.6f, 0.008f, 1.9f), 0.75f, 0.75f);
        Node shade = root.CreateNode("FloorShadows");
        shade.Mesh = kit.Mesh("FloorShadows", (shadows, ctx.Shadow));
        GltfKit.Extras(shade, new JsonObject { ["layer"] = ShadowLayer });
    }

    /// <summary>
    /// A flat ring facing up between two convex outlines around the origin (x right, y along +z, listed
    /// counter-clockwise): quads between rays through every corner of either outline.
    /// </summary>
    private static void Ring(Part p, Vector2[] inner, Vector2[] outer, Func<Vector2, (Vector3 Position, Vector2 Uv)> at)
    {
        // Directions in counter-clockwise order from +x, found by half-plane and cross product (no angles, so
        // the output is the same on every machine); a direction met twice counts once.
        List<Vector2> rays = inner.Concat(outer).Select(Vector2.Normalize).ToList();
        rays.Sort((a, b) =>
        {
            int ha = a.Y < 0 || (a.Y == 0 && a.X < 0) ? 1 : 0, hb = b.Y < 0 || (b.Y == 0 && b.X < 0) ? 1 : 0;
            if (ha != hb)
            {
                return ha - hb;
            }

            float cross = (a.X * b.Y) - (a.Y * b.X);
            return cross > 0 ? -1 : cross < 0 ? 1 : 0;
        });
        var angles = new List<Vector2>();
        foreach (Vector2 r in rays)
        {
            if (angles.Count == 0 || Vector2.Distance(angles[^1], r) > 1e-5f)
            {
                angles.Add(r);
            }
        }

        if (angles.Count > 1 && Vector2.Distance(angles[0], angles[^1]) <= 1e-5f)
        {
            angles.RemoveAt(angles.Count - 1);
        }

        int first = p.Count;
        foreach (Vector2 d in angles)
        {
            (Vector3 pi, Vector2 ui) = at(d * Reach(inner, d));
            (Vector3 po, Vector2 uo) = at(d * Reach(outer, d));
            p.Add(pi, Vector3.UnitY, ui);
            p.Add(po, Vector3.UnitY, uo);
        }

        // Wound as the rug's disc was: centre side, next ray, this ray.
        int n = angles.Count;
        for (int k = 0; k < n; k++)
        {
            int i = first + (2 * k), j = first + (2 * ((k + 1) % n));
            p.Tri(i, j + 1, i + 1);
            p.Tri(i, j, j + 1);
        }
    }

    /// <summary>How far along the unit direction <paramref name="d"/> from the origin the convex outline lies.</summary>
    private static float Reach(Vector2[] outline, Vector2 d)
    {
        float best = float.MaxValue;
        for (int k = 0; k < outline.Length; k++)
        {
            Vector2 a = outline[k], e = outline[(k + 1) % outline.Length] - a;
            float den = (d.X * e.Y) - (d.Y * e.X);
            if (MathF.Abs(den) < 1e-9f)
            {
                continue;
            }

            float t = ((a.X * e.Y) - (a.Y * e.X)) / den;
            float u = ((a.X * d.Y) - (a.Y * d.X)) / den;
            if (t > 0 && u >= -1e-5f && u <= 1 + 1e-5f)
            {
                best = MathF.Min(best, t);
            }
        }

        return best;
    }

    private static void WallGrid(Part p, Vector3 centre, Vector3 normal, float width, float height, float tile)
    {
        Vector3 right = DetMath.Cross(normal, Vector3.UnitY);
        p.Grid(1, 1, (s, t) =>
        {
            Vector3 pos = centre + (right * ((s - 0.5f) * width)) + (Vector3.UnitY * ((t - 0.5f) * height));
            return (pos, normal, new Vector2((s - 0.5f) * width / tile, (t * height) / tile));
        });
    }

    private static void Wainscot(Part p, Vector3 baseCentre, Vector3 normal, Vector3 right, float width, float height)
    {
        Vector3 inward = normal * 0.02f;
        p.Quad(baseCentre + inward + new Vector3(0, height / 2, 0), normal, Vector3.UnitY, width / 2, height / 2, Flat(Swatch.Wainscot));
        // Rail and skirting stand a little proud of the wall; their top and front faces are enough from here.
        p.RoundedBox(baseCentre + (normal * 0.04f) + new Vector3(0, height, 0), Abs((right * (width / 2)) + new Vector3(0, 0.03f, 0) + (normal * 0.035f)), 0.015f, 1, Flat(Swatch.Rail));
        p.RoundedBox(baseCentre + (normal * 0.035f) + new Vector3(0, 0.06f, 0), Abs((right * (width / 2)) + new Vector3(0, 0.06f, 0) + (normal * 0.03f)), 0.01f, 1, Flat(Swatch.Skirting));
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A garland of little flags across the back wall, in the letters' colours.</summary>
    private static void Bunting(Part p)
    {
        const int flags = 15;
        const float z = BackWallZ - 0.03f, x0 = -3.3f, x1 = 3.3f, top = 2.0f, sag = 0.26f;
        for (int k = 0; k < flags; k++)
        {
            float s = (k + 0.5f) / flags;
            float x = DetMath.Lerp(x0, x1, s);
            float y = top - (sag * 4 * s * (1 - s));
            int i = p.Add(new Vector3(x - 0.14f, y, z), -Vector3.UnitZ, Uv(LetterSwatch(k)));
            p.Add(new Vector3(x + 0.14f, y, z), -Vector3.UnitZ, Uv(LetterSwatch(k)));
            p.Add(new Vector3(x, y - 0.3f, z), -Vector3.UnitZ, Uv(LetterSwatch(k)));
            // Seen from the room: left, right, tip runs clockwise.
            p.Tri(i, i + 1, i + 2);
        }

        // The string, as a chain of thin boxes.
        for (int k = 0; k < 24; k++)
        {
            float s0 = k / 24f, s1 = (k + 1) / 24f;
            var a = new Vector3(DetMath.Lerp(x0 - 0.2f, x1 + 0.2f, s0), top + 0.01f - (sag * 4 * s0 * (1 - s0)), z);
            var b = new Vector3(DetMath.Lerp(x0 - 0.2f, x1 + 0.2f, s1), top + 0.01f - (sag * 4 * s1 * (1 - s1)), z);
            p.Quad((a + b) / 2, -Vector3.UnitZ, DetMath.Normalize(b - a), 0.012f, DetMath.Length(b - a) / 2 * 1.05f, Flat(Swatch.InkBrown));
        }
    }

    /// <summary>A tower of toy blocks in the back left corner and a big ball in the back right.</summary>
    private static void Toys(Part p)
    {
        Swatch[] colors = [Swatch.SoftRed, Swatch.Sunflower, Swatch.SoftBlue, Swatch.Leaf, Swatch.Violet, Swatch.Orange];
        (Vector3 At, float Size, float Turn)[] blocks =
        [
            (new Vector3(-2.8f, 0.2f, 2.0f), 0.4f, 12), (new Vector3(-2.3f, 0.2f, 2.15f), 0.4f, -20),
            (new Vector3(-2.55f, 0.6f, 2.05f), 0.4f, 35), (new Vector3(-2.05f, 0.15f, 1.5f), 0.3f, 8),
        ];
        for (int k = 0; k < blocks.Length; k++)
        {
            int first = p.Count;
            float h = blocks[k].Size / 2;
            p.RoundedBox(Vector3.Zero, new Vector3(h), 0.05f, 3, Flat(colors[k % colors.Length]));
            p.Place(first, DetMath.AxisAngle(Vector3.UnitY, blocks[k].Turn), blocks[k].At);
        }

        // The ball: a lathe of a circle, in bands of two colours.
        const int bands = 8;
        var centre = new Vector3(2.6f, 0.36f, 1.9f);
        for (int b = 0; b < bands; b++)
        {
            var profile = new (float R, float Y)[5];
            for (int k = 0; k < 5; k++)
            {
                double a = DetMath.Pi * (-0.5 + ((b + (k / 4.0)) / bands));
                profile[k] = ((float)(0.36 * DetMath.Cos(a)), (float)(0.36 * DetMath.Sin(a)));
            }

            p.Lathe(centre, profile, 32, Flat(b % 2 == 0 ? Swatch.BallYellow : Swatch.SoftRed));
        }
    }

    /// <summary>Two little framed pictures on the back wall, either side of the window.</summary>
    private static void Frames(Part p)
    {
        foreach ((float x, Swatch inside) in new[] { (-2.0f, Swatch.Mint), (2.0f, Swatch.Lilac) })
        {
            var c = new Vector3(x, 1.2f, BackWallZ - 0.02f);
            p.RoundedBox(c, new Vector3(0.33f, 0.4f, 0.02f), 0.015f, 1, Flat(Swatch.Gold));
            p.Quad(c + new Vector3(0, 0, -0.025f), -Vector3.UnitZ, Vector3.UnitY, 0.26f, 0.33f, Flat(inside));
            // A big star in one, a heart in the other: shapes a toddler can name.
            Vector2[] outline = x < 0 ? StarOutline(0.17f, 0.08f) : HeartOutline(0.15f);
            int first = p.Count;
            p.Prism(outline, Vector2.Zero, -0.01f, 0.0f, Flat(x < 0 ? Swatch.Sunflower : Swatch.SoftRed), Flat(x < 0 ? Swatch.Gold : Swatch.Tomato));
            p.Place(first, Quaternion.Identity, c + new Vector3(0, 0, -0.03f));
        }
    }

    public static Vector2[] StarOutline(float outer, float inner)
    {
        var points = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            // Counter-clockwise from the top point.
            double a = (DetMath.Pi / 2) + (k * DetMath.Pi / 5);
            float r = k % 2 == 0 ? outer : inner;
            points[k] = new Vector2(r * DetMath.Cosf(a), r * DetMath.Sinf(a));
        }

        return points;
    }

    private static Vector2[] HeartOutline(float size)
    {
        const int n = 40;
        var points = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            // The classic heart curve, counter-clockwise, scaled to fit.
            double t = 2 * DetMath.Pi * k / n;
            double s = DetMath.Sin(t);
            double x = 16 * s * s * s;
            double y = (13 * DetMath.Cos(t)) - (5 * DetMath.Cos(2 * t)) - (2 * DetMath.Cos(3 * t)) - DetMath.Cos(4 * t);
            points[n - 1 - k] = new Vector2((float)(x / 17 * size), (float)((y + 2) / 17 * size));
        }

        return points;
    }

    private static void FloorShadow(Part p, Vector3 centre, float width, float depth) =>
        p.Quad(centre, Vector3.UnitY, Vector3.UnitZ, width / 2, depth / 2, UvRect.Full);

    /// <summary>A shadow as <see cref="FloorShadow(Part, Vector3, float, float)"/> with a hole in its middle: eight cells round it.</summary>
    private static void FloorShadow(Part p, Vector3 centre, float width, float depth, float holeWidth, float holeDepth)
    {
        float[] s = [0f, (1f - (holeWidth / width)) / 2, (1f + (holeWidth / width)) / 2, 1f];
        float[] t = [0f, (1f - (holeDepth / depth)) / 2, (1f + (holeDepth / depth)) / 2, 1f];
        Vector3 right = DetMath.Cross(Vector3.UnitY, Vector3.UnitZ);
        Vector3 At(float a, float b) => centre + (right * ((a - 0.5f) * width)) + (Vector3.UnitZ * ((b - 0.5f) * depth));
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1)
                {
                    continue;
                }

                // Corners as a quad lists them: bottom-left, top-left, top-right, bottom-right.
                int k = p.Add(At(s[i], t[j]), Vector3.UnitY, new Vector2(s[i], t[j]));
                p.Add(At(s[i], t[j + 1]), Vector3.UnitY, new Vector2(s[i], t[j + 1]));
                p.Add(At(s[i + 1], t[j + 1]), Vector3.UnitY, new Vector2(s[i + 1], t[j + 1]));
                p.Add(At(s[i + 1], t[j]), Vector3.UnitY, new Vector2(s[i + 1], t[j]));
                p.Tri(k, k + 1, k + 2);
                p.Tri(k, k + 2, k + 3);
            }
        }
    }
}
