/*
 * Runs GET requests from HttpService against loopback servers and checks how each one ends: body,
 * error text, status code, truncation, and how many requests the server counted. The usual path is
 * to start a server, call Get, block in WaitDone until IsDone turns true, and only then read the
 * outcome. Tests that need a request still in flight reset the server's Release event before Get,
 * because the event starts set and the answer would go out at once. Cancellation is observed from
 * the server's side, through ClientGaveUp.
 */
using Whirlwind.Tests.Shared;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Whirlwind.Platform.Net;
using Whirlwind.Platform.Routines;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Net;

public class HttpGetRequestTests
{
    /// <summary>
    /// Upper bound for each wait. It stays below the 30 seconds after which the servers stop by
    /// themselves, so a request that hangs fails its test while the server is still up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // The host's service without a transport handed in: real HTTP on loopback.
    private static readonly HttpService Network = new(transport: null);

    /// <summary>
    /// Returns normally for a request that ended in an error too, since IsDone only says that there
    /// is an outcome; callers check Error and Body themselves.
    /// </summary>
    private static void WaitDone(HttpGetRequest request)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!request.IsDone && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        // Tests IsDone again instead of the clock, so a request that finishes just as the time
        // runs out still passes.
        Assert.True(request.IsDone, $"no outcome for {request.Url} within {Patience.TotalSeconds} s");
    }

    [Fact]
    public void An_answer_arrives_off_the_main_thread_while_the_caller_goes_on()
    {
        using var server = new RawHttpServer("""{"geoplugin_countryCode":"DE","geoplugin_latitude":"51.5",}""");
        // Has to come before Get; otherwise the answer could arrive before the checks that nothing
        // is there yet.
        server.Release.Reset();
        using var request = Network.Get(server.Url);
        // The server holds its answer back: the constructor came back all the same, and nothing is there yet.
        Assert.False(request.IsDone);
        Assert.Null(request.Body);

        server.Release.Set();
        WaitDone(request);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        // The trailing comma is not strict JSON, so getting the same text back shows that the body
        // is handed over as received, not parsed.
        Assert.Equal("""{"geoplugin_countryCode":"DE","geoplugin_latitude":"51.5",}""", request.Body);
    }

    [Theory]
    [InlineData(404, "Not Found", "HTTP 404 Not Found")]
    [InlineData(503, "Service Unavailable", "HTTP 503 Service Unavailable")]
    public void A_status_other_than_success_is_an_error_without_a_body(int status, string reason, string error)
    {
        // The server does send a body with the error status, so the null Body below means it was
        // withheld, not that there was none.
        using var server = new RawHttpServer(status, reason, Encoding.UTF8.GetBytes("""{"countryCode":"DE"}"""));
        using var request = Network.Get(server.Url);
        WaitDone(request);
        Assert.Equal(error, request.Error);
        Assert.Null(request.Body);
        Assert.Equal(status, request.StatusCode);
    }

    [Fact]
    public void No_server_at_the_address_is_an_error()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed at the end of this
        // block, before the request starts, so nothing is listening at that number.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var request = Network.Get($"http://127.0.0.1:{port}/json.gp");
        WaitDone(request);
        // The wording depends on the platform's socket error, so only its presence is checked.
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Body);
    }

    [Theory]
    [InlineData("")]
    [InlineData("json.gp")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http:///nohost")]
    public void Anything_but_an_absolute_http_or_https_url_fails_at_once_without_a_request(string url)
    {
        using var request = Network.Get(url);
        // There is no WaitDone here on purpose: the refusal must already be in place when Get
        // returns.
        Assert.True(request.IsDone);
        Assert.StartsWith("Not an http or https URL", request.Error);
        Assert.Null(request.Body);
    }

    /// <summary>
    /// The sizes sit on both sides of the limit: exactly MaxBodyBytes is complete, one byte more is
    /// truncated, and a far larger body is cut to the same length.
    /// </summary>
    [Theory]
    [InlineData(HttpGetRequest.MaxBodyBytes, false)]
    [InlineData(HttpGetRequest.MaxBodyBytes + 1, true)]
    [InlineData(1_000_000, true)]
    public void At_most_64_KiB_of_a_body_are_kept(int size, bool truncated)
    {
        // ASCII text has one byte per character, so the length of the Body string can be compared
        // with a limit given in bytes.
        byte[] body = Encoding.ASCII.GetBytes(new string('a', size));
        using var server = new RawHttpServer(200, "OK", body, "text/plain");
        using var request = Network.Get(server.Url);
        WaitDone(request);
        // Cutting the body is reported through Truncated alone and does not count as an error.
        Assert.Null(request.Error);
        Assert.Equal(Math.Min(size, HttpGetRequest.MaxBodyBytes), request.Body!.Length);
        Assert.Equal(truncated, request.Truncated);
    }

    [Fact]
    public void The_answer_is_read_in_its_own_charset()
    {
        // In Latin-1 the é is the single byte 0xE9, which is not valid UTF-8 before a "u".
        // Ignoring the declared charset would therefore change the text and fail the comparison.
        byte[] latin1 = Encoding.Latin1.GetBytes("""{"countryName":"Réunion",}""");
        using var server = new RawHttpServer(200, "OK", latin1, "application/json; charset=iso-8859-1");
        using var request = Network.Get(server.Url);
        WaitDone(request);
        Assert.Equal("""{"countryName":"Réunion",}""", request.Body);
    }

    [Fact]
    public void Disposing_a_running_request_cancels_it_and_closes_its_connection()
    {
        using var server = new RawHttpServer("""{"countryCode":"DE"}""");
        server.Release.Reset();
        // Held without a using, because the moment of disposal is what is being tested.
        var request = Network.Get(server.Url);
        var deadline = DateTime.UtcNow + Patience;
        // Waits until the server has seen the request. Disposed earlier, it might never have
        // connected, and ClientGaveUp would then stay unset.
        while (server.Requests == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(5);

        request.Dispose();
        Assert.True(server.ClientGaveUp.Wait(Patience), "the server never saw the connection close");
        // A cancelled request must still reach IsDone, or code polling it would wait forever.
        WaitDone(request);
        Assert.Null(request.Body);
        // A second Dispose must do nothing and not throw.
        request.Dispose();
    }

    /// <summary>Polls a request as game routines do; its <c>using</c> is the routine's to run when it stops.</summary>
    private static IEnumerator<Wait> Poll(string url)
    {
        // In an iterator this using ends only when the enumerator runs out or is disposed, so the
        // request is cancelled only if stopping the routine disposes its enumerator.
        using var request = Network.Get(url);
        while (!request.IsDone)
            yield return Wait.Seconds(0.2f);
    }

    [Fact]
    public void A_routine_that_is_stopped_with_its_object_cancels_its_request()
    {
        using var server = new RawHttpServer("""{"countryCode":"DE"}""");
        server.Release.Reset();
        using var test = new TestHost(frameDelta: 0.1f);
        var obj = new SceneObject("poller");
        Component owner = obj.Add<Core.RoutineRunner>();
        test.Load(obj);
        // Calling Poll runs none of its body; the request starts with the enumerator's first step.
        Routine routine = owner.StartRoutine(Poll(server.Url));
        var deadline = DateTime.UtcNow + Patience;
        // Runs frames instead of sleeping, so the routine can advance while the server waits for
        // its request.
        while (server.Requests == 0 && DateTime.UtcNow < deadline)
            test.Frames(1);

        obj.Destroy();
        test.Frames(1);
        Assert.True(routine.IsDone);
        Assert.True(server.ClientGaveUp.Wait(Patience), "the server never saw the connection close");
    }

    /// <summary>
    /// Answers with an empty 302 whose Location is taken as given, so a test can offer any target,
    /// including schemes that no client should follow.
    /// </summary>
    private static RawHttpServer RedirectTo(string location) =>
        new(302, "Found", [], headers: $"Location: {location}\r\n");

    /// <summary>A server on loopback that sends its first requests (as many as its hops) back to itself with a 302, then answers.</summary>
    private sealed class SelfRedirectingServer : IDisposable
    {
        private readonly RawHttpListener _listener;
        /// <summary>
        /// Counts answers across all connections. It is incremented atomically because handlers for
        /// different connections may overlap.
        /// </summary>
        private int _answered;

        public SelfRedirectingServer(int hops, string body)
        {
            // Url reads _listener only when a request comes in, and by then the field is assigned.
            // With hops = 1, the first request (n = 1) gets a 302 to ?hop=1 and the second (n = 2)
            // gets the 200 with the body.
            _listener = new RawHttpListener(async (_, stream, stop) =>
            {
                int n = Interlocked.Increment(ref _answered);
                byte[] content = Encoding.UTF8.GetBytes(body);
                byte[] answer = n <= hops
                    ? RawHttpListener.Head(302, "Found", 0, headers: $"Location: {Url}?hop={n}\r\n")
                    : [.. RawHttpListener.Head(200, "OK", content.Length), .. content];
                await stream.WriteAsync(answer, stop);
            }, TimeSpan.FromSeconds(30));
        }

        public string Url => _listener.Url;

        public int Requests => _listener.Requests;

        public void Dispose() => _listener.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(HttpGetRequest.MaxRedirects)]
    [InlineData(HttpGetRequest.MaxRedirects + 1)]
    [InlineData(HttpGetRequest.MaxRedirects + 3)]
    public void At_most_a_few_redirects_on_the_same_host_and_port_are_followed(int redirects)
    {
        using var server = new SelfRedirectingServer(redirects, """{"geoplugin_countryCode":"FR",}""");
        using var request = Network.Get(server.Url);
        WaitDone(request);

        bool followed = redirects <= HttpGetRequest.MaxRedirects;
        Assert.Equal(followed ? null : $"Too many redirects (more than {HttpGetRequest.MaxRedirects})", request.Error);
        Assert.Equal(followed ? """{"geoplugin_countryCode":"FR",}""" : null, request.Body);
        // The first request plus one for each redirect followed: one redirect makes 2 requests.
        // Above the limit the count stays at MaxRedirects + 1, because the redirect that exceeds
        // it is not requested.
        Assert.Equal(Math.Min(redirects, HttpGetRequest.MaxRedirects) + 1, server.Requests);
    }

    /// <summary>
    /// The ftp and gopher targets also differ in port, yet the scheme is the expected reason, so
    /// the scheme has to be judged before host and port.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/x", "only http and https are followed")]
    [InlineData("gopher://127.0.0.1:{port}/x", "only http and https are followed")]
    [InlineData("file:///etc/passwd", "only http and https are followed")]
    [InlineData("javascript:alert(1)", "only http and https are followed")]
    [InlineData("http://127.0.0.1:{port}/json.gp", "it leads to another host or port")]  // another port on the same machine
    [InlineData("http://localhost:{port}/json.gp", "it leads to another host or port")]  // the same service under another name
    [InlineData("https://127.0.0.1:{port}/json.gp", "it leads to another host or port")] // up to https, but on another port
    public void A_redirect_to_another_kind_of_service_host_or_port_ends_the_request_with_an_error_and_sends_nothing(string location, string reason)
    {
        // Stands at the redirect's target for the cases with {port}, so a redirect followed by
        // mistake would show up in its request count.
        using var listener = new RawHttpServer("""{"geoplugin_countryCode":"FR",}""");
        string target = location.Replace("{port}", new Uri(listener.Url).Port.ToString());
        using var server = RedirectTo(target);
        using var request = Network.Get(server.Url);
        WaitDone(request);

        Assert.Equal($"Redirect to '{target}' refused: {reason}", request.Error);
        Assert.Null(request.Body);
        Assert.Equal(0, listener.Requests);
    }

    /// <summary>A transport that answers every https request with a redirect to plain http, and passes plain http on to the network.</summary>
    private sealed class DowngradingTransport(string http) : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Plain http really goes out, so a downgrade that was followed would reach the plain
            // server and be counted there.
            if (request.RequestUri!.Scheme == "http")
                return base.SendAsync(request, token);
            var found = new HttpResponseMessage(HttpStatusCode.Found) { RequestMessage = request };
            found.Headers.Location = new Uri(http);
            return Task.FromResult(found);
        }
    }

    [Fact]
    public void A_redirect_from_https_to_plain_http_is_refused()
    {
        using var plain = new RawHttpServer("""{"geoplugin_countryCode":"FR",}""");
        using var transport = new DowngradingTransport(plain.Url);
        var service = new HttpService(transport);

        // The transport answers https itself, so this host is never looked up and no certificate
        // is needed.
        using var request = service.Get("https://geo.example/json.gp");
        WaitDone(request);

        // Host and port change here as well; the expected text requires the loss of https to be
        // the reason given.
        Assert.Equal($"Redirect to '{plain.Url}' refused: it leaves https for plain http", request.Error);
        Assert.Equal(0, plain.Requests);
    }

    /// <summary>
    /// Each row holds extra header lines, the raw body, the start of the expected error, and the
    /// expected text. One of the last two is null, as a request ends with either an error or a
    /// body.
    /// </summary>
    public static TheoryData<string, byte[], string?, string?> BadBodies => new()
    {
        // Named as compressed, but not.
        { "Content-Encoding: gzip\r\n", Encoding.ASCII.GetBytes("this is not gzip at all"), "The answer's body cannot be decoded: ", null },
        { "Content-Encoding: deflate\r\n", [0xFF, 0xFF, 0xFF, 0x00, 0x01, 0x02, 0x03, 0x04], "The answer's body cannot be decoded: ", null },
        // A charset .NET does not decode (and one that is dangerous to): read as UTF-8, as an unknown one is.
        { "", Encoding.UTF8.GetBytes("""{"geoplugin_countryCode":"DE",}"""), null, """{"geoplugin_countryCode":"DE",}""" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_body_that_cannot_be_read_ends_the_request_with_an_error_text(string headers, byte[] body, string? error, string? read)
    {
        // Empty headers also select the utf-7 content type, which is how the last row gets its
        // charset.
        using var server = new RawHttpServer(200, "OK", body, headers.Length == 0 ? "application/json; charset=utf-7" : "application/json", headers);
        using var request = Network.Get(server.Url);
        WaitDone(request);

        if (error is null)
            Assert.Null(request.Error);
        else
            Assert.StartsWith(error, request.Error);
        // For the rows that fail to decode, read is null: no partly decoded text may be left in
        // Body.
        Assert.Equal(read, request.Body);
    }
}
