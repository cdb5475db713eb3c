using System.Diagnostics;

namespace Cleave.Slicing;

/// <summary>
/// Debug builds check both pieces of every capped cut of a sound mesh with <see cref="MeshChecks"/>. A piece with a
/// real fault (a hole, a position that is not finite, a folded edge; T-junctions are not faults) is logged, and
/// with the environment variable <see cref="CasesVariable"/> set, the cut is written as a <see cref="SliceCase"/>
/// into the slicing tests' regression folder ("1": found above the working folder or the program by the solution
/// file; anything else: that folder), where a test replays it.
/// <para>The slicer still leaves a few pieces of degenerate outlines open, so the cases are kept only on request.</para>
/// Worker thread (the dissector's).
/// </summary>
public static class DissectionCheck
{
    public const string CasesVariable = "CLEAVE_SLICE_CASES";

    /// <summary>Where the solution keeps the replayed cases, from its root.</summary>
    public static readonly string RegressionFolder = Path.Combine("tests", "Cleave.Slicing.Tests", "Regressions");

    [Conditional("DEBUG")]
    internal static void AfterSlice(ISliceAdapter adapter, Mesh source, Plane3 plane, MeshData negative, MeshData positive)
    {
        var subMeshes = new int[source.SubMeshCount][];
        for (int s = 0; s < subMeshes.Length; s++)
            subMeshes[s] = source.GetTriangles(s).ToArray();
        var positions = new Vec3[source.VertexCount];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = adapter.GetWorldPos(i);
        var input = MeshChecks.Check(positions, subMeshes);
        if (input.Closure == MeshClosure.Open || input.Fault != null)
            return; // an unsound mesh gives unsound pieces
        var fault = MeshChecks.Check(negative).Fault is { } n ? "negative piece: " + n
            : MeshChecks.Check(positive).Fault is { } p ? "positive piece: " + p
            : null;
        if (fault == null)
            return;

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(CasesVariable)))
        {
            Log.Debug($"A cut left an unsound piece ({fault}); set {CasesVariable}=1 to keep the case.");
            return;
        }
        Keep(SliceCase.Of(positions, subMeshes, plane, fault));
    }

    /// <summary>
    /// Writes the case into the folder <see cref="CasesVariable"/> names ("1": the regression folder found from the
    /// solution file), unless a case of that name is already kept. Returns the file's path, or null when it could not be
    /// written (each outcome logged as a warning). Any thread.
    /// </summary>
    public static string? Keep(SliceCase record)
    {
        string fault = record.Fault;
        string? setting = Environment.GetEnvironmentVariable(CasesVariable);
        string? folder = string.IsNullOrEmpty(setting) || setting == "1" ? FindRegressionFolder() : setting;
        if (folder == null)
        {
            Log.Warning($"A cut left an unsound piece ({fault}), but no Cleave.sln was found above " +
                        $"'{Environment.CurrentDirectory}' or '{AppContext.BaseDirectory}' to keep the case in.");
            return null;
        }
        string path = Path.Combine(folder, record.Name() + ".json");
        try
        {
            if (!File.Exists(path)) TextFiles.WriteAtomic(path, record.ToJson());
            Log.Warning($"A cut left an unsound piece ({fault}); the case is kept as {path}.");
            return path;
        }
        catch (IOException ex)
        {
            Log.Warning($"A cut left an unsound piece ({fault}); the case could not be written to {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The regression folder under the first folder above the working folder or the program that holds Cleave.sln.</summary>
    public static string? FindRegressionFolder()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Cleave.sln")))
                    return Path.Combine(dir.FullName, RegressionFolder);
        return null;
    }
}
