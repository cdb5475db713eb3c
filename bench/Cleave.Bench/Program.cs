using BenchmarkDotNet.Running;

// "fuzz [cuts] [seed] [kinds]" runs the slicer's fuzz run (see SliceFuzz); "slicetime [cuts] [case]" a quick timing
// of Slice (see SliceTiming); "captime" and "captris" time and hash the cap triangulation (CapTiming, CapTriangles);
// "pieces" the cost of a crate's pieces (see PiecesBench). Anything else runs the benchmarks of this assembly with
// BenchmarkDotNet's own arguments (for example --filter '*Loop*').
if (args.Length > 0 && args[0] == "fuzz")
    return Cleave.Bench.SliceFuzz.Run(args[1..]);
if (args.Length > 0 && args[0] == "captime")
    return Cleave.Bench.CapTiming.Run();
if (args.Length > 0 && args[0] == "captris")
    return Cleave.Bench.CapTriangles.Run();
if (args.Length > 0 && args[0] == "slicetime")
    return Cleave.Bench.SliceTiming.Run(args[1..]);
if (args.Length > 0 && args[0] == "pieces")
    return Cleave.Bench.PiecesBench.Run();
// The benchmark processes inherit this environment: they compile, and keep freed memory, as the game does (see
// src/Cleave/Cleave.csproj).
Environment.SetEnvironmentVariable("DOTNET_TC_QuickJit", "0");
Environment.SetEnvironmentVariable("DOTNET_GCRetainVM", "1");
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
