using BenchmarkDotNet.Running;
using KalomaPomzy.Benchmarks;

// Run all with: dotnet run -c Release --project bench/KalomaPomzy.Benchmarks -- --filter '*'
// GPU time of a screen: ... -- gpu-times SCREEN WxH (see GpuFrameTimes).
if (args.Length > 0 && args[0] == "gpu-times") return GpuFrameTimes.Run(args);
if (args.Length > 0 && args[0] == "store-writes") return StoreWriteRates.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
