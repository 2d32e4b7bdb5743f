using System.Text.Json;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Storage;

/// <summary>
/// The player's settings: sound, look, window, graphics and what the screen shows. Kept in their own JSON file
/// (<see cref="DefaultPath"/>), apart from the game's preferences; every change is saved at once, atomically.
/// A damaged file (cut short, wrong types, not a file) gives one warning, is moved aside, and the defaults apply.
/// Keys this version does not know are kept when the file is written back; numbers out of range are clamped.
/// Read them on the main thread; <see cref="Version"/> counts changes, so appliers can tell when to look again.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    private const string What = "Settings";

    private static readonly (string Key, JsonValueKind Kind)[] Known =
    [
        ("masterVolume", JsonValueKind.Number), ("effectsVolume", JsonValueKind.Number), ("atmosphereVolume", JsonValueKind.Number),
        ("mute", JsonValueKind.True), ("lookSensitivity", JsonValueKind.Number), ("invertLook", JsonValueKind.True),
        ("fullScreen", JsonValueKind.True), ("windowWidth", JsonValueKind.Number), ("windowHeight", JsonValueKind.Number),
        ("quality", JsonValueKind.String), ("showHints", JsonValueKind.True), ("showRecords", JsonValueKind.True),
    ];

    /// <summary>The window sizes the settings screen offers, smallest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes { get; } = [(640, 360), (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public const float MinLookSensitivity = 0.25f;
    public const float MaxLookSensitivity = 3f;

    private const int MinWidth = 320;
    private const int MinHeight = 200;
    private const int MaxSide = 16384;

    private readonly JsonFile _file;
    private readonly JsonObject _root;
    private float _master, _effects, _atmosphere, _look;
    private bool _muted, _invert, _fullScreen, _hints, _records;
    private (int Width, int Height) _window;
    private GraphicsQuality? _quality;

    /// <param name="path">The file; null keeps the settings in memory only.</param>
    /// <param name="log">Where warnings go.</param>
    /// <param name="ownFolder">The game's own folder (see <see cref="JsonFile"/>): a damaged file elsewhere is left as it is.</param>
    public PlayerSettings(string? path, Log log, string? ownFolder = null)
    {
        Path = path;
        _file = new JsonFile(path, What, log, ownFolder, CheckKey);
        _root = _file.Root;
        _master = Number("masterVolume", 1f, 0f, 1f);
        _effects = Number("effectsVolume", 1f, 0f, 1f);
        _atmosphere = Number("atmosphereVolume", 1f, 0f, 1f);
        _muted = Flag("mute", false);
        _look = Number("lookSensitivity", 1f, MinLookSensitivity, MaxLookSensitivity);
        _invert = Flag("invertLook", false);
        _fullScreen = Flag("fullScreen", false);
        _window = WindowSizeIn(_root);
        _quality = _root["quality"] is JsonValue v && v.TryGetValue(out string? name) ? ParseQuality(name) : null;
        _hints = Flag("showHints", true);
        _records = Flag("showRecords", true);
    }

    public string? Path { get; }

    /// <summary>The window size saved in <paramref name="path"/>, read ahead of the game (to open the window at it); null when the file is missing or unusable.</summary>
    public static (int Width, int Height)? SavedWindowSize(string path) => JsonFile.Peek(path, CheckKey) is { } root ? WindowSizeIn(root) : null;

    private static (int Width, int Height) WindowSizeIn(JsonObject root) =>
        ((int)Number(root, "windowWidth", 1280, MinWidth, MaxSide), (int)Number(root, "windowHeight", 720, MinHeight, MaxSide));

    /// <summary>The default file: <c>$XDG_CONFIG_HOME/whirlwind/settings.json</c>, else <c>~/.config/whirlwind/settings.json</c>.</summary>
    public static string DefaultPath() => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Preferences.DefaultPath())!, FileName);

    /// <summary>A file of that name beside the settings file (the storm records), or null when the settings live in memory only.</summary>
    public string? Beside(string fileName) =>
        Path is null ? null : System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!, fileName);

    /// <summary>Goes up by one with every change.</summary>
    public int Version { get; private set; }

    /// <summary>Scales every sound, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _master;
        set => Set("masterVolume", Tidy(_master = Math.Clamp(value, 0f, 1f)));
    }

    /// <summary>Scales the one-shots (thunder, clicks), 0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => Set("effectsVolume", Tidy(_effects = Math.Clamp(value, 0f, 1f)));
    }

    /// <summary>Scales the loops (wind, rain), 0 to 1.</summary>
    public float AtmosphereVolume
    {
        get => _atmosphere;
        set => Set("atmosphereVolume", Tidy(_atmosphere = Math.Clamp(value, 0f, 1f)));
    }

    public bool Muted
    {
        get => _muted;
        set => Set("mute", _muted = value);
    }

    /// <summary>Multiplies the look axes (pointer and gamepad), <see cref="MinLookSensitivity"/> to <see cref="MaxLookSensitivity"/>.</summary>
    public float LookSensitivity
    {
        get => _look;
        set => Set("lookSensitivity", Tidy(_look = Math.Clamp(value, MinLookSensitivity, MaxLookSensitivity)));
    }

    /// <summary>Turns the vertical look axis round.</summary>
    public bool InvertLook
    {
        get => _invert;
        set => Set("invertLook", _invert = value);
    }

    public bool FullScreen
    {
        get => _fullScreen;
        set => Set("fullScreen", _fullScreen = value);
    }

    /// <summary>The window's size when it is not full screen, in pixels.</summary>
    public (int Width, int Height) WindowSize
    {
        get => _window;
        set
        {
            _window = (Math.Clamp(value.Width, MinWidth, MaxSide), Math.Clamp(value.Height, MinHeight, MaxSide));
            _root["windowWidth"] = _window.Width;
            Set("windowHeight", _window.Height);
        }
    }

    /// <summary>The graphics preset; null until one was chosen (the game then picks one from the frame time it measures).</summary>
    public GraphicsQuality? Quality
    {
        get => _quality;
        set
        {
            if (value is { } q)
                Set("quality", (_quality = q).ToString()!.ToLowerInvariant());
        }
    }

    /// <summary>The quality to draw with: the chosen preset, or High until one is chosen.</summary>
    public GraphicsQuality QualityInUse => _quality ?? GraphicsQuality.High;

    public bool ShowHints
    {
        get => _hints;
        set => Set("showHints", _hints = value);
    }

    /// <summary>The storm record in the corner of the city.</summary>
    public bool ShowRecords
    {
        get => _records;
        set => Set("showRecords", _records = value);
    }

    /// <summary>A reason why the value of a known key is unusable, or null (unknown keys are kept as they are).</summary>
    private static string? CheckKey(string key, JsonNode? node)
    {
        int known = Array.FindIndex(Known, k => k.Key == key);
        if (known < 0)
            return null;
        JsonValueKind kind = Known[known].Kind;
        JsonValueKind found = node?.GetValueKind() ?? JsonValueKind.Null;
        bool fits = kind == JsonValueKind.True ? found is JsonValueKind.True or JsonValueKind.False : found == kind;
        if (!fits)
            return $"\"{key}\" should be {(kind == JsonValueKind.True ? "true or false" : kind.ToString().ToLowerInvariant())}, not {found.ToString().ToLowerInvariant()}";
        if (kind == JsonValueKind.Number && !(node!.AsValue().TryGetValue(out double number) && double.IsFinite(number)))
            return $"\"{key}\" is not a usable number";
        if (key == "quality" && ParseQuality(node!.GetValue<string>()) is null)
            return "\"quality\" should be low, medium or high";
        return null;
    }

    private static GraphicsQuality? ParseQuality(string name) =>
        Enum.GetValues<GraphicsQuality>().Cast<GraphicsQuality?>().FirstOrDefault(q => q.ToString()!.Equals(name, StringComparison.OrdinalIgnoreCase));


    private float Number(string key, float fallback, float min, float max) => Number(_root, key, fallback, min, max);

    private static float Number(JsonObject root, string key, float fallback, float min, float max) =>
        root[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)Math.Clamp(d, min, max) : fallback;

    private bool Flag(string key, bool fallback) => _root[key] is JsonValue v && v.TryGetValue(out bool b) ? b : fallback;

    /// <summary>A float as the short decimal it was meant to be (0.9, not 0.90000004).</summary>
    private static double Tidy(float value) => Math.Round(value, 4);

    private void Set(string key, JsonNode value)
    {
        _root[key] = value;
        Version++;
        _file.Save();
    }
}
