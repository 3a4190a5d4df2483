using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelu.Tests.Library.WebServices;

/// <summary>One request as the server read it.</summary>
public sealed record SeenRequest(string Method, string Path, List<KeyValuePair<string, string>> Headers, string Body)
{
    public IEnumerable<string> HeaderValues(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value);
}

/// <summary>What the server does with a request.</summary>
public abstract record Reply
{
    /// <summary>An answer with this status and body, after waiting <paramref name="DelayMs"/>.</summary>
    public sealed record Answer(int Status, string Body = "", int DelayMs = 0, byte[]? Bytes = null) : Reply;

    /// <summary>Closes the connection without a word.</summary>
    public sealed record Close : Reply;

    /// <summary>Promises a longer body than it sends, then closes.</summary>
    public sealed record Truncated(string Body) : Reply;
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (never any other address) for the web tests: one request per connection,
/// each answered by <see cref="handler"/>, every request recorded in order.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private readonly Thread _thread;

    public LoopbackServer(Func<SeenRequest, int, Reply> handler)
    {
        this.handler = handler;
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "loopback server" };
        _thread.Start();
    }

    /// <summary>Gets the request and how many came before it.</summary>
    public Func<SeenRequest, int, Reply> handler { get; set; }

    public int port { get; }

    public string baseAddress => $"http://127.0.0.1:{port}/";

    public IReadOnlyList<SeenRequest> requests => [.. _seen];

    public int count => _seen.Count;

    private int _numbered;

    private Exception? _acceptFailure;

    /// <summary>Stops listening; a failure of the accept thread while it served fails the test here.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _thread.Join(2000);
        if (_acceptFailure is not null)
        {
            throw new InvalidOperationException("the loopback server's accept thread failed", _acceptFailure);
        }
    }

    private void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e)
            {
                // A throw on this thread would end the test host. Stopped between the check above and the accept,
                // the listener says "not listening" (or worse); that is the normal end, anything else is kept for Dispose.
                if (!_stop.IsCancellationRequested && e is not (SocketException or ObjectDisposedException))
                {
                    _acceptFailure = e;
                }

                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                SeenRequest? request = Read(stream);
                if (request is null)
                {
                    return;
                }

                int index = Interlocked.Increment(ref _numbered) - 1;
                _seen.Enqueue(request);
                switch (handler(request, index))
                {
                    case Reply.Answer a:
                        if (a.DelayMs > 0 && _stop.Token.WaitHandle.WaitOne(a.DelayMs))
                        {
                            return;
                        }

                        byte[] body = a.Bytes ?? Encoding.UTF8.GetBytes(a.Body);
                        Write(stream, a.Status, body, body.Length);
                        break;
                    case Reply.Truncated t:
                        byte[] part = Encoding.UTF8.GetBytes(t.Body);
                        Write(stream, 200, part, part.Length + 100);
                        break;
                    case Reply.Close:
                        client.Client.LingerState = new LingerOption(true, 0);
                        break;
                }
            }
            catch (IOException)
            {
                // The client gave up (a timeout test); nothing to answer.
            }
        }
    }

    private static void Write(NetworkStream stream, int status, byte[] body, int announcedLength)
    {
        string head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {announcedLength}\r\nContent-Type: text/plain; charset=utf-8\r\nConnection: close\r\n\r\n";
        stream.Write(Encoding.ASCII.GetBytes(head));
        stream.Write(body);
        stream.Flush();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Whatever",
    };

    private static SeenRequest? Read(NetworkStream stream)
    {
        var head = new List<byte>();
        int b;
        while ((b = stream.ReadByte()) >= 0)
        {
            head.Add((byte)b);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
            {
                break;
            }
        }

        if (b < 0)
        {
            return null;
        }

        string[] lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] first = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        int length = 0;
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            headers.Add(new KeyValuePair<string, string>(name, value));
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        byte[] body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int got = stream.Read(body, read, length - read);
            if (got <= 0)
            {
                break;
            }

            read += got;
        }

        return new SeenRequest(first[0], first[1], headers, Encoding.UTF8.GetString(body, 0, read));
    }
}
