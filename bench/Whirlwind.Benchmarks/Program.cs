using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Whirlwind.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
