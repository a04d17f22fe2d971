using BenchmarkDotNet.Running;

// Run every suite:   dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*'
// Run one suite:     dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*FrameLoop*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
