using System.Globalization;
using System.Numerics;
using Whirlwind.Game.country;
using Whirlwind.Game.gui;
using Whirlwind.Platform;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Country;

/// <summary>
/// The country code on the headless host: a screen controller, a detection with its table, an inactive consent panel,
/// and a geolocation service: one answering on cue inside the test (<see cref="CuedGeo"/>), or a URL on loopback (a
/// real <see cref="GeoServer"/>, or an address where nothing listens).
/// </summary>
public sealed class CountryRig : IDisposable
{
    public CountryRig(string? geoUrl = null, float frameDelta = 0.05f, int width = 1280, int height = 720, float dpi = 96f)
        : this(geoUrl ?? GeoServer.NobodyUrl, null, frameDelta, width, height, dpi)
    {
    }

    public CountryRig(CuedGeo geo, float frameDelta = 0.05f, int width = 1280, int height = 720, float dpi = 96f)
        : this(CuedGeo.Url, geo, frameDelta, width, height, dpi)
    {
    }

    private CountryRig(string geoUrl, CuedGeo? geo, float frameDelta, int width, int height, float dpi)
    {
        Geo = geo;
        Game = new GameHost(frameDelta, width, height, dpi, transport: geo, settings: new Dictionary<string, string>
        {
            [CountryDetection.GeoServiceSetting] = geoUrl,
        });
    }

    /// <summary>The service answering on cue, if the rig has one (else requests go over loopback).</summary>
    public CuedGeo? Geo { get; }

    public GameHost Game { get; }
    public Host Host => Game.Host;
    public HeadlessBackend Backend => Game.Backend;
    public List<string> Lines => Game.Lines;
    public ScreenCtrl Screen { get; private set; } = null!;
    public CountryDetection Detection { get; private set; } = null!;
    public SceneObject Panel { get; private set; } = null!;

    /// <summary>Lines the country code wrote (the engine's own warnings left out).</summary>
    public List<string> CountryLines => [.. Lines.Where(l => !l.StartsWith("warning: ", StringComparison.Ordinal) && !l.StartsWith("ScreenCtrl: ", StringComparison.Ordinal))];

    /// <summary>
    /// Build and load the scene; <paramref name="setup"/> sets the detection's fields before its creation hook, and
    /// <paramref name="more"/> builds further objects that may refer to the detection.
    /// </summary>
    public void Load(Action<CountryDetection>? setup = null, Func<CountryDetection, SceneObject[]>? more = null)
    {
        var screen = new SceneObject("ScreenCtrl");
        Screen = screen.Add<ScreenCtrl>();
        var detector = new SceneObject("CountryDetection");
        detector.Add<CountryData>();
        Detection = detector.Add<CountryDetection>();
        Panel = new SceneObject("GDPRPanel");
        Panel.Active = false;
        Detection.GDPRPanel = Panel;
        setup?.Invoke(Detection);
        Host.LoadScene("test", [screen, detector, Panel, .. more?.Invoke(Detection) ?? []]);
    }

    /// <summary>
    /// Run frames, as fast as they go, until <paramref name="until"/> holds (for up to 30 s of frame time). Over loopback
    /// each frame first lets the requests on their way end (for up to 10 s of real time): answers take real time.
    /// </summary>
    public void RunUntil(Func<bool> until)
    {
        Backend.Paced = false;
        double started = Host.Clock.TimeExact;
        while (!until() && Host.Clock.TimeExact - started < 30)
        {
            if (Geo is null)
                Assert.True(SpinWait.SpinUntil(() => Host.Http.Running == 0, TimeSpan.FromSeconds(10)), "a request never ended");
            Host.RunFrame();
        }
        Assert.True(until(), $"gave up after {Host.Clock.TimeExact - started:0.##} s of frame time; log: {string.Join(" | ", Lines)}");
    }

    /// <summary>Run frames, unpaced, for this much simulated time.</summary>
    public void Seconds(double seconds)
    {
        Backend.Paced = false;
        Game.Seconds(seconds);
    }

    /// <summary>Run one frame with these scripted input lines, all due in it (write their time as "t":0).</summary>
    public void Frame(params string[] inputLines)
    {
        string now = Host.Clock.Uptime.ToString(CultureInfo.InvariantCulture);
        Backend.Script = InputScript.Parse(inputLines.Select(l => l.Replace("\"t\":0", "\"t\":" + now)));
        Host.RunFrame();
        Backend.Script = null;
    }

    /// <summary>A tap at the centre of a GUI rectangle drawn under <paramref name="matrix"/>.</summary>
    public static string TapOn(Rect rect, Matrix4x4 matrix)
    {
        Vector2 p = Vector2.Transform(rect.Center, matrix);
        return $$"""{"t":0,"click":[{{p.X.ToString(CultureInfo.InvariantCulture)}},{{p.Y.ToString(CultureInfo.InvariantCulture)}}]}""";
    }

    /// <summary>The screen rectangle of a GUI entry drawn under a matrix without rotation.</summary>
    public static Rect OnScreen(GuiEntry e)
    {
        Vector2 a = Vector2.Transform(e.Rect.Position, e.Matrix);
        Vector2 b = Vector2.Transform(e.Rect.Position + e.Rect.Size, e.Matrix);
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>The area two rectangles share, square pixels (0 for rectangles that only touch or lie apart).</summary>
    public static float OverlapArea(Rect a, Rect b) =>
        MathF.Max(0f, MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X)) * MathF.Max(0f, MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y));

    /// <summary>The scene a load asked for: still pending, or already loaded at the end of a frame; null while in the test scene.</summary>
    public string? NextScene => Host.Scenes.PendingLoad ?? (Host.Scenes.Current.Name == "test" ? null : Host.Scenes.Current.Name);

    public IReadOnlyList<GuiEntry> Entries => Host.Gui.DisplayList.Entries;

    public void Dispose() => Game.Dispose();
}
