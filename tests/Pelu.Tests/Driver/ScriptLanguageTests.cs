/*
 * Checks the driver's text interface by calling it in process and comparing strings and numbers.
 * ScriptParser.Parse turns a whole script into a command list and hands its errors back through an
 * out parameter, where several tests stop. The frame test goes on to play such a list through a
 * ScriptRunner against a World, one loop turn a frame. The option tests call Program.Run with
 * string writers, and the status test adds fields to the static StatusRegistry, which it must
 * remove again.
 */
using System.Text.Json;
using Pelu.Driver;
using Platform.Input;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Driver;

/// <summary>The script language: what it refuses, how its commands map onto frames, the options and the status line.</summary>
public sealed class ScriptLanguageTests
{
    /// <summary>
    /// Each message is a fragment the error must contain. Some rows are near misses: Enum.TryParse
    /// would accept 65 as a number, 2147483648 is one more than an int holds yet must be reported
    /// as over the limit, and -3e38 fits a float but is still beyond the coordinate bound.
    /// </summary>
    [Theory]
    [InlineData("wait", "wait needs SECONDS")]
    [InlineData("wait -1", "must be 0 or more")]
    [InlineData("wait soon", "must be a number")]
    [InlineData("wait NaN", "must be a number")]
    [InlineData("frames 2.5", "whole number")]
    [InlineData("tap 10", "tap needs X Y, got 1 value")]
    [InlineData("tap 10 20 30", "got 3 values")]
    [InlineData("drag 0 0 10 10", "drag needs X1 Y1 X2 Y2 SECONDS")]
    [InlineData("drag 0 0 10 10 -2", "SECONDS of 0 or more")]
    [InlineData("key", "key needs one key NAME")]
    [InlineData("key Hyper", "unknown key 'Hyper'")]
    [InlineData("key 65", "unknown key '65'")]
    [InlineData("key None", "unknown key 'None'")]
    [InlineData("text", "text needs a STRING")]
    [InlineData("text \"open", "closing \"")]
    [InlineData("text \"a\\qb\"", "unknown escape")]
    [InlineData("screenshot", "needs a PATH")]
    [InlineData("screenshot shot.jpg", "must end in .png")]
    [InlineData("status now", "status takes no arguments")]
    [InlineData("tapp 1 2", "unknown command 'tapp'")]
    [InlineData("wait 3601", "wait: SECONDS must be at most 3600, got '3601'")]
    [InlineData("frames 1e10", "frames: N must be at most 1000000")]
    [InlineData("frames 2147483648", "frames: N must be at most 1000000")]
    [InlineData("drag 0 0 10 10 1e9", "drag: SECONDS must be at most 3600")]
    [InlineData("tap 1e30 5", "coordinate '1e30' is beyond")]
    [InlineData("drag 0 0 -3e38 10 1", "coordinate '-3e38' is beyond")]
    public void A_bad_line_is_named_with_its_number(string line, string message)
    {
        // The bad line is the fourth, after a comment, an empty line and a good command. Expecting
        // 4 shows that skipped lines count and numbering starts at 1; the single error shows that
        // the good lines around it raise none.
        ScriptParser.Parse("# first\n\nwait 1\n" + line + "\nquit\n", out List<ScriptError> errors);

        ScriptError e = Assert.Single(errors);
        Assert.Equal(4, e.line);
        Assert.Contains(message, e.message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("key \u001b[2J\u001b]0;owned\u0007", "unknown key '\\x1B[2J\\x1B]0;owned\\x07'")]
    [InlineData("wait \u009b31m", "got '\\x9B31m'")]
    [InlineData("screenshot evil\u202Egnp.png.jpg", "got 'evil\\u202Egnp.png.jpg'")]
    [InlineData("text \"\\\u001b\"", "unknown escape '\\\\x1B'")]
    public void Messages_show_control_and_direction_characters_as_escapes(string line, string shown)
    {
        ScriptParser.Parse(line, out List<ScriptError> errors);

        string message = Assert.Single(errors).message;
        Assert.Contains(shown, message, StringComparison.Ordinal);
        // IsControl covers both control ranges, so it catches U+009B as well as U+001B. U+202E is
        // a format character that IsControl passes over, hence the separate test.
        Assert.DoesNotContain(message, c => char.IsControl(c) || c == '\u202E');
    }

    [Fact]
    public void A_long_token_is_quoted_as_a_short_excerpt()
    {
        ScriptParser.Parse("key " + new string('Q', 100_000), out List<ScriptError> errors);

        string message = Assert.Single(errors).message;
        Assert.Contains("'" + new string('Q', ScriptText.MaxExcerpt) + "…'", message, StringComparison.Ordinal);
        Assert.True(message.Length < 100, message);
    }

    /// <summary>
    /// Aliases and lower case must work, and a lone digit means the key on the keyboard, so 7 gives
    /// Alpha7 and not the enum member whose value is 7.
    /// </summary>
    [Theory]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("esc", KeyCode.Escape)]
    [InlineData("Enter", KeyCode.Return)]
    [InlineData("return", KeyCode.Return)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("F11", KeyCode.F11)]
    [InlineData("left", KeyCode.LeftArrow)]
    [InlineData("a", KeyCode.A)]
    public void Keys_are_named_as_people_write_them(string name, KeyCode expected)
    {
        Assert.True(ScriptParser.TryParseKey(name, out KeyCode key));
        Assert.Equal(expected, key);
    }

    [Fact]
    public void Quoted_text_keeps_spaces_and_escapes_and_plain_text_is_taken_as_written()
    {
        // Quotes turn escapes on: \" and \n become a quote and a line break. Unquoted text loses
        // its outer spaces but keeps the double space inside, and a screenshot path may hold
        // spaces without quotes.
        List<ScriptCommand> commands = ScriptParser.Parse("text \"a \\\"b\\\"\\n\"\ntext  hello  world \nscreenshot out dir/shot 1.png", out List<ScriptError> errors);

        Assert.Empty(errors);
        Assert.Equal("a \"b\"\n", commands[0].text);
        Assert.Equal("hello  world", commands[1].text);
        Assert.Equal("out dir/shot 1.png", commands[2].text);
    }

    [Fact]
    public void Pointer_commands_take_their_frames_and_a_drag_moves_evenly_by_world_time()
    {
        // At 0.1 s a frame: a tap is a press then a release; a 0.4 s drag presses, moves 3 times, releases.
        List<ScriptCommand> commands = ScriptParser.Parse("tap 10 20\ndrag 0 0 40 80 0.4\nkey Space\nquit", out List<ScriptError> errors);
        Assert.Empty(errors);
        var world = new World();
        world.screen.SetSize(200, 100);
        var runner = new ScriptRunner(commands, "t", TextWriter.Null, TextWriter.Null);
        var frames = new List<string>();
        while (true)
        {
            // NewFrame comes before ApplyInput so that a press or release reported in the last
            // frame does not show again in this one. BeginFrame may set quit, and the loop then
            // ends before a step, so quit adds no entry to the list.
            world.input.NewFrame();
            runner.BeginFrame(world);
            if (runner.quit)
            {
                break;
            }

            runner.ApplyInput(world.input, world.screen.height);
            world.Step(0.1f);
            InputState i = world.input;
            // Scripts count Y from the top, the input state from the bottom. On this screen of
            // height 100, a tap at Y 20 is stored as 80 and turned back here.
            string s = $"{i.mousePosition.X:0},{world.screen.height - i.mousePosition.Y:0}";
            s += i.GetMouseButtonDown(0) ? " down" : i.GetMouseButtonUp(0) ? " up" : i.GetMouseButton(0) ? " held" : "";
            s += i.GetKeyDown(KeyCode.Space) ? " space-down" : i.GetKeyUp(KeyCode.Space) ? " space-up" : "";
            frames.Add(s);
        }

        // The drag covers 0.4 s in four steps of 0.1 s, so each moves it by 10,20 and the fourth
        // arrives with the release. The key press leaves the pointer at 40,80.
        Assert.Equal(
        [
            "10,20 down", "10,20 up",
            "0,0 down", "10,20 held", "20,40 held", "30,60 held", "40,80 up",
            "40,80 space-down", "40,80 space-up",
        ], frames);
    }

    [Theory]
    [InlineData(new[] { "--window", "12x12" }, "--window needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--fixed-dt", "0" }, "--fixed-dt needs seconds above 0")]
    [InlineData(new[] { "--fixed-dt", "abc" }, "--fixed-dt needs seconds above 0 and at most 1, got 'abc'")]
    [InlineData(new[] { "--fixed-dt", "" }, "--fixed-dt needs seconds above 0 and at most 1, got ''")]
    [InlineData(new[] { "--fixed-dt", "1e-30" }, "--fixed-dt 1e-30 is too small to move time on")]
    [InlineData(new[] { "--prefs", "" }, "--prefs needs a file path, got an empty one")]
    [InlineData(new[] { "--prefs", "." }, "--prefs '.' is a directory")]
    [InlineData(new[] { "--prefs", "/tmp" }, "--prefs '/tmp' is a directory")]
    [InlineData(new[] { "--prefs", "conf/" }, "--prefs 'conf/' is a directory")]
    [InlineData(new[] { "--scene", "nowhere", "--headless", "--script", "missing.txt" }, "cannot read the script")]
    [InlineData(new[] { "--headless" }, "--headless needs --script FILE")]
    [InlineData(new[] { "--audio-out", "mix.mp3" }, "--audio-out needs a path ending in .wav")]
    public void Bad_options_are_refused_with_a_reason_and_exit_code_2(string[] args, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Pelu.Program.Run(args, stdout, stderr);

        Assert.Equal(2, code);
        Assert.Contains(message, stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Status_fields_added_by_features_appear_in_the_line_and_a_failing_one_says_so()
    {
        var world = new World();
        // One step of 0.5 s moves the world's time by only about 0.3333 s, which is the value
        // expected below.
        world.Step(0.5f);
        StatusRegistry.Add("testPair", _ => new[] { 1, 2 });
        StatusRegistry.Add("testBroken", _ => throw new InvalidOperationException("nope"));
        try
        {
            string line = Status.Line(world);

            Assert.StartsWith("status {", line, StringComparison.Ordinal);
            JsonElement json = JsonDocument.Parse(line["status ".Length..]).RootElement;
            Assert.Equal(1, json.GetProperty("frame").GetInt32());
            Assert.Equal(0.3333, json.GetProperty("time").GetDouble(), 3);
            Assert.Equal("[1,2]", json.GetProperty("testPair").GetRawText());
            Assert.Equal("error: nope", json.GetProperty("testBroken").GetString());
            Assert.Throws<ArgumentException>(() => StatusRegistry.Add("frame", _ => 0));
        }
        finally
        {
            // The registry is static and outlives this test, so fields left behind would turn up
            // in status lines built by later tests.
            StatusRegistry.Remove("testPair");
            StatusRegistry.Remove("testBroken");
        }
    }
}
