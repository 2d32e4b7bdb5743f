using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Whirlwind.Game.Tests.Country;

/// <summary>
/// An IP-geolocation service inside the test, handed to the host as its HTTP transport: every GET gets the same
/// answer, at once, or, while the test holds answers back, when it calls <see cref="Answer"/>. The host calls a handed-in
/// transport on the thread that makes the request, so an answer given at once is in when the request is made, and one
/// given on cue is in when <see cref="Answer"/> returns: no test waits for the wall clock.
/// </summary>
public sealed class CuedGeo : HttpMessageHandler
{
    /// <summary>Any address will do: the request never leaves the process.</summary>
    public const string Url = "http://geo.test/json.gp";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly List<(TaskCompletionSource<HttpResponseMessage> Reply, CancellationTokenRegistration Cancel)> _held = [];
    private bool _holding;

    public CuedGeo(string body, int status = 200)
    {
        Body = body;
        Status = status;
    }

    /// <summary>The answer's body (sent as UTF-8); a test may change it between requests.</summary>
    public string Body { get; set; }

    public int Status { get; set; }

    public int Requests { get; private set; }

    /// <summary>Requests waiting for their answer (a request that was let go waits no more).</summary>
    public int Waiting => _held.Count(h => !h.Reply.Task.IsCompleted);

    /// <summary>Hold the answers back until <see cref="Answer"/>.</summary>
    public void Hold() => _holding = true;

    /// <summary>Answer every held request now and from now on at once; returns when each has its answer.</summary>
    public void Answer()
    {
        _holding = false;
        foreach ((TaskCompletionSource<HttpResponseMessage> reply, CancellationTokenRegistration cancel) in _held)
        {
            cancel.Dispose();
            var content = new Reply(Body);
            if (reply.TrySetResult(Respond(content)))
                Assert.True(content.Gone.Wait(Patience), "the request never took its answer");
        }
        _held.Clear();
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Requests++;
        if (!_holding)
            return Task.FromResult(Respond(new Reply(Body)));
        var reply = new TaskCompletionSource<HttpResponseMessage>();
        _held.Add((reply, cancellationToken.Register(() => reply.TrySetCanceled(cancellationToken))));
        return reply.Task;
    }

    private HttpResponseMessage Respond(HttpContent content) => new((HttpStatusCode)Status) { Content = content };

    /// <summary>A body that tells when the request let it go: by then the request has settled its outcome.</summary>
    private sealed class Reply : ByteArrayContent
    {
        public Reply(string body) : base(Encoding.UTF8.GetBytes(body)) =>
            Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };

        public ManualResetEventSlim Gone { get; } = new();

        protected override void Dispose(bool disposing)
        {
            Gone.Set();
            base.Dispose(disposing);
        }
    }
}
