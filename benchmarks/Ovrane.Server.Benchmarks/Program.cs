using BenchmarkDotNet.Running;
using Ovrane.Server.Benchmarks;

// fixed-body --urls URL --body-file FILE: the load script's yardstick server (benchmarks/load/app-server-load.sh).
// Anything else: dotnet run -c Release --project benchmarks/Ovrane.Server.Benchmarks -- --filter '*'
if (args.Length > 0 && args[0] == FixedBodyServer.Command)
{
    return FixedBodyServer.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(FixedBodyServer).Assembly).Run(args);
return 0;
