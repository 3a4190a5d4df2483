using System.Numerics;
using System.Text;
using Platform;
using Platform.Rendering;

namespace Pelu.Device.Desktop;

/// <summary>
/// Where the parts of one dialog go at one window size, in GUI pixels from the window's top-left corner:
/// a centred panel sized from the window, the title and the message word-wrapped to the panel, the text field,
/// and the buttons in a row (or stacked when their labels do not fit side by side).
/// </summary>
internal sealed class DialogLayout
{
    // Sizes for a window at least 900 wide and exactly 720 high; everything scales with the window, so a narrow
    // (portrait) window still gets a panel across most of its width.
    private const float ReferenceWidth = 900f;
    private const float ReferenceHeight = 720f;
    private const float PanelWidth = 820f;
    private const float Margin = 28f;
    private const float Padding = 40f;
    private const float TitleSize = 46f;
    private const float MessageSize = 34f;
    private const float ButtonTextSize = 34f;
    private const float FieldTextSize = 38f;
    private const float TitleGap = 18f;
    private const float SectionGap = 34f;
    private const float FieldHeight = 82f;
    private const float ButtonHeight = 84f;
    private const float ButtonGap = 20f;
    private const float ButtonTextPadding = 28f;
    private const float PanelRadius = 30f;

    public Rect screen;
    public float unit;
    public Rect panel;
    public float panelRadius;
    public string titleText = "";
    public int titleSize;
    /// <summary>The centre of the title block's top edge.</summary>
    public Vector2 titleAt;
    public string messageText = "";
    public int messageSize;
    public Vector2 messageAt;
    public float wrapWidth;
    public bool hasField;
    public Rect field;
    public int fieldSize;
    public float fieldPadding;
    public readonly Rect[] buttons = new Rect[3];
    public int buttonCount;
    public int buttonSize;
    public bool stacked;

    /// <summary>The button under a GUI point, or −1.</summary>
    public int ButtonAt(float x, float y)
    {
        var p = new Vector2(x, y);
        for (int i = 0; i < buttonCount; i++)
        {
            if (buttons[i].Contains(p))
            {
                return i;
            }
        }

        return -1;
    }

    public static DialogLayout Compute(Font? font, int screenWidth, int screenHeight, DesktopDialog dialog)
    {
        float w = Math.Max(screenWidth, 1), h = Math.Max(screenHeight, 1);
        float unit = Math.Clamp(Math.Min(w / ReferenceWidth, h / ReferenceHeight), 0.3f, 4f);
        DialogLayout layout = new();
        // A long message in a small window: shrink everything until the panel fits, within reason.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            layout = Arrange(font, w, h, unit, dialog);
            if (layout.panel.height <= h - (2 * Margin * unit) || unit < 0.2f)
            {
                break;
            }

            unit *= 0.88f;
        }

        return layout;
    }

    private static DialogLayout Arrange(Font? font, float w, float h, float unit, DesktopDialog dialog)
    {
        var l = new DialogLayout { screen = new Rect(0, 0, w, h), unit = unit };
        float margin = Margin * unit;
        float panelWidth = MathF.Min(w - (2 * margin), PanelWidth * unit);
        float pad = Padding * unit;
        float inner = MathF.Max(panelWidth - (2 * pad), 1f);
        l.wrapWidth = inner;
        l.titleSize = Pixels(TitleSize * unit);
        l.messageSize = Pixels(MessageSize * unit);
        l.buttonSize = Pixels(ButtonTextSize * unit);
        l.fieldSize = Pixels(FieldTextSize * unit);
        l.panelRadius = PanelRadius * unit;
        l.fieldPadding = 20f * unit;

        l.titleText = Wrap(font, dialog.title, l.titleSize, inner);
        l.messageText = Wrap(font, dialog.message, l.messageSize, inner);
        float titleHeight = BlockHeight(font, l.titleText, l.titleSize);
        float messageHeight = BlockHeight(font, l.messageText, l.messageSize);

        // Buttons share the row when every label fits its share; otherwise each gets a full-width row.
        int n = Math.Clamp(dialog.buttons.Length, 1, 3);
        l.buttonCount = n;
        float gap = ButtonGap * unit;
        float share = (inner - (gap * (n - 1))) / n;
        float widest = 0f;
        for (int i = 0; i < n; i++)
        {
            widest = MathF.Max(widest, Measure(font, dialog.buttons[i], l.buttonSize));
        }

        l.stacked = n > 1 && widest + (2 * ButtonTextPadding * unit) > share;
        float buttonHeight = ButtonHeight * unit;
        float buttonsHeight = l.stacked ? (n * buttonHeight) + ((n - 1) * gap) : buttonHeight;

        float height = pad;
        float titleTop = height;
        if (titleHeight > 0)
        {
            height += titleHeight + (messageHeight > 0 ? TitleGap * unit : 0f);
        }

        float messageTop = height;
        height += messageHeight;
        if (titleHeight > 0 || messageHeight > 0)
        {
            height += SectionGap * unit;
        }

        float fieldTop = height;
        l.hasField = dialog.keyboard;
        if (l.hasField)
        {
            height += (FieldHeight * unit) + (SectionGap * unit);
        }

        float buttonsTop = height;
        height += buttonsHeight + pad;

        float x = MathF.Round((w - panelWidth) / 2f);
        float y = MathF.Round(MathF.Max((h - height) / 2f, 0f));
        l.panel = new Rect(x, y, MathF.Round(panelWidth), MathF.Round(height));
        float centreX = x + (panelWidth / 2f);
        l.titleAt = new Vector2(centreX, y + titleTop);
        l.messageAt = new Vector2(centreX, y + messageTop);
        l.field = new Rect(x + pad, y + fieldTop, inner, FieldHeight * unit);
        for (int i = 0; i < n; i++)
        {
            l.buttons[i] = l.stacked
                ? new Rect(x + pad, y + buttonsTop + (i * (buttonHeight + gap)), inner, buttonHeight)
                : new Rect(x + pad + (i * (share + gap)), y + buttonsTop, share, buttonHeight);
        }

        return l;
    }

    private static int Pixels(float size) => Math.Clamp((int)MathF.Round(size), 8, 256);

    /// <summary>The height a label of these lines takes: the first line's ascent to the last line's descent.</summary>
    internal static float BlockHeight(Font? font, string text, int size)
    {
        if (text.Length == 0)
        {
            return 0f;
        }

        Platform.Text.FontMetrics m = font?.GetMetrics(size) ?? new Platform.Text.FontMetrics(0.8f * size, -0.2f * size, 0.2f * size);
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }

        return m.Ascent - m.Descent + ((lines - 1) * m.LineHeight);
    }

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="width"/>: at spaces, at the text's own line breaks,
    /// and inside a word only when the word alone is wider than a line. The lines of a paragraph are then
    /// evened out (as few lines as before, each as narrow as that allows), so a centred message does not end
    /// on one lonely word.
    /// </summary>
    internal static string Wrap(Font? font, string text, int size, float width)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var result = new StringBuilder(text.Length + 8);
        string[] paragraphs = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }

            string[] words = paragraphs[p].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int lines = WrapParagraph(font, words, size, width, null);
            float narrow = width;
            if (lines > 1)
            {
                // The narrowest width that keeps the same number of lines, never cutting a word that fitted.
                float widestWord = 0f;
                foreach (string word in words)
                {
                    widestWord = MathF.Max(widestWord, Measure(font, word, size));
                }

                float lo = MathF.Max(width / lines, MathF.Min(widestWord, width) - 0.5f), hi = width;
                for (int i = 0; i < 12 && hi - lo > 1f; i++)
                {
                    float mid = (lo + hi) / 2f;
                    if (WrapParagraph(font, words, size, mid, null) <= lines)
                    {
                        hi = mid;
                    }
                    else
                    {
                        lo = mid;
                    }
                }

                narrow = hi;
            }

            WrapParagraph(font, words, size, narrow, result);
        }

        return result.ToString();
    }

    /// <summary>Greedy line breaking of one paragraph; appends the lines when <paramref name="output"/> is given and returns their number.</summary>
    private static int WrapParagraph(Font? font, string[] words, int size, float width, StringBuilder? output)
    {
        var line = new StringBuilder();
        int count = 0;
        foreach (string word in words)
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(font, candidate, size) <= width)
            {
                line.Clear().Append(candidate);
                continue;
            }

            if (line.Length > 0)
            {
                Emit(output, line, ref count);
            }

            // A word wider than the line is cut where it stops fitting.
            string rest = word;
            while (rest.Length > 1 && Measure(font, rest, size) > width)
            {
                int take = FittingPrefix(font, rest, size, width);
                line.Clear().Append(rest, 0, take);
                Emit(output, line, ref count);
                rest = rest[take..];
            }

            line.Clear().Append(rest);
        }

        if (line.Length > 0 || count == 0)
        {
            Emit(output, line, ref count);
        }

        return count;
    }

    private static void Emit(StringBuilder? output, StringBuilder line, ref int count)
    {
        if (output is not null)
        {
            if (count > 0)
            {
                output.Append('\n');
            }

            output.Append(line);
        }

        line.Clear();
        count++;
    }

    /// <summary>How many leading characters of <paramref name="word"/> fit the width (at least one, whole surrogate pairs).</summary>
    private static int FittingPrefix(Font? font, string word, int size, float width)
    {
        int fit = 1;
        for (int n = 1; n <= word.Length; n++)
        {
            if (n < word.Length && char.IsLowSurrogate(word[n]))
            {
                continue;
            }

            if (Measure(font, word[..n], size) > width)
            {
                break;
            }

            fit = n;
        }

        if (fit < word.Length && char.IsLowSurrogate(word[fit]))
        {
            fit++;
        }

        return fit;
    }

    /// <summary>The advance width of one line; without a font, a rough guess so the dialog still lays out.</summary>
    internal static float Measure(Font? font, string text, int size) =>
        text.Length == 0 ? 0f : font?.MeasureString(text, size).X ?? (text.Length * size * 0.55f);

    internal static int CodepointCount(string text)
    {
        int n = 0;
        foreach (char c in text)
        {
            if (!char.IsLowSurrogate(c))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>What the text field shows: bullets for a password, and only the end when the text is wider than the field.</summary>
    internal static string FieldDisplay(Font? font, string text, bool password, int size, float width)
    {
        string shown = password ? new string('\u2022', CodepointCount(text)) : text;
        if (Measure(font, shown, size) <= width)
        {
            return shown;
        }

        int start = 0;
        while (start < shown.Length - 1 && Measure(font, shown[start..], size) > width)
        {
            start++;
            if (char.IsLowSurrogate(shown[start]))
            {
                start++;
            }
        }

        return shown[start..];
    }
}
