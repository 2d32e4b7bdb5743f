using System.Net.Sockets;
using System.Text;
using Whirlwind.Tests.Shared;

namespace Whirlwind.Platform.Tests.Net;

/// <summary>
/// One fixed answer per connection over <see cref="RawHttpListener"/>, so that tests can hold the answer back and see
/// when the client gives up. It stops when disposed, and by itself after 30 seconds.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly RawHttpListener _listener;
    private readonly byte[] _answer;

    /// <param name="headers">More header lines, each ending in CR LF.</param>
    public RawHttpServer(int status, string reason, byte[] body, string contentType = "application/json; charset=utf-8", string headers = "")
    {
        _answer = [.. RawHttpListener.Head(status, reason, body.Length, contentType, headers), .. body];
        _listener = new RawHttpListener(AnswerAsync, TimeSpan.FromSeconds(30), clientGone: ClientGaveUp.Set);
    }

    public RawHttpServer(string body) : this(200, "OK", Encoding.UTF8.GetBytes(body))
    {
    }

    public string Url => _listener.Url;

    /// <summary>Answers wait for this; set at the start unless a test holds them back.</summary>
    public ManualResetEventSlim Release { get; } = new(initialState: true);

    /// <summary>Set when a client closed its connection before it got the answer.</summary>
    public ManualResetEventSlim ClientGaveUp { get; } = new();

    public int Requests => _listener.Requests;

    private async Task AnswerAsync(TcpClient client, NetworkStream stream, CancellationToken stop)
    {
        // While the answer is held back, a read that ends tells that the client closed the connection.
        Task<int> closed = stream.ReadAsync(new byte[1], stop).AsTask();
        Task released = Task.Run(() => Release.Wait(stop), stop);
        if (await Task.WhenAny(closed, released) == closed)
        {
            ClientGaveUp.Set();
            return;
        }
        await stream.WriteAsync(_answer, stop);
    }

    public void Dispose()
    {
        _listener.Dispose();
        Release.Set();
    }
}
