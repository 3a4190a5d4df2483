using System.Net.Sockets;
using Xunit;

namespace Pelu.Tests.Library.WebServices;

/// <summary>The web tests' server must never take the test host down with it.</summary>
public sealed class LoopbackServerTests
{
    // Most web tests never send a request; their server is stopped microseconds after it started, often before its
    // accept thread has reached the listener. A throw on that thread would end the whole test run.
    [Fact]
    public void A_server_stopped_as_soon_as_it_started_ends_quietly_and_stops_listening()
    {
        for (int i = 0; i < 1000; i++)
        {
            var server = new LoopbackServer((_, _) => new Reply.Answer(200));
            int port = server.port;
            server.Dispose();

            using var client = new TcpClient();
            var refused = Assert.Throws<SocketException>(() => client.Connect(System.Net.IPAddress.Loopback, port));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
    }

    [Fact]
    public async Task A_server_stopped_after_answering_ends_quietly()
    {
        using var http = new HttpClient();
        for (int i = 0; i < 50; i++)
        {
            var server = new LoopbackServer((_, n) => new Reply.Answer(200, "answer " + n));
            Assert.Equal("answer 0", await http.GetStringAsync(server.baseAddress));
            server.Dispose();
            Assert.Equal(1, server.count);
        }
    }
}
