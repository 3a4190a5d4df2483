using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using static AssetForge.MainScene.Art;

namespace AssetForge.MainScene;

internal static partial class MainScene
{
    public const string TitleAppear = "appear";
    public const string TitleIdle = "idle";
    public const string TitleAppearMagic = "appear_su_magiska_knyga";
    public const string NoteClip = "NoteBob";

    public const float TitleAppearSeconds = 1.2f;
    public const float TitleIdleSeconds = 2f;
    public const float TitleAppearMagicSeconds = 2.6f;

    /// <summary>Where the title stands: on the rug behind the book, its letters' feet at this point.</summary>
    public static readonly Vector3 TitleCentre = new(0f, 0f, 1.28f);

    /// <summary>The sing-along note stands to the right of the book.</summary>
    public static readonly Vector3 NotePosition = new(1.53f, 0f, -0.05f);

    /// <summary>The stickers are stuck on a little noticeboard left of the book, turned to the menu camera.</summary>
    public static readonly Vector3 StickerBoardPosition = new(-1.47f, 0f, -0.42f);

    public const float StickerSize = 0.27f;
    public const float StickerSpacing = 0.315f;

    /// <summary>Height of the top sticker's centre on the board; the others follow below it.</summary>
    public const float TopStickerHeight = 0.93f;

    /// <summary>The title's letters: glyph, centre x, face and side colours; strokes about 0.13 thick, 0.56 tall.</summary>
    private static readonly (char Glyph, float X, Swatch Face, Swatch Side)[] TitleLetters =
    [
        ('P', -0.70f, Swatch.TomatoLight, Swatch.Tomato),
        ('E', -0.22f, Swatch.SunflowerLight, Swatch.Sunflower),
        ('L', 0.23f, Swatch.LeafLight, Swatch.Leaf),
        ('U', 0.70f, Swatch.SkyLight, Swatch.Sky),
    ];

    private const float LetterCorner = 0.04f, LetterFillet = 0.025f, LetterBevel = 0.022f;

    /// <summary>
    /// A title letter's outline and holes in its own space (feet on y = 0), each letter one piece so no seam
    /// shows where its strokes meet; outer corners are rounded like a toy's, inner ones filled a little.
    /// </summary>
    public static (Vector2[] Outline, Vector2[][] Holes) TitleLetterOutline(char glyph)
    {
        const float r = LetterCorner, f = LetterFillet;
        static Part.Corner C(float x, float y, float radius) => new(new Vector2(x, y), radius);
        switch (glyph)
        {
            case 'P':
            {
                // The bowl's strokes a little thinner than the stem, so its counter is a clear round hole.
                Part.Corner[] outline =
                [
                    C(-0.2f, 0f, r), C(-0.07f, 0f, r), C(-0.07f, 0.2f, f),
                    .. Part.ArcCorners(new Vector2(0.03f, 0.38f), 0.18f, -DetMath.Pi / 2, DetMath.Pi / 2, 16),
                    C(-0.2f, 0.56f, r),
                ];
                Part.Corner[] counter =
                [
                    C(-0.07f, 0.31f, f),
                    .. Part.ArcCorners(new Vector2(0.03f, 0.38f), 0.07f, -DetMath.Pi / 2, DetMath.Pi / 2, 10),
                    C(-0.07f, 0.45f, f),
                ];
                return (Part.RoundCorners(outline), [Part.RoundCorners(counter)]);
            }

            case 'E':
                return (Part.RoundCorners(
                [
                    C(-0.18f, 0f, r), C(0.17f, 0f, r), C(0.17f, 0.13f, r), C(-0.05f, 0.13f, f), C(-0.05f, 0.215f, f),
                    C(0.12f, 0.215f, r), C(0.12f, 0.345f, r), C(-0.05f, 0.345f, f), C(-0.05f, 0.43f, f),
                    C(0.17f, 0.43f, r), C(0.17f, 0.56f, r), C(-0.18f, 0.56f, r),
                ]), []);
            case 'L':
                return (Part.RoundCorners(
                [
                    C(-0.17f, 0f, r), C(0.16f, 0f, r), C(0.16f, 0.13f, r), C(-0.04f, 0.13f, f), C(-0.04f, 0.56f, r), C(-0.17f, 0.56f, r),
                ]), []);
            case 'U':
                return (Part.RoundCorners(
                [
                    C(-0.2f, 0.56f, r),
                    .. Part.ArcCorners(new Vector2(0f, 0.2f), 0.2f, DetMath.Pi, 2 * DetMath.Pi, 16),
                    C(0.2f, 0.56f, r), C(0.07f, 0.56f, r),
                    .. Part.ArcCorners(new Vector2(0f, 0.2f), 0.07f, 2 * DetMath.Pi, DetMath.Pi, 8),
                    C(-0.07f, 0.56f, r),
                ]), []);
            default:
                throw new ArgumentOutOfRangeException(nameof(glyph), glyph, "not a title letter");
        }
    }

    /// <summary>Adds the title letter <paramref name="glyph"/> as one soft solid, in its own space, centred on z = 0.</summary>
    public static void TitleLetter(Part part, char glyph, Swatch face, Swatch side)
    {
        (Vector2[] outline, Vector2[][] holes) = TitleLetterOutline(glyph);
        part.SoftSlab(outline, holes, -LetterDepth / 2, LetterDepth / 2, LetterBevel, Flat(face), Flat(side));
    }

    private const float LetterDepth = 0.16f;

    /// <summary>The magic book of the second title variant, in the variant's space, and its star above it.</summary>
    public static readonly Vector3 MagicBookPlace = new(1.22f, 0.5f, -0.05f);

    private static void BuildMenu(Ctx ctx, Node root)
    {
        Node menu = root.CreateNode("Menu");
        TitleVariant(ctx, menu, "menuLetters0", magicBook: false);
        TitleVariant(ctx, menu, "menuLetters1", magicBook: true);
        BuildStickers(ctx, menu);
        BuildNote(ctx, menu);

        // The book is tapped through a pane between the menu camera and the book: from the menu view it lies
        // over the whole book, from the book view it is out of sight, so it never hides the page-turn colliders.
        (Vector3 centre, Vector3 size) = StartPane();
        MenuCollider(menu, "Menu_StartCollider", centre, size);
        MenuCollider(menu, "Menu_MagicBookCollider", TitleCentre + MagicBookPlace + new Vector3(0, 0.12f, -0.1f), new Vector3(0.5f, 0.45f, 0.3f));
    }

    /// <summary>The pane's depth: in front of the book, between it and the menu camera.</summary>
    public const float StartPaneZ = -1.0f;

    /// <summary>A box at <see cref="StartPaneZ"/> covering the book's outline as the menu camera sees it.</summary>
    public static (Vector3 Centre, Vector3 Size) StartPane()
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (float x in new[] { -1.07f, 1.07f })
        {
            foreach (float y in new[] { 0f, PageTop + 0.03f })
            {
                foreach (float z in new[] { -0.575f, 0.575f })
                {
                    var corner = new Vector3(x, y, z);
                    float k = (StartPaneZ - MenuEye.Z) / (corner.Z - MenuEye.Z);
                    Vector3 hit = MenuEye + ((corner - MenuEye) * k);
                    minX = MathF.Min(minX, hit.X);
                    maxX = MathF.Max(maxX, hit.X);
                    minY = MathF.Min(minY, hit.Y);
                    maxY = MathF.Max(maxY, hit.Y);
                }
            }
        }

        const float margin = 0.03f;
        return (new Vector3((minX + maxX) / 2, (minY + maxY) / 2, StartPaneZ), new Vector3(maxX - minX + (2 * margin), maxY - minY + (2 * margin), 0.04f));
    }

    private static void MenuCollider(Node parent, string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        Node n = GltfKit.Child(parent, name, centre, rotation);
        GltfKit.Extras(n, new JsonObject
        {
            ["layer"] = InputLayer,
            ["colliders"] = new JsonArray(new JsonObject { ["type"] = "box", ["center"] = Json(Vector3.Zero), ["size"] = Json(size) }),
        });
    }

    // ---- the title ----

    /// <summary>
    /// One variant of the 3D title: the letters P E L U as one skinned mesh with a bone per letter (and, for the
    /// magic-book variant, two more for the little book and its star). "appear" pops the letters in one after
    /// another by scale only and holds; "idle" bobs them in a wave by position and turn, looping every two
    /// seconds, so the two clips never fight over a channel.
    /// </summary>
    private static void TitleVariant(Ctx ctx, Node menu, string name, bool magicBook)
    {
        GltfKit kit = ctx.Kit;
        Node variant = GltfKit.Child(menu, name, TitleCentre);
        JsonArray clips = magicBook ? new JsonArray(TitleAppear, TitleIdle, TitleAppearMagic) : new JsonArray(TitleAppear, TitleIdle);
        var extras = new JsonObject
        {
            ["animator"] = new JsonObject { ["clips"] = clips, ["defaultClip"] = TitleAppear, ["playAutomatically"] = true },
        };
        if (magicBook)
        {
            extras["active"] = false;
        }

        GltfKit.Extras(variant, extras);

        var part = new Part();
        var bones = new List<Node>();
        var bind = new List<Vector3>();
        var rest = new List<Vector3>();
        foreach ((char glyph, float x, Swatch face, Swatch side) in TitleLetters)
        {
            var local = new Vector3(x, 0, 0);
            Node bone = GltfKit.Child(variant, $"Letter_{glyph}", local);
            int first = part.Count;
            TitleLetter(part, glyph, face, side);
            part.Place(first, Quaternion.Identity, TitleCentre + local);

            part.BindTo(first, bones.Count);
            bones.Add(bone);
            bind.Add(TitleCentre + local);
            rest.Add(local);
        }

        Node? book = null, star = null;
        if (magicBook)
        {
            // The bones rest unturned (their bind matrices are plain translations); the book's tilt is in its vertices.
            book = GltfKit.Child(variant, "MagicBook", MagicBookPlace);
            int first = part.Count;
            MiniBook(part);
            part.Place(first, DetMath.AxisAngle(Vector3.UnitX, -35), TitleCentre + MagicBookPlace);
            part.BindTo(first, bones.Count);
            bones.Add(book);
            bind.Add(TitleCentre + MagicBookPlace);
            rest.Add(MagicBookPlace);

            var starLocal = new Vector3(0, 0.24f, 0);
            star = GltfKit.Child(variant, "MagicStar", MagicBookPlace + starLocal);
            first = part.Count;
            part.Prism(StarOutline(0.11f, 0.05f), Vector2.Zero, -0.025f, 0.025f, Flat(Swatch.BallYellow), Flat(Swatch.Gold));
            part.Place(first, Quaternion.Identity, TitleCentre + MagicBookPlace + starLocal);
            part.BindTo(first, bones.Count);
            bones.Add(star);
            bind.Add(TitleCentre + MagicBookPlace + starLocal);
            rest.Add(MagicBookPlace + starLocal);
        }

        Node mesh = variant.CreateNode("TitleMesh");
        mesh.Mesh = kit.Mesh(name + "_Mesh", (part, ctx.Palette));
        mesh.Skin = kit.Skin(name + "_Skin", [.. bones], [.. bind]);

        Animation appear = kit.Clip(TitleAppear, "ClampForever");
        Animation idle = kit.Clip(TitleIdle, "Loop");
        for (int i = 0; i < TitleLetters.Length; i++)
        {
            GltfKit.Scale(appear, bones[i], PopScale(0.12f + (0.17f * i), TitleAppearSeconds));
            Idle(idle, bones[i], rest[i], i, 0.035f, 3.0);
        }

        if (magicBook)
        {
            for (int i = TitleLetters.Length; i < bones.Count; i++)
            {
                // The book and its star keep their size in the plain appear and float gently while idle.
                GltfKit.Scale(appear, bones[i], [(0f, Vector3.One), (TitleAppearSeconds, Vector3.One)]);
                Idle(idle, bones[i], rest[i], i, 0.05f, 0);
            }

            // The magic variant: the letters pop in over its first 45 %, then the book drops in spinning.
            Animation magic = kit.Clip(TitleAppearMagic, "ClampForever");
            float span = 0.45f * TitleAppearMagicSeconds;
            for (int i = 0; i < TitleLetters.Length; i++)
            {
                GltfKit.Scale(magic, bones[i], PopScale(0.05f + (0.2f * i), TitleAppearMagicSeconds));
            }

            int b = TitleLetters.Length;
            GltfKit.Scale(magic, bones[b], PopScale(span, TitleAppearMagicSeconds, 0.6f));
            GltfKit.Scale(magic, bones[b + 1], PopScale(span + 0.45f, TitleAppearMagicSeconds, 0.5f));
            var drop = new List<(float, Vector3)>();
            var spin = new List<(float, Quaternion)>();
            for (int k = 0; k <= 12; k++)
            {
                float t = span + ((TitleAppearMagicSeconds - span) * k / 12f);
                float s = DetMath.Smooth(k / 12f);
                drop.Add((t, rest[b] + new Vector3(0, 0.5f * (1 - s), 0)));
                spin.Add((t, DetMath.AxisAngle(Vector3.UnitY, 360.0 * (1 - s))));
            }

            drop.Insert(0, (0f, rest[b] + new Vector3(0, 0.5f, 0)));
            spin.Insert(0, (0f, DetMath.AxisAngle(Vector3.UnitY, 360.0)));
            GltfKit.Translation(magic, bones[b], drop);
            GltfKit.Rotation(magic, bones[b], spin);
        }
    }

    /// <summary>Scale keys: nothing until <paramref name="start"/>, then a springy pop to full size; held to <paramref name="length"/>.</summary>
    private static List<(float, Vector3)> PopScale(float start, float length, float duration = 0.42f)
    {
        float k = duration / 0.42f;
        var keys = new List<(float, Vector3)> { (0f, Vector3.Zero) };
        if (start > 0)
        {
            keys.Add((start, Vector3.Zero));
        }

        keys.Add((start + (0.18f * k), new Vector3(1.12f, 1.3f, 1.12f)));
        keys.Add((start + (0.3f * k), new Vector3(1.06f, 0.86f, 1.06f)));
        keys.Add((start + (0.42f * k), Vector3.One));
        if (start + (0.42f * k) < length)
        {
            keys.Add((length, Vector3.One));
        }

        return keys;
    }

    /// <summary>A two-second wave: each part bobs and sways a little later than the one before it.</summary>
    private static void Idle(Animation idle, Node bone, Vector3 rest, int index, float bob, double swayDegrees)
    {
        var pos = new List<(float, Vector3)>();
        var rot = new List<(float, Quaternion)>();
        const int keys = 20;
        for (int k = 0; k <= keys; k++)
        {
            float t = TitleIdleSeconds * k / keys;
            double phase = (2 * DetMath.Pi * k / keys) - (index * DetMath.Pi / 4);
            float lift = bob * 0.5f * (1f - (float)DetMath.Cos(phase));
            pos.Add((t, rest + new Vector3(0, lift, 0)));
            rot.Add((t, DetMath.AxisAngle(Vector3.UnitZ, swayDegrees * DetMath.Sin(phase))));
        }

        GltfKit.Translation(idle, bone, pos);
        GltfKit.Rotation(idle, bone, rot);
    }

    /// <summary>A little open book, violet cover and cream pages, centred on the origin, lying flat.</summary>
    private static void MiniBook(Part p)
    {
        p.RoundedBox(new Vector3(0, 0.012f, 0), new Vector3(0.19f, 0.012f, 0.13f), 0.01f, 2, Flat(Swatch.Violet));
        p.RoundedBox(new Vector3(-0.088f, 0.036f, 0), new Vector3(0.086f, 0.014f, 0.115f), 0.008f, 2, Flat(Swatch.Cream));
        p.RoundedBox(new Vector3(0.088f, 0.036f, 0), new Vector3(0.086f, 0.014f, 0.115f), 0.008f, 2, Flat(Swatch.Cream));
    }

    // ---- the stickers ----

    /// <summary>
    /// <c>menuStickers</c>: one mesh of exactly 18 vertices, six per sticker in the order sound, contents,
    /// about (two triangles each), every sticker showing the normal look, the first quarter of its texture row.
    /// </summary>
    private static void BuildStickers(Ctx ctx, Node menu)
    {
        GltfKit kit = ctx.Kit;
        Vector3 toCamera = MenuEye - StickerBoardPosition;
        Quaternion yaw = DetMath.LookRotation(new Vector3(-toCamera.X, 0, -toCamera.Z), Vector3.UnitY);
        // Leaning back a little, like an easel.
        Node board = GltfKit.Child(menu, "StickerBoard", StickerBoardPosition, DetMath.Mul(yaw, DetMath.AxisAngle(Vector3.UnitX, 10)));
        var wood = new Part();
        wood.RoundedBox(new Vector3(0, 0.62f, 0), new Vector3(0.24f, 0.54f, 0.025f), 0.02f, 2, Flat(Swatch.WoodLight));
        wood.Quad(new Vector3(0, 0.62f, -0.026f), -Vector3.UnitZ, Vector3.UnitY, 0.2f, 0.5f, Flat(Swatch.Peach));
        foreach (float x in new[] { -0.17f, 0.17f })
        {
            wood.RoundedBox(new Vector3(x, 0.05f, 0.02f), new Vector3(0.035f, 0.05f, 0.09f), 0.015f, 1, Flat(Swatch.WoodDark));
        }

        Node frame = board.CreateNode("StickerBoardFrame");
        frame.Mesh = kit.Mesh("StickerBoard", (wood, ctx.Palette));

        Node node = GltfKit.Child(board, "menuStickers", new Vector3(0, 0, -0.03f));
        var part = new Part();
        string[] colliders = ["Menu_SoundCollider", "Menu_ContentsCollider", "Menu_AboutCollider"];
        for (int k = 0; k < 3; k++)
        {
            float y = TopStickerHeight - (k * StickerSpacing), h = StickerSize / 2;
            // Row k of the sticker texture, counted from the top: v from 1 - (k + 1) / 3 to 1 - k / 3.
            float v0 = 1f - ((k + 1) / 3f), v1 = 1f - (k / 3f);
            var bl = new Vector3(-h, y - h, 0);
            var tl = new Vector3(-h, y + h, 0);
            var tr = new Vector3(h, y + h, 0);
            var br = new Vector3(h, y - h, 0);
            Vector3 n = -Vector3.UnitZ;
            int i = part.Add(bl, n, new Vector2(0, v0));
            part.Add(tl, n, new Vector2(0, v1));
            part.Add(tr, n, new Vector2(0.25f, v1));
            part.Add(bl, n, new Vector2(0, v0));
            part.Add(tr, n, new Vector2(0.25f, v1));
            part.Add(br, n, new Vector2(0.25f, v0));
            part.Tri(i, i + 1, i + 2);
            part.Tri(i + 3, i + 4, i + 5);
            MenuCollider(node, colliders[k], new Vector3(0, y, -0.01f), new Vector3(StickerSize, StickerSize, 0.05f));
        }

        Material look = kit.Material("MenuStickers", Look.UnlitBlend, Stickers());
        node.Mesh = kit.Mesh("MenuStickers", (part, look));
    }

    // ---- the sing-along note ----

    /// <summary>A big violet pair of beamed notes beside the book that bobs to the song's beat.</summary>
    private static void BuildNote(Ctx ctx, Node menu)
    {
        GltfKit kit = ctx.Kit;
        Quaternion facing = DetMath.LookRotation(new Vector3(NotePosition.X - MenuEye.X, 0, NotePosition.Z - MenuEye.Z), Vector3.UnitY);
        Node toy = GltfKit.Child(menu, "SingAlongToy", NotePosition, facing);
        GltfKit.Extras(toy, new JsonObject
        {
            ["animator"] = new JsonObject { ["clips"] = new JsonArray(NoteClip), ["defaultClip"] = NoteClip, ["playAutomatically"] = true },
        });
        Node model = toy.CreateNode("NoteModel");
        var p = new Part();
        // Two round heads, tilted like written notes, two stems and a thick beam.
        foreach (float x in new[] { -0.13f, 0.13f })
        {
            int first = p.Count;
            p.RoundedBox(Vector3.Zero, new Vector3(0.1f, 0.075f, 0.06f), 0.06f, 4, Flat(Swatch.Violet));
            p.Place(first, DetMath.AxisAngle(Vector3.UnitZ, 22), new Vector3(x, 0.085f + (x > 0 ? 0.03f : 0), 0));
            p.RoundedBox(new Vector3(x + 0.075f, 0.33f + (x > 0 ? 0.02f : 0), 0), new Vector3(0.022f, 0.24f, 0.022f), 0.02f, 2, Flat(Swatch.Violet));
        }

        int beam = p.Count;
        p.RoundedBox(Vector3.Zero, new Vector3(0.17f, 0.045f, 0.03f), 0.02f, 2, Flat(Swatch.Pink));
        p.Place(beam, DetMath.AxisAngle(Vector3.UnitZ, 8), new Vector3(0.075f, 0.57f, 0));
        int star = p.Count;
        p.Prism(StarOutline(0.07f, 0.032f), Vector2.Zero, -0.015f, 0.015f, Flat(Swatch.BallYellow), Flat(Swatch.Gold));
        p.Place(star, DetMath.AxisAngle(Vector3.UnitZ, -12), new Vector3(-0.24f, 0.5f, 0));
        model.Mesh = kit.Mesh("SingAlongNote", (p, ctx.Palette));

        // Two beats of the song, 0.6 s each: a hop and a lean on every beat.
        Animation bob = kit.Clip(NoteClip, "Loop");
        var hop = new List<(float, Vector3)>();
        var lean = new List<(float, Quaternion)>();
        var squash = new List<(float, Vector3)>();
        const int keys = 24;
        for (int k = 0; k <= keys; k++)
        {
            float t = 1.2f * k / keys;
            float beat = (k % (keys / 2)) / (float)(keys / 2);
            float up = 4 * beat * (1 - beat);
            hop.Add((t, new Vector3(0, 0.06f * up, 0)));
            lean.Add((t, DetMath.AxisAngle(Vector3.UnitZ, 7 * DetMath.Sin(2 * DetMath.Pi * k / keys))));
            float s = 1 - (0.08f * (1 - up));
            squash.Add((t, new Vector3(2 - s, s, 2 - s)));
        }

        GltfKit.Translation(bob, model, hop);
        GltfKit.Rotation(bob, model, lean);
        GltfKit.Scale(bob, model, squash);
        MenuCollider(toy, "Menu_SingAlongCollider", new Vector3(0, 0.33f, 0), new Vector3(0.62f, 0.7f, 0.3f));
    }
}
