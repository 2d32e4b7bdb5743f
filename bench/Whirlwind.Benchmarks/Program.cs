using BenchmarkDotNet.Running;
using Whirlwind.Benchmarks;

// dotnet run -c Release --project bench/Whirlwind.Benchmarks -- --filter '*Physics*'
// dotnet run -c Release --project bench/Whirlwind.Benchmarks -- --profile [BODIES...]
if (args.Length > 0 && args[0] == "--profile")
    CityProfile.Run(args.Length > 1 ? args[1..].Select(int.Parse) : [2_000, 8_000]);
else
    BenchmarkSwitcher.FromAssembly(typeof(PhysicsStepBenchmarks).Assembly).Run(args);
