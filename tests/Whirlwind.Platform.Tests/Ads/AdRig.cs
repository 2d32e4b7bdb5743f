using Whirlwind.Platform.Ads;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Ads;

/// <summary>A headless host with the game's real house ads, a connected ad service and a journal of ad events.</summary>
public sealed class AdRig : IDisposable
{
    public const string App = "ww-app~1234567890";
    public const string Unit = "ww-unit/0987654321";

    private readonly TestHost _t;

    /// <param name="latency">The ad service's answer time range in seconds; null keeps the service's own.</param>
    /// <param name="closeButtonDelay">Seconds before a shown ad's close button appears; null keeps the service's own.</param>
    public AdRig(float frameDelta = 0.125f, int seed = 7, bool connect = true, (float Min, float Max)? latency = null, float? closeButtonDelay = null)
    {
        _t = new TestHost(frameDelta);
        string ads = Directory.CreateDirectory(Path.Combine(_t.Content, "ads")).FullName;
        foreach (string png in Directory.GetFiles(RepoAds(), "ad_*.png"))
            File.Copy(png, Path.Combine(ads, Path.GetFileName(png)));
        Host.Random.Reseed(seed);
        Probe = new SceneObject("probe").Add<PointerProbe>();
        _t.Load(Probe.Object);
        if (latency is { } range)
            Ads.Latency = range;
        if (closeButtonDelay is { } delay)
            Ads.CloseButtonDelay = delay;
        if (connect)
            Ads.Connect(App);
    }

    public Host Host => _t.Host;
    public HeadlessBackend Backend => _t.Backend;
    public AdService Ads => Host.Ads;
    public PointerProbe Probe { get; }
    public string Content => _t.Content;
    public double Time => Host.Clock.Uptime;

    /// <summary>Every event of every interstitial made through <see cref="Make"/>, as "name:event" (with the failure message).</summary>
    public List<string> Events { get; } = [];

    /// <summary>Thread and frame of each event, to show they come from the host's frame on the main thread.</summary>
    public List<(int Thread, long Frame, double Time)> Deliveries { get; } = [];

    public Interstitial Make(string name = "ad", string unit = Unit)
    {
        Interstitial ad = Ads.CreateInterstitial(unit);
        void Note(string what)
        {
            Events.Add($"{name}:{what}");
            Deliveries.Add((Environment.CurrentManagedThreadId, Host.Clock.Frame, Time));
        }
        ad.Ready += (_, _) => Note("ready");
        ad.FetchFailed += (_, e) => Note("failed " + e.Message);
        ad.Displaying += (_, _) => Note("displaying");
        ad.Dismissed += (_, _) => Note("dismissed");
        ad.LeavingGame += (_, _) => Note("leaving");
        return ad;
    }

    public static AdQuery Query => new(["game"]);

    public void Frames(int n) => _t.Frames(n);

    /// <summary>Run frames until <paramref name="time"/> (frame time) is reached.</summary>
    public void RunTo(double time) => Host.Run(seconds: time + 1e-6);

    /// <summary>Press and release the pointer at a screen point in the next frame.</summary>
    public void Tap(System.Numerics.Vector2 at)
    {
        Backend.Script = InputScript.Parse([$$"""{"t": 0, "click": [{{at.X}}, {{at.Y}}]}"""]);
        Frames(2);
        Backend.Script = null;
    }

    public IReadOnlyList<GuiEntry> Drawn => Host.Gui.DisplayList.Entries;

    public void Dispose() => _t.Dispose();

    private static string RepoAds()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Whirlwind.sln")))
                return Path.Combine(dir.FullName, "content", "ads");
        }
        throw new DirectoryNotFoundException("The repository's content/ads folder was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A game component under the ad: notes the pointer presses and frames it sees.</summary>
public sealed class PointerProbe : Component
{
    public int Frames;
    public int PressesSeen;
    public int ReleasesSeen;
    public int GuiPressesSeen;

    protected internal override void OnFrame()
    {
        Frames++;
        if (Input.PointerPressed)
            PressesSeen++;
        if (Input.PointerReleased)
            ReleasesSeen++;
    }

    /// <summary>Called in every key pass.</summary>
    public Action? OnKey;

    protected internal override void OnGuiPass(GuiPass gui)
    {
        if (gui.Event.Type == GuiEventType.Key)
            OnKey?.Invoke();
        if (gui.Event.Type == GuiEventType.Pointer)
            GuiPressesSeen++;
    }
}
