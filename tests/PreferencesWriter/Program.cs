using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

// Writes preferences as fast as it can until it is killed; each pair of values belongs together.
var prefs = new Preferences(args[0], new Log());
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
