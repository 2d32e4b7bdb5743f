using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Whirlwind.Tests.Shared;

/// <summary>
/// An HTTP server on 127.0.0.1 (a free port) written over a raw socket, so that a test can make it answer as no real
/// server would: hold an answer back, cut the connection, trickle the body. For each connection it reads the request
/// up to its blank line, counts it, and hands the connection to the test's answer; the connection closes when the
/// answer returns. A read or write that fails because the client went away, or because the server stops, ends only
/// that connection. The server stops when disposed, and by itself after its lifetime.
/// Linked into each test project that needs it (tests/Shared).
/// </summary>
public sealed class RawHttpListener : IDisposable
{
    /// <summary>Writes the answer to one request; <c>stop</c> is cancelled when the server stops.</summary>
    public delegate Task Answer(TcpClient client, NetworkStream stream, CancellationToken stop);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop;
    private readonly Answer _answer;
    private readonly Action? _clientGone;
    private int _requests;

    /// <param name="clientGone">Called when a connection ends in a failed read or write (the client closed it).</param>
    public RawHttpListener(Answer answer, TimeSpan lifetime, Action? clientGone = null)
    {
        _answer = answer;
        _clientGone = clientGone;
        _stop = new CancellationTokenSource(lifetime);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The geolocation service's path on this server.</summary>
    public string Url => $"http://127.0.0.1:{Port}/json.gp";

    /// <summary>Requests read to their blank line so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>A status line and headers for a body of <paramref name="length"/> bytes, ending with the blank line.</summary>
    public static byte[] Head(int status, string reason, long length, string contentType = "application/json; charset=utf-8", string headers = "") =>
        Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\n{headers}Connection: close\r\n\r\n"));

    private async Task ServeAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => ConnectionAsync(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The server is stopping.
        }
    }

    private async Task ConnectionAsync(TcpClient client)
    {
        using (client)
        {
            CancellationToken stop = _stop.Token;
            try
            {
                NetworkStream stream = client.GetStream();
                var request = new StringBuilder();
                byte[] buffer = new byte[4096];
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int read = await stream.ReadAsync(buffer, stop);
                    if (read == 0)
                        return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                Interlocked.Increment(ref _requests);
                await _answer(client, stream, stop);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                _clientGone?.Invoke();
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
