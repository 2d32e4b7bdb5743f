using Whirlwind.Platform.App;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Time;

namespace Whirlwind.Platform.Ads;

/// <summary>
/// The ad network as the game sees it: it serves the house ads in <c>content/ads/</c> as interstitials.
/// A fetch is answered after a random latency (<see cref="Latency"/>, on the host's clock and random numbers), or fails
/// with a message: a malformed unit or application identifier, no connection (<see cref="Connect"/> never called),
/// the network switched off (<see cref="NetworkEnabled"/>), no fill (<see cref="NoFillRate"/>) or an unreadable image.
/// A shown ad covers the screen with an "Ad" mark; its close button appears after <see cref="CloseButtonDelay"/>.
/// While an ad shows it takes every pointer press; tapping the ad itself only raises the leaving event.
/// <para>Main thread only. The host advances the service at the start of each frame (answers, taps, then the
/// queued events, in order) and draws the overlay after every GUI hook.</para>
/// </summary>
public sealed class AdService
{
    private const string NetworkOffMessage = "The ad network cannot be reached: the network is switched off.";

    private readonly Clock _clock;
    private readonly GameRandom _random;
    private readonly Assets _resources;
    private readonly Log _log;
    private readonly List<Interstitial> _interstitials = [];
    private readonly List<(Interstitial Ad, AdEventKind Kind, string? Message)> _events = [];
    private readonly AdOverlay _overlay = new();
    private (float Min, float Max) _latency = (0.3f, 1.0f);
    private float _noFillRate;
    private Interstitial? _showing;
    private double _shownAt;
    private bool _pointerTaken;

    internal AdService(Clock clock, GameRandom random, Assets resources, Log log)
    {
        _clock = clock;
        _random = random;
        _resources = resources;
        _log = log;
    }

    /// <summary>False: every fetch fails at once as if the device were offline.</summary>
    public bool NetworkEnabled { get; set; } = true;

    /// <summary>The share of fetches, 0 to 1, that the network answers with no ad.</summary>
    public float NoFillRate
    {
        get => _noFillRate;
        set => _noFillRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), "The no-fill rate must be a number from 0 to 1.");
    }

    /// <summary>The range, in seconds, from which each fetch's answer time is drawn; both ends possible.</summary>
    public (float Min, float Max) Latency
    {
        get => _latency;
        set => _latency = float.IsFinite(value.Min) && float.IsFinite(value.Max) && value.Min >= 0 && value.Min <= value.Max
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "The latency needs 0 <= Min <= Max seconds.");
    }

    /// <summary>Seconds a shown ad stays up before its close button appears.</summary>
    public float CloseButtonDelay { get; set; } = 1.5f;

    /// <summary>The house ads served, as resource paths of textures; each fill picks one at random.</summary>
    public IReadOnlyList<string> HouseAds { get; set; } = ["ads/ad_1", "ads/ad_2", "ads/ad_3"];

    /// <summary>On: while an ad covers the screen the game stands still (no start, physics or frame hooks, no routines)
    /// and goes on when the ad closes, as a phone app pauses behind a full-screen ad. Off by default.</summary>
    public bool PauseGameUnderAd { get; set; }

    /// <summary>The identifier given to <see cref="Connect"/>; null before.</summary>
    public string? ApplicationId { get; private set; }

    /// <summary>Interstitials made and not yet discarded, oldest first.</summary>
    public IReadOnlyList<Interstitial> Interstitials => _interstitials;

    /// <summary>The ad covering the screen, if any.</summary>
    public Interstitial? Showing => _showing;

    public bool CloseButtonShown => _showing is not null && _clock.Uptime >= _shownAt + CloseButtonDelay - 1e-9;

    /// <summary>True while a showing ad pauses the game.</summary>
    public bool HoldsGame => PauseGameUnderAd && _showing is not null;

    /// <summary>Tell the network which application asks. Returns at once; a malformed identifier is reported by every fetch it answers.</summary>
    public void Connect(string applicationId) => ApplicationId = applicationId;

    /// <summary>A new interstitial for an ad unit; the identifier is checked when it fetches.</summary>
    public Interstitial CreateInterstitial(string unitId)
    {
        var ad = new Interstitial(this, unitId);
        _interstitials.Add(ad);
        return ad;
    }

    /// <summary>Where the showing ad's parts are on the current screen; null when nothing shows.</summary>
    public AdLayout? LayoutOn(Screen screen) =>
        _showing?.Image is { } image ? AdLayout.For(screen.Width, screen.Height, image) : null;

    internal void Fetch(Interstitial ad, AdQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        ObjectDisposedException.ThrowIf(ad.Stage == AdStage.Discarded, ad);
        if (ad.Stage == AdStage.Showing)
            throw new InvalidOperationException("An interstitial cannot fetch while it shows; make a new one.");
        // A new fetch makes any answer still queued for this interstitial stale.
        _events.RemoveAll(e => e.Ad == ad);
        ad.Query = query;
        ad.Image = null;
        ad.Stage = AdStage.Fetching;
        ad.KnownFailure = null;
        if (!AdIdentifiers.IsUnitId(ad.UnitId))
            ad.KnownFailure = $"The ad unit identifier '{ad.UnitId}' is malformed: expected {AdIdentifiers.Expected(AdIdentifiers.UnitPrefix)}.";
        else if (!NetworkEnabled)
            ad.KnownFailure = NetworkOffMessage;
        // Failures known on the device come back at the next frame; anything the network decides takes the latency.
        ad.AnswerAt = _clock.Uptime + (ad.KnownFailure is null ? _random.Between(_latency.Min, _latency.Max) : 0);
    }

    internal bool Display(Interstitial ad)
    {
        ObjectDisposedException.ThrowIf(ad.Stage == AdStage.Discarded, ad);
        if (!ad.IsReady || _showing is not null)
            return false;
        _showing = ad;
        _shownAt = _clock.Uptime;
        ad.Stage = AdStage.Showing;
        _events.Add((ad, AdEventKind.Displaying, null));
        return true;
    }

    internal void Discard(Interstitial ad)
    {
        if (ad.Stage == AdStage.Discarded)
            return;
        ad.Stage = AdStage.Discarded;
        ad.DetachAll();
        _interstitials.Remove(ad);
        _events.RemoveAll(e => e.Ad == ad);
        if (_showing == ad)
            _showing = null;
    }

    /// <summary>Start of a frame, after the clock: answer due fetches, take the pointer while an ad shows, deliver queued events.</summary>
    internal void Advance(InputState input, Screen screen)
    {
        for (int i = 0; i < _interstitials.Count; i++)
        {
            Interstitial ad = _interstitials[i];
            if (ad.Stage == AdStage.Fetching && _clock.Uptime >= ad.AnswerAt - 1e-9)
                Answer(ad);
        }
        TakePointer(input, screen);
        Deliver();
    }

    private void Answer(Interstitial ad)
    {
        string? failure = ad.KnownFailure
            ?? (!NetworkEnabled ? NetworkOffMessage
            : ApplicationId is null ? "The ad network is not connected: no application identifier was given."
            : !AdIdentifiers.IsApplicationId(ApplicationId) ? $"The application identifier '{ApplicationId}' is malformed: expected {AdIdentifiers.Expected(AdIdentifiers.ApplicationPrefix)}."
            : _noFillRate > 0 && _random.Unit() < _noFillRate ? "No fill: the ad network has no ad for this request."
            : HouseAds.Count == 0 ? "No fill: there are no house ads." : null);
        if (failure is null)
        {
            string path = HouseAds[_random.Index(HouseAds.Count)];
            ad.Image = _resources.Load<Texture>(path);
            if (ad.Image is null)
                failure = $"No fill: the house ad '{path}' cannot be read.";
        }
        ad.Stage = failure is null ? AdStage.Ready : AdStage.Failed;
        _events.Add(failure is null ? (ad, AdEventKind.Ready, null) : (ad, AdEventKind.FetchFailed, failure));
    }

    private void TakePointer(InputState input, Screen screen)
    {
        if (_showing is null && !_pointerTaken)
            return;
        if (_showing is not null)
        {
            // The ad covers the game's controls: keys go to it alone, and Escape (back) closes it once it may be closed.
            bool back = input.WasPressed(Key.Escape);
            input.TakeKeys();
            if (back && CloseButtonShown)
                Close();
        }
        IReadOnlyList<PointerEvent> events = input.PointerEvents;
        for (int i = 0; i < events.Count && _showing is not null; i++)
        {
            if (!events[i].Down || LayoutOn(screen) is not { } layout)
                continue;
            if (CloseButtonShown && layout.CloseReach.Contains(events[i].Position))
                Close();
            else if (layout.Image.Contains(events[i].Position))
                _events.Add((_showing, AdEventKind.LeavingGame, null));
        }
        // A press that began on the ad stays the ad's until it is released, even if the ad closed meanwhile.
        _pointerTaken = input.PointerHeld;
        input.TakePointer();
    }

    private void Close()
    {
        Interstitial ad = _showing!;
        ad.Stage = AdStage.Closed;
        _showing = null;
        _events.Add((ad, AdEventKind.Dismissed, null));
    }

    private void Deliver()
    {
        // Handlers may fetch, show or discard; a discard removes that interstitial's events still in the queue.
        while (_events.Count > 0)
        {
            (Interstitial ad, AdEventKind kind, string? message) = _events[0];
            _events.RemoveAt(0);
            ad.Raise(kind, message, e => _log.Warning($"A handler of {ad.UnitId}'s {kind} event failed: {e.GetType().Name}: {e.Message}"));
        }
    }

    /// <summary>After every GUI hook: draw the showing ad over the frame.</summary>
    internal void DrawOverlay(GuiPass gui, Screen screen)
    {
        if (LayoutOn(screen) is { } layout)
            _overlay.Draw(gui, layout, _showing!.Image!, CloseButtonShown);
    }
}
