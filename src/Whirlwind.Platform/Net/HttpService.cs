using System.Net;

namespace Whirlwind.Platform.Net;

/// <summary>
/// The game's way out to the web: every <see cref="HttpGetRequest"/> goes through it. It carries requests over the
/// network, or over the transport handed in through <see cref="HostOptions.HttpTransport"/> (tests answer there on cue).
/// </summary>
public sealed class HttpService
{
    /// <summary>A last guard for a request that nobody disposes; game code keeps its own, shorter limits.</summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(60);

    // One client over the network for the whole process: it pools connections and never outlives a request it was
    // asked to cancel.
    private static readonly HttpClient Network = new(new SocketsHttpHandler
    {
        // Redirects are followed by HttpGetRequest itself, which checks where each one leads.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.All,
        // The game asks once in a while, never twice in a row: keep no connection open after a request. This also
        // closes one that was still being made when its request was cancelled (it would otherwise wait in the pool).
        PooledConnectionLifetime = TimeSpan.Zero,
    })
    {
        Timeout = RequestTimeout,
    };

    private int _running;

    /// <summary>Over <paramref name="transport"/> (which stays its owner's to dispose), or over the network when it is null.</summary>
    internal HttpService(HttpMessageHandler? transport)
    {
        HandedIn = transport is not null;
        Client = transport is null ? Network : new HttpClient(transport, disposeHandler: false) { Timeout = RequestTimeout };
    }

    /// <summary>Requests sent that have no outcome yet (any thread may read it).</summary>
    public int Running => Volatile.Read(ref _running);

    internal HttpClient Client { get; }

    /// <summary>The transport was handed in: it is called on the requesting thread rather than off it.</summary>
    internal bool HandedIn { get; }

    /// <summary>
    /// Send a GET and return at once; the request answers off the main thread. A transport that was handed in is called
    /// on the caller's thread up to its first wait, so one that answers at once has answered when this returns.
    /// </summary>
    public HttpGetRequest Get(string url) => new(url, this);

    internal void Began() => Interlocked.Increment(ref _running);

    internal void Ended() => Interlocked.Decrement(ref _running);
}
