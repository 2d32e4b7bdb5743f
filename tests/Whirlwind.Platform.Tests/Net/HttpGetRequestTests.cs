using System.Net;
using System.Net.Sockets;
using System.Text;
using Whirlwind.Platform.Net;
using Whirlwind.Platform.Routines;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Net;

public class HttpGetRequestTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // The host's service without a transport handed in: real HTTP on loopback.
    private static readonly HttpService Network = new(transport: null);

    private static void WaitDone(HttpGetRequest request)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!request.IsDone && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        Assert.True(request.IsDone, $"no outcome for {request.Url} within {Patience.TotalSeconds} s");
    }

    [Fact]
    public void An_answer_arrives_off_the_main_thread_while_the_caller_goes_on()
    {
        using var server = new RawHttpServer("""{"geoplugin_countryCode":"DE","geoplugin_latitude":"51.5",}""");
        server.Release.Reset();
        using var request = Network.Get(server.Url);
        // The server holds its answer back: the constructor came back all the same, and nothing is there yet.
        Assert.False(request.IsDone);
        Assert.Null(request.Body);

        server.Release.Set();
        WaitDone(request);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("""{"geoplugin_countryCode":"DE","geoplugin_latitude":"51.5",}""", request.Body);
    }

    [Theory]
    [InlineData(404, "Not Found", "HTTP 404 Not Found")]
    [InlineData(503, "Service Unavailable", "HTTP 503 Service Unavailable")]
    public void A_status_other_than_success_is_an_error_without_a_body(int status, string reason, string error)
    {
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
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var request = Network.Get($"http://127.0.0.1:{port}/json.gp");
        WaitDone(request);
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
        Assert.True(request.IsDone);
        Assert.StartsWith("Not an http or https URL", request.Error);
        Assert.Null(request.Body);
    }

    [Theory]
    [InlineData(HttpGetRequest.MaxBodyBytes, false)]
    [InlineData(HttpGetRequest.MaxBodyBytes + 1, true)]
    [InlineData(1_000_000, true)]
    public void At_most_64_KiB_of_a_body_are_kept(int size, bool truncated)
    {
        byte[] body = Encoding.ASCII.GetBytes(new string('a', size));
        using var server = new RawHttpServer(200, "OK", body, "text/plain");
        using var request = Network.Get(server.Url);
        WaitDone(request);
        Assert.Null(request.Error);
        Assert.Equal(Math.Min(size, HttpGetRequest.MaxBodyBytes), request.Body!.Length);
        Assert.Equal(truncated, request.Truncated);
    }

    [Fact]
    public void The_answer_is_read_in_its_own_charset()
    {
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
        var request = Network.Get(server.Url);
        var deadline = DateTime.UtcNow + Patience;
        while (Volatile.Read(ref server.Requests) == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(5);

        request.Dispose();
        Assert.True(server.ClientGaveUp.Wait(Patience), "the server never saw the connection close");
        WaitDone(request);
        Assert.Null(request.Body);
        request.Dispose();
    }

    /// <summary>Polls a request as game routines do; its <c>using</c> is the routine's to run when it stops.</summary>
    private static IEnumerator<Wait> Poll(string url)
    {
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
        Routine routine = owner.StartRoutine(Poll(server.Url));
        var deadline = DateTime.UtcNow + Patience;
        while (Volatile.Read(ref server.Requests) == 0 && DateTime.UtcNow < deadline)
            test.Frames(1);

        obj.Destroy();
        test.Frames(1);
        Assert.True(routine.IsDone);
        Assert.True(server.ClientGaveUp.Wait(Patience), "the server never saw the connection close");
    }
}
