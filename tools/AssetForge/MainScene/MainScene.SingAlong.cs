using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.MainScene;

internal static partial class MainScene
{
    public const string SingAlongClip = "sing-along";
    public const string SingAlongLoopClip = "sing-along-loop";

    /// <summary>
    /// The English alphabet song: 100 beats a minute, the letters on their notes from beat 8, four lines of
    /// letters, "now I know my ABCs", "next time won't you sing with me", two bars to close (38.4 s in all).
    /// </summary>
    public const double EnglishBeat = 0.6;

    /// <summary>Beat of each English letter, as the song sings them (A on beat 8; L M N O P half a beat each).</summary>
    public static readonly double[] EnglishLetterBeats =
    [
        8, 9, 10, 11, 12, 13, 14,
        16, 17, 18, 19, 20, 20.5, 21, 21.5, 22,
        24, 25, 26, 28, 29, 30,
        32, 34, 36, 38,
    ];

    /// <summary>The English song's letters by line, which is how the dancers stand: a row per line.</summary>
    public static readonly int[] EnglishRows = [7, 9, 6, 4];

    /// <summary>
    /// The clip ends when the last line's last note has been held and the blocks have bowed; the mode ends
    /// 4.3 s later, as the song's closing chord dies away (34.1 + 4.3 = 38.4 s).
    /// </summary>
    public const float SingAlongSeconds = 34.1f;

    /// <summary>The Lithuanian song: 120 beats a minute, phrases of seven letters over eight beats (4 s).</summary>
    public const double LithuanianBeat = 0.5;

    /// <summary>One phrase: the column whose letter is sung hops, beat by beat, and all bounce on the eighth beat.</summary>
    public const float SingAlongLoopSeconds = 4f;

    public const float BlockHalf = 0.075f;

    /// <summary>
    /// The Lithuanian phrases stand seven wide, so their grid sits a little tighter and left of the spine: the
    /// last row then ends before the book's name printed at the foot of the right page.
    /// </summary>
    public const float LithuanianColumnStep = 0.19f;

    public const float LithuanianShiftX = -0.225f;

    /// <summary>Glyphs of the block texture: the English alphabet, then the Lithuanian letters it lacks.</summary>
    public static readonly string[] BlockGlyphs = [.. EnglishLetters, "Č", "Ė", "Š", "Ū", "Ž"];

    /// <summary>ASCII names for node names, as the page keys spell them.</summary>
    private static string Key(string glyph) => glyph switch
    {
        "Č" => "Ccaron",
        "Ė" => "Edotaccent",
        "Š" => "Scaron",
        "Ū" => "Umacron",
        "Ž" => "Zcaron",
        _ => glyph,
    };

    /// <summary>
    /// <c>singAlongObject</c> (hidden until the sing-along) with the dancers below it: alphabet blocks standing
    /// on the open pages, an English set in the song's four lines and a Lithuanian set in its four phrases.
    /// "sing-along" makes each English block hop and twirl as its letter is sung and hides the Lithuanian set;
    /// "sing-along-loop" is one Lithuanian phrase, looping, and hides the English set.
    /// </summary>
    private static void BuildSingAlong(Ctx ctx, Node book)
    {
        GltfKit kit = ctx.Kit;
        Node singAlong = GltfKit.Child(book, "singAlongObject", new Vector3(0, PageTop, 0));
        GltfKit.Extras(singAlong, new JsonObject { ["active"] = false });
        Node dancers = singAlong.CreateNode("SingAlongDancers");
        GltfKit.Extras(dancers, new JsonObject
        {
            ["animator"] = new JsonObject
            {
                ["clips"] = new JsonArray(SingAlongClip, SingAlongLoopClip),
                ["defaultClip"] = SingAlongClip,
                ["playAutomatically"] = false,
            },
        });

        Material blocks = kit.Material("LetterBlocks", Look.Lit, Art.LetterBlocks(BlockGlyphs));
        Animation song = kit.Clip(SingAlongClip, "ClampForever");
        Animation loop = kit.Clip(SingAlongLoopClip, "Loop");

        var enPlaces = new List<Vector3>();
        for (int row = 0, i = 0; row < EnglishRows.Length; row++)
        {
            for (int c = 0; c < EnglishRows[row]; c++, i++)
            {
                enPlaces.Add(new Vector3((c - ((EnglishRows[row] - 1) / 2f)) * 0.19f, BlockHalf, 0.3f - (row * 0.2f)));
            }
        }

        var ltPlaces = new List<Vector3>();
        for (int i = 0; i < LithuanianLetters.Length; i++)
        {
            ltPlaces.Add(new Vector3((((i % 7) - 3) * LithuanianColumnStep) + LithuanianShiftX, BlockHalf, 0.3f - ((i / 7) * 0.2f)));
        }

        Node en = BlockSet(ctx, dancers, "Dancers_EN", "EN", EnglishLetters, enPlaces, blocks, out Node[] enBones);
        Node lt = BlockSet(ctx, dancers, "Dancers_LT", "LT", LithuanianLetters, ltPlaces, blocks, out Node[] ltBones);

        GltfKit.Scale(song, en, [(0f, Vector3.One), (SingAlongSeconds, Vector3.One)]);
        GltfKit.Scale(song, lt, [(0f, Vector3.Zero), (SingAlongSeconds, Vector3.Zero)]);
        GltfKit.Scale(loop, en, [(0f, Vector3.Zero), (SingAlongLoopSeconds, Vector3.Zero)]);
        GltfKit.Scale(loop, lt, [(0f, Vector3.One), (SingAlongLoopSeconds, Vector3.One)]);

        for (int i = 0; i < enBones.Length; i++)
        {
            Dance(song, enBones[i], enPlaces[i], EnglishMoves(i), SingAlongSeconds);
        }

        for (int i = 0; i < ltBones.Length; i++)
        {
            Dance(loop, ltBones[i], ltPlaces[i], LithuanianMoves(i), SingAlongLoopSeconds);
        }
    }

    private static Node BlockSet(Ctx ctx, Node dancers, string name, string prefix, string[] letters, List<Vector3> places, Material material, out Node[] bones)
    {
        GltfKit kit = ctx.Kit;
        Node set = dancers.CreateNode(name);
        var part = new Part();
        bones = new Node[letters.Length];
        var bind = new Vector3[letters.Length];
        var origin = new Vector3(0, PageTop, 0);
        for (int i = 0; i < letters.Length; i++)
        {
            bones[i] = GltfKit.Child(set, $"{prefix}_{Key(letters[i])}", places[i]);
            bind[i] = origin + places[i];
            int glyph = Array.IndexOf(BlockGlyphs, letters[i]);
            UvRect face = Art.BlockCellUv(glyph);
            UvRect plain = UvRect.Point(Art.BlockCellUv(glyph, 0.04f).At(0, 0));
            int first = part.Count;
            // The letter on the top (seen from the book view) and on the front (seen from the reader's side).
            part.RoundedBox(bind[i], new Vector3(BlockHalf), 0.02f, 3, n => n.Y > 0.5f || n.Z < -0.5f ? face : plain);
            part.BindTo(first, i);
        }

        Node mesh = set.CreateNode(name + "_Mesh");
        mesh.Mesh = kit.Mesh(name, (part, material));
        mesh.Skin = kit.Skin(name + "_Skin", bones, bind);
        return set;
    }

    /// <summary>A move of one block: a time window and the pose it adds there (lift, turn, scale), rest outside it.</summary>
    private readonly record struct Move(double Start, double End, double Step, Func<double, (float Lift, Quaternion Turn, Vector3 Scale)> Pose);

    private static readonly (float, Quaternion, Vector3) Rest = (0f, Quaternion.Identity, Vector3.One);

    /// <summary>A hop centred on the moment <paramref name="at"/>: crouch, jump (twirling if asked), land with a squash.</summary>
    private static Move Hop(double at, float height, bool twirl, double air = 0.45)
    {
        const double crouch = 0.1, land = 0.15;
        return new Move(at - crouch, at + air + land, 0.05, t =>
        {
            double u = t - at;
            if (u < 0)
            {
                float k = DetMath.Smooth((float)((u + crouch) / crouch));
                return (0f, Quaternion.Identity, new Vector3(1 + (0.1f * k), 1 - (0.22f * k), 1 + (0.1f * k)));
            }

            if (u < air)
            {
                float p = (float)(u / air);
                float lift = height * 4 * p * (1 - p);
                // Stretched while it moves fast, round at the top; volume kept.
                float sy = 1 + (0.12f * MathF.Abs(1 - (2 * p)));
                Quaternion turn = twirl ? DetMath.AxisAngle(Vector3.UnitY, 360.0 * DetMath.Smooth(p)) : Quaternion.Identity;
                return (lift, turn, new Vector3(1 / MathF.Sqrt(sy), sy, 1 / MathF.Sqrt(sy)));
            }

            float q = (float)DetMath.Sin(DetMath.Pi * Math.Min(1, (u - air) / land));
            return (0f, Quaternion.Identity, new Vector3(1 + (0.08f * q), 1 - (0.18f * q), 1 + (0.08f * q)));
        });
    }

    /// <summary>
    /// What English block <paramref name="index"/> does through the song: rocks through the introduction, hops
    /// and twirls when its letter is sung, joins the ripple of "now I know my", hops again if it is A, B or C,
    /// bounces with all on "next time won't you sing with", jumps on "me", and bows.
    /// </summary>
    private static List<Move> EnglishMoves(int index)
    {
        double b = EnglishBeat;
        int row = 0, start = 0;
        while (index >= start + EnglishRows[row])
        {
            start += EnglishRows[row];
            row++;
        }

        float side = index % 2 == 0 ? 1 : -1;
        var moves = new List<Move>
        {
            new(0, (8 * b) - 0.15, 0.1, t =>
            {
                float env = DetMath.Smooth((float)(t / 0.6)) * DetMath.Smooth((float)(((8 * b) - 0.15 - t) / 0.6));
                double angle = side * 7 * env * DetMath.Sin(2 * DetMath.Pi * t / (2 * b));
                return (0f, DetMath.AxisAngle(Vector3.UnitZ, angle), Vector3.One);
            }),
            Hop(EnglishLetterBeats[index] * b, 0.18f, twirl: true),
            Hop((40 + row) * b, 0.09f, twirl: false),
        };
        if (index < 3)
        {
            moves.Add(Hop((44 + index) * b, 0.2f, twirl: true));
        }

        for (int k = 0; k < 6; k++)
        {
            moves.Add(Hop((48 + k) * b, 0.05f, twirl: false, air: 0.35));
        }

        moves.Add(Hop(54 * b, 0.22f, twirl: true, air: 0.6));
        double bowStart = (56 * b) - 0.05;
        moves.Add(new Move(bowStart, SingAlongSeconds, 0.05, t =>
        {
            float k = DetMath.Smooth((float)((t - bowStart) / (SingAlongSeconds - bowStart)));
            return (0f, DetMath.AxisAngle(Vector3.UnitX, -20 * k), Vector3.One);
        }));
        return moves;
    }

    /// <summary>Lithuanian block <paramref name="index"/> in one looping phrase: a hop on its column's beat, a bounce on the eighth.</summary>
    private static List<Move> LithuanianMoves(int index)
    {
        double b = LithuanianBeat;
        int column = index % 7;
        // Every hop a little after its beat, so the loop starts and ends at rest.
        return
        [
            Hop((column * b) + 0.12, 0.14f, twirl: column % 2 == 0, air: 0.32),
            Hop((7 * b) + 0.12, 0.05f, twirl: false, air: 0.25),
        ];
    }

    /// <summary>Samples a block's moves into keys: dense inside each move's window, and rest held between them.</summary>
    private static void Dance(Animation clip, Node bone, Vector3 rest, List<Move> moves, float length)
    {
        // Key times as the file will hold them (floats, to a ten-thousandth), so each move's window ends on a key.
        static float At(double t) => (float)Math.Round(t, 4);
        var times = new SortedSet<float> { 0, At(length) };
        foreach (Move m in moves)
        {
            double start = Math.Max(0, m.Start), end = Math.Min(length, m.End);
            int steps = Math.Max(1, (int)Math.Ceiling((end - start) / m.Step));
            for (int s = 0; s <= steps; s++)
            {
                times.Add(At(start + ((end - start) * s / steps)));
            }
        }

        var pos = new List<(float, Vector3)>();
        var rot = new List<(float, Quaternion)>();
        var scale = new List<(float, Vector3)>();
        const double slack = 1e-4;
        foreach (float t in times)
        {
            (float lift, Quaternion turn, Vector3 size) = Rest;
            foreach (Move m in moves)
            {
                if (t >= m.Start - slack && t <= m.End + slack)
                {
                    (float l, Quaternion q, Vector3 s) = m.Pose(Math.Clamp(t, m.Start, m.End));
                    lift += l;
                    turn = DetMath.Mul(q, turn);
                    size *= s;
                }
            }

            // Squashes keep the block's bottom on the page: the centre sinks with the height.
            float sink = BlockHalf * (1 - size.Y);
            pos.Add((t, rest + new Vector3(0, lift - sink, 0)));
            rot.Add((t, turn));
            scale.Add((t, size));
        }

        GltfKit.Translation(clip, bone, pos);
        GltfKit.Rotation(clip, bone, rot);
        GltfKit.Scale(clip, bone, scale);
    }
}
