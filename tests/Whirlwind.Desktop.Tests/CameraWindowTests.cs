using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The city in the real window, on an X server of its own, driven by real keys from xdotool; what the camera did is read
/// from the game's own frame data (<c>--frame-data</c>), not from pixels.
/// </summary>
public sealed class CameraWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-camera-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string name) => Path.Combine(_dir, name);

    /// <summary>One line of the frame data.</summary>
    private readonly record struct Frame(long Number, float Pitch, float Yaw, float? NearestBody, int SeeThrough, Vector3 Followed, float Facing)
    {
        public static Frame? Parse(string line)
        {
            string[] w = line.Split(' ');
            if (w.Length != 16 || w[0] != "frame")
                return null;
            bool ok = true;
            float F(string s)
            {
                ok &= float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v);
                return v;
            }
            ok &= long.TryParse(w[1], CultureInfo.InvariantCulture, out long number) & int.TryParse(w[9], CultureInfo.InvariantCulture, out int seeThrough);
            var frame = new Frame(number, F(w[3]), F(w[5]), w[7] == "none" ? null : F(w[7]), seeThrough, new Vector3(F(w[11]), F(w[12]), F(w[13])), F(w[15]));
            return ok ? frame : null;
        }
    }

    private List<Frame> Frames()
    {
        string path = File("frames.txt");
        if (!System.IO.File.Exists(path))
            return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var frames = new List<Frame>();
        while (reader.ReadLine() is { } line)
        {
            // The last line may still be half written.
            if (line.EndsWith(' ') || Frame.Parse(line) is not { } f)
                continue;
            frames.Add(f);
        }
        return frames;
    }

    /// <summary>Read the frame data until <paramref name="done"/> holds for it (or the game ends, or a minute passes) and return it.</summary>
    private List<Frame> WaitFor(Process game, Func<List<Frame>, bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            List<Frame> frames = Frames();
            if (frames.Count > 0 && done(frames))
                return frames;
            Assert.False(game.HasExited, $"the game ended while waiting for {what}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"no {what} within a minute ({frames.Count} frames drawn)");
            Thread.Sleep(20);
        }
    }

    private static float Turned(float from, float to) => MathF.Abs(((to - from) % 360f + 540f) % 360f - 180f);

    [InputFact]
    public void W_walks_into_the_picture_and_walking_into_walls_and_turning_never_looks_steeply_down_nor_cuts_a_body()
    {
        // A server of its own where there can be one: keys sent to other tests' windows must not reach this one.
        using VirtualDisplay display = VirtualDisplay.FindOnPath("Xvfb") is not null ? VirtualDisplay.Own() : new VirtualDisplay();
        // Under a window manager where there is one, as a player plays.
        using var manager = new WindowManager(display.Name!);
        var environment = GameProcess.WindowEnvironment(display.Name, _dir);
        string work = Directory.CreateDirectory(File("work")).FullName;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string[] args = [Path.Combine(AppContext.BaseDirectory, "whirlwind.dll"), "--scene", "MainCity", "--seconds", "240", "--ads", "off",
            "--geo-url", "http://127.0.0.1:9/", "--prefs", File("prefs.json"), "--log", File("log.txt"), "--frame-data", File("frames.txt")];
        List<Frame> all = [];
        (Vector3 Moved, float Picture, float Facing) walk = default;
        long wallsFrom = 0;
        GameProcess.RunProgram(dotnet, args, environment, work, TimeSpan.FromSeconds(200), game =>
        {
            try
            {
                string Xdo(params string[] words) => Xdotool(display.Name!, words);
                WaitFor(game, f => f.Count >= 3, "first frames");
                string window = Xdo("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
                Assert.NotEqual("", window);
                Xdo("windowfocus", "--sync", window);

                // A right angle to the left with Q, then W: the player walks into the new picture.
                float start = Frames()[^1].Yaw;
                Xdo("keydown", "q");
                WaitFor(game, f => Turned(start, f[^1].Yaw) >= 88f, "the view turned a right angle");
                Xdo("keyup", "q");
                Frame turned = WaitFor(game, f => f.Count > 0, "a frame")[^1];
                turned = WaitFor(game, f => f[^1].Number >= turned.Number + 3, "the view at rest")[^1];
                // The player first turns toward the picture: the way it walks is measured once it is under way.
                Xdo("keydown", "w");
                Frame going = WaitFor(game, f => Vector3.Distance(f[^1].Followed, turned.Followed) >= 3f, "a walk of 3 m")[^1];
                Frame walked = WaitFor(game, f => Vector3.Distance(f[^1].Followed, going.Followed) >= 5f, "a walk of 5 m more")[^1];
                Xdo("keyup", "w");
                walk = (walked.Followed - going.Followed, walked.Yaw, walked.Facing);
                Assert.True(Turned(turned.Yaw, walked.Yaw) < 1f, "the view turned while walking");

                // Then into the walls: W held, the view turned now one way, now the other, for 240 frames or more.
                wallsFrom = walked.Number;
                Xdo("keydown", "w");
                string[] turns = ["q", "e", "e", "q", "e", "q"];
                for (int i = 0; Frames()[^1].Number < wallsFrom + 240; i++)
                {
                    string key = turns[i % turns.Length];
                    long from = Frames()[^1].Number;
                    Xdo("keydown", key);
                    WaitFor(game, f => f[^1].Number >= from + 20, "frames while turning");
                    Xdo("keyup", key);
                    WaitFor(game, f => f[^1].Number >= from + 45, "frames while walking");
                }
                Xdo("keyup", "w");
                all = Frames();
            }
            finally
            {
                game.Kill();
            }
        });

        Vector2 moved = Vector2.Normalize(new Vector2(walk.Moved.X, walk.Moved.Z));
        float heading = walk.Picture * MathF.PI / 180f;
        float off = MathF.Acos(Math.Clamp(Vector2.Dot(moved, new Vector2(MathF.Sin(heading), MathF.Cos(heading))), -1f, 1f)) * 180f / MathF.PI;
        // The player faces into the picture and walks that way (loose things in the street may push it aside a little).
        Assert.True(Turned(walk.Facing, walk.Picture) < 3f, $"the player faces {walk.Facing:0}, the picture {walk.Picture:0}");
        Assert.True(off < 30f, $"W walked {walk.Moved}, {off:0} degrees off the picture's heading {walk.Picture:0}");

        List<Frame> walls = [.. all.Where(f => f.Number > wallsFrom)];
        Assert.True(walls.Count >= 200, $"only {walls.Count} frames of walking into walls");
        foreach (Frame f in all)
        {
            Assert.True(f.Pitch >= -70f, $"frame {f.Number} looks {-f.Pitch:0} degrees below the horizon");
            // The near plane's corners lie within 0.2 of the eye: a body drawn farther off is whole.
            Assert.True(f.NearestBody is null or > 0.2f, $"frame {f.Number} draws a body {f.NearestBody:0.00} from the eye");
        }
        float travelled = Vector3.Distance(walls[0].Followed, walls[^1].Followed);
        Assert.True(walls.Select(f => f.Followed).Distinct().Count() > 20, $"the player hardly moved ({travelled:0.0} m)");
    }

    /// <summary>openbox on the given display while this lives, where openbox is installed and the display is the test's own.</summary>
    private sealed class WindowManager : IDisposable
    {
        private readonly Process? _openbox;

        public WindowManager(string display)
        {
            if (VirtualDisplay.FindOnPath("openbox") is not { } openbox || Environment.GetEnvironmentVariable("DISPLAY") == display)
                return;
            var start = new ProcessStartInfo(openbox) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = display;
            _openbox = Process.Start(start)!;
            _openbox.OutputDataReceived += (_, _) => { };
            _openbox.ErrorDataReceived += (_, _) => { };
            _openbox.BeginOutputReadLine();
            _openbox.BeginErrorReadLine();
        }

        public void Dispose()
        {
            if (_openbox is null)
                return;
            if (!_openbox.HasExited)
            {
                _openbox.Kill();
                _openbox.WaitForExit(5000);
            }
            _openbox.Dispose();
        }
    }

    private static string Xdotool(string display, string[] words)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (string w in words)
            start.ArgumentList.Add(w);
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
