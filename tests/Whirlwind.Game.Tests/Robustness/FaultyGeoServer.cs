using System.Net.Sockets;
using System.Text;
using Whirlwind.Tests.Shared;

namespace Whirlwind.Game.Tests.Robustness;

/// <summary>How the loopback geolocation service misbehaves.</summary>
public enum GeoFault
{
    /// <summary>Reads the request and never says a word.</summary>
    NeverAnswers,

    /// <summary>Reads the request and closes the connection without an answer.</summary>
    ClosesTheConnection,

    /// <summary>Answers 500 with a good-looking body.</summary>
    Answers500,

    /// <summary>A good answer followed by 10 MB more of body.</summary>
    Sends10Megabytes,

    /// <summary>Headers at once, then the body one byte per second.</summary>
    OneBytePerSecond,

    /// <summary>A good answer with bytes in it that are not UTF-8.</summary>
    InvalidUtf8,

    /// <summary>An answer said to be gzip-compressed that is not.</summary>
    CorruptGzip,

    /// <summary>A good answer in a charset that .NET does not decode (UTF-7).</summary>
    Utf7,

    /// <summary>A redirect to an ftp address on this machine.</summary>
    RedirectsToFtp,
}

/// <summary>
/// An IP-geolocation service over <see cref="RawHttpListener"/> that misbehaves in ways a real server never would.
/// It stops when disposed (by itself after 60 s).
/// </summary>
public sealed class FaultyGeoServer : IDisposable
{
    private const int TenMegabytes = 10 * 1024 * 1024;

    private readonly RawHttpListener _listener;
    private readonly GeoFault _fault;

    public FaultyGeoServer(GeoFault fault)
    {
        _fault = fault;
        _listener = new RawHttpListener(AnswerAsync, TimeSpan.FromSeconds(60));
    }

    /// <summary>The answer a well-behaved service would give for Germany.</summary>
    public static string GoodAnswer(string code = "DE") =>
        $$"""{"geoplugin_request":"127.0.0.1","geoplugin_status":200,"geoplugin_countryCode":"{{code}}","geoplugin_latitude":"51.5","geoplugin_longitude":"10.5","geoplugin_timezone":"Europe\/Berlin"}""";

    public int Port => _listener.Port;

    public string Url => _listener.Url;

    public int Requests => _listener.Requests;

    private async Task AnswerAsync(TcpClient client, NetworkStream stream, CancellationToken stop)
    {
        switch (_fault)
        {
            case GeoFault.NeverAnswers:
                break;
            case GeoFault.ClosesTheConnection:
                client.Client.Shutdown(SocketShutdown.Both);
                return;
            case GeoFault.Answers500:
                await Send(stream, 500, "Internal Server Error", Encoding.UTF8.GetBytes(GoodAnswer()), stop);
                break;
            case GeoFault.Sends10Megabytes:
                {
                    byte[] good = Encoding.UTF8.GetBytes(GoodAnswer());
                    await stream.WriteAsync(RawHttpListener.Head(200, "OK", good.Length + TenMegabytes), stop);
                    await stream.WriteAsync(good, stop);
                    byte[] filler = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
                    for (int sent = 0; sent < TenMegabytes; sent += filler.Length)
                        await stream.WriteAsync(filler, stop);
                    break;
                }
            case GeoFault.OneBytePerSecond:
                {
                    byte[] good = Encoding.UTF8.GetBytes(GoodAnswer());
                    await stream.WriteAsync(RawHttpListener.Head(200, "OK", good.Length), stop);
                    foreach (byte b in good)
                    {
                        await stream.WriteAsync(new[] { b }, stop);
                        await Task.Delay(1000, stop);
                    }
                    break;
                }
            case GeoFault.CorruptGzip:
                await Send(stream, 200, "OK", Encoding.ASCII.GetBytes("not gzip at all, though it says so"), stop, "Content-Encoding: gzip\r\n");
                break;
            case GeoFault.Utf7:
                await Send(stream, 200, "OK", Encoding.UTF8.GetBytes(GoodAnswer()), stop, charset: "utf-7");
                break;
            case GeoFault.RedirectsToFtp:
                await Send(stream, 302, "Found", [], stop, $"Location: ftp://127.0.0.1:{Port}/x\r\n");
                break;
            case GeoFault.InvalidUtf8:
                {
                    string good = GoodAnswer();
                    int city = good.IndexOf("\"geoplugin_timezone\"", StringComparison.Ordinal);
                    byte[] body = [.. Encoding.UTF8.GetBytes(good[..city]), .. "\"geoplugin_city\":\"M"u8, 0xFC, 0xC3, 0x28, 0xFF, 0xFE, .. "nchen\","u8, .. Encoding.UTF8.GetBytes(good[city..])];
                    await Send(stream, 200, "OK", body, stop);
                    break;
                }
        }
        // Until the client closes its end: a read that ends tells it.
        byte[] buffer = new byte[4096];
        while (await stream.ReadAsync(buffer, stop) > 0)
        {
        }
    }

    private static async Task Send(NetworkStream stream, int status, string reason, byte[] body, CancellationToken stop, string headers = "", string charset = "utf-8")
    {
        await stream.WriteAsync(RawHttpListener.Head(status, reason, body.Length, $"application/json; charset={charset}", headers), stop);
        await stream.WriteAsync(body, stop);
    }

    public void Dispose() => _listener.Dispose();
}
