using System.Collections;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Platform;
using Platform.Imaging;
using Platform.Rendering;
using Platform.Resources;

namespace kivPlugin.WebServices;

/// <summary>
/// Requests to one web service: JSON bodies out, typed answers back on the main thread, and optional retries with a
/// delay and an error budget shared by all the retrying requests of this object. Every request runs as a frame
/// task of the <see cref="LifecycleManager"/>; the sending itself happens off the main thread.
/// </summary>
public class WebApp
{
    public const string ExceptionErrorText = "An Exception was thrown while sending request or managing response.\n\n";

    /// <summary>One client for the process, made on the first request: nothing opens a socket before that.</summary>
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    internal static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>Put in front of endpoints that are not whole addresses.</summary>
    protected string _webEndPoint;

    /// <summary>Failed answers in a row of the retrying requests; only a success resets it.</summary>
    public int currentErrorCount;

    public int MAX_ERRORS;

    public Func<int, float> retryDelayInSeconds = DefaultRetryDelay;

    public Action<long, string, string> onFailAfterAllRetries = DefaultOnFail;

    /// <summary>Turns on the request and response logs (credentials are masked even then).</summary>
    public static bool _debugLogsEnabled = false;

    protected readonly List<KeyValuePair<string, string>> _requestHeaders = [];

    /// <summary>How long one attempt may take, connecting and reading included, before it fails.</summary>
    public float timeoutSeconds = 30f;

    public WebApp(string url, int maxErrors, Func<int, float>? retryDelayInSeconds, Action<long, string, string>? onFailAfterAllRetries)
    {
        _webEndPoint = url ?? "";
        MAX_ERRORS = maxErrors;
        if (retryDelayInSeconds is not null)
        {
            this.retryDelayInSeconds = retryDelayInSeconds;
        }

        if (onFailAfterAllRetries is not null)
        {
            this.onFailAfterAllRetries = onFailAfterAllRetries;
        }
    }

    public string webEndPoint => _webEndPoint;

    private static float DefaultRetryDelay(int errorCount) => 0.5f;

    private static void DefaultOnFail(long statusCode, string error, string responseString)
    {
    }

    /// <summary>Adds a header sent with every request, after those added before; a repeated name is sent again.</summary>
    public void SetRequestHeader(string name, string value) => _requestHeaders.Add(new KeyValuePair<string, string>(name, value));

    /// <summary>"Basic " and the Base64 of the ISO-8859-1 bytes of "username:password".</summary>
    public static string GenerateBasicAuthenticateHeaderValue(string username, string password) =>
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes((username ?? "") + ":" + (password ?? "")));

    /// <summary>The address an endpoint means: itself when it is a whole address, else appended to the base.</summary>
    public string ResolveAddress(string endPoint)
    {
        endPoint ??= "";
        return endPoint.StartsWith("http", StringComparison.Ordinal) || endPoint.StartsWith("file", StringComparison.Ordinal) ||
               endPoint.StartsWith("ftp", StringComparison.Ordinal)
            ? endPoint
            : _webEndPoint + endPoint;
    }

    /// <summary>One attempt; the callback gets the whole answer on the main thread.</summary>
    public void Request<TItem, TResponse>(TItem requestItem, string endPoint, string method, Action<WebResponse<TResponse>>? callback)
    {
        string body;
        Exception? bodyProblem = null;
        try
        {
            body = BodyOf(requestItem);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            body = "";
            bodyProblem = e;
        }

        if (_debugLogsEnabled)
        {
            Log.Debug($"[WebApp]. {method}ing: {WebLog.Redact(endPoint)} ({WebLog.Redact(body)})");
        }

        LifecycleManager? lm = LifecycleManager.instance;
        if (lm is null)
        {
            Log.Warning($"[WebApp]. no lifecycle manager to run the {method} request of {WebLog.Redact(endPoint)} on.");
            return;
        }

        lm.StartTask(SendTask(body, bodyProblem, endPoint, method, callback));
    }

    /// <summary>
    /// Sends until an answer succeeds or the error budget is used up; the callback gets only the decoded data, and
    /// <see cref="onFailAfterAllRetries"/> hears of the last failure.
    /// </summary>
    public void RequestWithRetry<TItem, TResponse>(TItem requestItem, string endPoint, string method, Action<TResponse?>? callback) =>
        Request<TItem, TResponse>(requestItem, endPoint, method, response =>
            LifecycleManager.StaticQueueEvent(_ => OnRetryingAnswer(response, requestItem, endPoint, method, callback), null));

    public void GetWithRetry<TItem, TResponse>(TItem requestItem, string endPoint, Action<TResponse?>? callback) =>
        RequestWithRetry(requestItem, endPoint, "GET", callback);

    public void PostWithRetry<TItem, TResponse>(TItem requestItem, string endPoint, Action<TResponse?>? callback) =>
        RequestWithRetry(requestItem, endPoint, "POST", callback);

    private void OnRetryingAnswer<TItem, TResponse>(WebResponse<TResponse> response, TItem requestItem, string endPoint, string method, Action<TResponse?>? callback)
    {
        if (IsSuccess(response))
        {
            currentErrorCount = 0;
            callback?.Invoke(response.responseData);
            return;
        }

        currentErrorCount++;
        if (currentErrorCount < MAX_ERRORS)
        {
            float delay = retryDelayInSeconds(currentErrorCount);
            if (!float.IsFinite(delay) || delay < 0)
            {
                delay = 0;
            }

            LifecycleManager? lm = LifecycleManager.instance;
            if (lm is not null)
            {
                lm.QueueEvent(_ => RequestWithRetry(requestItem, endPoint, method, callback), null, delay);
                return;
            }
        }

        onFailAfterAllRetries(response.statusCode, response.error, response.responseString);
    }

    // Any 2xx answer is a success: a "201 Created" retried as a failure would create the thing again.
    private static bool IsSuccess<T>(WebResponse<T> r) => !r.isError && r.statusCode is >= 200 and < 300;

    private static string BodyOf<TItem>(TItem item)
    {
        switch (item)
        {
            case null:
                return "";
            case string s:
                if (_debugLogsEnabled)
                {
                    Log.Debug("[WebApp]. Using requestItem as raw string");
                }

                return s;
            default:
                return JsonSerializer.Serialize(item, item.GetType(), JsonOptions);
        }
    }

    private sealed class Outcome
    {
        public bool sent;
        public int status;
        public string reason = "";
        public byte[] body = [];
        public string transportError = "";
        public Exception? exception;
    }

    private IEnumerator SendTask<TResponse>(string body, Exception? bodyProblem, string endPoint, string method, Action<WebResponse<TResponse>>? callback)
    {
        string address = ResolveAddress(endPoint);
        KeyValuePair<string, string>[] headers = [.. _requestHeaders];
        float timeout = timeoutSeconds;
        if (_debugLogsEnabled)
        {
            Log.Debug($"[WebApp]. {method} request SEND. endpoint = {WebLog.Redact(address)}; requestBody = {WebLog.Redact(body)}; headers = {WebLog.Headers(headers)}");
        }

        Task<Outcome> work = bodyProblem is null
            ? Task.Run(() => Send(address, method, body, headers, timeout))
            : Task.FromResult(new Outcome { exception = bodyProblem });
        while (!work.IsCompleted)
        {
            yield return null;
        }

        Outcome o = work.Result;
        WebResponse<TResponse> response = o.exception is null ? Answer<TResponse>(o, address, method) : ExceptionResponse<TResponse>(o.exception);
        callback?.Invoke(response);
    }

    private static async Task<Outcome> Send(string address, string method, string body, KeyValuePair<string, string>[] headers, float timeoutSeconds)
    {
        var o = new Outcome();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Clamp(timeoutSeconds, 0.001f, 86400f)));
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), address);
            if (body.Length > 0)
            {
                // No content type of its own: the caller sets one with SetRequestHeader.
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            }

            foreach (KeyValuePair<string, string> h in headers)
            {
                if (!request.Headers.TryAddWithoutValidation(h.Key, h.Value) && request.Content is not null)
                {
                    request.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
                }
            }

            using HttpResponseMessage answer = await SharedClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            o.status = (int)answer.StatusCode;
            o.reason = answer.ReasonPhrase ?? "";
            o.body = await answer.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            o.sent = true;
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            o.transportError = $"Request timeout: no whole answer within {timeoutSeconds:0.###} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            o.transportError = TransportMessage(e);
        }
        catch (Exception e)
        {
            o.exception = e;
        }

        return o;
    }

    // The innermost message names the cause ("Connection refused"); the outer ones only wrap it.
    private static string TransportMessage(Exception e)
    {
        string text = e.Message;
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
            {
                text += " (" + inner.Message + ")";
            }
        }

        return text;
    }

    private static WebResponse<TResponse> Answer<TResponse>(Outcome o, string address, string method)
    {
        bool assetType = typeof(Asset).IsAssignableFrom(typeof(TResponse));
        string text = assetType ? "" : Encoding.UTF8.GetString(o.body);
        if (!o.sent)
        {
            if (_debugLogsEnabled)
            {
                Log.Debug($"[WebApp]. {method} response ERROR. endpoint = {WebLog.Redact(address)}; responseCode = 0; error = {WebLog.Redact(o.transportError)};  responseBody = ");
            }

            return new WebResponse<TResponse> { statusCode = 0, isError = true, error = o.transportError };
        }

        bool httpError = o.status >= 400;
        if (_debugLogsEnabled)
        {
            Log.Debug(httpError
                ? $"[WebApp]. {method} response ERROR. endpoint = {WebLog.Redact(address)}; responseCode = {o.status}; error = HTTP {o.status} {o.reason};  responseBody = {WebLog.Redact(text)}"
                : $"[WebApp]. {method} response OK. endpoint = {WebLog.Redact(address)}; responseCode = {o.status}; responseBody = {WebLog.Redact(text)}");
        }

        var r = new WebResponse<TResponse>
        {
            statusCode = o.status,
            isError = httpError,
            error = httpError ? $"HTTP {o.status} {o.reason}".TrimEnd() : "",
            responseString = text,
        };
        if (httpError || o.status is < 200 or >= 300)
        {
            return r;
        }

        try
        {
            r.responseData = Decode<TResponse>(o.body, text);
        }
        catch (Exception e)
        {
            return ExceptionResponse<TResponse>(e);
        }

        return r;
    }

    private static T? Decode<T>(byte[] bytes, string text)
    {
        Type t = typeof(T);
        if (t == typeof(byte[]))
        {
            return (T)(object)bytes;
        }

        if (t.IsAssignableFrom(typeof(Texture2D)) && t != typeof(object))
        {
            ImageData image = PngDecoder.Decode(bytes, "web answer") ?? throw new InvalidDataException("The answer is not a PNG image.");
            return (T)(object)new Texture2D(image.Width, image.Height, image.Pixels) { name = "web image" };
        }

        if (typeof(Asset).IsAssignableFrom(t))
        {
            return default;
        }

        if (t == typeof(string))
        {
            return (T)(object)text;
        }

        return string.IsNullOrWhiteSpace(text) ? default : JsonSerializer.Deserialize<T>(text, JsonOptions);
    }

    /// <summary>The answer for a request whose sending or decoding threw: its message for the caller, the trace only in the debug log.</summary>
    private static WebResponse<TResponse> ExceptionResponse<TResponse>(Exception e)
    {
        if (_debugLogsEnabled)
        {
            Log.Debug($"[WebApp]. {e.GetType().Name}: {WebLog.Redact(e.Message)}\n{e.StackTrace}");
        }

        return new WebResponse<TResponse>
        {
            statusCode = 400,
            isError = true,
            error = ExceptionErrorText + e.Message,
        };
    }
}
