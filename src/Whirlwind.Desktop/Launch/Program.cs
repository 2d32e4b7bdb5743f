using System.CommandLine;
using Whirlwind.Desktop;

// Exit codes: 0 a normal end, 2 a bad command line, input file or scene, or no display for the window;
// 128 + the signal's number when SIGTERM, SIGINT or SIGHUP ended the game (after it saved, as on closing the window).
WindowsConsole.Attach();
RootCommand root = CommandLine.Build();
ParseResult parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors)
        Console.Error.WriteLine($"whirlwind: {error.Message}");
    Console.Error.WriteLine("Try 'whirlwind --help'.");
    return 2;
}
// The command line's own actions: --help and --version print and end.
if (parsed.Action is not null)
    return parsed.Invoke();

GameOptions options = CommandLine.Read(parsed, out string? problem);
if (problem is not null)
{
    Console.Error.WriteLine($"whirlwind: {problem}");
    return 2;
}
return GameLauncher.Run(options, Console.Out, Console.Error);
