using System.Text.Json;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Storage;

/// <summary>
/// The player's settings: sound, look, window and graphics, and the settings each feature declares for itself (a
/// <see cref="Setting{T}"/> read with <see cref="Get{T}"/>). Kept in their own JSON file (<see cref="DefaultPath"/>),
/// apart from the game's preferences; every change is saved at once, atomically.
/// A damaged file (cut short, not an object) gives one warning and the defaults apply; in the game's own folder it
/// is moved aside, elsewhere left as it is (see <see cref="JsonFile"/>). An engine setting of the wrong type is dropped
/// with one warning, the other keys kept. A feature's own key of the wrong type gives one warning and reads as its default; the file
/// keeps it until that setting is changed. Keys this version does not know are kept when the file is written back;
/// numbers out of range are clamped. Read them on the main thread; <see cref="Version"/> counts changes, so appliers
/// can tell when to look again.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    private const string What = "Settings";

    public const float MinLookSensitivity = 0.25f;
    public const float MaxLookSensitivity = 3f;

    private const int MinWidth = 320;
    private const int MinHeight = 200;
    private const int MaxSide = 16384;

    /// <summary>Scales every sound, 0 to 1.</summary>
    public static readonly NumberSetting Master = new("masterVolume", 1f, 0f, 1f);

    /// <summary>Scales the effects (thunder, breaking, landings), 0 to 1.</summary>
    public static readonly NumberSetting Effects = new("effectsVolume", 1f, 0f, 1f);

    /// <summary>Scales the ambience (wind, rain), 0 to 1.</summary>
    public static readonly NumberSetting Atmosphere = new("atmosphereVolume", 1f, 0f, 1f);

    public static readonly FlagSetting Mute = new("mute", false);
    public static readonly NumberSetting Look = new("lookSensitivity", 1f, MinLookSensitivity, MaxLookSensitivity);
    public static readonly FlagSetting InvertedLook = new("invertLook", false);
    public static readonly FlagSetting WholeScreen = new("fullScreen", false);
    public static readonly NumberSetting WindowWidth = new("windowWidth", 1280, MinWidth, MaxSide);
    public static readonly NumberSetting WindowHeight = new("windowHeight", 720, MinHeight, MaxSide);
    public static readonly ChoiceSetting<GraphicsQuality> Graphics = new("quality", GraphicsQuality.High);

    /// <summary>The engine's own settings: one of the wrong type is dropped from the file as damage.</summary>
    private static readonly ISetting[] Engine = [Master, Effects, Atmosphere, Mute, Look, InvertedLook, WholeScreen, WindowWidth, WindowHeight, Graphics];

    /// <summary>The window sizes the settings screen offers, smallest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes { get; } = [(640, 360), (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    private readonly JsonFile _file;
    private readonly JsonObject _root;
    private readonly Log _log;

    /// <summary>Values read so far, boxed once, so reading a setting every frame allocates nothing.</summary>
    private readonly Dictionary<string, object> _values = [];

    /// <summary>The feature keys already warned about, once each.</summary>
    private readonly HashSet<string> _warned = [];

    /// <summary>How deep inside <see cref="SetTogether"/>, and whether a change there waits to be saved.</summary>
    private int _together;
    private bool _unsaved;

    /// <param name="path">The file; null keeps the settings in memory only.</param>
    /// <param name="log">Where warnings go.</param>
    /// <param name="ownFolder">The game's own folder (see <see cref="JsonFile"/>): a damaged file elsewhere is left as it is.</param>
    public PlayerSettings(string? path, Log log, string? ownFolder = null)
    {
        Path = path;
        _log = log;
        _file = new JsonFile(path, What, log, ownFolder, CheckKey);
        _root = _file.Root;
    }

    public string? Path { get; }

    /// <summary>The window size saved in <paramref name="path"/>, read ahead of the game (to open the window at it); null when the file is missing or unusable.</summary>
    public static (int Width, int Height)? SavedWindowSize(string path) =>
        JsonFile.Peek(path, CheckKey) is { } root ? ((int)Read(root, WindowWidth), (int)Read(root, WindowHeight)) : null;

    /// <summary>The default file: <c>$XDG_CONFIG_HOME/whirlwind/settings.json</c>, else <c>~/.config/whirlwind/settings.json</c>.</summary>
    public static string? DefaultPath() => Preferences.DefaultFolder() is { } folder ? System.IO.Path.Combine(folder, FileName) : null;

    /// <summary>A file of that name beside the settings file (another of the game's stores), or null when the settings live in memory only.</summary>
    public string? Beside(string fileName) =>
        Path is null ? null : System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!, fileName);

    /// <summary>Goes up by one with every change.</summary>
    public int Version { get; private set; }

    /// <summary>The setting's value: the stored one, else its default. Allocates nothing once read.</summary>
    public T Get<T>(Setting<T> setting) where T : notnull
    {
        if (_values.TryGetValue(setting.Key, out object? known))
            return (T)known;
        T value = setting.Default;
        if (_root.TryGetPropertyValue(setting.Key, out JsonNode? node) && !(node is not null && setting.TryRead(node, out value)))
        {
            value = setting.Default;
            if (_warned.Add(setting.Key))
                _log.Warning($"{What}: \"{setting.Key}\" should be {setting.Expected}; using {setting.Default} until it is changed.");
        }
        _values[setting.Key] = value;
        return value;
    }

    /// <summary>Whether the file holds a usable value for the setting (rather than its default).</summary>
    public bool Has<T>(Setting<T> setting) where T : notnull => _root[setting.Key] is { } node && setting.TryRead(node, out _);

    /// <summary>Changes the setting (tidied to its range) and saves the file (once at the end, inside <see cref="SetTogether"/>).</summary>
    public void Set<T>(Setting<T> setting, T value) where T : notnull
    {
        JsonNode node = setting.Write(value);
        _root[setting.Key] = node;
        _values[setting.Key] = setting.TryRead(node, out T tidy) ? tidy : value;
        Version++;
        if (_together > 0)
            _unsaved = true;
        else
            _file.Save();
    }

    /// <summary>Runs <paramref name="changes"/>, a run of <see cref="Set"/>s, and saves the file once after them all.</summary>
    public void SetTogether(Action changes)
    {
        _together++;
        try
        {
            changes();
        }
        finally
        {
            if (--_together == 0 && _unsaved)
            {
                _unsaved = false;
                _file.Save();
            }
        }
    }

    /// <summary>Scales every sound, 0 to 1.</summary>
    public float MasterVolume
    {
        get => Get(Master);
        set => Set(Master, value);
    }

    /// <summary>Scales the effects (thunder, breaking, landings), 0 to 1.</summary>
    public float EffectsVolume
    {
        get => Get(Effects);
        set => Set(Effects, value);
    }

    /// <summary>Scales the ambience (wind, rain), 0 to 1.</summary>
    public float AtmosphereVolume
    {
        get => Get(Atmosphere);
        set => Set(Atmosphere, value);
    }

    public bool Muted
    {
        get => Get(Mute);
        set => Set(Mute, value);
    }

    /// <summary>Multiplies the look axes (pointer and gamepad), <see cref="MinLookSensitivity"/> to <see cref="MaxLookSensitivity"/>.</summary>
    public float LookSensitivity
    {
        get => Get(Look);
        set => Set(Look, value);
    }

    /// <summary>Turns the vertical look axis round.</summary>
    public bool InvertLook
    {
        get => Get(InvertedLook);
        set => Set(InvertedLook, value);
    }

    public bool FullScreen
    {
        get => Get(WholeScreen);
        set => Set(WholeScreen, value);
    }

    /// <summary>The window's size when it is not full screen, in pixels.</summary>
    public (int Width, int Height) WindowSize
    {
        get => ((int)Get(WindowWidth), (int)Get(WindowHeight));
        set
        {
            _root[WindowWidth.Key] = WindowWidth.Write(value.Width);
            _values.Remove(WindowWidth.Key);
            Set(WindowHeight, value.Height);
        }
    }

    /// <summary>The graphics preset; null until one was chosen (the game then picks one from the frame time it measures).</summary>
    public GraphicsQuality? Quality
    {
        get => Qualities().Chosen;
        set
        {
            if (value is { } q)
                Set(Graphics, q);
        }
    }

    /// <summary>The quality to draw with: the chosen preset, or else the automatic one (<see cref="AutomaticQuality"/>, High until it first picks).</summary>
    public GraphicsQuality QualityInUse => Qualities().InUse;

    /// <summary>
    /// The chosen preset and the one in use. They are read several times a frame and reading the stored name
    /// allocates, so they are worked out again only after a change (<see cref="Version"/>).
    /// </summary>
    private (GraphicsQuality? Chosen, GraphicsQuality InUse) Qualities()
    {
        if (_qualities is not { } known || known.Version != Version)
        {
            GraphicsQuality? chosen = Has(Graphics) ? Get(Graphics) : null;
            _qualities = known = (Version, chosen, chosen ?? Get(AutomaticQuality.Picked));
        }
        return (known.Chosen, known.InUse);
    }

    private (int Version, GraphicsQuality? Chosen, GraphicsQuality InUse)? _qualities;

    /// <summary>A reason why the value of one of the engine's keys is unusable, or null (a feature's keys are judged as they are read).</summary>
    private static string? CheckKey(string key, JsonNode? node)
    {
        foreach (ISetting setting in Engine)
        {
            if (setting.Key == key && !(node is not null && setting.Fits(node)))
                return $"\"{key}\" should be {setting.Expected}, not {(node?.GetValueKind() ?? JsonValueKind.Null).ToString().ToLowerInvariant()}";
        }
        return null;
    }

    private static float Read(JsonObject root, NumberSetting setting) =>
        root[setting.Key] is { } node && setting.TryRead(node, out float value) ? value : setting.Default;
}
