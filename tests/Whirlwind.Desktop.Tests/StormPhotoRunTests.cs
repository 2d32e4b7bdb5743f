/*
 * Runs whole storm days inside the test process and reads the results from the log's lines. Day
 * turns a length and an input script into command-line arguments, parses them as the program
 * would, runs the game and returns the log. The tests then pick the closing summary line apart
 * with DayOver. Because the game runs in process, the class belongs to the in-process collection,
 * whose tests take turns.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Whirlwind.Desktop;

namespace Whirlwind.Desktop.Tests;

/// <summary>Short storm days headless, from the command line: photos count only when the player takes them.</summary>
[Collection(InProcessGame.Name)]
public sealed partial class StormPhotoRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-photo-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Group 1 is the peak tier, 2 the number of photos, 3 the best photo and 4 the goals; the
    /// lifted counts are matched but not captured. The anchors make a change anywhere in the line
    /// fail the match.
    /// </summary>
    [GeneratedRegex(@"^Storm day over: peak EF(\d), lifted \d+ of \d+, photos (\d+), best photo (\d+), goals (\d+)$")]
    private static partial Regex DayOver();

    /// <summary>
    /// Plays one day of the given length in seconds with a fixed seed and returns the log's lines.
    /// It fails the test itself on a bad option, a non-zero exit code or anything written to the
    /// error output, so callers check only the game's behaviour.
    /// </summary>
    private string[] Day(float length, params string[] script)
    {
        string input = Path.Combine(_dir, "input.jsonl"), log = Path.Combine(_dir, "log.txt");
        // With no script lines this writes an empty file, so a day without input still goes
        // through the input option.
        File.WriteAllLines(input, script);
        // The run lasts one second longer than the day, 21 s for a day of 20, so that the summary
        // at the day's end is logged before the run stops. The invariant culture keeps a decimal
        // point in the numbers on any machine.
        string[] args = ["--headless", "--unpaced", "--scene", "MainCity", "--seed", "7", "--day-length", length.ToString(CultureInfo.InvariantCulture),
            "--seconds", (length + 1).ToString(CultureInfo.InvariantCulture), "--input", input, "--log", log,
            "--prefs", Path.Combine(_dir, "prefs.json"), "--settings", Path.Combine(_dir, "settings.json")];
        GameOptions options = CommandLine.Read(CommandLine.Build().Parse(args), out string? problem);
        Assert.Null(problem);
        var errors = new StringWriter();
        Assert.Equal(0, GameLauncher.Run(options, TextWriter.Null, errors));
        Assert.Equal("", errors.ToString());
        return File.ReadAllLines(log);
    }

    [Fact]
    public void A_day_with_no_input_ends_with_no_photo_no_best_and_no_goal()
    {
        string[] log = Day(20f);
        Match over = DayOver().Match(Assert.Single(log, l => l.StartsWith("Storm day over", StringComparison.Ordinal)));
        Assert.True(over.Success);
        Assert.Equal(("0", "0", "0"), (over.Groups[2].Value, over.Groups[3].Value, over.Groups[4].Value));
        Assert.DoesNotContain(log, l => l.StartsWith("Goal done", StringComparison.Ordinal));
    }

    [Fact]
    public void Walking_toward_the_plaza_and_shooting_the_funnel_at_EF3_or_more_counts_photos_and_a_best()
    {
        // Walk 12 m toward the funnel, hold C from then on, and press Space every two seconds through the peak.
        string[] script =
        [
            """{"t":1,"axis":"Vertical","value":1}""",
            """{"t":2.2,"axis":"Vertical","value":0}""",
            """{"t":3,"key":"C","down":true}""",
            .. Enumerable.Range(0, 8).Select(i => $$"""{"t":{{10 + 2 * i}},"key":"Space"}"""),
        ];
        // The eight presses fall at 10, 12 and so on up to 24 s, all within the 30 s day.
        string[] log = Day(30f, script);
        // FindIndex gives -1 when the tier was never logged, so that is ruled out before the index
        // is used to slice the log. Only a funnel photo logged after this line satisfies the next
        // check.
        int ef3 = Array.FindIndex(log, l => l == "Storm tier EF3");
        Assert.True(ef3 >= 0, "the storm never reached EF3");
        Assert.Contains(log[ef3..], l => l.StartsWith("Photo ", StringComparison.Ordinal) && l.Contains("funnel", StringComparison.Ordinal));
        Match over = DayOver().Match(Assert.Single(log, l => l.StartsWith("Storm day over", StringComparison.Ordinal)));
        Assert.True(over.Success);
        Assert.InRange(int.Parse(over.Groups[2].Value, CultureInfo.InvariantCulture), 1, 24);
        Assert.True(int.Parse(over.Groups[3].Value, CultureInfo.InvariantCulture) > 0, over.Value);
        Assert.True(int.Parse(over.Groups[4].Value, CultureInfo.InvariantCulture) >= 1, over.Value);
    }
}
