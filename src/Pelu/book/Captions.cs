using System.Numerics;
using System.Text.Json;
using kivPlugin.UI;
using Pelu.Game;
using Platform;
using Platform.Audio;
using Platform.Prefs;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;

namespace Pelu.Book;

/// <summary>
/// The page's word lit letter by letter while the narrator says it: texture-font text over the word printed on
/// the right page, timed by the file beside the narrator clip ("letters": when each character lights). Unlit
/// letters are pale, lit ones in ink, the first in the page's colour. A newly lit letter hops a little, unless
/// motion is reduced, when only its colour changes. The "captions" preference (on by default) turns them off.
/// </summary>
public sealed class Captions : SceneScript
{
    public static Captions? instance;

    public const string PrefKey = "captions";
    public const string FontPath = "fonts/Andika";

    // The printed word's box on the right page: texture pixels 110..914 across, 730..950 down, of 1024.
    private const float PageTop = 0.09f;
    private static readonly Vector3 WordCorner = new(110f / 1024f, PageTop + 0.004f, 0.5f - (730f / 1024f));
    private const float LocalScale = 0.1f;
    private static readonly Vector2 WordSize = new(804f / 1024f / LocalScale, 220f / 1024f / LocalScale);

    private const float PaperMargin = 10f / 1024f / LocalScale;

    private const float HopSeconds = 0.22f;
    private const float HopHeight = 0.12f;

    private static readonly Color Ink = new(0x55 / 255f, 0x3A / 255f, 0x2A / 255f, 1f);
    private static readonly Color Unlit = new(0x55 / 255f, 0x3A / 255f, 0x2A / 255f, 0.22f);

    /// <summary>The paper under the caption hides the printed word while the caption shows.</summary>
    public static readonly Color Paper = new(1f, 0.995f, 0.985f, 1f);

    public Text2D? text;
    public MeshRenderer? paper;

    /// <summary>How many characters of the word are lit; -1 while no caption shows.</summary>
    public int litCount = -1;

    public string word = "";

    private AudioClip? _clip;
    private double[] _letters = [];
    private float[] _litAt = [];
    private Vector3[] _rest = [];
    private Color _pageColor = Ink;

    public static bool IsOn(PreferencesStore? prefs) => (prefs?.GetInt(PrefKey, 1) ?? 1) != 0;

    /// <summary>Puts the captions on the book (its "bookObject" node), lying on the right page over the printed word.</summary>
    public static Captions Build(World world, Transform book)
    {
        var root = new SceneObject("Captions", world);
        root.transform.SetParent(book, false);
        root.transform.localPosition = WordCorner;
        // Text faces its local -z: turned to face up, its top towards the book's far edge.
        root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        root.transform.localScale = new Vector3(LocalScale, LocalScale, LocalScale);
        root.SetActive(false);

        // Opaque, so it draws before the letters whatever their depth order (a hopping letter moves past its corner).
        var back = new SceneObject("CaptionPaper", world);
        back.transform.SetParent(root.transform, false);
        var quad = new Mesh
        {
            name = "CaptionPaper",
            // A little wider and taller than the word's box: the printed accents (Š, Ė) reach over its top.
            vertices = [new(-PaperMargin, PaperMargin * 3, 0.01f), new(WordSize.X + PaperMargin, PaperMargin * 3, 0.01f), new(WordSize.X + PaperMargin, -WordSize.Y - PaperMargin, 0.01f), new(-PaperMargin, -WordSize.Y - PaperMargin, 0.01f)],
            uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        quad.RecalculateBounds();
        back.AddComponent<MeshFilter>().sharedMesh = quad;
        MeshRenderer paperRenderer = back.AddComponent<MeshRenderer>();
        paperRenderer.sharedMaterial = new Material("Unlit") { name = "CaptionPaper", color = Paper, doubleSided = true };

        Text2D t = root.AddComponent<Text2D>();
        t.textureFont = TextureFontStore.Load(world.resources, FontPath);
        t.frame = new Rect(0, 0, WordSize.X, WordSize.Y);
        t.wrapText = false;
        t.fitToFrameText = true;
        t.scaleFactor = 3.2f;
        t.textAlign = TTextAlign.Center;
        t.verticalTextAlign = TVerticalTextAlign.Middle;
        t.text = "";

        Captions c = new SceneObject("CaptionsScript", world).AddComponent<Captions>();
        c.text = t;
        c.paper = paperRenderer;
        return c;
    }

    protected override void Start()
    {
        instance = this;
        if (world!.prefs is PreferencesStore prefs && !prefs.HasKey(PrefKey))
        {
            prefs.SetInt(PrefKey, 1);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void LateUpdate()
    {
        PageFlipper? flipper = PageFlipper.instance;
        AudioSource? voice = AudioPlayer.instance?.voicePlayer;
        AudioClip? clip = flipper?.currVoiceAudio;
        bool speaking = clip is not null && voice is not null && voice.isPlaying && voice.clip == clip && IsOn(world!.prefs);
        if (!speaking || text is null)
        {
            Hide();
            return;
        }

        if (clip != _clip)
        {
            Load(flipper!, clip!);
        }

        if (_letters.Length == 0)
        {
            Hide();
            return;
        }

        if (!text.sceneObject.activeSelf)
        {
            text.sceneObject.SetActive(true);
            RememberRest();
        }

        Light(voice!.time, MotionSettings.IsReduced(world!.prefs));
    }

    private void Load(PageFlipper flipper, AudioClip clip)
    {
        _clip = clip;
        _letters = [];
        string path = "Audio/Voice_" + TranslationInfo.languageResoucesDirName + "/" + clip.name + ".timing";
        TextAsset? timing = world!.resources.Load<TextAsset>(path);
        if (timing is null)
        {
            return;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(timing.bytes);
            JsonElement root = doc.RootElement;
            word = root.GetProperty("word").GetProperty("text").GetString() ?? "";
            // As the page prints it: the first letter upper case ("Šuo").
            word = word.Length == 0 ? word : char.ToUpper(word[0], System.Globalization.CultureInfo.InvariantCulture) + word[1..];
            _letters = [.. root.GetProperty("letters").EnumerateArray().Select(e => e.GetDouble())];
            _pageColor = root.TryGetProperty("pageColor", out JsonElement c) && ParseColor(c.GetString()) is Color pc ? pc : Ink;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning("[Captions] " + path + " is not a timing file: " + e.Message);
            _letters = [];
            return;
        }

        if (_letters.Length != word.Length)
        {
            Log.Warning("[Captions] " + path + " times " + _letters.Length + " letters of a " + word.Length + "-letter word");
            _letters = [];
            return;
        }

        _litAt = [.. _letters.Select(_ => -1f)];
        bool wasActive = text!.sceneObject.activeSelf;
        text.text = word;
        if (wasActive)
        {
            RememberRest();
        }
    }

    private void RememberRest()
    {
        IReadOnlyList<Text2DSymbolBase?> symbols = text!.symbols;
        _rest = [.. symbols.Select(s => s is null ? Vector3.Zero : s.transform.localPosition)];
    }

    private void Light(float time, bool reducedMotion)
    {
        int lit = 0;
        while (lit < _letters.Length && _letters[lit] <= time)
        {
            lit++;
        }

        litCount = lit;
        IReadOnlyList<Text2DSymbolBase?> symbols = text!.symbols;
        for (int i = 0; i < symbols.Count && i < _letters.Length; i++)
        {
            Text2DSymbolBase? s = symbols[i];
            if (s is null)
            {
                continue;
            }

            bool on = i < lit;
            if (on && _litAt[i] < 0)
            {
                _litAt[i] = time;
            }
            else if (!on)
            {
                _litAt[i] = -1f;
            }

            s.color = !on ? Unlit : i == 0 ? _pageColor : Ink;
            if (i < _rest.Length)
            {
                float since = on ? time - _litAt[i] : HopSeconds;
                float hop = reducedMotion || since >= HopSeconds ? 0f : MathF.Sin(MathF.PI * since / HopSeconds) * HopHeight;
                s.transform.localPosition = _rest[i] + new Vector3(0, hop * WordSize.Y, 0);
            }
        }
    }

    private void Hide()
    {
        litCount = -1;
        if (text is not null && text.sceneObject.activeSelf)
        {
            text.sceneObject.SetActive(false);
        }

        // No letters are kept between captions: each showing lays out its word afresh.
        if (text is not null && text.text.Length > 0)
        {
            text.text = "";
            _clip = null;
        }
    }

    internal static Color? ParseColor(string? hex)
    {
        if (hex is not { Length: 7 } || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int v))
        {
            return null;
        }

        return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }
}
