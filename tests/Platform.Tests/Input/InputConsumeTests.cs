/*
 * Checks what InputState.Consume hides and for how long. The first test drives an InputState by
 * hand over two frames and compares the summary from Seen before and after consuming. The second
 * runs a headless host, where a system of the Input phase consumes a press before a BeforeUpdate
 * system and a script's Update look at it.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Input;

public sealed class InputConsumeTests
{
    /// <summary>
    /// Puts the queries into one string, so a single assertion compares them together and a failure
    /// shows which of them differ.
    /// </summary>
    private static string Seen(InputState i) =>
        $"held {i.GetMouseButton(0)} down {i.GetMouseButtonDown(0)} up {i.GetMouseButtonUp(0)} " +
        $"key {i.GetKey(KeyCode.Return)} keyDown {i.GetKeyDown(KeyCode.Return)} keyUp {i.GetKeyUp(KeyCode.Return)} " +
        $"any {i.anyKeyDown} text '{i.inputString}' scroll {i.mouseScrollDelta.Y} touches {i.touchCount}";

    [Fact]
    public void Consuming_hides_the_rest_of_the_frame_and_the_held_state_survives_for_later_edges()
    {
        var input = new InputState();
        input.NewFrame();
        input.SetMousePosition(new Vector2(10, 20));
        input.SetMouseButton(0, true);
        input.SetKey(KeyCode.Return, true);
        input.AddText('7');
        input.AddScroll(new Vector2(0, 1));
        input.SetTouches([new Touch { fingerId = 0, position = new Vector2(1, 1) }]);
        Assert.Equal("held True down True up False key True keyDown True keyUp False any True text '7' scroll 1 touches 1", Seen(input));

        input.Consume();
        Assert.True(input.consumed);
        Assert.Equal("held False down False up False key False keyDown False keyUp False any False text '' scroll 0 touches 0", Seen(input));
        // The pointer's position outlives Consume; buttons, keys, text, scroll and touches do not.
        Assert.Equal(new Vector3(10, 20, 0), input.mousePosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));

        // Next frame: what is still held shows again, and releasing it is an edge.
        input.NewFrame();
        Assert.False(input.consumed);
        Assert.True(input.GetMouseButton(0));
        Assert.True(input.GetKey(KeyCode.Return));
        // A release counts as an edge only if the button was still known to be held, so this also
        // shows that Consume hid the state without erasing it.
        input.SetMouseButton(0, false);
        input.SetKey(KeyCode.Return, false);
        Assert.True(input.GetMouseButtonUp(0));
        Assert.True(input.GetKeyUp(KeyCode.Return));
    }

    private sealed class Reader : SceneScript
    {
        public readonly List<bool> downs = [];

        protected internal override void Update() => downs.Add(world!.input.GetMouseButtonDown(0));
    }

    [Fact]
    public void A_system_of_the_input_phase_runs_before_pointer_notices_and_updates_whatever_order_they_were_added_in()
    {
        var host = new HeadlessHost();
        World world = host.world;
        var order = new List<string>();
        // Registered ahead of the Input system, so if the order of adding decided, this one would
        // run first and see the press.
        world.AddSystem(FramePhase.BeforeUpdate, () => order.Add("before-update sees down " + world.input.GetMouseButtonDown(0)));
        world.AddSystem(FramePhase.Input, () =>
        {
            order.Add("input sees down " + world.input.GetMouseButtonDown(0));
            world.input.Consume();
        });
        Reader reader = new SceneObject("reader", world).AddComponent<Reader>();
        host.PointerDown(5, 5);
        host.Step();
        Assert.Equal(["input sees down True", "before-update sees down False"], order);
        // One Step gives one Update, and the script must already find the press gone.
        Assert.Equal([false], reader.downs);
    }
}
