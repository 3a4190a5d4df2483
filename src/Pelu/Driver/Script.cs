/*
 * Turns the text of a driver script into a list of typed commands and a list of line errors,
 * without running anything. Parse walks the lines and hands each to ParseLine, which splits off
 * the command word and picks the checks for it. Numeric commands go through Numbers first and then
 * through range checks that may withdraw the command again, while text and paths go through
 * Unquote. The helpers share one convention: a null result means success, a string is the error
 * message. Input quoted in those messages passes through ScriptText.Excerpt. No state is kept
 * between calls, since the static tables are only read.
 */
using System.Globalization;
using System.Text;
using Platform.Input;

namespace Pelu.Driver;

/// <summary>
/// The member names are also the script's vocabulary: lower-cased, they fill CommandNames and open
/// the messages from Numbers. A new member is therefore listed as known at once, but ParseLine
/// refuses the word until its switch has a case for it.
/// </summary>
internal enum ScriptOp
{
    Wait,
    Frames,
    Tap,
    Down,
    Move,
    Up,
    /// <summary>
    /// Its numbers are X1, Y1, X2, Y2, SECONDS in that order, so the duration is at index 4.
    /// </summary>
    Drag,
    Key,
    Text,
    /// <summary>
    /// The path travels in the command's text field, with numbers left empty.
    /// </summary>
    Screenshot,
    Status,
    Quit,
    Close,
    Pad,
    /// <summary>
    /// Its numbers are X, Y, SECONDS, so the duration is at index 2.
    /// </summary>
    Stick,
}

/// <summary>One line of a driver script. Coordinates are window pixels with the origin top-left.</summary>
internal sealed record ScriptCommand(int line, ScriptOp op, float[] numbers, string text = "", KeyCode key = KeyCode.None, GamepadButton pad = GamepadButton.None);

/// <summary>A problem with one script line.</summary>
internal readonly record struct ScriptError(int line, string message);

/// <summary>
/// Reads driver scripts: one command a line, <c>#</c> comment lines and blank lines ignored. The whole
/// script is checked before anything runs, so a typo on the last line costs no run.
/// </summary>
internal static class ScriptParser
{
    /// <summary>
    /// Counted in UTF-16 units after unquoting, so an escape such as \n counts as one.
    /// </summary>
    public const int MaxTextPerLine = 4096;

    /// <summary>Every command word, as scripts spell it.</summary>
    public static readonly string[] CommandNames = Enum.GetNames<ScriptOp>().Select(n => n.ToLowerInvariant()).ToArray();

    /// <summary>
    /// Must stay below CommandNames: static initialisers run from top to bottom, and this one reads
    /// that array.
    /// </summary>
    private static readonly string KnownCommands = string.Join(", ", CommandNames);

    /// <summary>An hour: longer waits and drags are typos, and would keep a headless run busy for hours.</summary>
    public const float MaxSeconds = 3600f;

    /// <summary>About four and a half hours at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>Window coordinates far outside any screen are typos too.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>Scripts are a few hundred lines; a bigger file is not a script.</summary>
    public const long MaxScriptBytes = 1 << 20;

    /// <summary>
    /// Looked up before the KeyCode names, so an alias wins over a member spelled the same way.
    /// </summary>
    private static readonly Dictionary<string, KeyCode> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Enter"] = KeyCode.Return,
        ["Esc"] = KeyCode.Escape,
        ["Back"] = KeyCode.Escape,
        ["Left"] = KeyCode.LeftArrow,
        ["Right"] = KeyCode.RightArrow,
        ["Up"] = KeyCode.UpArrow,
        ["Down"] = KeyCode.DownArrow,
        ["Shift"] = KeyCode.LeftShift,
        ["Ctrl"] = KeyCode.LeftControl,
        ["Control"] = KeyCode.LeftControl,
        ["Alt"] = KeyCode.LeftAlt,
    };

    public static List<ScriptCommand> Parse(string script, out List<ScriptError> errors)
    {
        var commands = new List<ScriptCommand>();
        errors = [];
        string[] lines = script.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            // A # counts only at the start of the trimmed line. In 'tap 1 2 # here' it is an
            // argument, and the line fails with 4 values instead of 2.
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            string? error = ParseLine(i + 1, line, out ScriptCommand? command);
            if (error is not null)
            {
                errors.Add(new ScriptError(i + 1, error));
            }
            else
            {
                // Non-null here, because each path of ParseLine that returns no error has set the
                // command.
                commands.Add(command!);
            }
        }

        return commands;
    }

    /// <summary>
    /// Bare direction words mean the D-pad. As with keys, this table is consulted before the enum
    /// names.
    /// </summary>
    private static readonly Dictionary<string, GamepadButton> PadAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Up"] = GamepadButton.DPadUp,
        ["Down"] = GamepadButton.DPadDown,
        ["Left"] = GamepadButton.DPadLeft,
        ["Right"] = GamepadButton.DPadRight,
        ["LB"] = GamepadButton.LeftShoulder,
        ["RB"] = GamepadButton.RightShoulder,
    };

    /// <summary>A game controller button by its name (A, B, X, Y, Up, Down, Left, Right, Start, Back, LB, RB, or the full names).</summary>
    public static bool TryParsePad(string name, out GamepadButton button)
    {
        if (PadAliases.TryGetValue(name, out button))
        {
            return true;
        }

        // The letter test keeps out numbers, which Enum.TryParse would accept as raw values. The
        // word 'None' does parse, so it needs its own refusal.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !Enum.TryParse(name, ignoreCase: true, out button) || button == GamepadButton.None)
        {
            button = GamepadButton.None;
            return false;
        }

        return true;
    }

    /// <summary>A key by its name (KeyCode names, digits, and a few aliases such as Enter and Esc).</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        // Expects at least one character, because the letter test below reads name[0]. ParseLine
        // meets this by passing a word from a split that drops empty entries.
        key = KeyCode.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            // Counts up from Alpha0, so '7' gives Alpha0 + 7; this relies on the ten digit members
            // having consecutive values.
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }

        if (KeyAliases.TryGetValue(name, out key))
        {
            return true;
        }

        // Enum parsing would also take numbers; only names count.
        if (!char.IsAsciiLetter(name[0]) || !Enum.TryParse(name, ignoreCase: true, out key) || key == KeyCode.None)
        {
            key = KeyCode.None;
            return false;
        }

        return true;
    }

    /// <summary>
    /// Gives either an error or a command, not both. In the chains below, ?? moves on to the next
    /// check only when the one before returned null, so a range check can rely on the command being
    /// set. The first failure is the one reported for the line.
    /// </summary>
    private static string? ParseLine(int number, string line, out ScriptCommand? command)
    {
        command = null;
        int space = line.IndexOfAny([' ', '\t']);
        string word = (space < 0 ? line : line[..space]).ToLowerInvariant();
        // Kept whole beside the split args, so text and screenshot values keep their inner spaces:
        // 'text a  b' yields both blanks.
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        string[] args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        switch (word)
        {
            case "wait":
                return Numbers(number, ScriptOp.Wait, args, ["SECONDS"], nonNegative: true, out command)
                    ?? AtMost(ref command, 0, MaxSeconds, "wait: SECONDS", args);
            case "frames":
                {
                    string? e = Numbers(number, ScriptOp.Frames, args, ["N"], nonNegative: true, out command);
                    // Numbers accepts fractions, so 2.5 is caught here because its floor is 2;
                    // '1e3' passes as 1000.
                    if (e is null && command!.numbers[0] != MathF.Floor(command.numbers[0]))
                    {
                        command = null;
                        return $"frames needs a whole number, got '{ScriptText.Excerpt(args[0])}'";
                    }

                    return e ?? AtMost(ref command, 0, MaxFrames, "frames: N", args);
                }

            case "tap":
                return Numbers(number, ScriptOp.Tap, args, ["X", "Y"], nonNegative: false, out command) ?? Coordinates(ref command, 2, args);
            case "down":
                return Numbers(number, ScriptOp.Down, args, ["X", "Y"], nonNegative: false, out command) ?? Coordinates(ref command, 2, args);
            case "move":
                return Numbers(number, ScriptOp.Move, args, ["X", "Y"], nonNegative: false, out command) ?? Coordinates(ref command, 2, args);
            case "up":
                return Numbers(number, ScriptOp.Up, args, ["X", "Y"], nonNegative: false, out command) ?? Coordinates(ref command, 2, args);
            case "drag":
                {
                    string? e = Numbers(number, ScriptOp.Drag, args, ["X1", "Y1", "X2", "Y2", "SECONDS"], nonNegative: false, out command);
                    // Numbers runs with nonNegative off because coordinates may be negative, which
                    // leaves the sign of SECONDS to be tested here.
                    if (e is null && command!.numbers[4] < 0)
                    {
                        command = null;
                        return "drag needs SECONDS of 0 or more";
                    }

                    return e ?? Coordinates(ref command, 4, args) ?? AtMost(ref command, 4, MaxSeconds, "drag: SECONDS", args);
                }

            case "key":
                if (args.Length != 1)
                {
                    return "key needs one key NAME, for example 'key Escape'";
                }

                if (!TryParseKey(args[0], out KeyCode key))
                {
                    return $"unknown key '{ScriptText.Excerpt(args[0])}'";
                }

                command = new ScriptCommand(number, ScriptOp.Key, [], key: key);
                return null;
            case "text":
                {
                    if (rest.Length == 0)
                    {
                        return "text needs a STRING";
                    }

                    string? e = Unquote(rest, out string text);
                    if (e is not null)
                    {
                        return e;
                    }

                    // Tested after unquoting, so the limit applies to what the command will carry
                    // and not to its spelling in the script.
                    if (text.Length > MaxTextPerLine)
                    {
                        return $"text is longer than {MaxTextPerLine} characters";
                    }

                    command = new ScriptCommand(number, ScriptOp.Text, [], text);
                    return null;
                }

            case "screenshot":
                {
                    if (rest.Length == 0)
                    {
                        return "screenshot needs a PATH ending in .png";
                    }

                    string? e = Unquote(rest, out string path);
                    if (e is not null)
                    {
                        return e;
                    }

                    // Tested on the unquoted path; on the raw value, a quoted path would end in a
                    // quote mark and fail.
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        return $"screenshot PATH must end in .png, got '{ScriptText.Excerpt(path)}'";
                    }

                    command = new ScriptCommand(number, ScriptOp.Screenshot, [], path);
                    return null;
                }

            case "pad":
                if (args.Length != 1)
                {
                    return "pad needs one BUTTON, for example 'pad A' (A, B, X, Y, Up, Down, Left, Right, Start, Back, LB, RB)";
                }

                if (!TryParsePad(args[0], out GamepadButton button))
                {
                    return $"unknown pad button '{ScriptText.Excerpt(args[0])}' (A, B, X, Y, Up, Down, Left, Right, Start, Back, LB, RB)";
                }

                command = new ScriptCommand(number, ScriptOp.Pad, [], pad: button);
                return null;
            case "stick":
                {
                    string? e = Numbers(number, ScriptOp.Stick, args, ["X", "Y", "SECONDS"], nonNegative: false, out command);
                    // X and Y are bounded separately, so 'stick 1 1 0.5' passes although that
                    // vector is longer than 1.
                    if (e is null && (MathF.Abs(command!.numbers[0]) > 1 || MathF.Abs(command.numbers[1]) > 1 || command.numbers[2] < 0))
                    {
                        command = null;
                        return "stick needs X and Y from -1 to 1 and SECONDS of 0 or more";
                    }

                    return e ?? AtMost(ref command, 2, MaxSeconds, "stick: SECONDS", args);
                }

            case "status":
            case "quit":
            case "close":
                if (args.Length != 0)
                {
                    return $"{word} takes no arguments";
                }

                // The case labels admit three words only, so the last arm stands for close.
                command = new ScriptCommand(number, word switch { "status" => ScriptOp.Status, "quit" => ScriptOp.Quit, _ => ScriptOp.Close }, []);
                return null;
            default:
                return $"unknown command '{ScriptText.Excerpt(word)}' (known: {KnownCommands})";
        }
    }

    /// <summary>
    /// Demands exactly as many values as there are names, so 'tap 10' gives "tap needs X Y, got 1
    /// value". The command is built only after the last value has passed.
    /// </summary>
    private static string? Numbers(int line, ScriptOp op, string[] args, string[] names, bool nonNegative, out ScriptCommand? command)
    {
        command = null;
        string name = op.ToString().ToLowerInvariant();
        if (args.Length != names.Length)
        {
            return $"{name} needs {string.Join(' ', names)}, got {args.Length} value{(args.Length == 1 ? "" : "s")}";
        }

        float[] values = new float[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            // The invariant culture makes '0.5' read the same on every machine. NaN and infinity
            // can come out of a successful parse and must stop here: NaN compares false with
            // everything, so it would slip through the test in Coordinates.
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                return $"{name}: {names[i]} must be a number, got '{ScriptText.Excerpt(args[i])}'";
            }

            if (nonNegative && values[i] < 0)
            {
                return $"{name}: {names[i]} must be 0 or more, got '{ScriptText.Excerpt(args[i])}'";
            }
        }

        command = new ScriptCommand(line, op, values);
        return null;
    }

    /// <summary>
    /// Call only after Numbers succeeded, as the command is read without a null test. The limit
    /// itself is allowed: 'wait 3600' passes and 'wait 3601' clears the command and fails.
    /// </summary>
    private static string? AtMost(ref ScriptCommand? command, int index, float max, string what, string[] args)
    {
        if (command!.numbers[index] <= max)
        {
            return null;
        }

        command = null;
        return $"{what} must be at most {max.ToString(CultureInfo.InvariantCulture)}, got '{ScriptText.Excerpt(args[index])}'";
    }

    /// <summary>
    /// Checks the first count numbers in both directions, so -100000 is still accepted. A drag
    /// passes 4, which leaves its SECONDS out.
    /// </summary>
    private static string? Coordinates(ref ScriptCommand? command, int count, string[] args)
    {
        for (int i = 0; i < count; i++)
        {
            if (MathF.Abs(command!.numbers[i]) > MaxCoordinate)
            {
                command = null;
                return $"coordinate '{ScriptText.Excerpt(args[i])}' is beyond {MaxCoordinate.ToString(CultureInfo.InvariantCulture)} pixels";
            }
        }

        return null;
    }

    // A value in double quotes may use \" \\ \n and \t; anything else is taken as written.
    private static string? Unquote(string value, out string result)
    {
        // An unquoted value is returned unchanged, backslashes included, so a path such as
        // shots\new.png needs no escaping.
        result = value;
        if (!value.StartsWith('"'))
        {
            return null;
        }

        // The length test catches a single quote mark, which both starts and ends with one.
        if (value.Length < 2 || !value.EndsWith('"'))
        {
            return "a quoted value needs its closing \"";
        }

        var sb = new StringBuilder(value.Length);
        for (int i = 1; i < value.Length - 1; i++)
        {
            char c = value[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }

            // Stops before the closing quote: in "a\" the backslash is followed only by that
            // quote, so nothing is left to escape.
            if (++i >= value.Length - 1)
            {
                return "a quoted value ends in a lone backslash";
            }

            switch (value[i])
            {
                case '"':
                    sb.Append('"');
                    break;
                case '\\':
                    sb.Append('\\');
                    break;
                case 'n':
                    sb.Append('\n');
                    break;
                case 't':
                    sb.Append('\t');
                    break;
                default:
                    return $"unknown escape '\\{ScriptText.Excerpt(value[i].ToString())}' in a quoted value";
            }
        }

        result = sb.ToString();
        return null;
    }
}

/// <summary>How text from a script or the command line is shown back in a message.</summary>
internal static class ScriptText
{
    public const int MaxExcerpt = 40;

    /// <summary>Paths are shown whole up to this length.</summary>
    public const int MaxPath = 4096;

    /// <summary>
    /// At most <paramref name="max"/> characters, with control and format characters written as escapes, so
    /// no escape sequence or direction override from the input reaches the terminal.
    /// </summary>
    public static string Excerpt(string text, int max = MaxExcerpt)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        // Counts input characters, not output: a surrogate pair or an escape counts as one, so 40
        // line feeds come out as 80 characters.
        int shown = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Tested before the next character is taken, so text of exactly max characters gets no
            // ellipsis.
            if (shown == max)
            {
                sb.Append('…');
                break;
            }

            char c = text[i];
            // Must come before the surrogate test below, which would otherwise escape both halves
            // of a valid pair; only unpaired halves get that far.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (c == '\n')
            {
                sb.Append("\\n");
            }
            else if (c == '\t')
            {
                sb.Append("\\t");
            }
            else if (c == '\r')
            {
                sb.Append("\\r");
            }
            else if (char.IsControl(c) || char.IsSurrogate(c)
                || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                sb.Append(c < 0x100 ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
            }
            else
            {
                sb.Append(c);
            }

            shown++;
        }

        return sb.ToString();
    }
}
