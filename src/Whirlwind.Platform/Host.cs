using System.Reflection;
using Whirlwind.Platform.Ads;
using Whirlwind.Platform.App;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Net;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Routines;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Storage;
using Whirlwind.Platform.Time;

namespace Whirlwind.Platform;

/// <summary>How to set up a host.</summary>
public sealed class HostOptions
{
    /// <summary>The content folder (scenes, textures, sounds...).</summary>
    public string ContentRoot { get; init; } = DefaultContentRoot();

    /// <summary>The preferences file; null keeps preferences in memory only.</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>The player's settings file; null keeps them in memory only.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>
    /// The game's own folder, where its files live by default: only files directly in it are ever moved aside, trimmed
    /// of bad keys or cleaned up after; a file elsewhere (named on the command line) that is not usable is left as it
    /// is. Null: no folder is the game's.
    /// </summary>
    public string? OwnFolder { get; init; }

    /// <summary>Where the debug log goes besides the console; null for no file.</summary>
    public string? LogFile { get; init; }

    /// <summary>The console for log lines; null keeps them quiet (they are still kept in memory).</summary>
    public TextWriter? Console { get; init; }

    public int? Seed { get; init; }

    /// <summary>
    /// Every physics world steps on one thread with its contacts in a fixed order, for runs that are to repeat (see <see cref="Host.RepeatablePhysics"/>).
    /// </summary>
    public bool RepeatablePhysics { get; init; }

    /// <summary>Assemblies whose component classes scene files may name.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>Build settings overridden for this run (name → value), over those the component assemblies were built with.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// What carries the game's HTTP requests (<see cref="Host.Http"/>); null for the network. It stays the caller's to
    /// dispose, and it is called on the thread that makes a request up to its first wait.
    /// </summary>
    public HttpMessageHandler? HttpTransport { get; init; }

    /// <summary><c>content/</c> beside the executable.</summary>
    public static string DefaultContentRoot() => Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>
/// The engine: it owns the scenes, the clock, input, physics, routines, the GUI pass and the services, and runs the frame:
/// <list type="number">
/// <item>the backend polls input and gives the frame's delta; the look axes are scaled by the player's settings; the ad
/// service answers fetches, takes the pointer while an ad shows and delivers its events;</item>
/// <item>unless the game stands (<see cref="Paused"/>, or an ad holds it; its clock then stops): due start hooks, then
/// each due physics step (physics hooks, the world step, overlap hooks), then frame hooks, timed routines, late hooks;</item>
/// <item>the GUI passes (one per input event, then the drawing pass that records the display list, with the on-screen
/// keyboard and then a showing ad last), then the backend draws the 3D scene and the list;</item>
/// <item>end of frame: destroy what was marked, then a requested scene load replaces the scene.</item>
/// </list>
/// Everything runs on the thread that calls <see cref="RunFrame"/>, except inside the world step, which Jitter (and,
/// in a large world, the physics layer's passes just before and after it) runs on its own threads.
/// </summary>
public sealed class Host : IDisposable
{
    [ThreadStatic]
    private static Host? _current;

    // Made once: the GUI runs its hooks once per pass, every frame.
    private readonly Action<GuiPass> _runGuiHooks;

    // The settings' version the input's bindings were last loaded from.
    private int _bindingsFrom = -1;

    public Host(IHostBackend backend, HostOptions? options = null)
    {
        options ??= new HostOptions();
        Backend = backend;
        Log = new Log(options.Console);
        if (options.LogFile is { } logFile)
            Log.WriteTo(logFile);
        Random = new GameRandom(options.Seed);
        RepeatablePhysics = options.RepeatablePhysics;
        backend.DescribeScreen(Screen);
        OwnFolder = options.OwnFolder;
        Prefs = new Preferences(options.PreferencesPath, Log, OwnFolder);
        PlayerSettings = new PlayerSettings(options.SettingsPath, Log, OwnFolder);
        Sound = new SoundMixer(PlayerSettings, backend, Log, options.Seed);
        backend.ConnectSound(Sound);
        Registry = new ComponentRegistry(options.ComponentAssemblies);
        Assets = new Assets(options.ContentRoot, Log) { Registry = Registry };
        string sceneFolder = Path.Combine(Assets.Root, "scenes");
        SceneCatalog catalog = File.Exists(Path.Combine(sceneFolder, "scenes.json"))
            ? SceneCatalog.Read(sceneFolder)
            : new SceneCatalog([], sceneFolder);
        App = new AppControl(Log, backend.OpenInBrowser);
        Settings = new BuildSettings(options.ComponentAssemblies, options.Settings);
        Ads = new AdService(Clock, Random, Assets, Log);
        Http = new HttpService(options.HttpTransport);
        Routines = new RoutineScheduler(Clock, (c, e) => Log.Warning($"A routine of {c.GetType().Name} on '{c.Object.Name}' failed: {e.GetType().Name}: {e.Message}"));
        Scenes = new SceneDirector(this, catalog);
        _runGuiHooks = Scenes.RunGuiHooks;
        _current = this;
    }

    /// <summary>The host running on this thread (for the game's few static look-ups).</summary>
    public static Host? Current => _current;

    public IHostBackend Backend { get; }
    public Clock Clock { get; } = new();

    /// <summary>
    /// Every physics world steps on one thread and finds its contacts in the order of the shapes' ids, for runs that
    /// are to repeat (a seed, an input script), in this process or another: on Jitter's threads the order of its
    /// contacts varies from run to run, and Jitter's own order of new contacts varies from process to process.
    /// </summary>
    public bool RepeatablePhysics { get; }
    public InputState Input { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    public Preferences Prefs { get; }

    /// <summary>The game's own folder (<see cref="HostOptions.OwnFolder"/>), for the stores the game keeps beside the settings.</summary>
    public string? OwnFolder { get; }

    /// <summary>The player's own settings (sound, look, window, graphics, what the screen shows).</summary>
    public PlayerSettings PlayerSettings { get; }

    public SoundMixer Sound { get; }
    public ComponentRegistry Registry { get; }
    public Assets Assets { get; }
    public SceneDirector Scenes { get; }
    public Screen Screen { get; } = new();
    public AppControl App { get; }
    public AdService Ads { get; }
    public ShaderGlobals ShaderGlobals { get; } = new();

    /// <summary>Frames kept as pictures on request (the window honours them; headless, they are dropped).</summary>
    public FrameCaptures Captures { get; } = new();
    public RoutineScheduler Routines { get; }
    public GuiPass Gui { get; } = new();
    public BuildSettings Settings { get; }
    public HttpService Http { get; }

    /// <summary>
    /// While set, the game stands: its clock stops, and no start, physics, frame or late hook nor routine runs. The GUI
    /// still runs; a component that is due its start hook gets it there only if it has a GUI hook to run.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>True once the game asked to quit or the window was closed.</summary>
    public bool Finished { get; private set; }

    /// <summary>Load a scene right away (the first scene). Bad scene data throws <see cref="SceneLoadException"/>.</summary>
    public void LoadScene(string name)
    {
        _current = this;
        if (!Scenes.Catalog.Contains(name))
            throw new SceneLoadException($"No scene named '{name}' (known: {string.Join(", ", Scenes.Catalog.Names)}).");
        Scenes.LoadNow(name);
    }

    /// <summary>Load objects built in code as a scene (tests and tools).</summary>
    public void LoadScene(string name, params SceneObject[] roots)
    {
        _current = this;
        Scenes.LoadBuilt(name, [.. roots]);
    }

    /// <summary>Run one frame. Returns false when the game has finished.</summary>
    public bool RunFrame()
    {
        if (Finished)
            return false;
        _current = this;
        Input.BeginFrame();
        float? delta = Backend.BeginFrame(Clock.Uptime, Input, Screen);
        if (delta is not { } d)
        {
            Finished = true;
            return false;
        }
        Clock.BeginFrame(d);
        while (App.TakeOpenFailure(out var failed))
        {
            Log.Warning($"Could not open {failed.Url}: {failed.Reason}.");
            Gui.Notice.Show("The browser could not be opened", "The page is at:\n" + failed.Url);
        }
        Input.ScaleLook(PlayerSettings.LookSensitivity, PlayerSettings.InvertLook);
        if (_bindingsFrom != PlayerSettings.Version)
        {
            _bindingsFrom = PlayerSettings.Version;
            BindingSettings.Load(PlayerSettings, Input.Bindings, Log.Warning);
        }
        Ads.Advance(Input, Screen);

        // A pause (the pause menu, or an ad that pauses the game) leaves it standing: its time stands still, and only the
        // GUI runs under it.
        bool standing = Paused || Ads.HoldsGame;
        int steps = Clock.PassGameTime(standing);
        if (!standing)
        {
            Scenes.RunPendingStarts();
            for (int i = 0; i < steps; i++)
            {
                Clock.EnterPhysicsStep();
                Scenes.RunPhysicsHooks();
                Scenes.Current.Physics.Step(Clock.FixedStep);
                Scenes.Current.Physics.DeliverOverlaps();
                Clock.LeavePhysicsStep();
            }

            Scenes.RunFrameHooks();
            Routines.Tick();
            Scenes.RunLateHooks();
        }

        Gui.RunFrame(Input, Screen, _runGuiHooks);
        Ads.DrawOverlay(Gui, Screen);
        Sound.Apply(Scenes.MainCamera?.Object.Transform, Backend.Focused);
        Backend.Draw(this);
        Captures.EndFrame();

        Scenes.EndFrame();
        if (App.QuitRequested)
            Finished = true;
        return !Finished;
    }

    /// <summary>Frame deltas are 32-bit floats; sums of them count as reaching a time within this many seconds.</summary>
    public const double TimeTolerance = 1e-6;

    /// <summary>Run frames until the game finishes, <paramref name="frames"/> have run, or <see cref="Clock.Uptime"/> reaches <paramref name="seconds"/>.</summary>
    public void Run(long? frames = null, double? seconds = null)
    {
        long ran = 0;
        while ((frames is null || ran < frames) && (seconds is null || Clock.Uptime < seconds.Value - TimeTolerance))
        {
            if (!RunFrame())
                return;
            ran++;
        }
    }

    /// <summary>Shut down: every object, survivors included, is destroyed (its hooks run) so nothing outlives its host.</summary>
    public void Dispose()
    {
        _current = this;
        Scenes.DestroyAll();
        Prefs.Flush();
        Scenes.Current.Physics.Dispose();
        Backend.Dispose();
        Log.Dispose();
        if (_current == this)
            _current = null;
    }
}
