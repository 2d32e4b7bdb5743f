namespace Whirlwind.Desktop;

/// <summary>Everything the command line can choose for one run of the game.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public float FrameDelta { get; init; } = 1f / 60f;
    public bool Unpaced { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The size came from <c>--screen</c>; otherwise the window opens at the player's window size.</summary>
    public bool ScreenGiven { get; init; }
    public float? Dpi { get; init; }
    public string? PrefsFile { get; init; }
    public string? SettingsFile { get; init; }
    public string? LogFile { get; init; }
    /// <summary>Seeds the game's random numbers and picks the storm day (its peak, shape and tier times).</summary>
    public int? Seed { get; init; }

    /// <summary>The storm day's length in seconds; none for the game's own.</summary>
    public float? DayLength { get; init; }

    /// <summary>Pins the storm at this tier for the whole visit (for measuring); none for a storm day.</summary>
    public int? StormTier { get; init; }

    public string? InputFile { get; init; }

    /// <summary>Save the window's last frame to this PNG file when the run ends.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Write a line about the view for every frame drawn to this file (see <see cref="FrameData"/>).</summary>
    public string? FrameDataFile { get; init; }

    /// <summary>Overrides the build setting GeoServiceUrl for this run.</summary>
    public string? GeoUrl { get; init; }

    /// <summary>The ad network is switched off for this run.</summary>
    public bool AdsOff { get; init; }

    /// <summary>Overrides the build setting PrivacyPolicyUrl for this run.</summary>
    public string? PrivacyUrl { get; init; }
}
