using System.Globalization;
using System.Net;

namespace kivPlugin.WebServices;

/// <summary>One answer of a web request: its status, whether it failed, the error text, and the body decoded and as text.</summary>
public class WebResponse<T>
{
    /// <summary>The HTTP status; 0 when no answer came (refused, closed, timed out), 400 when handling the answer threw.</summary>
    public long statusCode;

    public bool isError;

    /// <summary>What went wrong, for the caller; never a stack trace.</summary>
    public string error = "";

    public T? responseData;

    /// <summary>The body as text; empty for the engine's asset types.</summary>
    public string responseString = "";

    /// <summary>The status code's name ("OK", "NotFound"), or the number as text when it has none.</summary>
    public string statusDescription =>
        statusCode is >= 0 and <= int.MaxValue && Enum.IsDefined(typeof(HttpStatusCode), (int)statusCode)
            ? ((HttpStatusCode)(int)statusCode).ToString()
            : statusCode.ToString(CultureInfo.InvariantCulture);
}
