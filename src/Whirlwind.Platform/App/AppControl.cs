using System.Collections.Concurrent;
using Whirlwind.Platform.Logging;

namespace Whirlwind.Platform.App;

/// <summary>
/// Application services: quitting and opening a page in the user's browser. When the browser cannot be opened, the host
/// says so on screen with the page's address.
/// </summary>
public sealed class AppControl
{
    private readonly Log _log;
    private readonly Action<string, Action<string>> _open;
    private readonly HashSet<string> _allowedFiles = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Url, string Reason)> _failures = new();

    internal AppControl(Log log, Action<string, Action<string>> open)
    {
        _log = log;
        _open = open;
    }

    /// <summary>Longer URLs are refused: no page of ours needs one, and the opener's argument has a size limit.</summary>
    public const int MaxUrlLength = 2048;

    private volatile bool _quitRequested;

    /// <summary>Set when something asked the game to end; the host stops after the current frame.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Pages opened so far, in order.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Ask the game to end after the current frame; from any thread (a stop signal asks from its own).</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Allow <see cref="OpenInBrowser"/> to open this local file (a page the game ships).</summary>
    public void AllowFile(string path) => _allowedFiles.Add(new Uri(Path.GetFullPath(path)).AbsoluteUri);

    /// <summary>
    /// Open an absolute http or https URL of at most <see cref="MaxUrlLength"/> characters, or a file URL the game allowed, in the browser.
    /// Anything else is refused with a warning: a URL must never turn into a command or an arbitrary local file.
    /// </summary>
    public bool OpenInBrowser(string url)
    {
        if (url.Length > MaxUrlLength)
        {
            _log.Warning($"Refusing to open a URL of {url.Length} characters (at most {MaxUrlLength}): '{url[..80]}...'.");
            return false;
        }
        if (!IsAllowed(url, out Uri? uri))
        {
            _log.Warning($"Refusing to open '{url}': only http, https and the game's own pages are opened.");
            return false;
        }
        string page = uri.AbsoluteUri;
        OpenedUrls.Add(page);
        _open(page, reason => _failures.Enqueue((page, reason)));
        return true;
    }

    /// <summary>A page that could not be opened in a browser, and why (on the main thread, each once; the host shows it on screen).</summary>
    internal bool TakeOpenFailure(out (string Url, string Reason) failure) => _failures.TryDequeue(out failure);

    private bool IsAllowed(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri))
            return false;
        if (uri.Scheme is "http" or "https")
            return !string.IsNullOrEmpty(uri.Host);
        return uri.IsFile && _allowedFiles.Contains(uri.AbsoluteUri);
    }
}
