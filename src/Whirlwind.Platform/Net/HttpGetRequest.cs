using System.Net;
using System.Text;

namespace Whirlwind.Platform.Net;

/// <summary>
/// One HTTP GET, made by <see cref="HttpService.Get"/> and answered off the main thread; game code polls
/// <see cref="IsDone"/>, <see cref="Error"/> and <see cref="Body"/> (from a routine, between waits). Nothing here blocks
/// the caller. Only absolute http and https URLs are sent; at most <see cref="MaxBodyBytes"/> of the body are kept;
/// every failure ends the request with an <see cref="Error"/>.
/// Dispose it when it is no longer wanted (a routine's <c>using</c> does, also when the routine is stopped):
/// a request still running is cancelled and its connection closed.
/// </summary>
public sealed class HttpGetRequest : IDisposable
{
    /// <summary>The most of a body that is kept; the rest is not read.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// Redirects followed before the request fails. Each must lead to http or https, never from https to plain http,
    /// and to the same host and port (or from plain http to https on that host): an answer must not aim the game at
    /// another kind of service, another machine or another service on this one, nor take it off an encrypted connection.
    /// </summary>
    public const int MaxRedirects = 3;

    // Never disposed on purpose: it has no timer or wait handle to release, and disposing it could race a late Cancel.
    private readonly CancellationTokenSource _cancel = new();
    private readonly HttpService _service;
    private volatile Outcome? _outcome;

    private sealed record Outcome(string? Error, string? Body, int? Status, bool Truncated);

    internal HttpGetRequest(string url, HttpService service)
    {
        Url = url;
        _service = service;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host))
        {
            _outcome = new Outcome($"Not an http or https URL: '{url}'", null, null, false);
            return;
        }
        service.Began();
        if (service.HandedIn)
            _ = SendAsync(service.Client, uri);
        else
            _ = Task.Run(() => SendAsync(service.Client, uri));
    }

    public string Url { get; }

    /// <summary>The request has ended: answered, failed or cancelled.</summary>
    public bool IsDone => _outcome is not null;

    /// <summary>Why the request failed (no connection, an HTTP status other than success...), or null.</summary>
    public string? Error => _outcome?.Error;

    /// <summary>The body of a successful answer as text (its charset, else UTF-8), or null.</summary>
    public string? Body => _outcome?.Body;

    /// <summary>The HTTP status code, once an answer came.</summary>
    public int? StatusCode => _outcome?.Status;

    /// <summary>The body was longer than <see cref="MaxBodyBytes"/> and only its start is kept.</summary>
    public bool Truncated => _outcome?.Truncated ?? false;

    private async Task SendAsync(HttpClient client, Uri uri)
    {
        Outcome outcome;
        try
        {
            CancellationToken token = _cancel.Token;
            HttpResponseMessage response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            for (int redirects = 0; IsRedirect(response) && response.Headers.Location is { } location; redirects++)
            {
                Uri next = new(uri, location);
                string? refused = redirects == MaxRedirects ? $"Too many redirects (more than {MaxRedirects})"
                    : next.Scheme is not ("http" or "https") || string.IsNullOrEmpty(next.Host) ? $"Redirect to '{Shortened(next.OriginalString)}' refused: only http and https are followed"
                    : uri.Scheme == "https" && next.Scheme == "http" ? $"Redirect to '{Shortened(next.OriginalString)}' refused: it leaves https for plain http"
                    : !SameService(uri, next) ? $"Redirect to '{Shortened(next.OriginalString)}' refused: it leads to another host or port"
                    : null;
                response.Dispose();
                if (refused is not null)
                {
                    Settle(new Outcome(refused, null, null, false));
                    return;
                }
                uri = next;
                response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            using HttpResponseMessage answer = response;
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                outcome = new Outcome($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), null, status, false);
            }
            else
            {
                (byte[] bytes, int length, bool truncated) = await ReadCappedAsync(response.Content, token).ConfigureAwait(false);
                outcome = new Outcome(null, EncodingOf(response.Content).GetString(bytes, 0, length), status, truncated);
            }
            // Settled before the response is let go: whoever hands an answer over knows it is in once the response is disposed.
            Settle(outcome);
            return;
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            outcome = new Outcome("Request cancelled", null, null, false);
        }
        catch (OperationCanceledException)
        {
            outcome = new Outcome("Request timed out", null, null, false);
        }
        catch (InvalidDataException e)
        {
            outcome = new Outcome($"The answer's body cannot be decoded: {e.Message}", null, null, false);
        }
        catch (Exception e)
        {
            // Whatever goes wrong off the main thread, the request ends and says why: nobody waits for an outcome that never comes.
            outcome = new Outcome(e.Message, null, null, false);
        }
        Settle(outcome);
    }

    /// <summary>The same host and port, or plain http's default port moving up to https's on that host.</summary>
    private static bool SameService(Uri from, Uri to) =>
        string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase)
        && (from.Port == to.Port || (from.Scheme == "http" && to.Scheme == "https" && from.IsDefaultPort && to.IsDefaultPort));

    private static bool IsRedirect(HttpResponseMessage response) =>
        response.StatusCode is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static string Shortened(string url) => url.Length <= 100 ? url : url[..100] + "...";

    private void Settle(Outcome outcome)
    {
        _outcome = outcome;
        _service.Ended();
    }

    private static async Task<(byte[] Bytes, int Length, bool Truncated)> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // One byte more than the cap tells a body of exactly the cap from a longer one.
        byte[] buffer = new byte[MaxBodyBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0)
                break;
            length += read;
        }
        return length > MaxBodyBytes ? (buffer, MaxBodyBytes, true) : (buffer, length, false);
    }

    private static Encoding EncodingOf(HttpContent content)
    {
        string? charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                return Encoding.GetEncoding(charset);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException)
            {
                // An unknown charset, or one .NET no longer decodes (UTF-7): read it as UTF-8, like an answer that names none.
            }
        }
        return Encoding.UTF8;
    }

    /// <summary>Cancel the request if it is still running. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (!IsDone)
            _cancel.Cancel();
    }
}
