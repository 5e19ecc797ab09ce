using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks/Ovrane.Server.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Ovrane.Server.Benchmarks.AppServerThroughputBenchmarks).Assembly).Run(args);
