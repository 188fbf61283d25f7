using Quillon.Orvane.Bench;

// dotnet run -c Release --project bench -- [name]   (no name lists the benchmarks)
return BenchRunner.Run(args);
