using System.Text;
using kivPlugin.WebServices;
using Pelu.Tests.Gui;
using Platform;
using Platform.Rendering;
using Xunit;

namespace Pelu.Tests.Library.WebServices;

public sealed class WebAppTests : IDisposable
{
    private readonly WebFixture _fx = new();
    private readonly LoopbackServer _server = new((_, _) => new Reply.Answer(200, "{}"));

    public void Dispose()
    {
        _fx.Dispose();
        _server.Dispose();
    }

    public sealed class Item
    {
        public string name = "";
        public int count;
    }

    private WebApp App(int maxErrors = 3, Func<int, float>? delay = null, Action<long, string, string>? onFail = null) =>
        new(_server.baseAddress + "api/", maxErrors, delay, onFail);

    private WebResponse<T> Send<T>(WebApp app, object? item, string endPoint, string method = "GET")
    {
        WebResponse<T>? got = null;
        app.Request<object?, T>(item, endPoint, method, r => got = r);
        Assert.True(_fx.RunUntil(() => got is not null), "no answer");
        return got!;
    }

    public static TheoryData<int, string, bool, string, string?> Statuses => new()
    {
        { 200, "{\"name\":\"Apple\",\"count\":3}", false, "OK", "Apple" },
        { 201, "{\"name\":\"Egg\",\"count\":1}", false, "Created", "Egg" },
        { 204, "", false, "NoContent", null },
        { 404, "{\"why\":\"no such page\"}", true, "NotFound", null },
        { 500, "oops", true, "InternalServerError", null },
        { 299, "{\"name\":\"odd\",\"count\":0}", false, "299", "odd" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void The_answer_carries_its_status_its_body_and_data_only_for_a_success(int status, string body, bool isError, string description, string? name)
    {
        _server.handler = (_, _) => new Reply.Answer(status, body);
        WebResponse<Item> r = Send<Item>(App(), null, "thing");

        Assert.Equal(status, r.statusCode);
        Assert.Equal(isError, r.isError);
        Assert.Equal(description, r.statusDescription);
        Assert.Equal(body, r.responseString);
        Assert.Equal(name, r.responseData?.name);
        if (isError)
        {
            Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), r.error, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("", r.error);
        }
    }

    [Fact]
    public void Bodies_go_out_as_json_raw_text_or_nothing_with_the_headers_in_order_and_no_content_type_of_its_own()
    {
        WebApp app = App();
        app.SetRequestHeader("X-Trace", "one");
        app.SetRequestHeader("X-Trace", "two");
        Send<string>(app, new Item { name = "Žąsis", count = 2 }, "items", "POST");
        Send<string>(app, "plain=1", "raw", "PUT");
        Send<string>(app, null, "empty", "DELETE");
        app.SetRequestHeader("Content-Type", "application/json");
        Send<string>(app, new Item { name = "a" }, "typed", "POST");

        SeenRequest[] seen = [.. _server.requests];
        Assert.Equal(["POST", "PUT", "DELETE", "POST"], seen.Select(s => s.Method));
        Assert.Equal("{\"name\":\"\\u017D\\u0105sis\",\"count\":2}", seen[0].Body);
        Assert.Equal("plain=1", seen[1].Body);
        Assert.Equal("", seen[2].Body);
        // Both values of the repeated header arrive (the client folds them into one line, as HTTP allows).
        Assert.Equal("one, two", string.Join(", ", seen[0].HeaderValues("X-Trace")));
        Assert.Empty(seen[0].HeaderValues("Content-Type"));
        Assert.Equal(["application/json"], seen[3].HeaderValues("Content-Type"));
    }

    [Fact]
    public void A_relative_endpoint_follows_the_base_and_a_whole_address_is_used_as_it_is()
    {
        WebApp app = App();
        Send<string>(app, null, "items?page=2");
        Send<string>(app, null, _server.baseAddress + "elsewhere");
        Assert.Equal(["/api/items?page=2", "/elsewhere"], _server.requests.Select(r => r.Path));
    }

    [Theory]
    [InlineData("items", "https://example.test/api/items")]
    [InlineData("http://other.test/x", "http://other.test/x")]
    [InlineData("https://other.test/x", "https://other.test/x")]
    [InlineData("file:///tmp/x", "file:///tmp/x")]
    [InlineData("ftp://other.test/x", "ftp://other.test/x")]
    [InlineData("HTTP://other.test/x", "https://example.test/api/HTTP://other.test/x")]
    [InlineData("", "https://example.test/api/")]
    public void Whole_addresses_are_told_by_their_case_sensitive_start(string endPoint, string address) =>
        Assert.Equal(address, new WebApp("https://example.test/api/", 1, null, null).ResolveAddress(endPoint));

    [Fact]
    public void Two_failures_then_a_success_deliver_the_data_after_the_delays_and_reset_the_budget()
    {
        _server.handler = (_, i) => i < 2 ? new Reply.Answer(503, "busy") : new Reply.Answer(200, "{\"name\":\"Kite\",\"count\":7}");
        var delaysAsked = new List<int>();
        int fails = 0;
        WebApp app = App(3, n =>
        {
            delaysAsked.Add(n);
            return 0.25f * n;
        }, (_, _, _) => fails++);
        Item? data = null;
        app.GetWithRetry<object?, Item>(null, "kite", d => data = d);
        Assert.True(_fx.RunUntil(() => data is not null));

        Assert.Equal("Kite", data!.name);
        Assert.Equal(0, app.currentErrorCount);
        Assert.Equal(0, fails);
        Assert.Equal(3, _server.count);
        Assert.Equal([1, 2], delaysAsked);
        List<double> sends = _fx.TimesOf("GET request SEND");
        List<double> errors = _fx.TimesOf("GET response ERROR");
        Assert.Equal(3, sends.Count);
        Assert.Equal(2, errors.Count);
        for (int i = 0; i < 2; i++)
        {
            double gap = sends[i + 1] - errors[i];
            Assert.InRange(gap, 0.25 * (i + 1), (0.25 * (i + 1)) + (5 * WebFixture.Dt));
        }
    }

    [Fact]
    public void Three_failures_use_up_the_budget_once_after_two_retries_and_the_next_failure_fails_at_once()
    {
        _server.handler = (_, _) => new Reply.Answer(500, "{\"error\":\"down\"}");
        var fails = new List<(long Status, string Error, string Body)>();
        WebApp app = App(3, _ => 0.05f, (s, e, b) => fails.Add((s, e, b)));
        bool delivered = false;
        app.PostWithRetry<object?, Item>(new Item(), "save", _ => delivered = true);
        Assert.True(_fx.RunUntil(() => fails.Count > 0));
        _fx.RunWorldSeconds(0.3);

        (long status, string error, string body) = Assert.Single(fails);
        Assert.Equal(500, status);
        Assert.Contains("500", error, StringComparison.Ordinal);
        Assert.Equal("{\"error\":\"down\"}", body);
        Assert.Equal(3, _server.count);
        Assert.Equal(3, app.currentErrorCount);
        Assert.False(delivered);

        app.PostWithRetry<object?, Item>(new Item(), "save", _ => delivered = true);
        Assert.True(_fx.RunUntil(() => fails.Count > 1));
        _fx.RunWorldSeconds(0.3);
        Assert.Equal(2, fails.Count);
        Assert.Equal(4, _server.count);
    }

    [Fact]
    public void A_server_that_closes_the_connection_is_a_failure_that_is_retried()
    {
        bool closing = true;
        _server.handler = (_, _) => closing ? new Reply.Close() : new Reply.Answer(200, "{\"name\":\"back\"}");
        WebResponse<Item> first = Send<Item>(App(), null, "x");
        Assert.True(first.isError);
        Assert.Equal(0, first.statusCode);
        Assert.NotEqual("", first.error);

        // The server comes back while the failure waits for its retry.
        Item? data = null;
        App(2, _ =>
        {
            closing = false;
            return 0.1f;
        }).GetWithRetry<object?, Item>(null, "x", d => data = d);
        Assert.True(_fx.RunUntil(() => data is not null));
        Assert.Equal("back", data!.name);
    }

    [Fact]
    public void A_body_cut_short_and_a_refused_connection_are_failures_with_the_cause()
    {
        _server.handler = (_, _) => new Reply.Truncated("{\"name\":");
        WebResponse<Item> cut = Send<Item>(App(), null, "x");
        Assert.True(cut.isError);
        Assert.Null(cut.responseData);

        int closedPort;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }

        WebResponse<Item> refused = Send<Item>(new WebApp($"http://127.0.0.1:{closedPort}/", 1, null, null), null, "x");
        Assert.True(refused.isError);
        Assert.Equal(0, refused.statusCode);
        Assert.Contains("refused", refused.error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_slow_server_is_waited_for_while_frames_go_on_and_one_past_the_timeout_fails()
    {
        _server.handler = (_, _) => new Reply.Answer(200, "{\"name\":\"slow\"}", DelayMs: 150);
        int before = _fx.world.time.frameCount;
        WebResponse<Item> slow = Send<Item>(App(), null, "slow");
        Assert.Equal("slow", slow.responseData!.name);
        Assert.True(_fx.world.time.frameCount - before >= 10, "the main thread waited for the answer");

        _server.handler = (_, _) => new Reply.Answer(200, "late", DelayMs: 3000);
        WebApp app = App();
        app.timeoutSeconds = 0.1f;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        WebResponse<Item> late = Send<Item>(app, null, "late");
        Assert.True(late.isError);
        Assert.Equal(0, late.statusCode);
        Assert.Contains("timeout", late.error, StringComparison.OrdinalIgnoreCase);
        Assert.True(wall.Elapsed.TotalSeconds < 2, "the timeout did not end the wait");
    }

    [Fact]
    public void An_answer_that_cannot_be_decoded_gives_the_exception_text_without_a_stack_trace()
    {
        _server.handler = (_, _) => new Reply.Answer(200, "not json at all");
        WebResponse<Item> r = Send<Item>(App(), null, "x");
        Assert.Equal(400, r.statusCode);
        Assert.True(r.isError);
        Assert.StartsWith(WebApp.ExceptionErrorText, r.error, StringComparison.Ordinal);
        Assert.True(r.error.Length > WebApp.ExceptionErrorText.Length);
        Assert.DoesNotContain("\n   at ", r.error, StringComparison.Ordinal);
        Assert.Null(r.responseData);
        Assert.Equal("", r.responseString);

        WebResponse<Item> badAddress = Send<Item>(new WebApp("no scheme here/", 1, null, null), null, "x");
        Assert.True(badAddress.isError);
        Assert.DoesNotContain("\n   at ", badAddress.error, StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_text_and_pictures_are_decoded_as_asked()
    {
        byte[] png = RepoAssets.Read("assets/fonts/Icons/star.png");
        _server.handler = (_, _) => new Reply.Answer(200, "", Bytes: png);
        Assert.Equal(png, Send<byte[]>(App(), null, "star").responseData);
        WebResponse<Texture2D> picture = Send<Texture2D>(App(), null, "star");
        Assert.Equal(64, picture.responseData!.width);
        Assert.Equal("", picture.responseString);

        _server.handler = (_, _) => new Reply.Answer(200, "just text");
        Assert.Equal("just text", Send<string>(App(), null, "t").responseData);
        WebResponse<Texture2D> notPicture = Send<Texture2D>(App(), null, "t");
        Assert.Equal(400, notPicture.statusCode);
    }

    [Theory]
    [InlineData("Aladdin", "open sesame", "Basic QWxhZGRpbjpvcGVuIHNlc2FtZQ==")]
    [InlineData("jürgen", "pä", "Basic avxyZ2VuOnDk")]
    [InlineData("", "", "Basic Og==")]
    public void The_basic_authentication_value_is_the_latin1_pair_in_base64(string user, string password, string expected) =>
        Assert.Equal(expected, WebApp.GenerateBasicAuthenticateHeaderValue(user, password));

    [Fact]
    public void Without_debug_logs_a_request_logs_nothing_even_with_a_raw_string()
    {
        WebApp._debugLogsEnabled = false;
        using LogCapture log = Log.Capture();
        _server.handler = (_, _) => new Reply.Answer(404, "");
        Send<string>(App(), "raw body", "x", "POST");
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("WebApp", StringComparison.Ordinal));
    }

    [Fact]
    public void Debug_logs_show_the_requests_but_never_a_credential()
    {
        _server.handler = (_, _) => new Reply.Answer(200, "{\"access_token\":\"tok-SECRET-1\",\"name\":\"ok\"}");
        WebApp app = App();
        app.SetRequestHeader("Authorization", WebApp.GenerateBasicAuthenticateHeaderValue("mum", "pw-SECRET-2"));
        app.SetRequestHeader("X-Api-Key", "key-SECRET-3");
        app.SetRequestHeader("Accept", "application/json");
        Send<Item>(app, new Login { user = "mum", password = "pw-SECRET-4" }, "login?token=tok-SECRET-5&lang=lt", "POST");

        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes("mum:pw-SECRET-2")), _server.requests[0].HeaderValues("Authorization").Single());
        string all = string.Join("\n", _fx.log.Select(l => l.Entry.Message));
        Assert.Contains("Authorization: " + WebLog.Hidden, all, StringComparison.Ordinal);
        Assert.Contains("X-Api-Key: " + WebLog.Hidden, all, StringComparison.Ordinal);
        Assert.Contains("Accept: application/json", all, StringComparison.Ordinal);
        Assert.Contains("lang=lt", all, StringComparison.Ordinal);
        Assert.Contains("\"user\":\"mum\"", all, StringComparison.Ordinal);
        Assert.DoesNotContain("SECRET", all, StringComparison.Ordinal);
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.Latin1.GetBytes("mum:pw-SECRET-2")), all, StringComparison.Ordinal);
    }

    public sealed class Login
    {
        public string user = "";
        public string password = "";
    }

    public static TheoryData<string, string> Redactions => new()
    {
        { "{\"password\":\"a\\\"b\",\"x\":1}", "{\"password\":\"(hidden)\",\"x\":1}" },
        { "{\"refreshToken\": 12345, \"n\": \"k\"}", "{\"refreshToken\": \"(hidden)\", \"n\": \"k\"}" },
        { "user=mum&passwd=hunter2&x=1", "user=mum&passwd=(hidden)&x=1" },
        { "/a?api_key=zzz", "/a?api_key=(hidden)" },
        { "Bearer abc.def-ghi", "Bearer (hidden)" },
        { "https://mum:hunter2@host.test/x", "https://(hidden)@host.test/x" },
        { "{\"name\":\"Apple\",\"count\":3}", "{\"name\":\"Apple\",\"count\":3}" },
    };

    [Theory]
    [MemberData(nameof(Redactions))]
    public void Credentials_are_masked_wherever_they_appear_and_nothing_else_is(string text, string expected) =>
        Assert.Equal(expected, WebLog.Redact(text));
}
