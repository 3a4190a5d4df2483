/*
 * Checks how CrossPlatform turns native permission codes into PermissionStatus values and when it
 * prompts, opens the settings or answers directly. The constructor installs the fake native side,
 * then builds a headless host with its own preferences file and steps it once. Tests set
 * permissionStatus, make a request and read the results from _answers. A reply to a native prompt
 * arrives on another thread and reaches _answers only after a further _host.Step().
 */
using kivPlugin;
using kivPlugin.Native;
using kivPlugin.Permissions;
using Platform;
using Platform.Hosting;
using Platform.Prefs;
using Xunit;

namespace Pelu.Tests.Device;

public sealed class PermissionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps one case's stored
    /// "was asked" flag from changing the outcome of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelu-perm-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly FakeNativeSide _native = new();
    private readonly List<PermissionStatus> _answers = [];

    public PermissionTests()
    {
        DeviceServices.ResetForNewRun();
        _native.Install();
        _host = new HeadlessHost();
        _host.world.prefs = new PreferencesStore(Path.Combine(_dir, "prefs.json"));
        // The value is discarded; the read is there for its side effect, so that the manager
        // exists before the first step.
        _ = LifecycleManager.instance;
        _host.Step();
    }

    public void Dispose()
    {
        // The installed side is static and would outlive this test, so it is cleared along with
        // the other device state.
        NativeSide.installed = null;
        DeviceServices.ResetForNewRun();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Codes 0, 1 and 2 map to the three real statuses; 7 and -1 fall outside that range and become
    /// ERROR.
    /// </summary>
    [Theory]
    [InlineData(0, PermissionStatus.GRANTED)]
    [InlineData(1, PermissionStatus.DENIED)]
    [InlineData(2, PermissionStatus.BLOCKED_OR_NEVER_ASKED)]
    [InlineData(7, PermissionStatus.ERROR)]
    [InlineData(-1, PermissionStatus.ERROR)]
    public void The_status_is_the_native_answer_and_out_of_range_answers_are_errors(int native, PermissionStatus expected)
    {
        _native.permissionStatus = native;
        Assert.Equal(expected, CrossPlatform.IsPermissionGranted(PermissionType.CAMERA));
        // The 2 here is the permission type sent for CAMERA, not a status, so it is the same in
        // all five cases.
        Assert.Contains("permissionGranted 2", _native.calls);
    }

    [Fact]
    public void Granted_answers_at_once_without_a_request()
    {
        _native.permissionStatus = 0;
        CrossPlatform.RequestPermission(PermissionType.CAMERA, _answers.Add);
        Assert.Equal([PermissionStatus.GRANTED], _answers);
        Assert.DoesNotContain(_native.calls, c => c.StartsWith("grantPermission", StringComparison.Ordinal));
    }

    /// <summary>
    /// Native status 2 covers both "never asked" and "blocked", so the stored flag decides between
    /// them: without it the user is prompted, with it the app settings open instead.
    /// </summary>
    [Fact]
    public void A_first_request_never_asked_stores_the_flag_and_asks_and_a_second_opens_the_settings()
    {
        _native.permissionStatus = 2;
        CrossPlatform.RequestPermission(PermissionType.CAMERA, _answers.Add);
        Assert.Equal(1, _host.world.prefs.GetInt("kivPermissions_CAMERA_wasAsked"));
        Assert.Contains("grantPermission 2", _native.calls);
        Assert.Empty(_answers);

        using LogCapture log = Log.Capture();
        _native.AnswerPermission(1);
        // The native reply has been delivered but is still queued; the callback runs in the next
        // step.
        Assert.Empty(_answers);
        _host.Step();
        Assert.Equal([PermissionStatus.DENIED], _answers);
        Assert.Contains(log.Entries, e => e.Message == "[kivPlugin.Permissions.Android] Permission request status returned: 1");

        // Cleared so that the exact comparison below covers the second request alone.
        _native.calls.Clear();
        CrossPlatform.RequestPermission(PermissionType.CAMERA, _answers.Add);
        Assert.Equal(["permissionGranted 2", "openAppSettings"], _native.calls);
        // The second answer is there without a step, because no native prompt was involved.
        Assert.Equal([PermissionStatus.DENIED, PermissionStatus.BLOCKED_OR_NEVER_ASKED], _answers);
    }

    /// <summary>
    /// Status 1 is unambiguous, so it leads straight to a prompt, and the flag used for status 2
    /// stays unset.
    /// </summary>
    [Fact]
    public void Denied_asks_again_without_touching_the_flag()
    {
        _native.permissionStatus = 1;
        CrossPlatform.RequestPermission(PermissionType.CAMERA, _answers.Add);
        Assert.False(_host.world.prefs.HasKey("kivPermissions_CAMERA_wasAsked"));
        _native.AnswerPermission(0);
        _host.Step();
        Assert.Equal([PermissionStatus.GRANTED], _answers);
    }

    [Fact]
    public void An_error_status_is_logged_and_reported()
    {
        _native.permissionStatus = 9;
        using LogCapture log = Log.Capture();
        CrossPlatform.RequestPermission(PermissionType.CAMERA, _answers.Add);
        Assert.Equal([PermissionStatus.ERROR], _answers);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "[kivPlugin.Permissions.Android] PermissionStatus.ERROR should not happen");
    }

    [Fact]
    public void Without_native_permissions_everything_is_granted()
    {
        // Replaces the installed side with one that has dialogs but no permission service. The
        // empty call list at the end proves the fake was not consulted.
        NativeSide.installed = new NativeSide { activity = new object(), dialogs = _native };
        DeviceServices.ResetForNewRun();
        Assert.Equal(PermissionStatus.GRANTED, CrossPlatform.IsPermissionGranted(PermissionType.CAMERA));
        CrossPlatform.RequestPermission(PermissionType.CAMERA, _answers.Add);
        Assert.Equal([PermissionStatus.GRANTED], _answers);
        Assert.Empty(_native.calls);
    }
}
