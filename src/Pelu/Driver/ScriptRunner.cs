using System.Numerics;
using Platform.Input;
using Platform.Scene;

namespace Pelu.Driver;

/// <summary>
/// Plays a parsed script against a running world, one frame at a time. Before each frame the host asks
/// <see cref="BeginFrame"/> what the frame holds; after the devices were read it calls
/// <see cref="ApplyInput"/>; after the frame, <see cref="EndFrame"/>. Pointer, key and text commands take one
/// frame each (a tap and a key two: press, then release), <c>screenshot</c> and <c>status</c> take the frame
/// they capture, waits take as many frames as their seconds of unscaled world time need.
/// </summary>
internal sealed class ScriptRunner
{
    private const int TextPerFrame = 32;
    private const float TimeEpsilon = 1e-4f;

    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly string _scriptName;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly Pending[] _pending = new Pending[8];
    private int _pendingCount;
    private int _next;
    private ScriptCommand? _active;
    private int _remaining;
    private double _start;
    private int _textOffset;
    private ScriptCommand? _statusDue;
    private ScriptCommand? _screenshotDue;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, string scriptName, TextWriter output, TextWriter errors)
    {
        _commands = commands;
        _scriptName = scriptName;
        _out = output;
        _err = errors;
    }

    /// <summary>Every line ran (or the script quit or failed).</summary>
    public bool finished { get; private set; }

    /// <summary>The script said <c>quit</c> or failed: the program ends now.</summary>
    public bool quit { get; private set; }

    public int exitCode { get; private set; }

    /// <summary>Where this frame's picture goes, when the frame is a screenshot's.</summary>
    public string? screenshotPath => _screenshotDue?.text;

    private enum PendingKind : byte
    {
        Move,
        Button,
        Key,
        Text,
        Pad,
        Stick,
    }

    private struct Pending
    {
        public PendingKind kind;
        public Vector2 position;
        public bool down;
        public KeyCode key;
        public GamepadButton pad;
        public string text;
    }

    /// <summary>Works out what the coming frame holds; may finish the script without a frame.</summary>
    public void BeginFrame(World world)
    {
        _pendingCount = 0;
        _statusDue = null;
        _screenshotDue = null;
        while (!finished)
        {
            if (_active is not null)
            {
                if (Continue(world))
                {
                    return;
                }

                _active = null;
                continue;
            }

            if (_next >= _commands.Count)
            {
                finished = true;
                return;
            }

            ScriptCommand c = _commands[_next++];
            if (Start(c, world))
            {
                return;
            }
        }
    }

    /// <summary>Applies the frame's scripted input; window pixels (top-left origin) become y-up pixels.</summary>
    public void ApplyInput(InputState input, int screenHeight)
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            Pending p = _pending[i];
            switch (p.kind)
            {
                case PendingKind.Move:
                    input.SetMousePosition(new Vector2(p.position.X, screenHeight - p.position.Y));
                    break;
                case PendingKind.Button:
                    input.SetMousePosition(new Vector2(p.position.X, screenHeight - p.position.Y));
                    input.SetMouseButton(0, p.down);
                    break;
                case PendingKind.Key:
                    input.SetKey(p.key, p.down);
                    break;
                case PendingKind.Pad:
                    input.SetPadButton(p.pad, p.down);
                    break;
                case PendingKind.Stick:
                    input.SetPadStick(p.position);
                    break;
                case PendingKind.Text:
                    foreach (char ch in p.text)
                    {
                        input.AddText(ch);
                    }

                    break;
            }
        }
    }

    /// <summary>After the frame: prints a due status line, reports a failed screenshot.</summary>
    public void EndFrame(World world, string? screenshotError)
    {
        if (_screenshotDue is not null && screenshotError is not null)
        {
            Fail(_screenshotDue.line, "screenshot failed: " + screenshotError);
        }

        if (_statusDue is ScriptCommand status)
        {
            try
            {
                _out.WriteLine(Status.Line(world));
                _out.Flush();
            }
            catch (IOException e)
            {
                // A full disk or a closed pipe: the lines the caller reads are lost, so the run has failed.
                Fail(status.line, "cannot write the status line to standard output: " + e.Message);
            }
        }
    }

    private void Fail(int line, string message)
    {
        try
        {
            _err.WriteLine($"{_scriptName}:{line}: {message}");
            _err.Flush();
        }
        catch (IOException)
        {
            // Nowhere left to say it; the exit code still does.
        }

        exitCode = 1;
        finished = true;
        quit = true;
    }

    // True when the command takes this frame.
    private bool Start(ScriptCommand c, World world)
    {
        float[] n = c.numbers;
        switch (c.op)
        {
            case ScriptOp.Wait:
                _active = c;
                _start = world.time.unscaledTimeAsDouble;
                return false;
            case ScriptOp.Frames:
                _active = c;
                _remaining = (int)n[0];
                return false;
            case ScriptOp.Down:
                Button(n[0], n[1], true);
                return true;
            case ScriptOp.Move:
                Move(n[0], n[1]);
                return true;
            case ScriptOp.Up:
                Button(n[0], n[1], false);
                return true;
            case ScriptOp.Tap:
                Button(n[0], n[1], true);
                _active = c;
                return true;
            case ScriptOp.Drag:
                Button(n[0], n[1], true);
                _active = c;
                _start = world.time.unscaledTimeAsDouble;
                return true;
            case ScriptOp.Key:
                Add(new Pending { kind = PendingKind.Key, key = c.key, down = true });
                _active = c;
                return true;
            case ScriptOp.Text:
                _textOffset = 0;
                _active = c;
                return false;
            case ScriptOp.Screenshot:
                _screenshotDue = c;
                return true;
            case ScriptOp.Status:
                _statusDue = c;
                return true;
            case ScriptOp.Pad:
                Add(new Pending { kind = PendingKind.Pad, pad = c.pad, down = true });
                _active = c;
                return true;
            case ScriptOp.Stick:
                Add(new Pending { kind = PendingKind.Stick, position = new Vector2(n[0], n[1]) });
                _active = c;
                _start = world.time.unscaledTimeAsDouble;
                return true;
            case ScriptOp.Close:
                // As the window's close button: the app may take it (the child lock asks first).
                world.RequestClose();
                return true;
            case ScriptOp.Quit:
                finished = true;
                quit = true;
                return false;
            default:
                throw new InvalidOperationException($"unhandled script command {c.op}");
        }
    }

    // Advances the command in progress; true when it takes this frame, false once it is done.
    private bool Continue(World world)
    {
        ScriptCommand c = _active!;
        float[] n = c.numbers;
        switch (c.op)
        {
            case ScriptOp.Wait:
                return world.time.unscaledTimeAsDouble - _start < n[0] - TimeEpsilon;
            case ScriptOp.Frames:
                if (_remaining == 0)
                {
                    return false;
                }

                _remaining--;
                return true;
            case ScriptOp.Tap:
                Button(n[0], n[1], false);
                _active = null;
                return true;
            case ScriptOp.Key:
                Add(new Pending { kind = PendingKind.Key, key = c.key, down = false });
                _active = null;
                return true;
            case ScriptOp.Pad:
                Add(new Pending { kind = PendingKind.Pad, pad = c.pad, down = false });
                _active = null;
                return true;
            case ScriptOp.Stick:
                // Held every frame (a window's real pad would set it back to rest), let go after the seconds.
                if (world.time.unscaledTimeAsDouble - _start >= n[2] - TimeEpsilon)
                {
                    Add(new Pending { kind = PendingKind.Stick, position = Vector2.Zero });
                    _active = null;
                    return true;
                }

                Add(new Pending { kind = PendingKind.Stick, position = new Vector2(n[0], n[1]) });
                return true;
            case ScriptOp.Text:
                if (_textOffset >= c.text.Length)
                {
                    return false;
                }

                int take = Math.Min(TextPerFrame, c.text.Length - _textOffset);
                Add(new Pending { kind = PendingKind.Text, text = c.text.Substring(_textOffset, take) });
                _textOffset += take;
                return true;
            case ScriptOp.Drag:
                {
                    float seconds = n[4];
                    float t = seconds <= 0 ? 1 : (float)((world.time.unscaledTimeAsDouble - _start) / seconds);
                    if (t >= 1 - TimeEpsilon)
                    {
                        Button(n[2], n[3], false);
                        _active = null;
                        return true;
                    }

                    Move(n[0] + ((n[2] - n[0]) * t), n[1] + ((n[3] - n[1]) * t));
                    return true;
                }

            default:
                return false;
        }
    }

    private void Button(float x, float y, bool down) =>
        Add(new Pending { kind = PendingKind.Button, position = new Vector2(x, y), down = down });

    private void Move(float x, float y) => Add(new Pending { kind = PendingKind.Move, position = new Vector2(x, y) });

    private void Add(Pending p)
    {
        if (_pendingCount < _pending.Length)
        {
            _pending[_pendingCount++] = p;
        }
    }
}
