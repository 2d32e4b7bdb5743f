namespace Whirlwind.Desktop.Tests;

/// <summary>
/// Players who share a seed share the storm: two game processes given the same seed end a minute of the city's storm
/// (held at EF3, so that it lets go of everything loose) with every body in the same place, to the bit. Each process hashes its own values anew, so this is what a run
/// within one process cannot show.
/// </summary>
public sealed class SeededRunTests
{
    [Fact]
    public void Two_processes_with_one_seed_end_a_minute_of_the_storm_with_every_body_in_the_same_place()
    {
        string[] args = ["--headless", "--unpaced", "--scene", "MainCity", "--seed", "1234", "--storm-tier", "3", "--seconds", "60"];
        Task<GameProcess.Result>[] runs = [.. Enumerable.Range(0, 2).Select(_ => Task.Run(() => GameProcess.Run(args, new Dictionary<string, string?>())))];
        string[] ends = [.. runs.Select(run => EndOfPhysics(run.Result))];
        Assert.Equal(ends[0], ends[1]);
    }

    private static string EndOfPhysics(GameProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        string[] ends = [.. run.Output.Split('\n').Where(l => l.StartsWith("Physics at the end: ", StringComparison.Ordinal))];
        return Assert.Single(ends);
    }
}
