/*
 * Tests the queue that carries input from window events to engine frames. Changes enter through
 * `Button`, `Add` and `MovePointer`; after `InputState.NewFrame` has cleared the old edges,
 * `ApplyTo` hands over one frame's share. A press and release that arrive in one poll are spread
 * over two frames, so neither is lost. The last two tests cover finding a native function's offset
 * in the library file, which runs on Linux only.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Desktop;
using Platform.Input;
using Raylib_cs;
using Xunit;

namespace Pelu.Tests.Desktop;

/// <summary>
/// The desktop input queue between the window's events and the engine's frames, and how the button callback is
/// found in the shipped native library.
/// </summary>
public sealed class InputQueueTests
{
    /// <summary>
    /// Window y runs down and engine y runs up, so `ApplyTo` needs the height: window y 100 becomes
    /// 720 - 100 = 620.
    /// </summary>
    private const int Height = 720;

    // Polled events: "D0@x,y" button 0 pressed at window pixel (x, y), "U0@x,y" released, "M@x,y" the pointer
    // moved, "K+A" / "K-A" key A down / up. Each frame: its edges, then "@x,y" when it set the pointer (y up).
    [Theory]
    [InlineData("D0@100,100 U0@100,100", "D0 @100,620|U0 @100,620")]
    [InlineData("D0@5,5 U0@5,5 D0@5,5 U0@5,5", "D0 @5,715|U0 @5,715|D0 @5,715|U0 @5,715")]
    [InlineData("D0@10,10 D1@20,20 U1@20,20 U0@30,20", "D0 D1 @20,700|U0 U1 @30,700")]
    [InlineData("D0@1,1 K+A U0@1,1 K-A", "D0 K+A @1,719|U0 K-A @1,719")]
    [InlineData("D0@1,1 U0@1,1 K+A", "D0 @1,719|U0 K+A @1,719")]
    [InlineData("D0@10,10 M@50,10 U0@60,10 M@90,10", "D0 @10,710|U0 @60,710|@90,710")]
    [InlineData("D0@1,1 U0@1,1 U0@1,1", "D0 @1,719|U0 @1,719")]
    [InlineData("K+A K-A", "K+A K-A")]
    [InlineData("M@3,4", "@3,716")]
    public void Every_button_change_reaches_a_frame_in_order_and_one_button_changes_once_a_frame(string polled, string frames)
    {
        var queue = new InputQueue();
        var input = new InputState();
        Vector2? pointer = null;
        foreach (string e in polled.Split(' '))
        {
            // Key events carry no "@", so they get a default position that is not used.
            Vector2 at = e.Contains('@') ? Parse(e[(e.IndexOf('@') + 1)..]) : default;
            switch (e[0])
            {
                case 'D' or 'U':
                    queue.Button(e[1] - '0', e[0] == 'D', at);
                    pointer = at;
                    break;
                case 'M':
                    pointer = at;
                    break;
                case 'K':
                    queue.Add(InputQueue.Kind.Key, (int)Enum.Parse<KeyCode>(e[2..]), e[1] == '+');
                    break;
            }
        }

        // The host looks at the pointer once the poll is over.
        if (pointer is { } last)
        {
            // Only the last position is handed over, so the move to x = 50 between press and
            // release gets no frame of its own, while the final 90 follows the button frames. When
            // the last position is that of the last button event, no extra frame is expected.
            queue.MovePointer(last);
        }
        var seen = new List<string>();
        // Six frames exceed the four that the longest row needs, so a late or repeated edge would
        // still be seen. Quiet frames at the end are trimmed below.
        for (int frame = 0; frame < 6; frame++)
        {
            input.NewFrame();
            // A mark to tell whether the frame set the pointer.
            input.SetMousePosition(new Vector2(-1, -1));
            queue.ApplyTo(input, Height);
            seen.Add(Describe(input));
        }

        while (seen.Count > 0 && seen[^1].Length == 0)
        {
            seen.RemoveAt(seen.Count - 1);
        }

        Assert.Equal(frames, string.Join('|', seen));
        // Edges alone could balance while the held state is wrong, so both buttons must also end
        // up released.
        Assert.False(input.GetMouseButton(0) || input.GetMouseButton(1));
    }

    [Fact]
    public void A_full_queue_refuses_a_button_change_without_taking_it_so_the_next_look_at_the_device_adds_it()
    {
        var queue = new InputQueue();
        var input = new InputState();
        // Filling the queue with characters leaves no room for the button change.
        for (int i = 0; i < InputQueue.Capacity; i++)
        {
            queue.Add(InputQueue.Kind.Char, 'a', true);
        }

        Assert.False(queue.Button(0, true, new Vector2(1, 1)));
        // The refused press must not be remembered as down. If it were, the same press offered
        // again would look like no change and be lost.
        Assert.False(queue.IsButtonDown(0));

        queue.ApplyTo(input, Height);
        Assert.True(queue.Button(0, true, new Vector2(1, 1)));
        queue.ApplyTo(input, Height);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(0, queue.count);
    }

    [Fact]
    public void Clicks_through_the_queue_allocate_nothing()
    {
        var queue = new InputQueue();
        var input = new InputState();
        // A click needs two frames to drain and one is added every three frames, so the queue does
        // not build up over a long run.
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                var at = new Vector2(f % 300, 40);
                queue.MovePointer(at);
                if (f % 3 == 0)
                {
                    queue.Button(0, true, at);
                    queue.Button(0, false, at);
                    queue.Add(InputQueue.Kind.Key, (int)KeyCode.Space, true);
                }

                input.NewFrame();
                queue.ApplyTo(input, Height);
            }
        }

        // The first run warms up compiled code and any lazily made buffers, so that only steady
        // use is measured. The counter covers this thread alone.
        Run(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(3000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_shipped_native_library_names_its_button_callback_setter_where_it_sits_in_memory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The library is loaded first because the lookup concerns its place in memory. Null is the
        // passing answer from `Locate`.
        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _));
        Assert.Null(MouseButtonHook.Locate());
    }

    [Fact]
    public void A_library_without_a_symbol_table_and_a_file_that_is_no_library_name_nothing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string shipped = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Span<ulong> offsets = stackalloc ulong[1];
        Assert.True(ElfSymbols.TryFind(shipped, ["glfwSetMouseButtonCallback"], offsets));
        Assert.NotEqual(0UL, offsets[0]);

        string dir = Directory.CreateTempSubdirectory("pelu-elf-").FullName;
        try
        {
            // Stripping drops the symbol table: its section is gone, here retyped to plain data.
            byte[] file = File.ReadAllBytes(shipped);
            // In a 64-bit ELF header the section table's offset is at 0x28 and the section count
            // at 0x3C. Each section header takes 64 bytes with its type at byte 4, so section 3
            // has its type at the table's start + 196. Type 2 is a symbol table and type 1 is
            // plain program data.
            long shoff = BitConverter.ToInt64(file, 0x28);
            int shnum = BitConverter.ToUInt16(file, 0x3C);
            for (int s = 0; s < shnum; s++)
            {
                int type = (int)shoff + (s * 64) + 4;
                if (BitConverter.ToUInt32(file, type) == 2)
                {
                    BitConverter.TryWriteBytes(file.AsSpan(type), 1u);
                }
            }

            string stripped = Path.Combine(dir, "stripped.so");
            File.WriteAllBytes(stripped, file);
            string text = Path.Combine(dir, "text.so");
            File.WriteAllText(text, "not a library at all, though long enough to hold an ELF header and more besides");

            Assert.False(ElfSymbols.TryFind(stripped, ["glfwSetMouseButtonCallback"], offsets));
            Assert.False(ElfSymbols.TryFind(text, ["glfwSetMouseButtonCallback"], offsets));
            // The successful search above left a non-zero offset in this span, so zero here shows
            // that a failed search clears it.
            Assert.Equal(0UL, offsets[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Vector2 Parse(string xy)
    {
        string[] p = xy.Split(',');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Parts come in a fixed order (buttons by index, then key A, then the pointer), so the text
    /// shows which edges share a frame and not their order within it. A quiet frame gives an empty
    /// string, which the trimming relies on.
    /// </summary>
    private static string Describe(InputState input)
    {
        var parts = new List<string>();
        for (int b = 0; b < 3; b++)
        {
            if (input.GetMouseButtonDown(b))
            {
                parts.Add("D" + b);
            }

            if (input.GetMouseButtonUp(b))
            {
                parts.Add("U" + b);
            }
        }

        if (input.GetKeyDown(KeyCode.A))
        {
            parts.Add("K+A");
        }

        if (input.GetKeyUp(KeyCode.A))
        {
            parts.Add("K-A");
        }

        Vector3 m = input.mousePosition;
        // (-1, -1) is the mark set before `ApplyTo`; if it is still there, the frame did not set
        // the pointer.
        if (m.X != -1 || m.Y != -1)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"@{m.X},{m.Y}"));
        }

        return string.Join(' ', parts);
    }
}
