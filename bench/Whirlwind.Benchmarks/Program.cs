using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Whirlwind.Benchmarks -- --filter '*Physics*'
BenchmarkSwitcher.FromAssembly(typeof(Whirlwind.Benchmarks.PhysicsStepBenchmarks).Assembly).Run(args);
