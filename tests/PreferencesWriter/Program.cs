using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

var prefs = new Preferences(args[0], new Log());
if (args.Length == 3)
{
    // Another game on the same file: write keys of its own, one by one, and end.
    string prefix = args[1];
    Console.WriteLine("writing");
    Console.Out.Flush();
    Console.ReadLine();
    for (int i = 0; i < int.Parse(args[2]); i++)
        prefs.WriteInt(prefix + i, i);
    return;
}

// Writes preferences as fast as it can until it is killed; each pair of values belongs together.
var padding = new string('p', 20_000);
int counter = prefs.ReadInt("counter");
prefs.WriteInt("counter", ++counter);
Console.WriteLine("writing");
Console.Out.Flush();
while (true)
{
    counter++;
    prefs.WriteString("echo", "x" + counter + padding);
    prefs.WriteInt("counter", counter);
}
