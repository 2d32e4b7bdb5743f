/*
 * Carries one run's choices as an init-only record, in which null means that the command line gave
 * no value and the code using it picks the default, such as 96 dots per inch when headless.
 */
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
    public float? Dpi { get; init; }
    public string? PrefsFile { get; init; }
    public string? LogFile { get; init; }
    public int? Seed { get; init; }
    public string? InputFile { get; init; }
}
