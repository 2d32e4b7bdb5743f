/*
 * Two FsCheck properties feed random input to the game's Main through reflection and judge only
 * its exit code and error text. Any_command_line_ends_with_0_or_with_2_and_a_message joins fitting
 * and ill-fitting options into whole command lines, while
 * Any_input_script_ends_with_0_or_with_2_naming_the_script keeps the options fixed and varies the
 * file given to --input. Both go through Run, which swaps the console writers for the length of
 * the call, and then AssertCleanEnd. Because the console belongs to the whole process, the class
 * sits in the InProcessGame collection, whose tests xUnit does not run beside each other.
 */
using System.Reflection;
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Whirlwind.Desktop;

namespace Whirlwind.Desktop.Tests.Robustness;

/// <summary>
/// The game's real entry point, in this process, with command lines and scripted input made up at random from the
/// options' names and values good and bad: it ends with 0, or with 2 and a message on the error stream; it never
/// crashes. Every run is headless, a few frames long, and keeps its files and its network traffic to itself
/// (preferences and logs in a temporary folder, the geolocation service on a closed loopback port).
/// </summary>
[Collection(InProcessGame.Name)]
public sealed class CommandLineProperties : IDisposable
{
    /// <summary>
    /// Run casts the result of this method to int, so the entry point has to return an int exit
    /// code.
    /// </summary>
    private static readonly MethodInfo Main = typeof(CommandLine).Assembly.EntryPoint!;

    /// <summary>
    /// xUnit builds one instance per test method, so all 200 cases of a property share this folder:
    /// preferences or a log written by one case are there for the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-cli-prop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] Safe => ["--headless", "--unpaced", "--prefs", Path.Combine(_dir, "prefs.json"), "--settings", Path.Combine(_dir, "settings.json"),
        "--geo-url", "http://127.0.0.1:9/json.gp"];

    /// <summary>
    /// Options whose value names a file. Pair joins a relative value to _dir, so "--log abc" does
    /// not write into the working directory; blank values, rooted paths and values starting with a
    /// dash go through unchanged.
    /// </summary>
    private static readonly string[] PathOptions = ["--log", "--screenshot", "--input"];

    /// <summary>A made-up value for a file option, kept inside the test's folder when it is a relative path.</summary>
    private string[] Pair(string option, string value) =>
        PathOptions.Contains(option) && !string.IsNullOrWhiteSpace(value) && !value.StartsWith('-') && !Path.IsPathRooted(value)
            ? [option, Path.Combine(_dir, value)]
            : [option, value];

    /// <summary>Run the program's Main with <paramref name="args"/>; its exit code and what it wrote.</summary>
    private static (int Code, string Output, string Errors) Run(string[] args)
    {
        TextWriter stdout = Console.Out, stderr = Console.Error;
        var output = new StringWriter();
        var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // The inner brackets make args the single argument of Main; passed bare, the string
            // array would be taken as the argument list itself.
            return ((int)Main.Invoke(null, [args])!, output.ToString(), errors.ToString());
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps whatever Main throws. Unwrapping it here keeps the real cause and
            // adds the command line that led to it.
            throw new InvalidOperationException($"the game crashed on: {string.Join(' ', args)}", e.InnerException);
        }
        finally
        {
            // Restored even after a crash, or later tests would write into this run's buffers.
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    private static void AssertCleanEnd((int Code, string Output, string Errors) run, string[] args)
    {
        // Brackets make empty and blank arguments visible: "--seed" with an empty value shows as
        // [--seed] [].
        string shown = string.Join(' ', args.Select(a => $"[{a}]"));
        Assert.True(run.Code is 0 or 2, $"exit code {run.Code} for {shown}: {run.Errors}");
        if (run.Code == 2)
            Assert.False(string.IsNullOrWhiteSpace(run.Errors), $"exit code 2 without a message for {shown}");
    }

    /// <summary>
    /// Drawn without regard to the option, so most pairs don't fit. 2147483648 is one more than an
    /// int holds, and _dir is a folder where some options want a file.
    /// </summary>
    private Gen<string> Values() => Gen.Elements(
        "0", "1", "2", "3", "-1", "-0", "1e9", "1e-9", "NaN", "Infinity", "0.5", "abc", "", " ", "0x10", "2147483648",
        "1280x720", "64x64", "63x64", "16385x100", "0x0", "x", "1280X720", "Start", "Menu", "Loader", "PhysicsTest", "Atlantis",
        "../Menu", "on", "off", "On", "maybe", "http://127.0.0.1:9/", "https://127.0.0.1:9/p", "ftp://127.0.0.1/", "not a url",
        "file:///etc/passwd", "\u00fcn\u00efc\u00f6de", "--", "-",
        Path.Combine(_dir, "log.txt"), _dir, Path.Combine(_dir, "no", "such", "folder", "x.txt"), "/proc/self/nope/x.txt",
        Path.Combine(_dir, "shot.png"));

    /// <summary>
    /// Forms with the value attached, such as "--frames=2", still get a separate value after them,
    /// which leaves a stray argument on the line.
    /// </summary>
    private static readonly Gen<string> Options = Gen.Elements(
        "--scene", "--frames", "--seconds", "--frame-delta", "--screen", "--dpi", "--log", "--seed", "--input", "--privacy-url",
        "--ads", "--screenshot", "--unpaced", "--nonsense", "-x", "--frames=2", "--seconds:1", "--help", "--version", "-h", "-?");

    /// <summary>An option with a value that suits it, so that many runs get past the parser and start the game.</summary>
    private Gen<string[]> GoodPairs() => Gen.OneOf(
        Gen.Elements("Start", "Menu", "Loader", "PhysicsTest", "Atlantis").Select(v => new[] { "--scene", v }),
        Gen.Elements("0", "0.01", "0.05").Select(v => new[] { "--seconds", v }),
        Gen.Elements("0.001", "0.02", "0.25", "1").Select(v => new[] { "--frame-delta", v }),
        Gen.Elements("1280x720", "64x64", "3840x2160", "16384x64").Select(v => new[] { "--screen", v }),
        Gen.Elements("0", "96", "300", "1e30").Select(v => new[] { "--dpi", v }),
        Gen.Elements(Path.Combine(_dir, "log.txt"), _dir, Path.Combine(_dir, "no", "such", "folder", "x.txt"), "/proc/self/nope/x.txt").Select(v => new[] { "--log", v }),
        Gen.Elements("0", "-7", "2147483647").Select(v => new[] { "--seed", v }),
        Gen.Elements("on", "off").Select(v => new[] { "--ads", v }),
        Gen.Elements("https://127.0.0.1:9/privacy", "http://127.0.0.1:9/").Select(v => new[] { "--privacy-url", v }),
        Gen.Elements(Path.Combine(_dir, "none.jsonl"), _dir).Select(v => new[] { "--input", v }));

    /// <summary>
    /// Three pairs, each from GoodPairs four times in five, so about half the lines (0.8 cubed,
    /// 0.51) hold fitting pairs only. Pairs are drawn independently and one extra in five adds
    /// another --frames, so repeated options are tried too.
    /// </summary>
    private Gen<string[]> CommandLines() =>
        from pairs in Gen.ListOf(Gen.Frequency((4, GoodPairs()), (1, Options.Zip(Values()).Select(p => Pair(p.Item1, p.Item2)))), 3)
        from extra in Gen.Elements(Array.Empty<string>(), Array.Empty<string>(), ["--frames", "2"], ["stray"], ["--help"])
        select (string[])[.. Safe, .. pairs.SelectMany(p => p), .. extra, "--frames", "3"];

    [Property(MaxTest = 200)]
    public Property Any_command_line_ends_with_0_or_with_2_and_a_message() =>
        Prop.ForAll(CommandLines().ToArbitrary(), args => AssertCleanEnd(Run(args), args));

    // ---- scripted input ----

    private static readonly Gen<string> Times = Gen.Frequency(
        (8, Gen.Elements("0", "0.01", "0.02", "0.03")),
        (1, Gen.Elements("1", "-1", "1e308", "1e999", "\"1\"", "null", "true", "[0]")));

    private static readonly Gen<string> Keys = Gen.Frequency(
        (8, Gen.Elements("Space", "Return", "Escape", "W", "F3", "Backspace")),
        (1, Gen.Elements("Spacebar", "", "0", "None", "space", "1")));

    /// <summary>
    /// Raw JSON text, not numbers: 1e999 is valid JSON but beyond a double's range, and "\"1\""
    /// arrives as a string.
    /// </summary>
    private static readonly Gen<string> Numbers = Gen.Frequency(
        (8, Gen.Elements("0", "1", "-1", "0.5", "640", "360", "1e30")),
        (1, Gen.Elements("1e999", "\"1\"", "null")));

    /// <summary>
    /// Every part is drawn, but the shape decides which are used: 3 with t 0.01, x 640 and y 360
    /// gives {"t":0.01,"pointer":[640,360]}. Shapes 0 to 5 hold one action each and come six times
    /// in seven.
    /// </summary>
    private static readonly Gen<string> Lines =
        from t in Times
        from key in Keys
        from down in Gen.Elements("true", "false", "1", "null")
        from axis in Gen.Elements("Horizontal", "Vertical", "Mouse X", "", "\u00e9")
        from x in Numbers
        from y in Numbers
        from text in Gen.Elements("de", "", "\\u0000", "\\n", "\u00e4\u00f6\u00fc", "\\ud800")
        from shape in Gen.Frequency((6, Gen.Choose(0, 5)), (1, Gen.Choose(6, 9)))
        select shape switch
        {
            0 => $$"""{"t":{{t}},"key":"{{key}}"}""",
            1 => $$"""{"t":{{t}},"key":"{{key}}","down":{{down}}}""",
            2 => $$"""{"t":{{t}},"axis":"{{axis}}","value":{{x}}}""",
            3 => $$"""{"t":{{t}},"pointer":[{{x}},{{y}}]}""",
            4 => $$"""{"t":{{t}},"click":[{{x}},{{y}}]}""",
            5 => $$"""{"t":{{t}},"text":"{{text}}"}""",
            6 => $$"""{"t":{{t}},"key":"{{key}}","axis":"{{axis}}"}""",
            7 => $$"""{"t":{{t}},"click":[{{x}}],"extra":1}""",
            8 => "// a comment",
            _ => "",
        };

    /// <summary>A script of made-up lines, then maybe one character dropped or put in somewhere.</summary>
    private static readonly Gen<string> Scripts =
        from count in Gen.Choose(1, 4)
        from lines in Gen.ListOf(Lines, count)
        from at in Gen.Choose(0, 1000)
        from change in Gen.Elements(0, 0, 0, 1, 2)
        from c in Gen.Elements('{', '}', '"', ',', ':', '\n', 'x', '\u00ff')
        select Change(string.Join('\n', lines), at, change, c);

    private static string Change(string script, int at, int change, char c)
    {
        // An empty script, possible when its only line is blank, must leave here: the remainder
        // below would divide by zero.
        if (script.Length == 0 || change == 0)
            return script;
        // Wraps the position into the script: 45 in a script of 20 characters becomes 5.
        int i = at % script.Length;
        return change == 1 ? script.Remove(i, 1) : script.Insert(i, c.ToString());
    }

    [Property(MaxTest = 200)]
    public Property Any_input_script_ends_with_0_or_with_2_naming_the_script() =>
        Prop.ForAll(Scripts.ToArbitrary(), script =>
        {
            string file = Path.Combine(_dir, "input.jsonl");
            // Encoding.UTF8 puts a byte order mark ahead of the text, so the game's reader meets
            // one as well.
            File.WriteAllText(file, script, Encoding.UTF8);
            string[] args = [.. Safe, "--scene", "Menu", "--input", file, "--frames", "3"];
            var run = Run(args);
            AssertCleanEnd(run, args);
            // The other arguments are fixed, so a refusal is expected to come from the script and
            // to name its file.
            if (run.Code == 2)
                Assert.Contains(file + ":", run.Errors, StringComparison.Ordinal);
        });
}
