using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Whirlwind.Platform.Tests.Net;

/// <summary>
/// A one-answer-per-connection HTTP server on 127.0.0.1 with a free port, written over a socket so that tests can hold
/// an answer back and see when the client gives up. It stops when disposed, and by itself after 30 seconds.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
    private readonly byte[] _answer;

    /// <param name="headers">More header lines, each ending in CR LF.</param>
    public RawHttpServer(int status, string reason, byte[] body, string contentType = "application/json; charset=utf-8", string headers = "")
    {
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\n{headers}Connection: close\r\n\r\n";
        _answer = [.. Encoding.ASCII.GetBytes(head), .. body];
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public RawHttpServer(string body) : this(200, "OK", Encoding.UTF8.GetBytes(body))
    {
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/json.gp";

    /// <summary>Answers wait for this; set at the start unless a test holds them back.</summary>
    public ManualResetEventSlim Release { get; } = new(initialState: true);

    /// <summary>Set when a client closed its connection before it got the answer.</summary>
    public ManualResetEventSlim ClientGaveUp { get; } = new();

    public int Requests;

    private async Task ServeAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => AnswerAsync(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var request = new StringBuilder();
                byte[] buffer = new byte[4096];
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int read = await stream.ReadAsync(buffer, _stop.Token);
                    if (read == 0)
                        return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                Interlocked.Increment(ref Requests);
                // While the answer is held back, a read that ends tells that the client closed the connection.
                Task<int> closed = stream.ReadAsync(buffer, _stop.Token).AsTask();
                Task released = Task.Run(() => Release.Wait(_stop.Token));
                if (await Task.WhenAny(closed, released) == closed)
                {
                    ClientGaveUp.Set();
                    return;
                }
                await stream.WriteAsync(_answer, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                ClientGaveUp.Set();
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        Release.Set();
        _listener.Stop();
    }
}
