/*
 * Checks the shortest path through the host: a script is added to an object, three frames run, and
 * its Update must have counted exactly three calls.
 */
using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Scene;

public sealed class SmokeTests
{
    private sealed class Counter : SceneScript
    {
        public int updates;

        protected internal override void Update() => updates++;
    }

    [Fact]
    public void A_script_updates_once_per_frame()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("o", host.world);
        Counter c = obj.AddComponent<Counter>();
        host.RunFrames(3);
        Assert.Equal(3, c.updates);
    }
}
