using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;
using Xunit.Abstractions;

namespace Whirlwind.Game.Tests.Robustness;

/// <summary>
/// <c>MainCity</c> headless under scripted play for a long stretch of game time: no exception, nothing NaN or infinite,
/// no growth of memory after the warm-up, a log that stays short. CI runs two simulated minutes; set
/// <c>WHIRLWIND_SOAK=full</c> for the whole simulated hour (about 180,000 physics steps). The figures are written to the
/// test output (run with <c>--logger "console;verbosity=detailed"</c> to see them). The process's resident size is
/// sampled every simulated minute too; it is held to levelling off only in the full run, which runs alone (in CI other
/// test classes share the process and its resident size). The hour is several storm days: the scripted player goes on
/// to the next storm when a day ends, so the city is loaded afresh each time.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public class SoakTests(ITestOutputHelper output)
{
    private const double WarmUpSeconds = 30;

    private static bool Full => Environment.GetEnvironmentVariable("WHIRLWIND_SOAK") == "full";

    [Fact]
    public void MainCity_keeps_running_under_scripted_play()
    {
        double seconds = Full ? 3600 : 120;
        using var g = new GameHost(settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" });
        g.Host.LoadScene("MainCity");
        var play = new ScriptedPlay(g.Host, seed: 5);
        g.Backend.OnInput = play.Apply;
        List<RigidBody> bodies = [];
        int loose = 0, day = -1;
        var wall = Stopwatch.StartNew();

        g.Seconds(WarmUpSeconds);
        long memoryAfterWarmUp = GC.GetTotalMemory(forceFullCollection: true);
        long linesAfterWarmUp = g.Host.Log.Count;
        var resident = new List<long> { Environment.WorkingSet };
        float fastest = 0;
        string fastestWhat = "";
        while (g.Host.Clock.Uptime < seconds - 1e-6)
        {
            g.Seconds(1);
            if (day != play.Days)
            {
                // A new storm day's city: its own bodies.
                day = play.Days;
                bodies = [.. g.Host.Scenes.Objects.Select(o => o.Get<RigidBody>()).OfType<RigidBody>()];
                loose = g.Host.Scenes.Objects.Count(o => o.Tag == "Physical");
            }
            foreach (RigidBody b in bodies)
            {
                Assert.True(Vectors.IsFinite(b.Position) && Vectors.IsFinite(b.Velocity) && Vectors.IsFinite(b.AngularVelocity),
                    $"{b.Object.Name} went non-finite at {g.Host.Clock.TimeExact:F0} s: {b.Position} {b.Velocity}");
                if (b.Velocity.Length() > fastest)
                {
                    fastest = b.Velocity.Length();
                    fastestWhat = string.Create(CultureInfo.InvariantCulture, $"{b.Object.Name} at {g.Host.Clock.TimeExact:F0} s, day {day + 1}, {b.Position.Y:F0} m up");
                }
            }
            foreach (SceneObject o in g.Host.Scenes.Objects)
                Assert.True(Vectors.IsFinite(o.Transform.Position), $"{o.Name} is at {o.Transform.Position}");
            if ((long)Math.Round(g.Host.Clock.Uptime) % 60 == 0)
                resident.Add(Environment.WorkingSet);
        }
        resident.Add(Environment.WorkingSet);
        // Each storm day loads the city afresh and the allocators settle over the first few days, so the resident size is
        // held to levelling off over the last third of the run.
        long residentAtTwoThirds = resident[resident.Count * 2 / 3];
        double residentLateGrowth = (resident[^1] - residentAtTwoThirds) / (double)residentAtTwoThirds;
        long memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);
        double growth = (memoryAtEnd - memoryAfterWarmUp) / (double)memoryAfterWarmUp;
        long lines = g.Host.Log.Count - linesAfterWarmUp;
        double minutes = (seconds - WarmUpSeconds) / 60;

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {seconds:F0} s simulated ({g.Host.Clock.Frame} frames, {g.Host.Clock.PhysicsSteps} physics steps) in {wall.Elapsed.TotalSeconds:F1} s; "
            + $"{play.Walks} walks, {play.Drags} drags, {play.Swims} swims, {play.PutBack} put back, {play.Days} days ended; {loose} loose bodies, fastest {fastest:F1} m/s at a check ({fastestWhat}); "
            + $"managed memory {memoryAfterWarmUp / 1e6:F1} MB after the warm-up, {memoryAtEnd / 1e6:F1} MB at the end ({growth:+0.0%;-0.0%}); "
            + $"resident {resident[0] / 1048576.0:F0} MiB after the warm-up, {residentAtTwoThirds / 1048576.0:F0} MiB two thirds in, {resident[^1] / 1048576.0:F0} MiB at the end "
            + $"({residentLateGrowth:+0.0%;-0.0%} over the last third; by the minute: {string.Join(" ", resident.Select(r => (r / 1048576).ToString(CultureInfo.InvariantCulture)))}); "
            + $"{lines} log lines after the warm-up ({g.Host.Log.WarningCount} warnings in all)"));

        Assert.Equal(0, g.Host.Log.WarningCount);
        Assert.True(loose > 0, "the city has loose bodies");
        Assert.Equal(loose, g.Host.Scenes.Objects.Count(o => o.Tag == "Physical" && o.IsAlive));
        Assert.True(growth < 0.10, $"managed memory grew {growth:P1} after the warm-up");
        if (Full)
            Assert.True(residentLateGrowth < 0.03, $"the resident size grew {residentLateGrowth:P1} over the last third of the run");
        // Nothing in the city logs by the frame or the step: a few lines a minute at most (the storm, the ads).
        Assert.True(lines <= 5 * minutes + 20, $"{lines} log lines in {minutes:F1} simulated minutes");
        Assert.True(g.Host.Log.Recent().Count <= g.Host.Log.Keep);
    }
}
