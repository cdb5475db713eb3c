using System.Text;
using System.Text.RegularExpressions;

namespace Cleave.Game.Tests;

/// <summary>
/// Keeps the game's folders to their layers (the README's architecture section): a folder names only types declared
/// in the folders its row allows. The rows run from the bottom up, and a row may allow only rows above it, so the
/// table itself has no cycle. Types are collected per folder from their declarations; comments and strings are not
/// read, and a member reached through a dot (<c>GameLayers.Enemy</c>) is not a type, unless the dot follows a game
/// namespace (<c>Combat.RagdollBody</c>). A <c>using</c> of a game namespace counts as a use of its folder too (unused
/// usings do not build), which catches what only extension methods bring in.
/// </summary>
public partial class FolderLayersTests
{
    private static readonly (string Folder, string[] MayUse)[] Layers =
    [
        ("world", []),
        ("services", ["world"]),
        ("slicing", ["world"]),
        ("skeletonslicer", ["world", "slicing"]),
        ("effects", ["world", "services", "slicing"]),
        ("pieces", ["world", "slicing", "skeletonslicer", "effects"]),
        ("ui", ["world", "services", "effects"]),
        ("player", ["world", "services", "slicing", "skeletonslicer", "pieces", "effects", "ui"]),
        ("rewards", ["world", "services", "slicing", "pieces", "effects", "ui", "player"]),
        ("combat", ["world", "services", "slicing", "skeletonslicer", "pieces", "effects", "ui", "player"]),
        ("content", ["world", "services", "slicing", "skeletonslicer", "pieces", "effects", "ui", "player", "rewards", "combat"]),
        ("game", ["world", "services", "slicing", "skeletonslicer", "pieces", "effects", "ui", "player", "rewards", "combat", "content"]),
    ];

    [Fact]
    public void EveryRow_UsesOnlyRowsBelowIt_AndEveryFolderHasARow()
    {
        for (int i = 0; i < Layers.Length; i++)
            foreach (var used in Layers[i].MayUse)
                Assert.Contains(used, Layers.Take(i).Select(l => l.Folder));
        Assert.Equal(Layers.Select(l => l.Folder).Order(), SourceFolders().Keys.Order());
    }

    [Fact]
    public void NoFolder_NamesATypeOfAFolderItMayNotUse()
    {
        var folders = SourceFolders();
        // A name may be declared in several folders (a builder's nested holder): a folder's own declaration is the
        // one it means, else one of the others, so it is a fault only when none of them may be used.
        var owners = new Dictionary<string, HashSet<string>>();
        foreach (var (folder, files) in folders)
            foreach (var text in files.Values)
                foreach (var type in DeclaredTypes(text))
                {
                    if (!owners.TryGetValue(type, out var declaredIn)) owners[type] = declaredIn = [];
                    declaredIn.Add(folder);
                }

        var faults = new List<string>();
        foreach (var (folder, mayUse) in Layers)
            foreach (var (file, text) in folders[folder])
            {
                foreach (var name in NamedTypes(text))
                    if (owners.TryGetValue(name, out var declaredIn) && !declaredIn.Contains(folder) && !declaredIn.Any(mayUse.Contains))
                        faults.Add($"{folder}/{file} names {name} of {string.Join(", ", declaredIn.Order())}/");
                foreach (var used in UsedFolders(text))
                    if (used != folder && folders.ContainsKey(used) && !mayUse.Contains(used))
                        faults.Add($"{folder}/{file} uses the namespace of {used}/");
            }
        Assert.True(faults.Count == 0, "Folders that name a layer they may not use:\n" + string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [InlineData("var x = new Widget();", "Widget")]
    [InlineData("// a Widget in a comment\n/* and a Widget here */ int a;", "")]
    [InlineData("/// <see cref=\"Widget\"/>\nint a;", "")]
    [InlineData("var s = \"Widget\" + @\"Widget\"\"s\" + $\"{n} Widget\";", "")]
    [InlineData("var raw = \"\"\"\n  Widget\n  \"\"\";", "")]
    [InlineData("char c = '\"'; var w = new Widget();", "Widget")]
    [InlineData("int layer = GameLayers.Widget;", "GameLayers")]
    [InlineData("var w = GetComponent<Combat.Widget>();", "Widget")]
    [InlineData("public const int Widget = 8;", "")]
    public void TheScanner_ReadsNamesOnlyFromCode(string code, string expected)
    {
        var names = NamedTypes(code).Where(n => n is "Widget" or "GameLayers").Order();
        Assert.Equal(expected, string.Join(",", names));
    }

    [Theory]
    [InlineData("using Cleave.Game.World;\nusing Cleave.Game.SkeletonSlicer;\nusing System.Text;", "skeletonslicer,world")]
    [InlineData("using static Cleave.Game.UI.GameUILayout;", "ui")]
    [InlineData("// using Cleave.Game.Combat;\nint a;", "")]
    public void TheScanner_CountsUsingsOfGameNamespaces(string code, string expected) =>
        Assert.Equal(expected, string.Join(",", UsedFolders(code).Order()));

    [Theory]
    [InlineData("public sealed class Widget : Behaviour", "Widget")]
    [InlineData("internal readonly record struct Widget(int A);", "Widget")]
    [InlineData("public enum Widget { A }\npublic interface IWidget;", "IWidget,Widget")]
    [InlineData("public delegate void WidgetHandler(int a);", "WidgetHandler")]
    [InlineData("T Make<T>() where T : class, new() => new();", "")]
    public void TheScanner_CollectsDeclaredTypes(string code, string expected) =>
        Assert.Equal(expected, string.Join(",", DeclaredTypes(code).Order()));

    /// <summary>Each folder of the game's source, with its files' code (comments and strings blanked) by file name.</summary>
    private static Dictionary<string, Dictionary<string, string>> SourceFolders()
    {
        var root = Path.Combine(SolutionFolder(), "src", "Cleave.Game");
        var folders = new Dictionary<string, Dictionary<string, string>>();
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            var name = Path.GetFileName(dir);
            if (name is "bin" or "obj") continue;
            var files = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(dir, f), f => Code(File.ReadAllText(f)));
            if (files.Count > 0) folders[name] = files;
        }
        return folders;
    }

    private static string SolutionFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cleave.sln"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the source tree: no Cleave.sln above them.");
    }

    private static readonly HashSet<string> Keywords = ["class", "struct", "interface", "enum", "record", "new", "where", "unmanaged", "notnull"];

    private static IEnumerable<string> DeclaredTypes(string code)
    {
        code = Code(code);
        foreach (Match m in TypeDeclaration().Matches(code))
            if (!Keywords.Contains(m.Groups["name"].Value)) yield return m.Groups["name"].Value;
        foreach (Match m in DelegateDeclaration().Matches(code)) yield return m.Groups["name"].Value;
    }

    /// <summary>The folders whose namespaces the code imports (a game namespace's last part, in lower case, is its folder).</summary>
    private static IEnumerable<string> UsedFolders(string code) =>
        GameUsing().Matches(Code(code)).Select(m => m.Groups["folder"].Value.ToLowerInvariant());

    /// <summary>The identifiers the code may use as type names: not members after a dot (but after a game namespace), not the file's own constants.</summary>
    private static IEnumerable<string> NamedTypes(string code)
    {
        code = Code(code);
        var constants = Constant().Matches(code).Select(m => m.Groups["name"].Value).ToHashSet();
        foreach (Match m in Identifier().Matches(code))
        {
            var name = m.Value;
            if (constants.Contains(name)) continue;
            int before = m.Index - 1;
            while (before >= 0 && code[before] == ' ') before--;
            if (before >= 0 && code[before] == '.' && !AfterGameNamespace(code, before)) continue;
            yield return name;
        }
    }

    private static readonly HashSet<string> GameNamespaces =
        ["World", "Services", "Slicing", "SkeletonSlicer", "Pieces", "Effects", "UI", "Player", "Rewards", "Combat", "Content", "Game"];

    private static bool AfterGameNamespace(string code, int dot)
    {
        int end = dot;
        int start = end;
        while (start > 0 && (char.IsLetterOrDigit(code[start - 1]) || code[start - 1] == '_')) start--;
        return GameNamespaces.Contains(code[start..end]);
    }

    /// <summary>The code with comments, strings and character literals blanked out (line breaks kept).</summary>
    private static string Code(string text)
    {
        var code = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '/' && At(text, i + 1, '/'))
                while (i < text.Length && text[i] != '\n') i++;
            else if (c == '/' && At(text, i + 1, '*'))
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? text.Length : end + 2;
                code.Append(' ');
            }
            else if (c == '"' && At(text, i + 1, '"') && At(text, i + 2, '"'))
            {
                int end = text.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
                i = end < 0 ? text.Length : end + 3;
                code.Append(' ');
            }
            else if (c == '"')
            {
                bool verbatim = i > 0 && (text[i - 1] == '@' || (text[i - 1] == '$' && i > 1 && text[i - 2] == '@'));
                i++;
                while (i < text.Length)
                {
                    if (verbatim && text[i] == '"' && At(text, i + 1, '"')) i += 2;
                    else if (!verbatim && text[i] == '\\') i += 2;
                    else if (text[i] == '"') break;
                    else i++;
                }
                i++;
                code.Append(' ');
            }
            else if (c == '\'' && CharLiteralEnd(text, i) is int end)
            {
                i = end + 1;
                code.Append(' ');
            }
            else
            {
                code.Append(c);
                i++;
            }
        }
        return code.ToString();
    }

    private static bool At(string text, int i, char c) => i < text.Length && text[i] == c;

    private static int? CharLiteralEnd(string text, int start)
    {
        int i = start + 1;
        if (At(text, i, '\\')) i++;
        i++;
        return At(text, i, '\'') ? i : null;
    }

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)(?:\s+(?:class|struct)\b)?\s+(?<name>@?[A-Za-z_]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\bdelegate\s+[\w<>\[\]?,. ]+?\s+(?<name>[A-Za-z_]\w*)\s*[<(]")]
    private static partial Regex DelegateDeclaration();

    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?Cleave\.Game\.(?<folder>\w+)", RegexOptions.Multiline)]
    private static partial Regex GameUsing();

    [GeneratedRegex(@"\bconst\s+[\w<>\[\]?]+\s+(?<name>[A-Za-z_]\w*)")]
    private static partial Regex Constant();

    [GeneratedRegex(@"(?<![\w@])[A-Za-z_]\w*")]
    private static partial Regex Identifier();
}
