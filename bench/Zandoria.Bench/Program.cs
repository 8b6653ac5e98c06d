using BenchmarkDotNet.Running;

// Run all with: dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
