/*
 * Turns the program's arguments into a checked GameOptions. Build puts the option objects on a
 * root command; once that command has parsed the arguments, Read looks the values up by the same
 * static objects, copies them into a record and tests them. A value out of range, or one that
 * clashes with --headless, is not thrown but comes back as a message beside the options, so the
 * caller has to look at the message before using them.
 */
using System.CommandLine;
using System.Globalization;

namespace Whirlwind.Desktop;

/// <summary>The game's command line.</summary>
public static class CommandLine
{
    /// <summary>
    /// These objects are both the declarations and the keys to the parse result, so Read needs a
    /// result parsed by a command from Build. The nullable types keep "not given" apart from a
    /// given zero: --frames 0 arrives as 0, no --frames as null.
    /// </summary>
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (scripted clock, no drawing, no sound)." };
    private static readonly Option<string?> Scene = new("--scene") { Description = "Start in this scene instead of the first one.", HelpName = "NAME" };
    private static readonly Option<long?> Frames = new("--frames") { Description = "Stop after this many frames.", HelpName = "N" };
    private static readonly Option<double?> Seconds = new("--seconds") { Description = "Stop after this many seconds of frames, pauses included (simulated when headless).", HelpName = "S" };
    private static readonly Option<float?> FrameDelta = new("--frame-delta") { Description = "Headless: the fixed frame delta in seconds (default 1/60).", HelpName = "SECONDS" };
    private static readonly Option<bool> Unpaced = new("--unpaced") { Description = "Run as fast as possible: headless, never wait for the wall clock; in the window, no frame-rate cap (for measuring)." };
    private static readonly Option<string?> ScreenSize = new("--screen") { Description = "Window or headless screen size (default 1280x720).", HelpName = "WxH" };
    private static readonly Option<float?> Dpi = new("--dpi") { Description = "Screen density in dots per inch, instead of the monitor's.", HelpName = "D" };
    private static readonly Option<string?> Prefs = new("--prefs") { Description = "Preferences file (default $XDG_CONFIG_HOME/whirlwind/preferences.json).", HelpName = "FILE" };
    private static readonly Option<string?> Settings = new("--settings") { Description = "The player's settings file (default $XDG_CONFIG_HOME/whirlwind/settings.json).", HelpName = "FILE" };
    private static readonly Option<string?> LogFile = new("--log") { Description = "Also write the debug log to this file.", HelpName = "FILE" };
    private static readonly Option<int?> Seed = new("--seed") { Description = "Seed for the game's random numbers; it also picks the storm day (the same peak and tier times).", HelpName = "N" };
    private static readonly Option<float?> DayLength = new("--day-length") { Description = $"Length of a storm day in seconds (default {Whirlwind.Game.storm.StormSchedule.DefaultLength:0}).", HelpName = "SECONDS" };
    private static readonly Option<int?> StormTier = new("--storm-tier") { Description = "Hold the storm at this tier (0 to 5) for the whole visit, for measuring; the day never ends.", HelpName = "N" };
    private static readonly Option<string?> Input = new("--input") { Description = "Scripted input, JSON Lines: {\"t\":1,\"key\":\"Space\",\"down\":true}, {\"t\":1,\"axis\":\"Vertical\",\"value\":1}, {\"t\":2,\"pointer\":[dx,dy]}, {\"t\":2,\"click\":[x,y]}, {\"t\":2,\"text\":\"de\"}.", HelpName = "FILE" };

    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the window's last frame to this PNG file when the run ends.", HelpName = "FILE" };
    private static readonly Option<string?> FrameDataFile = new("--frame-data") { Description = "Write a line about the view (pitch, heading, the nearest loose body drawn) for every frame drawn to this file.", HelpName = "FILE" };
    private static readonly Option<string?> GeoUrl = new("--geo-url") { Description = "The IP-geolocation service for this run, instead of the built-in one.", HelpName = "URL" };
    private static readonly Option<string?> Ads = new("--ads") { Description = "on (default) or off: off switches the ad network off, so every interstitial fails to load.", HelpName = "on|off" };
    private static readonly Option<string?> PrivacyUrl = new("--privacy-url") { Description = "The privacy policy page for this run (http or https), instead of the shipped one.", HelpName = "URL" };

    /// <summary>The shortest headless frame: 1000 frames a second of game time (a smaller one would barely move the clock).</summary>
    public const float MinFrameDelta = 0.001f;

    /// <summary>
    /// Each call makes a new root command, but the options on it are the shared static ones.
    /// </summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("Whirlwind: a tornado in a city.");
        // The parser knows only the options in this array, so a new one needs an entry here as
        // well as its lookup in Read.
        foreach (Option o in new Option[] { Headless, Scene, Frames, Seconds, FrameDelta, Unpaced, ScreenSize, Dpi, Prefs, Settings, LogFile, Seed, DayLength, StormTier, Input, GeoUrl, PrivacyUrl, Ads, Screenshot, FrameDataFile })
            root.Options.Add(o);
        return root;
    }

    /// <summary>Turn a parse result into options; a message describes the first bad value.</summary>
    public static GameOptions Read(ParseResult result, out string? problem)
    {
        // Stays null when the checks below pass. The options are returned either way.
        problem = null;
        // Values are copied before they are checked, so the record may hold bad ones while a
        // problem is reported. Width and Height are not set here and keep the record's 1280 and
        // 720 unless --screen parses further down.
        var options = new GameOptions
        {
            Headless = result.GetValue(Headless),
            Scene = result.GetValue(Scene),
            Frames = result.GetValue(Frames),
            Seconds = result.GetValue(Seconds),
            FrameDelta = result.GetValue(FrameDelta) ?? 1f / 60f,
            Unpaced = result.GetValue(Unpaced),
            Dpi = result.GetValue(Dpi),
            PrefsFile = result.GetValue(Prefs),
            SettingsFile = result.GetValue(Settings),
            LogFile = result.GetValue(LogFile),
            Seed = result.GetValue(Seed),
            DayLength = result.GetValue(DayLength),
            StormTier = result.GetValue(StormTier),
            InputFile = result.GetValue(Input),
            GeoUrl = result.GetValue(GeoUrl),
            PrivacyUrl = result.GetValue(PrivacyUrl),
            AdsOff = result.GetValue(Ads) == "off",
            ScreenshotFile = result.GetValue(Screenshot),
            FrameDataFile = result.GetValue(FrameDataFile),
        };
        // One chain, so the first test that fails gives the message: --frames -1 --dpi -5 reports
        // only --frames. Options not given are null and match none of the tests. NaN compares
        // false with everything, hence the IsFinite calls and the negated range for the day
        // length: for NaN the inner range test is false, so its negation refuses the value. The
        // window-only files are tested against --headless before their names are tested for being
        // empty.
        if (options.Frames is < 0)
            problem = "--frames must be 0 or more";
        else if (options.Seconds is { } s && (!double.IsFinite(s) || s < 0))
            problem = "--seconds must be 0 or more";
        else if (!float.IsFinite(options.FrameDelta) || options.FrameDelta < MinFrameDelta || options.FrameDelta > 1)
            problem = $"--frame-delta must be at least {MinFrameDelta} and at most 1 second";
        else if (options.DayLength is { } day && !(day >= Whirlwind.Game.storm.StormSchedule.MinLength && day <= Whirlwind.Game.storm.StormSchedule.MaxLength))
            problem = $"--day-length must be at least {Whirlwind.Game.storm.StormSchedule.MinLength:0} and at most {Whirlwind.Game.storm.StormSchedule.MaxLength:0} seconds";
        else if (options.StormTier is < 0 or > 5)
            problem = "--storm-tier must be 0 to 5";
        else if (options.Dpi is { } d && (!float.IsFinite(d) || d < 0))
            problem = "--dpi must be 0 or more";
        else if (result.GetValue(Ads) is { } ads && ads is not ("on" or "off"))
            problem = $"--ads expects on or off (got '{ads}')";
        else if (options.GeoUrl is { } geo && !IsWebUrl(geo))
            problem = $"--geo-url expects an http or https URL of at most {Whirlwind.Platform.App.AppControl.MaxUrlLength} characters (got '{Shortened(geo)}')";
        else if (options.PrivacyUrl is { } privacy && !IsWebUrl(privacy))
            problem = $"--privacy-url expects an http or https URL of at most {Whirlwind.Platform.App.AppControl.MaxUrlLength} characters (got '{Shortened(privacy)}')";
        else if (options.ScreenshotFile is not null && options.Headless)
            problem = "--screenshot needs the window; it cannot be used with --headless";
        else if (options.ScreenshotFile is "")
            problem = "--screenshot needs a file name";
        else if (options.FrameDataFile is not null && options.Headless)
            problem = "--frame-data needs the window; it cannot be used with --headless";
        else if (options.FrameDataFile is "")
            problem = "--frame-data needs a file name";
        else if (options.LogFile is "")
            problem = "--log needs a file name";
        else if (options.PrefsFile is "")
            problem = "--prefs needs a file name";
        else if (options.SettingsFile is "")
            problem = "--settings needs a file name";
        else if (options.InputFile is "")
            problem = "--input needs a file name";
        // Stands outside the chain, so a good size is applied even if an earlier check failed. The
        // ??= keeps the earlier message: --frames -1 --screen abc still reports --frames.
        if (result.GetValue(ScreenSize) is { } size)
        {
            if (TryParseSize(size, out int w, out int h))
                options = options with { Width = w, Height = h, ScreenGiven = true };
            else
                problem ??= $"--screen expects WIDTHxHEIGHT, for example 1280x720 (got '{size}')";
        }
        return options;
    }

    private static bool IsWebUrl(string text) =>
        text.Length <= Whirlwind.Platform.App.AppControl.MaxUrlLength
        && Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    /// <summary>
    /// Keeps a long URL from swamping the error message: 80 characters pass whole, while 81 become
    /// the first 80 and three dots, 83 in all.
    /// </summary>
    private static string Shortened(string text) => text.Length <= 80 ? text : text[..80] + "...";

    /// <summary>
    /// Reads a size such as 1280x720, with a small or capital x, into 1280 and 720. Both sides must
    /// lie between 64 and 16384, limits included.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // The && chain below can stop before either number is parsed, so both need a value first.
        // They mean something only when the result is true: 32x720 returns false but leaves 32 and
        // 720 behind.
        width = height = 0;
        string[] parts = text.Split('x', 'X');
        // Exactly two parts are needed, so 1280 and 1x2x3 both fail. NumberStyles.None takes
        // digits only, which refuses signs, spaces and thousands separators, and a number too
        // large for an int fails to parse instead of wrapping.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
