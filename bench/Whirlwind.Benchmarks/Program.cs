using BenchmarkDotNet.Running;
using Whirlwind.Benchmarks;

// dotnet run -c Release --project bench/Whirlwind.Benchmarks -- --filter '*Physics*'
// dotnet run -c Release --project bench/Whirlwind.Benchmarks -- --profile [--tier N] [BODIES...]
if (args.Length > 0 && args[0] == "--profile")
{
    int? tier = args.Length > 2 && args[1] == "--tier" ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : null;
    string[] counts = args[(tier is null ? 1 : 3)..];
    CityProfile.Run(counts.Length > 0 ? counts.Select(int.Parse) : [2_000, 8_000], tier ?? City.PeakTier);
}
else
    BenchmarkSwitcher.FromAssembly(typeof(PhysicsStepBenchmarks).Assembly).Run(args);
