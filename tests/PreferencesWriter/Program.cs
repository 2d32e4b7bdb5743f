using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

if (args[0] == "settings")
{
    // Another game on the same settings file, changing one setting step by step: "master" the master volume, else the effects volume.
    var settings = new PlayerSettings(args[1], new Log());
    Console.WriteLine("writing");
    Console.Out.Flush();
    Console.ReadLine();
    int steps = int.Parse(args[3]);
    for (int i = 1; i <= steps; i++)
    {
        if (args[2] == "master")
            settings.MasterVolume = (float)i / steps;
        else
            settings.EffectsVolume = (float)i / steps;
    }
    return;
}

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
    prefs.Flush();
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
