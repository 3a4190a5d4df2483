using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Scene;

/// <summary>Receives messages by name and notes which overload ran.</summary>
public sealed class Receiver : SceneScript
{
    public readonly List<string> calls = [];

    private void Hit(int n) => calls.Add($"Hit(int {n})");

    private void Hit(string s) => calls.Add($"Hit(string {s})");

    private void Ping(string s) => calls.Add($"Ping({s ?? "null"})");

    private void Bare() => calls.Add("Bare()");

    private void Count(int n) => calls.Add($"Count({n})");

    private void Fail(int n) => throw new InvalidOperationException("boom " + n);
}

public sealed class MessageTests
{
    // Each step: method, argument ("-" none, "i:N" an int, "s:X" a string); the calls expected after all of them.
    [Theory]
    // A later call with another argument type takes the overload for it.
    [InlineData(new[] { "Hit i:1", "Hit s:a", "Hit i:2" }, new[] { "Hit(int 1)", "Hit(string a)", "Hit(int 2)" })]
    [InlineData(new[] { "Hit s:a", "Hit i:1" }, new[] { "Hit(string a)", "Hit(int 1)" })]
    // A first call nothing accepts does not hide the later calls that match.
    [InlineData(new[] { "Ping i:5", "Ping s:x", "Ping -" }, new[] { "Ping(x)", "Ping(null)" })]
    [InlineData(new[] { "Count s:x", "Count i:3" }, new[] { "Count(3)" })]
    // A parameterless method takes any argument; a missing argument reaches a value parameter as its default.
    [InlineData(new[] { "Bare i:1", "Bare s:q", "Bare -" }, new[] { "Bare()", "Bare()", "Bare()" })]
    [InlineData(new[] { "Count -", "Count i:4" }, new[] { "Count(0)", "Count(4)" })]
    public void Send_message_resolves_by_the_argument_of_each_call(string[] steps, string[] expected)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("r", host.world);
        Receiver r = obj.AddComponent<Receiver>();
        foreach (string step in steps)
        {
            string[] parts = step.Split(' ');
            object? arg = parts[1] == "-" ? null : parts[1][0] == 'i' ? int.Parse(parts[1][2..]) : parts[1][2..];
            obj.SendMessage(parts[0], arg);
        }

        Assert.Equal(expected, r.calls);
    }

    [Fact]
    public void A_delayed_invoke_still_runs_after_a_message_nothing_accepted()
    {
        var host = new HeadlessHost(frameDeltaTime: 0.1f);
        var obj = new SceneObject("r", host.world);
        Receiver r = obj.AddComponent<Receiver>();
        obj.SendMessage("Ping", 7);
        r.Invoke("Ping", 0.15f);
        host.RunFrames(4);
        Assert.Equal(["Ping(null)"], r.calls);
    }

    [Fact]
    public void A_receiver_that_throws_does_not_stop_later_messages()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("r", host.world);
        Receiver a = obj.AddComponent<Receiver>();
        obj.SendMessage("Fail", 1);
        obj.SendMessage("Hit", 2);
        Assert.Equal(["Hit(int 2)"], a.calls);
    }
}
