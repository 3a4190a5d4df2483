/*
 * Checks how the connectivity manager decides on its state and whom it tells, using a loopback
 * server in place of the real check address. Subscribing to onChange is what starts the checks, so
 * each test sets the server's answer and the intervals first and subscribes afterwards. The
 * fixture then runs the world until a state is heard or a log line appears. Later checks come from
 * the interval timer or from a return to the app, and the log times of their starts and ends are
 * used to measure the spacing.
 */
using kivPlugin;
using Xunit;

namespace Pelu.Tests.Library.WebServices;

public sealed class ConnectivityTests : IDisposable
{
    private readonly WebFixture _fx = new();
    /// <summary>
    /// By default the server gives the answer that counts as connected. Tests replace the handler
    /// to simulate other networks.
    /// </summary>
    private readonly LoopbackServer _server = new((_, _) => new Reply.Answer(200, "Microsoft NCSI"));
    private readonly InternetConnectivityManager _m = InternetConnectivityManager.instance;
    private readonly List<(ConnectionState State, double Time)> _heard = [];

    public ConnectivityTests()
    {
        // Has to be in place before a test subscribes, because the first subscription starts a
        // check.
        _m.checkWwwAddress = _server.baseAddress + "ncsi.txt";
        // Only the checks a test asks for: the timer stays out of the way unless a test shortens it.
        _m.checkIntervalWhenAvailable = 1000;
        _m.checkIntervalWhenNotAvailable = 1000;
    }

    public void Dispose()
    {
        _fx.Dispose();
        // Disposed last because it throws if its accept thread failed, and the fixture must be
        // taken down even then.
        _server.Dispose();
    }

    private void Hear(ConnectionState s) => _heard.Add((s, _fx.now));

    [Fact]
    public void Nothing_is_fetched_before_someone_subscribes()
    {
        _fx.RunWorldSeconds(0.5);
        Assert.Equal(0, _server.count);
        Assert.Equal(ConnectionState.Initializing, _m.currentState);
    }

    /// <summary>
    /// The content is compared without regard to case. Status 200 with other content means
    /// something else answered, such as a login page, hence limited access. A 404 counts as not
    /// connected even though its body is the expected one.
    /// </summary>
    public static TheoryData<string, int, ConnectionState> Answers => new()
    {
        { "microsoft ncsi", 200, ConnectionState.Connected },
        { "<html>Please log in to the hotel Wi-Fi</html>", 200, ConnectionState.LimitedAccess },
        { "Microsoft NCSI", 404, ConnectionState.NotConnected },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_first_subscriber_starts_a_check_and_hears_its_outcome_once(string body, int status, ConnectionState expected)
    {
        _server.handler = (_, _) => new Reply.Answer(status, body);
        _m.onChange += Hear;
        Assert.True(_fx.RunUntil(() => _heard.Count > 0));
        // Leaves time for a wrongly repeated notification to arrive before the list is checked for
        // a single entry.
        _fx.RunWorldSeconds(0.5);

        Assert.Equal(expected, Assert.Single(_heard).State);
        Assert.Equal(expected, _m.currentState);
        Assert.Equal("/ncsi.txt", _server.requests[0].Path);
    }

    [Fact]
    public void A_closed_server_means_not_connected_and_the_expected_content_is_a_setting()
    {
        _server.handler = (_, _) => new Reply.Close();
        _m.onChange += Hear;
        Assert.True(_fx.RunUntil(() => _heard.Count > 0));
        Assert.Equal(ConnectionState.NotConnected, _heard[0].State);

        _server.handler = (_, _) => new Reply.Answer(200, "pelu says hi");
        _m.checkResponseContent = "Pelu Says";
        // The setter stores the text in upper case. The body "pelu says hi" still matches, so
        // neither its case nor the words after the expected ones matter.
        Assert.Equal("PELU SAYS", _m.checkResponseContent);
        // Shortened last, once the new answer and content are set. It must affect the wait already
        // running, which began with 1000 seconds.
        _m.checkIntervalWhenNotAvailable = 0.2f;
        Assert.True(_fx.RunUntil(() => _heard.Count > 1));
        Assert.Equal(ConnectionState.Connected, _heard[1].State);
    }

    [Fact]
    public void A_late_subscriber_is_told_the_known_state_at_once()
    {
        _m.onChange += Hear;
        Assert.True(_fx.RunUntil(() => _heard.Count > 0));
        int requests = _server.count;

        var late = new List<ConnectionState>();
        _m.onChange += late.Add;
        // The call comes from within the subscription itself: the world is not stepped, and the
        // request count below shows that no new check was made.
        Assert.Equal([ConnectionState.Connected], late);
        Assert.Equal(requests, _server.count);
    }

    /// <summary>
    /// Pieces of the manager's log lines: this one marks the start of a check and the next one its
    /// end. The timing tests depend on this wording.
    /// </summary>
    private const string Checking = "[kivPlugin.InternetConnectivityManager] checking";
    private const string Says = " says ";

    [Fact]
    public void The_state_is_checked_again_on_the_interval_of_its_kind_and_changes_are_told()
    {
        _m.checkIntervalWhenAvailable = 0.5f;
        _m.checkIntervalWhenNotAvailable = 0.2f;
        _m.onChange += Hear;
        // Two checks end while connected, then two more against a 503. So the gap after check 0
        // shows the connected interval and the gap after check 2 the other. Four checks yield only
        // two notifications, because repeats of a state are not told.
        Assert.True(_fx.RunUntil(() => _fx.TimesOf(Says).Count >= 2));
        _server.handler = (_, _) => new Reply.Answer(503, "");
        Assert.True(_fx.RunUntil(() => _fx.TimesOf(Says).Count >= 4));

        // A check starts once the interval has passed since the last one ended: 0.5 s while connected, 0.2 s not.
        List<double> starts = _fx.TimesOf(Checking), ends = _fx.TimesOf(Says);
        Assert.InRange(starts[1] - ends[0], 0.5, 0.5 + (2 * WebFixture.Dt));
        Assert.InRange(starts[3] - ends[2], 0.2, 0.2 + (2 * WebFixture.Dt));
        Assert.Equal([ConnectionState.Connected, ConnectionState.NotConnected], _heard.Select(h => h.State));
    }

    [Fact]
    public void Returning_to_the_app_checks_every_second_and_a_second_return_refills_the_budget_instead_of_starting_another()
    {
        _server.handler = (_, _) => new Reply.Answer(503, "");
        _m.onReturnToAppInitialCheckCount = 3;
        _m.onChange += Hear;
        Assert.True(_fx.RunUntil(() => _heard.Count > 0));
        _fx.RunWorldSeconds(2.1);
        // Checks made so far, skipped below so that only those caused by the returns are counted.
        int before = _fx.TimesOf(Checking).Count;

        LifecycleManager lm = LifecycleManager.instance!;
        lm.OnApplicationFocusOrUnpause(true);
        Assert.Equal(3, _m.checksLeft);
        // Waits until the first return has used one of its three checks, so that the refill to 3
        // can be seen.
        Assert.True(_fx.RunUntil(() => _m.checksLeft == 2));
        _fx.host.Step();
        lm.OnApplicationFocusOrUnpause(true);
        Assert.Equal(3, _m.checksLeft);
        Assert.True(_fx.RunUntil(() => _m.checksLeft == 0, 5));
        // Longer than the one second between checks, so a sixth check would have shown itself.
        _fx.RunWorldSeconds(1.5);

        // One check on return, one a second later, then the refilled three: five, a second apart, never two at once.
        List<double> starts = _fx.TimesOf(Checking).Skip(before).ToList();
        List<double> ends = _fx.TimesOf(Says).Skip(before).ToList();
        Assert.Equal(5, starts.Count);
        Assert.Equal(5, ends.Count);
        for (int i = 1; i < starts.Count; i++)
        {
            Assert.True(starts[i] >= ends[i - 1]);
            // The second is measured from the end of one check to the start of the next, with up
            // to three frames of delay allowed.
            Assert.InRange(starts[i] - ends[i - 1], 1.0, 1.0 + (3 * WebFixture.Dt));
        }

        // The later checks found the same state as the first, so nobody was told again.
        Assert.Single(_heard);
    }

    [Fact]
    public void A_return_that_finds_the_connection_back_says_so_and_a_later_return_checks_again()
    {
        _server.handler = (_, _) => new Reply.Answer(503, "");
        _m.onChange += Hear;
        Assert.True(_fx.RunUntil(() => _heard.Count > 0));
        _fx.RunWorldSeconds(2.1);

        _server.handler = (_, _) => new Reply.Answer(200, "Microsoft NCSI");
        LifecycleManager lm = LifecycleManager.instance!;
        lm.OnApplicationFocusOrUnpause(true);
        Assert.True(_fx.RunUntil(() => _heard.Count > 1));
        Assert.Equal(ConnectionState.Connected, _heard[1].State);
        // Success ends the series at once: the remaining checks are dropped, not used up.
        Assert.Equal(0, _m.checksLeft);

        _server.handler = (_, _) => new Reply.Answer(503, "");
        _fx.host.Step();
        // The regular interval is still 1000 seconds, so the third notification can come only from
        // this return.
        lm.OnApplicationFocusOrUnpause(true);
        Assert.True(_fx.RunUntil(() => _heard.Count > 2));
        Assert.Equal(ConnectionState.NotConnected, _heard[2].State);
    }

    // The answer may be in before the check first looks (a busy main thread): the first subscriber still hears it once.
    [Fact]
    public void A_check_answered_before_it_first_looks_is_told_once()
    {
        // Replaces the web request with a task that is already complete, so the answer is there
        // before the first look.
        _m.startFetch = (_, _) => Task.FromResult<string?>("Microsoft NCSI");
        _m.onChange += Hear;
        _fx.RunWorldSeconds(0.5);

        Assert.Equal([ConnectionState.Connected], _heard.Select(h => h.State));
    }

    // The state is set a frame before the subscribers are told; one who comes in between hears it once, with the rest.
    [Fact]
    public void A_subscriber_who_comes_as_a_change_is_being_told_hears_it_once()
    {
        // Lets the test choose the moment of the answer, so it can stop the world exactly between
        // the state being set and the subscribers being told.
        var answer = new TaskCompletionSource<string?>();
        _m.startFetch = (_, _) => answer.Task;
        _m.onChange += Hear;
        answer.SetResult("Microsoft NCSI");
        _fx.host.Step();
        Assert.Equal(ConnectionState.Connected, _m.currentState);
        Assert.Empty(_heard);

        var late = new List<ConnectionState>();
        // The state is already known here, so this subscriber could be told on joining and again
        // with the others. The last assertion allows one call only.
        _m.onChange += late.Add;
        _fx.RunWorldSeconds(0.5);

        Assert.Equal([ConnectionState.Connected], _heard.Select(h => h.State));
        Assert.Equal([ConnectionState.Connected], late);
    }

    [Fact]
    public void The_checks_stop_when_the_last_subscriber_leaves()
    {
        _m.checkIntervalWhenAvailable = 0.2f;
        _m.onChange += Hear;
        Assert.True(_fx.RunUntil(() => _heard.Count > 0));
        _m.onChange -= Hear;
        // Gives a check already under way time to finish before the requests are counted. The full
        // second after that covers five intervals of 0.2 seconds.
        _fx.RunWorldSeconds(0.1);
        int n = _server.count;
        _fx.RunWorldSeconds(1);
        Assert.Equal(n, _server.count);
    }
}
