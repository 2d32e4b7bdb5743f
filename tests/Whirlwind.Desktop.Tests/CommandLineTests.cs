/*
 * Runs the game's command line inside the test process and checks its exit codes, messages and log
 * lines. Each test hands its arguments to Launch, which parses them, reads them into options and
 * starts the game only if both steps found nothing wrong. Logs, input scripts and default
 * preference files go into one temporary folder. xUnit builds a new instance for each test case,
 * so no case sees another's files, and Dispose removes the folder afterwards.
 */
using Whirlwind.Desktop;

namespace Whirlwind.Desktop.Tests;

[Collection(InProcessGame.Name)]
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Stops at the first stage that objects: parser errors, then a problem found while reading the
    /// options, then the run itself. For the first two the code 2 and the empty output are set
    /// here, so those cases check the message, while a code from GameLauncher.Run is the game's
    /// own.
    /// </summary>
    private (int code, string output, string errors) Launch(params string[] args)
    {
        var parsed = CommandLine.Build().Parse(args);
        var output = new StringWriter();
        var errors = new StringWriter();
        if (parsed.Errors.Count > 0)
            return (2, "", string.Join("\n", parsed.Errors.Select(e => e.Message)));
        GameOptions options = CommandLine.Read(parsed, out string? problem);
        if (problem is not null)
            return (2, "", problem);
        // Fills in only the paths that the arguments left out, so a test can still name its own,
        // and a run without them uses the temporary folder rather than a default location.
        int code = GameLauncher.Run(options with
        {
            PrefsFile = options.PrefsFile ?? Path.Combine(_dir, "prefs.json"),
            SettingsFile = options.SettingsFile ?? Path.Combine(_dir, "settings.json"),
        }, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_headless_loader_run_logs_BANDERA_and_goes_back_to_the_menu()
    {
        string log = Path.Combine(_dir, "out.txt");
        var (code, output, errors) = Launch("--headless", "--unpaced", "--scene", "Loader", "--seconds", "3", "--log", log);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        string[] lines = File.ReadAllLines(log);
        Assert.Contains("BANDERA: 0", lines);
        // The log must hold the same lines as the output, in the same order. Splitting leaves an
        // empty entry after the final newline, which ReadAllLines does not return, so empty
        // entries are dropped.
        Assert.Equal(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), lines);
    }

    [Fact]
    public void The_seed_and_the_day_length_reach_the_storm_day_headless()
    {
        string log = Path.Combine(_dir, "day.txt");
        // Eleven seconds outlast the ten-second day, so the closing line is reached before the run
        // ends.
        var (code, _, errors) = Launch("--headless", "--unpaced", "--scene", "MainCity", "--seed", "9", "--day-length", "10", "--seconds", "11", "--log", log);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        string[] lines = File.ReadAllLines(log);
        // Seed 9 peaks at EF4; a 10 s day climbs there and back and ends with its line.
        Assert.Contains("Storm tier EF4", lines);
        // Both ends are checked on the same line; the count after "lifted" is left open.
        Assert.Contains(lines, l => l.StartsWith("Storm day over: peak EF4, lifted ", StringComparison.Ordinal) && l.EndsWith(", photos 0, best photo 0, goals 0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--frames", "-1" }, "--frames")]
    [InlineData(new[] { "--screen", "12x" }, "--screen")]
    [InlineData(new[] { "--frame-delta", "0" }, "--frame-delta")]
    [InlineData(new[] { "--frame-delta", "1e-45" }, "--frame-delta must be at least 0.001")] // the clock would barely move
    [InlineData(new[] { "--frame-delta", "0.0009" }, "--frame-delta must be at least 0.001")]
    [InlineData(new[] { "--seconds", "abc" }, "abc")]
    [InlineData(new[] { "--nonsense" }, "--nonsense")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "--screenshot")] // it needs the window
    [InlineData(new[] { "--frame-data", "frames.txt" }, "--frame-data needs the window")]
    [InlineData(new[] { "--day-length", "3" }, "--day-length must be at least 10")]
    [InlineData(new[] { "--day-length", "NaN" }, "--day-length")]
    [InlineData(new[] { "--storm-tier", "6" }, "--storm-tier must be 0 to 5")]
    public void Bad_options_exit_with_code_2_and_name_the_option(string[] args, string named)
    {
        // The switch goes in front of every case, which is what makes the options that need a
        // window fail.
        var (code, _, errors) = Launch(["--headless", .. args]);
        Assert.Equal(2, code);
        Assert.Contains(named, errors);
    }

    [Theory]
    [InlineData("{\"t\":1,\"key\":\"Spacebar\"}", ":1:", "unknown key")]
    [InlineData("{\"t\":1}\n", ":1:", "exactly one")]
    [InlineData("{\"t\":0,\"axis\":\"Vertical\",\"value\":1}\n{\"t\":-1,\"text\":\"x\"}", ":2:", "\"t\"")]
    [InlineData("not json", ":1:", "")]
    [InlineData("{\"t\":1,\"click\":[1]}", ":1:", "[x, y]")]
    [InlineData("{\"t\":0,\"axis\":\"Vertical\",\"value\":1e30}", ":1:", "from -1 to 1 (got 1e30)")]
    [InlineData("{\"t\":0,\"axis\":\"Vertical\",\"value\":1}\n{\"t\":1,\"axis\":\"Horizontal\",\"value\":1.5}", ":2:", "from -1 to 1 (got 1.5)")]
    [InlineData("{\"t\":0,\"axis\":\"Horizontal\",\"value\":-7}", ":1:", "from -1 to 1 (got -7)")]
    public void A_bad_input_script_exits_with_code_2_naming_the_file_and_line(string script, string line, string problem)
    {
        string file = Path.Combine(_dir, "input.jsonl");
        File.WriteAllText(file, script);
        var (code, _, errors) = Launch("--headless", "--input", file, "--frames", "1");
        Assert.Equal(2, code);
        // The expected place follows the path directly, as in "input.jsonl:2:" when the first line
        // is valid and the second is not.
        Assert.Contains(file + line, errors);
        Assert.Contains(problem, errors);
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("a FIFO", "is not a regular file")]
    [InlineData("a folder", "is not a regular file")]
    [InlineData("3 GiB", "is larger than 16 MiB")]
    public void An_input_that_is_not_a_short_regular_file_exits_with_code_2_before_the_first_frame(string input, string message)
    {
        // Three of the inputs are labels for something built below; "/dev/zero" is used as the
        // path itself.
        string file = input;
        if (input == "3 GiB")
        {
            file = Path.Combine(_dir, "huge.jsonl");
            using var huge = File.Create(file);
            // 3 × 2^30 is 3,221,225,472 bytes, too much for an int, hence the long literal.
            huge.SetLength(3L << 30); // sparse: no disk is used
        }
        else if (input == "a FIFO")
        {
            file = Path.Combine(_dir, "input.fifo");
            // A FIFO without a writer blocks whoever opens it for reading, so a game that simply
            // opened its input would hang here.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])!;
            mkfifo.WaitForExit();
        }
        else if (input == "a folder")
        {
            file = Directory.CreateDirectory(Path.Combine(_dir, "scripts")).FullName;
        }
        var (code, _, errors) = Launch("--headless", "--input", file, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains($"{file}: {message}", errors);
    }

    [Fact]
    public void An_unknown_start_scene_exits_with_code_2()
    {
        var (code, _, errors) = Launch("--headless", "--scene", "Atlantis", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("Atlantis", errors);
    }
}
