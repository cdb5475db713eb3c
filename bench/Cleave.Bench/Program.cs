using BenchmarkDotNet.Running;

// Runs the benchmarks of this assembly; pass BenchmarkDotNet's own arguments (for example --filter '*Loop*').
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
