using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Whirlwind.Game.Tests.Country;

/// <summary>
/// An IP-geolocation service on 127.0.0.1 (HttpListener, a free port) that gives every GET the same answer. A test may
/// hold answers back. It stops when disposed, and by itself after 30 seconds.
/// </summary>
public sealed class GeoServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
    private readonly byte[] _body;
    private readonly int _status;
    private int _requests;

    public GeoServer(string body, int status = 200)
    {
        _body = Encoding.UTF8.GetBytes(body);
        _status = status;
        for (int attempt = 0; ; attempt++)
        {
            Url = $"http://127.0.0.1:{FreePort()}/json.gp";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(Url[..(Url.LastIndexOf('/') + 1)]);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Someone took the port in between; try another.
            }
        }
        _stop.Token.Register(() => Release.Set());
        _ = Task.Run(ServeAsync);
    }

    /// <summary>The answer of a service whose keys carry a prefix and whose values are quoted, each followed by a comma.</summary>
    public static string Answer(string code, string latitude, string longitude) =>
        $$"""{"geoplugin_request":"127.0.0.1","geoplugin_status":200,"geoplugin_city":"","geoplugin_countryCode":"{{code}}","geoplugin_countryName":"","geoplugin_continentCode":"EU","geoplugin_latitude":"{{latitude}}","geoplugin_longitude":"{{longitude}}","geoplugin_timezone":"Europe\/Berlin"}""";

    public static string Answer(string code, float latitude, float longitude) =>
        Answer(code, latitude.ToString(CultureInfo.InvariantCulture), longitude.ToString(CultureInfo.InvariantCulture));

    /// <summary>A URL where nothing listens.</summary>
    public static string NobodyUrl => $"http://127.0.0.1:{FreePort()}/json.gp";

    public string Url { get; private set; } = "";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Answers wait for this (set unless a test holds them back).</summary>
    public ManualResetEventSlim Release { get; } = new(initialState: true);

    /// <summary>Set once an answer has been written.</summary>
    public ManualResetEventSlim Answered { get; } = new();

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context = await _listener.GetContextAsync().WaitAsync(_stop.Token);
                Interlocked.Increment(ref _requests);
                _ = Task.Run(() => AnswerOne(context));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException)
        {
        }
    }

    private void AnswerOne(HttpListenerContext context)
    {
        try
        {
            Release.Wait(_stop.Token);
            context.Response.StatusCode = _status;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.OutputStream.Write(_body);
            context.Response.Close();
            Answered.Set();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away first, or the server is stopping.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
