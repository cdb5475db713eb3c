using BenchmarkDotNet.Running;

// Runs the benchmarks of this assembly; pass BenchmarkDotNet's own arguments (for example --filter '*Loop*').
// The benchmark processes inherit this environment: they compile as the game does (see src/Cleave/Cleave.csproj).
Environment.SetEnvironmentVariable("DOTNET_TC_QuickJit", "0");
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
