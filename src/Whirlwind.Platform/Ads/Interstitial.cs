using Whirlwind.Platform.Content;

namespace Whirlwind.Platform.Ads;

/// <summary>Where an interstitial is in its life.</summary>
public enum AdStage
{
    /// <summary>Created, never fetched.</summary>
    New,
    Fetching,
    Ready,
    Failed,
    Showing,
    Closed,
    Discarded,
}

/// <summary>Why a fetch failed, in words fit for a log.</summary>
public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>
/// One full-screen ad for an ad unit, made by <see cref="AdService.CreateInterstitial"/>.
/// Every call returns at once; what happens later arrives as events, always on the main thread from the host's frame
/// (never from inside the call that caused them). The sender of every event is this interstitial.
/// Call it from the main thread only.
/// </summary>
public sealed class Interstitial
{
    private readonly AdService _service;

    internal Interstitial(AdService service, string unitId)
    {
        _service = service;
        UnitId = unitId;
    }

    /// <summary>A fetch was answered with an ad; <see cref="IsReady"/> is true.</summary>
    public event EventHandler? Ready;

    /// <summary>A fetch was answered without an ad; the arguments say why.</summary>
    public event EventHandler<AdFailedEventArgs>? FetchFailed;

    /// <summary>The ad now covers the screen.</summary>
    public event EventHandler? Displaying;

    /// <summary>The player closed the ad; the game has the screen back.</summary>
    public event EventHandler? Dismissed;

    /// <summary>The player tapped the ad, which would take them out of the game (house ads open nothing).</summary>
    public event EventHandler? LeavingGame;

    public string UnitId { get; }

    public AdStage Stage { get; internal set; }

    /// <summary>The query of the latest fetch; null before the first.</summary>
    public AdQuery? Query { get; internal set; }

    /// <summary>The house ad served by the latest successful fetch.</summary>
    public Texture? Image { get; internal set; }

    public bool IsReady => Stage == AdStage.Ready;

    /// <summary>When the pending fetch is answered (host frame time, seconds).</summary>
    internal double AnswerAt { get; set; }

    /// <summary>A failure known when the fetch began, reported when it is answered.</summary>
    internal string? KnownFailure { get; set; }

    /// <summary>Ask the network for an ad; the answer comes after a short latency as <see cref="Ready"/> or <see cref="FetchFailed"/>.
    /// A fetch while another is pending replaces it. Not allowed while the ad shows.</summary>
    public void Fetch(AdQuery query) => _service.Fetch(this, query);

    /// <summary>Cover the screen with the ready ad. False (and nothing shown) when it is not ready or another ad shows.</summary>
    public bool Display() => _service.Display(this);

    /// <summary>Drop this interstitial at any stage: a pending fetch is cancelled, a showing ad disappears, and no event follows.</summary>
    public void Discard() => _service.Discard(this);

    /// <summary>Call each handler of one event; a handler that throws is reported and the others still run.</summary>
    internal void Raise(AdEventKind kind, string? message, Action<Exception> report)
    {
        switch (kind)
        {
            case AdEventKind.Ready: Each(Ready, h => ((EventHandler)h)(this, EventArgs.Empty), report); break;
            case AdEventKind.FetchFailed:
                var failure = new AdFailedEventArgs(message ?? "");
                Each(FetchFailed, h => ((EventHandler<AdFailedEventArgs>)h)(this, failure), report);
                break;
            case AdEventKind.Displaying: Each(Displaying, h => ((EventHandler)h)(this, EventArgs.Empty), report); break;
            case AdEventKind.Dismissed: Each(Dismissed, h => ((EventHandler)h)(this, EventArgs.Empty), report); break;
            case AdEventKind.LeavingGame: Each(LeavingGame, h => ((EventHandler)h)(this, EventArgs.Empty), report); break;
        }
    }

    private static void Each(Delegate? handlers, Action<Delegate> call, Action<Exception> report)
    {
        if (handlers is null)
            return;
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                report(e);
            }
        }
    }

    internal void DetachAll()
    {
        Ready = null;
        FetchFailed = null;
        Displaying = null;
        Dismissed = null;
        LeavingGame = null;
    }

    public override string ToString() => $"Interstitial {UnitId} ({Stage})";
}

internal enum AdEventKind
{
    Ready,
    FetchFailed,
    Displaying,
    Dismissed,
    LeavingGame,
}
