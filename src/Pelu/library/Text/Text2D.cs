/*
 * Turns a string into positioned child objects, one per character, and keeps them in step with the
 * settings, the font, a translation or another text. A change of text or font goes through
 * ParseText, which fills textParsed_, and then CreateLetters, which picks the scale with Fit,
 * walks the characters once to place symbols and record lines, and finally shifts them for
 * alignment. The symbol array, the pen positions and the line records all use indices into
 * textParsed_, not into the text as set. Until Awake has run, setters only store their values.
 * OnDestroy removes the symbols, the subscriptions and the fallback material.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace kivPlugin.UI;

/// <summary>
/// A line or block of text in a 2D scene. Every character becomes a small object of its own under this one: a
/// glyph sprite of the texture font, an inline image, or a glyph of the font's fallback font. Characters are laid
/// out in <see cref="frame"/> (local units; (x, y) its top-left corner, height downwards) with kerning, word
/// wrapping, alignment, an optional fixed character width and an optional shrink-to-fit.
/// </summary>
public class Text2D : SceneScript, IText
{
    /// <summary>A line of the layout in progress.</summary>
    public struct TWrapLinesInfo
    {
        /// <summary>
        /// Indices into the parsed text, both inclusive, with white space at the line's end left
        /// out. "ab \ncd" gives 0 to 1 and 4 to 5: the space at 2 and the break at 3 belong to
        /// neither line.
        /// </summary>
        public int lineStartPosition;
        public int lineEndPosition;

        /// <summary>The line ends at a line break or at the end of the text (not by wrapping).</summary>
        public bool newLineSymbol;

        /// <summary>Free room at the right of the line, local units.</summary>
        public float fromLastSymbolEndToLineEnd;

        /// <summary>
        /// The end of -1 is only a starting value; AddLine overwrites it, and the other two fields,
        /// in its initializer.
        /// </summary>
        public TWrapLinesInfo(int start)
        {
            lineStartPosition = start;
            lineEndPosition = -1;
            newLineSymbol = false;
            fromLastSymbolEndToLineEnd = 0;
        }
    }

    /// <summary>
    /// Shared by all texts. A new name gets the current count as its number, so the first one after
    /// "Default" gets 1; entries are not removed, which keeps the numbers distinct.
    /// </summary>
    private static readonly Dictionary<string, int> SortingLayerIds = new(StringComparer.Ordinal) { ["Default"] = 0 };

    private static ITextTranslationSource? _translationManager;

    /// <summary>What the Translation provider reads: the one set here, else the library's translation manager.</summary>
    public static ITextTranslationSource? translationManager
    {
        get => _translationManager ?? (kivPlugin.DataAssetSingleton<kivPlugin.TranslationManager>.isAvailable ? kivPlugin.TranslationManager.instance : null);
        // A text that is already subscribed keeps its old source until SubscribeTranslations runs
        // again, in Awake or when its textProvider is set to Translation.
        set => _translationManager = value;
    }

    /// <summary>
    /// Slot i belongs to character i of textParsed_; code that walks it must expect null slots.
    /// Null as a whole means that no symbols exist, and CreateLetters then makes a new array.
    /// </summary>
    [SerializeField]
    private Text2DSymbolBase?[]? textSymbolSprites_;

    [SerializeField]
    private TextureFont? textureFont_;

    [SerializeField]
    private Material? material_;

    [SerializeField]
    private Rect frame_ = new(0, 0, 1, 1);

    [NonSerialized]
    private string textParsed_ = "";

    [SerializeField]
    private string text_ = "sample text";

    [SerializeField]
    private float scaleFactor_ = 1f;

    /// <summary>
    /// Written by each layout that gets as far as Fit; the measuring methods use it, so they report
    /// the size at the fitted scale.
    /// </summary>
    [NonSerialized]
    private float internalScaleFactor_ = 1f;

    [SerializeField]
    private bool wrapText_ = true;

    [SerializeField]
    private bool fitToFrameText_;

    [SerializeField]
    private TTextAlign textAlign_ = TTextAlign.Left;

    [SerializeField]
    private TVerticalTextAlign verticalTextAlign_ = TVerticalTextAlign.Top;

    [SerializeField]
    private Color color_ = Color.white;

    [SerializeField]
    private bool isFixedCharWidth_;

    [SerializeField]
    private int charWidth_;

    [SerializeField]
    private string translationStringId_ = "";

    [SerializeField]
    private TTextProvider textProvider_ = TTextProvider.Field;

    [SerializeField]
    private Component? otherText_;

    [SerializeField]
    private int sortingLayerId_;

    [SerializeField]
    private string sortingLayerName_ = "Default";

    [SerializeField]
    private int sortingOrder_;

    [SerializeField]
    private bool hideImgs_;

    [SerializeField]
    private bool colorizeImgs_;

    [NonSerialized]
    private readonly List<int> textLinesEnds_ = [];

    /// <summary>
    /// Made and owned by this component: UpdateFallbackTextMaterial and OnDestroy release it.
    /// </summary>
    [NonSerialized]
    private Material? _fallbackTextMaterial;

    /// <summary>
    /// The font the copy was made for, kept to tell when the copy is out of date.
    /// </summary>
    [NonSerialized]
    private Platform.Rendering.Font? _fallbackTextMaterialFont;

    [NonSerialized]
    private readonly List<TWrapLinesInfo> _lineWrapsPositions = [];

    // Pen x at the start of each character of the layout in progress, and which characters are white space.
    [NonSerialized]
    private float[] _penX = [];

    /// <summary>
    /// Both buffers only grow and are reused, so entries past the current text length are left over
    /// from earlier layouts.
    /// </summary>
    [NonSerialized]
    private bool[] _isWhite = [];

    /// <summary>
    /// True from Awake to OnDestroy. Setters check it before they touch symbols or subscriptions.
    /// </summary>
    [NonSerialized]
    private bool _created;

    /// <summary>
    /// Non-null only while the handler is attached. It also decides whose text is shown: in
    /// OtherText mode without a subscription, the component's own text is used.
    /// </summary>
    [NonSerialized]
    private IText? _subscribedOther;

    [NonSerialized]
    private ITextTranslationSource? _subscribedTranslations;

    [NonSerialized]
    private TextureFont? _subscribedFont;

    /// <summary>Raised with the new text after it changed.</summary>
    public event Action<string>? textChanged;

    public TextureFont? textureFont
    {
        get => textureFont_;
        set
        {
            textureFont_ = value;
            if (_created)
            {
                WatchFont();
                UpdateFallbackTextMaterial();
                ParseText();
                // Nothing is reused here: a kept symbol with the same character would still hold
                // the glyph data of the old font.
                CreateLetters(false);
            }
        }
    }

    /// <summary>The material of the glyph and image sprites; none keeps the sprites' default.</summary>
    public Material? material
    {
        get => material_;
        set
        {
            material_ = value;
            if (!_created)
            {
                return;
            }

            UpdateFallbackTextMaterial();
            ForEachSymbol(ApplyMaterial);
        }
    }

    public Rect frame
    {
        get => frame_;
        set => SetLayout(ref frame_, value);
    }

    /// <summary>The text as set, inline images as "&lt;img&gt;resource&lt;/img&gt;" (in OtherText mode: the other component's text).</summary>
    public string text
    {
        get => textProvider_ == TTextProvider.OtherText && _subscribedOther is not null ? _subscribedOther.text : text_;
        set
        {
            value ??= "";
            // Compares with the component's own stored text, not with what the getter returns. An
            // equal value raises no event and lays nothing out, so a translation that comes back
            // unchanged costs no rebuild.
            if (value == text_)
            {
                return;
            }

            text_ = value;
            if (textProvider_ == TTextProvider.OtherText && _subscribedOther is not null)
            {
                // Kept for when the text stops following the other one.
                return;
            }

            if (_created)
            {
                ParseText();
                CreateLetters(true);
            }

            // Raised after the layout, so a handler can read the new lines and measurements.
            // Before Awake it is raised as well, with no layout done yet.
            textChanged?.Invoke(value);
        }
    }

    /// <summary>The text with every inline image replaced by its character code.</summary>
    public string textParsed => textParsed_;

    public float scaleFactor
    {
        get => scaleFactor_;
        set
        {
            scaleFactor_ = value;
            // Set here too because a layout with empty text or no font returns before Fit would
            // write it.
            internalScaleFactor_ = value;
            Relayout();
        }
    }

    /// <summary>The scale the layout used, after fitting.</summary>
    public float internalScaleFactor => internalScaleFactor_;

    public bool wrapText
    {
        get => wrapText_;
        set => SetLayout(ref wrapText_, value);
    }

    public bool fitToFrameText
    {
        get => fitToFrameText_;
        set => SetLayout(ref fitToFrameText_, value);
    }

    public TTextAlign textAlign
    {
        get => textAlign_;
        set => SetLayout(ref textAlign_, value);
    }

    public TVerticalTextAlign verticalTextAlign
    {
        get => verticalTextAlign_;
        set => SetLayout(ref verticalTextAlign_, value);
    }

    public Color color
    {
        get => color_;
        set
        {
            color_ = value;
            ForEachSymbol(ApplyColor);
        }
    }

    public bool isFixedCharWidth
    {
        get => isFixedCharWidth_;
        set => SetLayout(ref isFixedCharWidth_, value);
    }

    /// <summary>The fixed advance in font pixels.</summary>
    public int charWidth
    {
        get => charWidth_;
        set => SetLayout(ref charWidth_, value);
    }

    /// <summary>Inline images keep their room but are not drawn.</summary>
    public bool hideImgs
    {
        get => hideImgs_;
        set => SetLayout(ref hideImgs_, value);
    }

    /// <summary>Inline images take the text colour.</summary>
    public bool colorizeImgs
    {
        get => colorizeImgs_;
        set => SetLayout(ref colorizeImgs_, value);
    }

    public string translationStringId
    {
        get => translationStringId_;
        set
        {
            translationStringId_ = value ?? "";
            // In the other modes the id is only stored; it is used once the provider becomes
            // Translation.
            if (_created && textProvider_ == TTextProvider.Translation)
            {
                Translate();
            }
        }
    }

    public TTextProvider textProvider
    {
        get => textProvider_;
        set
        {
            // The old mode is needed to drop its subscription, and the field must already hold the
            // new one when ChangeProvider runs, since ParseText reads it to choose the source.
            TTextProvider old = textProvider_;
            textProvider_ = value;
            if (_created)
            {
                ChangeProvider(old, value);
            }
        }
    }

    /// <summary>The text followed in OtherText mode: a component implementing <see cref="IText"/>.</summary>
    public IText? otherText
    {
        get => otherText_ as IText;
        set
        {
            // The reference is stored in a field of type Component, so an IText of another kind
            // could not be kept.
            if (value is not null and not Component)
            {
                throw new ArgumentException("The other text must be a component.", nameof(value));
            }

            otherText_ = value as Component;
            if (_created && textProvider_ == TTextProvider.OtherText)
            {
                // Detach first: SubscribeOther overwrites _subscribedOther, and the old text would
                // otherwise keep its handler with nothing left to remove it.
                UnsubscribeOther();
                SubscribeOther();
            }
        }
    }

    public string sortingLayerName
    {
        get => sortingLayerName_;
        set
        {
            sortingLayerName_ = value ?? "";
            sortingLayerId_ = SortingLayerId(sortingLayerName_);
            ForEachSymbol(ApplySorting);
        }
    }

    /// <summary>A number per sorting layer name, "Default" being 0, given out in order of first use.</summary>
    public int sortingLayerId => sortingLayerId_;

    public int sortingOrder
    {
        get => sortingOrder_;
        set
        {
            sortingOrder_ = value;
            ForEachSymbol(ApplySorting);
        }
    }

    /// <summary>For each laid-out line the index of its last character (its start − 1 when the line is empty).</summary>
    public IReadOnlyList<int> textLinesEnds => textLinesEnds_;

    /// <summary>The symbol objects, one slot per character of the parsed text (none for line breaks and characters nothing provides).</summary>
    public IReadOnlyList<Text2DSymbolBase?> symbols => textSymbolSprites_ ?? [];

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<TWrapLinesInfo> lines => _lineWrapsPositions;

    public Material? fallbackTextMaterial => _fallbackTextMaterial;

    // ---- measuring ----------------------------------------------------------------------------------

    public Vector2 MeasureString() =>
        textureFont_?.MeasureString(textParsed_, internalScaleFactor_, isFixedCharWidth_, charWidth_) ?? Vector2.Zero;

    public float MeasureStringWidth() => MeasureString().X;

    public float MeasureStringHeight() => MeasureString().Y;

    /// <summary>
    /// Wraps at the width given instead of the frame's, at the scale of the last layout; 0 without
    /// a font.
    /// </summary>
    public float MeasureStringHeight(float aMaxWidth) =>
        textureFont_?.MeasureStringHeight(textParsed_, aMaxWidth, internalScaleFactor_, isFixedCharWidth_, charWidth_) ?? 0f;

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected override void Awake()
    {
        // Must come first: Translate works through the text setter, which lays out only when this
        // is set.
        _created = true;
        WatchFont();
        UpdateFallbackTextMaterial();
        // Parsed before the providers start, so there is something to show when they find no
        // source or bring back the same text.
        ParseText();
        switch (textProvider_)
        {
            case TTextProvider.Translation:
                SubscribeTranslations();
                Translate();
                break;
            case TTextProvider.OtherText:
                SubscribeOther();
                break;
        }

        // Needed in every mode: Field has had no layout so far, and a provider may have brought
        // nothing new. With reuse off, symbols that were in the array before Awake are replaced
        // too.
        CreateLetters(false);
    }

    protected override void OnDestroy()
    {
        DestroyAllSymbols();
        // The font, the translation source and the other text hold a reference to this component
        // through their events, and would go on calling it if the handlers stayed.
        UnsubscribeTranslations();
        UnsubscribeOther();
        if (_subscribedFont is not null)
        {
            _subscribedFont.fallbackFontChanged -= OnFallbackFontChanged;
            _subscribedFont = null;
        }

        _fallbackTextMaterial?.Release();
        _fallbackTextMaterial = null;
        _created = false;
    }

    // ---- layout -------------------------------------------------------------------------------------

    private void SetLayout<T>(ref T field, T value)
    {
        // There is no check for an equal value, so each assignment costs a layout once the
        // component is awake.
        field = value;
        Relayout();
    }

    private void Relayout()
    {
        if (_created)
        {
            // The parsed text has not changed, so the glyph objects can stay and only move.
            CreateLetters(true);
        }
    }

    /// <summary>
    /// Has to run before CreateLetters whenever the source text, the mode or the font changes,
    /// because the layout reads only textParsed_. OnOtherTextChanged fills that field itself from
    /// the event's argument.
    /// </summary>
    private void ParseText()
    {
        string source = textProvider_ == TTextProvider.OtherText && _subscribedOther is not null ? _subscribedOther.text ?? "" : text_;
        textParsed_ = textureFont_ is null ? source : textureFont_.ProcessCustomSymbols(source);
    }

    /// <summary>The scale the text is laid out at: the scale factor, or with fitting the largest up to it that fits the frame.</summary>
    private float Fit(TextureFont font, string t)
    {
        float s = scaleFactor_;
        Rect f = frame_;
        if (!fitToFrameText_)
        {
            return s;
        }

        if (wrapText_)
        {
            float widest = 0;
            float result = s;
            // Wrapping changes the number of lines with the scale, so the height is not
            // proportional to it and the scale is searched for by halving. The search is skipped
            // when the text already fits in height at full scale.
            if (font.MeasureStringHeight(t, f.width, ref widest, s, isFixedCharWidth_, charWidth_) > f.height && s > 0.001f)
            {
                float lo = 0, hi = s;
                // hi stays a scale that is too tall and lo one that fits, or the untested 0, so
                // taking lo at the end errs on the small side. From a scale of 1 it takes ten
                // halvings to bring the gap to 1/1024, below 0.001.
                while (hi - lo > 0.001f)
                {
                    float mid = (lo + hi) / 2;
                    if (font.MeasureStringHeight(t, f.width, ref widest, mid, isFixedCharWidth_, charWidth_) > f.height)
                    {
                        hi = mid;
                    }
                    else
                    {
                        lo = mid;
                    }
                }

                result = lo;
                // The widest line at the scale chosen, not at the last scale tried.
                font.MeasureStringHeight(t, f.width, ref widest, result, isFixedCharWidth_, charWidth_);
            }

            // A word longer than the frame cannot be wrapped, so its line may still stick out and
            // the scale is cut by the ratio: a widest line of 125 in a frame of 100 turns scale 1
            // into 0.8.
            if (widest > f.width && widest > 0)
            {
                result *= f.width / widest;
            }

            return result;
        }

        // Without wrapping the size is taken as proportional to the scale, so a ratio per side is
        // enough. At scale 2, a text of 300 by 40 in a frame of 150 by 30 gives 1 for the width
        // and 1.5 for the height, and the smaller, 1, is used. The result never exceeds s.
        Vector2 size = font.MeasureString(t, s, isFixedCharWidth_, charWidth_);
        float fit = s;
        if (size.X > f.width)
        {
            fit = MathF.Min(fit, s * f.width / size.X);
        }

        if (size.Y > f.height)
        {
            fit = MathF.Min(fit, s * f.height / size.Y);
        }

        return fit;
    }

    /// <summary>
    /// Lays the parsed text out in the frame. With <paramref name="reuseSymbolInfo"/> symbol objects whose
    /// character is unchanged stay (inline images are always made anew); otherwise all are made anew.
    /// </summary>
    public void CreateLetters(bool reuseSymbolInfo)
    {
        // Cleared before the early returns below, so an empty text or a missing font leaves no
        // lines of an older layout behind.
        textLinesEnds_.Clear();
        _lineWrapsPositions.Clear();
        string t = textParsed_;
        if (textSymbolSprites_ is not null)
        {
            if (reuseSymbolInfo)
            {
                for (int i = 0; i < textSymbolSprites_.Length; i++)
                {
                    Text2DSymbolBase? s = textSymbolSprites_[i];
                    // Symbols are compared slot by slot: going from "cat" to "cart" keeps c and a,
                    // replaces slot 2 and fills slot 3 anew. Images are always remade because
                    // MakeSymbol alone decides whether they get a renderer and take the text
                    // colour, and the setters of hideImgs and colorizeImgs arrive here with reuse
                    // on.
                    if (s is not null && (i >= t.Length || s.symbolInfo is null || s.symbolInfo.charId != t[i] || s is Text2DSymbolFromCustomSprite))
                    {
                        DestroySymbol(s);
                        textSymbolSprites_[i] = null;
                    }
                }

                // Only after the loop: shrinking the array first would drop the symbols past the
                // new end without destroying their objects.
                Array.Resize(ref textSymbolSprites_, t.Length);
            }
            else
            {
                DestroyAllSymbols();
            }
        }

        if (t.Length == 0)
        {
            return;
        }

        TextureFont? font = textureFont_;
        if (font is null)
        {
            Log.Warning("[kivPlugin.UI.Text2D] Texture font is not assigned for Text2D (" + sceneObject.name + ")");
            return;
        }

        internalScaleFactor_ = Fit(font, t);
        font.EnsureTables();
        textSymbolSprites_ ??= new Text2DSymbolBase?[t.Length];
        // One entry more than there are characters: the last one holds the pen position after the
        // final character, which measures the last line.
        if (_penX.Length < t.Length + 1)
        {
            _penX = new float[t.Length + 1];
            _isWhite = new bool[t.Length + 1];
        }

        for (int i = 0; i < t.Length; i++)
        {
            _isWhite[i] = char.IsWhiteSpace(t[i]);
        }

        Rect f = frame_;
        // Font pixels become local units as pixels * c / ppt: a line height of 40 at scale 0.5 and
        // 100 pixels per unit gives a step of 0.2.
        float ppt = font.unitScale;
        float c = internalScaleFactor_;
        float lineStep = c * font.lineHeight / ppt;
        float right = f.x + f.width;
        // The tolerance lets a line that fills the frame exactly, as fitting can produce, stay
        // whole in spite of rounding.
        float wrapEdge = right + TextureFont.widthEpsilon;
        float x = f.x, y = f.y;
        // Both are indices into t. While they are equal, the line holds no earlier word to break
        // after.
        int lineStart = 0, wordStart = 0;
        int index = 0;
        while (index < t.Length)
        {
            int i = index;
            char ch = t[i];
            _penX[i] = x;
            if (ch is '\r' or '\n')
            {
                // The room runs from the pen position after the last visible character, so spaces
                // before the break do not push right-aligned or centred text to the left.
                int end = TrimWhiteBefore(i, lineStart);
                AddLine(lineStart, end - 1, true, right - _penX[end]);
                x = f.x;
                y -= lineStep;
                // "\r\n" counts as one break: in "a\r\nb" the break at 1 moves on to index 3.
                index = ch == '\r' && i + 1 < t.Length && t[i + 1] == '\n' ? i + 2 : i + 1;
                lineStart = wordStart = index;
                continue;
            }

            if (!_isWhite[i] && i > 0 && _isWhite[i - 1])
            {
                wordStart = i;
            }

            // A kept symbol brings its own glyph data, so the font is asked only for slots without
            // one.
            SymbolInfoBase? info = textSymbolSprites_[i]?.symbolInfo;
            if (info is null && !font.TryGetChar(ch, ref info))
            {
                // A character nobody provides keeps an empty slot and takes no width.
                index++;
                continue;
            }

            float advance = c * (isFixedCharWidth_ ? charWidth_ : info!.xadvance) / ppt;
            // Wraps when a visible character would cross the edge and the line has something
            // before the current word. With characters 10 wide and a frame of 35, "ab cd" reaches
            // c at 30, and 40 is too far: the line "ab" ends with room 15 and c starts again at
            // the left. White space may hang over the edge, and a word longer than the frame runs
            // on.
            if (wrapText_ && x + advance > wrapEdge && wordStart != lineStart && !_isWhite[i])
            {
                // The word goes to a new line; its symbols are placed again from its first character.
                int end = TrimWhiteBefore(wordStart, lineStart);
                AddLine(lineStart, end - 1, false, right - _penX[end]);
                x = f.x;
                y -= lineStep;
                lineStart = wordStart;
                // Going back cannot loop forever: lineStart now equals wordStart, so the same word
                // does not wrap twice. Symbols made before the step back are found in their slots
                // and only moved.
                index = wordStart;
                continue;
            }

            Text2DSymbolBase symbol = textSymbolSprites_[i] ??= MakeSymbol(i, info!);
            // Centres the glyph in its fixed cell: at scale 1 and one pixel per unit, a cell of 20
            // and an advance of 12 give an offset of 4.
            float d = isFixedCharWidth_ ? (advance - (c * info!.xadvance / ppt)) / 2 : 0;
            Vector3 delta = info!.spritePositionDelta;
            float scale = c * info.spriteScale;
            Transform tr = symbol.transform;
            tr.localRotation = Quaternion.Identity;
            tr.localPosition = new Vector3(x + d + (c * delta.X), y + (c * delta.Y), delta.Z);
            tr.localScale = new Vector3(scale, scale, 1);
            // Fixed-width text has no kerning, as it would upset the even columns; the last
            // character has no neighbour to look up.
            int kerning = isFixedCharWidth_ || i + 1 >= t.Length ? 0 : info.KerningTo(t[i + 1]);
            x += advance + (c * kerning / ppt);
            index++;
        }

        _penX[t.Length] = x;
        // Also closes a text that ends in a break: "a\n" yields a second, empty line with start 2
        // and end 1.
        int last = TrimWhiteBefore(t.Length, lineStart);
        AddLine(lineStart, last - 1, true, right - _penX[last]);

        Align();
        // y is the top of the last line. Its height counts as origLineHeight, while the steps
        // between lines use lineHeight.
        AlignVertically(f, y - (c * font.origLineHeight / ppt));
        foreach (TWrapLinesInfo line in _lineWrapsPositions)
        {
            textLinesEnds_.Add(line.lineEndPosition >= line.lineStartPosition ? line.lineEndPosition : line.lineStartPosition - 1);
        }
    }

    /// <summary>The first index of the run of white space that ends just before <paramref name="index"/>, not before the line's start.</summary>
    private int TrimWhiteBefore(int index, int lineStart)
    {
        // The result is exclusive, so callers subtract 1 to get the last visible index: four
        // characters "ab  " give 2. A line of nothing but white space gives its own start, and so
        // an empty line.
        int e = index;
        while (e > lineStart && _isWhite[e - 1])
        {
            e--;
        }

        return e;
    }

    private void AddLine(int start, int end, bool newLine, float room) => _lineWrapsPositions.Add(new TWrapLinesInfo(start)
    {
        lineEndPosition = end,
        newLineSymbol = newLine,
        fromLastSymbolEndToLineEnd = room,
    });

    private void Align()
    {
        if (textAlign_ == TTextAlign.Left)
        {
            return;
        }

        Text2DSymbolBase?[] symbols = textSymbolSprites_!;
        foreach (TWrapLinesInfo line in _lineWrapsPositions)
        {
            // Negative when a line sticks out past the right edge; right alignment then moves it
            // left by the excess, and centring by half of it.
            float room = line.fromLastSymbolEndToLineEnd;
            int start = line.lineStartPosition, end = Math.Min(line.lineEndPosition, symbols.Length - 1);
            switch (textAlign_)
            {
                case TTextAlign.Right:
                case TTextAlign.Center:
                    float dx = textAlign_ == TTextAlign.Right ? room : room / 2;
                    for (int i = start; i <= end; i++)
                    {
                        Shift(symbols[i], dx, 0);
                    }

                    break;
                case TTextAlign.Justify:
                    // The last line of a paragraph stays left-aligned instead of being pulled
                    // apart to the full width.
                    if (line.newLineSymbol)
                    {
                        break;
                    }

                    int whites = 0;
                    for (int i = start; i <= end; i++)
                    {
                        whites += _isWhite[i] ? 1 : 0;
                    }

                    // A single word has no gaps to widen, and the share below would divide by
                    // zero.
                    if (whites == 0)
                    {
                        break;
                    }

                    int before = 0;
                    for (int i = start; i <= end; i++)
                    {
                        // Each symbol moves by the shares of all gaps before it. With room 12 and
                        // three spaces the words move by 0, 4, 8 and 12, so the last one ends at
                        // the right edge.
                        Shift(symbols[i], before * room / whites, 0);
                        before += _isWhite[i] ? 1 : 0;
                    }

                    break;
            }
        }
    }

    private void AlignVertically(Rect f, float bottom)
    {
        if (verticalTextAlign_ == TVerticalTextAlign.Top)
        {
            return;
        }

        // Local y grows upwards, so the top minus the bottom gives the height. In a frame 10 high,
        // a text of 4 moves down by 3 for the middle and by 6 for the bottom; a text of 14 gives
        // -2 for the middle and sticks out equally at both ends.
        float textHeight = f.y - bottom;
        float down = verticalTextAlign_ == TVerticalTextAlign.Middle ? (f.height - textHeight) / 2 : f.height - textHeight;
        foreach (Text2DSymbolBase? s in textSymbolSprites_!)
        {
            Shift(s, 0, -down);
        }
    }

    private static void Shift(Text2DSymbolBase? s, float dx, float dy)
    {
        // Empty slots are passed through by the callers and ignored here.
        if (s is not null && (dx != 0 || dy != 0))
        {
            Vector3 p = s.transform.localPosition;
            s.transform.localPosition = new Vector3(p.X + dx, p.Y + dy, p.Z);
        }
    }

    // ---- symbol objects -----------------------------------------------------------------------------

    private Text2DSymbolBase MakeSymbol(int index, SymbolInfoBase info)
    {
        var obj = new SceneObject("Symbol nr.: " + index + "; (char id: " + info.charId + ")", world) { layer = sceneObject.layer };
        // Stays inactive until its renderer, material, sorting and colour are set, so it does not
        // appear half finished.
        obj.SetActive(false);
        obj.transform.SetParent(transform, false);
        Text2DSymbolBase symbol;
        switch (info)
        {
            case SymbolInfoFallbackFont fallback:
                {
                    Text2DSymbolFromFallbackFont s = obj.AddComponent<Text2DSymbolFromFallbackFont>();
                    s.symbolInfoFallbackFont = fallback;
                    s._str = ((char)fallback.charId).ToString();
                    obj.AddComponent<MeshFilter>();
                    s.mr = obj.AddComponent<MeshRenderer>();
                    s.colorize = true;
                    symbol = s;
                    break;
                }

            case SymbolInfoCustomSprite custom:
                {
                    Text2DSymbolFromCustomSprite s = obj.AddComponent<Text2DSymbolFromCustomSprite>();
                    s.symbolInfoCustomSprite = custom;
                    // A hidden image still gets its symbol, and so its advance, but sr is left
                    // unset; code that uses the renderer has to check for that.
                    if (!hideImgs_)
                    {
                        s.sr = obj.AddComponent<SpriteRenderer>();
                        s.sr.sprite = custom.sprite;
                    }

                    s.colorize = colorizeImgs_;
                    symbol = s;
                    break;
                }

            default:
                {
                    Text2DSymbolFromTextureFont s = obj.AddComponent<Text2DSymbolFromTextureFont>();
                    s.symbolInfoTextureFont = info as SymbolInfoTextureFont;
                    s.sr = obj.AddComponent<SpriteRenderer>();
                    s.sr.sprite = info.sprite;
                    s.colorize = true;
                    symbol = s;
                    break;
                }
        }

        // Comes after the switch because the material depends on the renderer added there, and the
        // colour on colorize.
        ApplyMaterial(symbol);
        ApplySorting(symbol);
        ApplyColor(symbol);
        obj.SetActive(true);
        return symbol;
    }

    private void ApplyMaterial(Text2DSymbolBase s)
    {
        switch (s)
        {
            case Text2DSymbolFromFallbackFont f when f.mr is not null:
                // Asked again for each glyph because the last update may have found no fallback
                // font yet. When nothing has changed, the call returns at once.
                UpdateFallbackTextMaterial();
                f.mr.sharedMaterial = _fallbackTextMaterial ?? textureFont_?.fallbackFont?.material;
                break;
            case Text2DSymbolFromCustomSprite when s.sr is not null:
                // A picture has a texture of its own, so it must not share (and retarget) the glyphs' material.
                s.sr.sharedMaterial = material_ is null ? SpriteRenderer.defaultMaterial : new Material(material_) { name = material_.name + " (image)" };
                break;
            default:
                // Hidden images land here too and, having no renderer, are left alone.
                if (s.sr is not null)
                {
                    s.sr.sharedMaterial = material_ ?? SpriteRenderer.defaultMaterial;
                }

                break;
        }
    }

    private static int SortingLayerId(string name)
    {
        // The table is static and may be reached from several texts, so looking up a name and
        // adding it happen under one lock.
        lock (SortingLayerIds)
        {
            if (!SortingLayerIds.TryGetValue(name, out int id))
            {
                id = SortingLayerIds.Count;
                SortingLayerIds[name] = id;
            }

            return id;
        }
    }

    private void ApplySorting(Text2DSymbolBase s)
    {
        s.sortingLayerName = sortingLayerName_;
        s.sortingOrder = sortingOrder_;
    }

    /// <summary>
    /// White is the neutral tint, which leaves an image in its own colours.
    /// </summary>
    private void ApplyColor(Text2DSymbolBase s) => s.color = s.colorize ? color_ : Color.white;

    private void ForEachSymbol(Action<Text2DSymbolBase> action)
    {
        if (textSymbolSprites_ is null)
        {
            return;
        }

        foreach (Text2DSymbolBase? s in textSymbolSprites_)
        {
            // A symbol object can be destroyed from elsewhere while its slot still refers to it,
            // so such slots are passed over.
            if (s is not null && !s.isDestroyed)
            {
                action(s);
            }
        }
    }

    private static void DestroySymbol(Text2DSymbolBase s)
    {
        // Only the object is dealt with here; the caller has to clear the slot, as CreateLetters
        // and DestroyAllSymbols do.
        if (s.isDestroyed)
        {
            return;
        }

        // Hidden at once, removed at the end of the frame: the old symbol never shows beside its replacement.
        s.sceneObject.SetActive(false);
        SceneObject.Destroy(s.sceneObject);
    }

    private void DestroyAllSymbols()
    {
        if (textSymbolSprites_ is null)
        {
            return;
        }

        foreach (Text2DSymbolBase? s in textSymbolSprites_)
        {
            if (s is not null)
            {
                DestroySymbol(s);
            }
        }

        textSymbolSprites_ = null;
    }

    // ---- fallback material --------------------------------------------------------------------------

    private void WatchFont()
    {
        // Returning early keeps the handler attached once per font; a second subscription would
        // rebuild the fallback meshes twice for each change.
        if (ReferenceEquals(_subscribedFont, textureFont_))
        {
            return;
        }

        if (_subscribedFont is not null)
        {
            _subscribedFont.fallbackFontChanged -= OnFallbackFontChanged;
        }

        _subscribedFont = textureFont_;
        if (_subscribedFont is not null)
        {
            _subscribedFont.fallbackFontChanged += OnFallbackFontChanged;
        }
    }

    private void OnFallbackFontChanged(TextureFont font)
    {
        // Material, then meshes, then assignment: by the time the symbols receive their materials,
        // the copy already belongs to the new font.
        UpdateFallbackTextMaterial();
        ForEachSymbol(static s =>
        {
            if (s is Text2DSymbolFromFallbackFont f)
            {
                f.RebuildMesh();
            }
        });
        ForEachSymbol(ApplyMaterial);
    }

    /// <summary>
    /// A copy of the text's material for fallback glyphs, over the fallback font's texture; none when the text
    /// has no material (fallback glyphs then draw with the font's own) or its font has no fallback font.
    /// </summary>
    private void UpdateFallbackTextMaterial()
    {
        Platform.Rendering.Font? fallback = material_ is null ? null : textureFont_?.fallbackFontIfMade;
        // Still valid while the fallback font is the same object and the shader matches the text's
        // material.
        if (_fallbackTextMaterial is not null && ReferenceEquals(fallback, _fallbackTextMaterialFont) && material_ is not null && _fallbackTextMaterial.shader == material_.shader)
        {
            return;
        }

        _fallbackTextMaterial?.Release();
        _fallbackTextMaterial = null;
        _fallbackTextMaterialFont = null;
        if (material_ is null || fallback is null)
        {
            return;
        }

        // A copy is needed because setting the texture on material_ itself would change it for the
        // glyph sprites that share it.
        _fallbackTextMaterial = new Material(material_) { name = material_.name + " (fallback glyphs)", mainTexture = fallback.texture };
        _fallbackTextMaterial.SetFloat("Alpha8Texture", 1f);
        _fallbackTextMaterialFont = fallback;
    }

    // ---- text providers -----------------------------------------------------------------------------

    private void ChangeProvider(TTextProvider old, TTextProvider now)
    {
        if (old == TTextProvider.Translation && now != TTextProvider.Translation)
        {
            // The last translation stays on screen: Translate stored it in text_ like any other
            // text, so no new layout is needed.
            UnsubscribeTranslations();
        }

        if (old == TTextProvider.OtherText && now != TTextProvider.OtherText)
        {
            UnsubscribeOther();
            // Brings back the component's own text, which was kept while it followed the other
            // one. This is needed even on the way to Translation, because the text setter does
            // nothing if the translation equals the stored text.
            ParseText();
            CreateLetters(true);
        }

        if (now == TTextProvider.Translation)
        {
            SubscribeTranslations();
            Translate();
        }
        else if (now == TTextProvider.OtherText && _subscribedOther is null)
        {
            // Reached only without a subscription, so setting the same mode again does not attach
            // the handler twice.
            SubscribeOther();
        }
    }

    private void SubscribeTranslations()
    {
        ITextTranslationSource? m = translationManager;
        // The same source, or none both times, leaves the subscription as it is; a changed source
        // is swapped below.
        if (ReferenceEquals(m, _subscribedTranslations))
        {
            return;
        }

        UnsubscribeTranslations();
        _subscribedTranslations = m;
        if (m is not null)
        {
            m.languageChangedEvent += OnLanguageChanged;
        }
    }

    private void UnsubscribeTranslations()
    {
        if (_subscribedTranslations is not null)
        {
            _subscribedTranslations.languageChangedEvent -= OnLanguageChanged;
            _subscribedTranslations = null;
        }
    }

    private void OnLanguageChanged(ITextTranslationSource source)
    {
        if (textProvider_ == TTextProvider.Translation)
        {
            Translate();
        }
    }

    private void Translate()
    {
        // Falls back to the current source when none was there to subscribe to earlier.
        ITextTranslationSource? m = _subscribedTranslations ?? translationManager;
        if (m is null)
        {
            Log.Warning($"[kivPlugin.UI.Text2D] no translation manager for \"{translationStringId_}\" ({sceneObject.name}).");
            return;
        }

        // Goes through the setter, so parsing, layout and textChanged follow, and the stored text
        // is replaced by the translation.
        text = m.GetTranslationString(translationStringId_);
    }

    private void SubscribeOther()
    {
        IText? other = otherText_ as IText;
        if (other is null)
        {
            return;
        }

        // Following itself would never end: OnOtherTextChanged raises textChanged, which would
        // call OnOtherTextChanged again.
        if (ReferenceEquals(other, this))
        {
            Log.Warning("[kivPlugin.UI.Text2D] SELF: " + HierarchyPath());
            return;
        }

        // Set before the first update below, so a handler of this text's own event already reads
        // the followed text from the getter.
        _subscribedOther = other;
        other.textChanged += OnOtherTextChanged;
        // The event reports only later changes, so the present text is fetched once by hand.
        OnOtherTextChanged(other.text ?? "");
    }

    private void UnsubscribeOther()
    {
        if (_subscribedOther is not null)
        {
            _subscribedOther.textChanged -= OnOtherTextChanged;
            _subscribedOther = null;
        }
    }

    private void OnOtherTextChanged(string newText)
    {
        textParsed_ = textureFont_ is null ? newText ?? "" : textureFont_.ProcessCustomSymbols(newText ?? "");
        CreateLetters(true);
        // Passed on so that texts following this one change as well. text_ is left alone and
        // returns when the mode changes.
        textChanged?.Invoke(newText ?? "");
    }

    private string HierarchyPath()
    {
        string path = sceneObject.name;
        // Walks up to the root and puts each name in front, giving for example "Root/Panel/Label".
        for (Transform? p = transform.parent; p is not null; p = p.parent)
        {
            path = p.sceneObject.name + "/" + path;
        }

        return path;
    }
}
