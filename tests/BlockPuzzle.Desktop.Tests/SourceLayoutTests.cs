/*
 * Reads the repository's own source and project files as text and checks its layout rules with
 * regular expressions. One test compares each namespace with its folder, one looks for central
 * package versions that nothing references, and one holds the projects under src to the table
 * MayReference. Nothing is compiled or loaded, so a rule sees only what its pattern matches. The
 * namespace and reference tests collect every breach before failing, so one run shows them all.
 */
using System.Text.RegularExpressions;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>Namespaces follow folders, so that the using lines show which folder uses which.</summary>
public sealed partial class SourceLayoutTests
{
    /// <summary>Namespaces the design names, with the folder that holds them.</summary>
    private static readonly Dictionary<string, string> Named = new()
    {
        ["Talvo"] = "BlockPuzzle.Sdk.analytics",
        ["TalvoARM"] = "BlockPuzzle.Sdk.analytics",
    };

    /// <summary>
    /// Matches only the form that ends in a semicolon. Multiline lets ^ match at each line start,
    /// as the using lines come first.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\bpartial\s+(?:class|struct|record|interface)\s+(\w+)")]
    private static partial Regex PartialType();

    [Fact]
    public void Every_namespace_follows_its_folder()
    {
        // The obj and bin folders are left out because the build writes source files there that
        // follow no folder rule. Of the three top folders, one that does not exist is skipped.
        var files = new[] { "src", "tests", "bench" }
            .Select(d => Path.Combine(RepoFolder.Root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => (path: f, text: File.ReadAllText(f)))
            .ToList();
        string? NamespaceOf(string text) => NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : null;
        // Skip(1) drops src, tests or bench: src/BlockPuzzle.Sdk/analytics gives
        // "BlockPuzzle.Sdk.analytics". Aggregate throws on an empty sequence, so a source file has
        // to lie at least one folder below the top one.
        string FolderNamespace(string path) =>
            Path.GetRelativePath(RepoFolder.Root, Path.GetDirectoryName(path)!).Split(Path.DirectorySeparatorChar).Skip(1).Aggregate((a, b) => a + "." + b);

        var wrong = new List<string>();
        foreach (var (path, text) in files)
        {
            var ns = NamespaceOf(text);
            // A file without such a namespace line, for example one with only top-level statements
            // or assembly attributes, is not judged.
            if (ns == null) continue;
            var folder = FolderNamespace(path);
            // For a namespace that is not in Named the lookup gives null, which equals no folder.
            if (ns == folder || Named.GetValueOrDefault(ns) == folder) continue;
            // A partial type's piece may sit beside what it serves, in its main part's namespace.
            var partial = PartialType().Match(text);
            // The exception holds only if another file, lying in the folder that matches the
            // namespace, declares a partial type of the same name. Of the file being judged only
            // the first partial type counts; of the other file, all of them.
            if (partial.Success && files.Any(o => o.path != path && FolderNamespace(o.path) == ns && NamespaceOf(o.text) == ns
                                                  && PartialType().Matches(o.text).Any(m => m.Groups[1].Value == partial.Groups[1].Value)))
                continue;
            wrong.Add($"{Path.GetRelativePath(RepoFolder.Root, path)}: namespace {ns}, folder {folder}");
        }
        Assert.True(wrong.Count == 0, "Namespaces that do not follow their folder (write the folder path literally):\n  " + string.Join("\n  ", wrong));
    }

    /// <summary>
    /// In these verbatim strings a doubled quote stands for one quote. Include has to be the first
    /// attribute of the element to be found.
    /// </summary>
    [GeneratedRegex(@"<PackageVersion\s+Include=""([^""]+)""")]
    private static partial Regex PackageVersion();

    [GeneratedRegex(@"<PackageReference\s+Include=""([^""]+)""")]
    private static partial Regex PackageReference();

    [Fact]
    public void Every_central_package_version_is_used()
    {
        // Reads the names only; the version numbers play no part.
        var versions = PackageVersion().Matches(File.ReadAllText(Path.Combine(RepoFolder.Root, "Directory.Packages.props"))).Select(m => m.Groups[1].Value);
        var projects = Directory.EnumerateFiles(RepoFolder.Root, "*.csproj", SearchOption.AllDirectories)
            .Append(Path.Combine(RepoFolder.Root, "Directory.Build.props"));
        // Directory.Build.props is searched with the projects, since a package referenced there
        // applies to them all.
        var used = projects.SelectMany(p => PackageReference().Matches(File.ReadAllText(p)).Select(m => m.Groups[1].Value)).ToHashSet();
        // Checks one direction: a version without a reference fails, a reference without a version
        // is not looked for here.
        Assert.All(versions, v => Assert.Contains(v, used));
    }

    /// <summary>
    /// What each project under src may reference, projects and packages. The engine, the service layer and
    /// the game carry no heavy library: the maker's instruments (Parquet, DuckDB, plots) have a project of
    /// their own that only the desktop app uses.
    /// </summary>
    private static readonly Dictionary<string, string[]> MayReference = new()
    {
        ["BlockPuzzle.Engine"] = ["Microsoft.Data.Sqlite"],
        ["BlockPuzzle.Sdk"] = ["BlockPuzzle.Engine"],
        ["BlockPuzzle.Game"] = ["BlockPuzzle.Sdk"],
        ["BlockPuzzle.StandIns"] = ["BlockPuzzle.Sdk", "Microsoft.Data.Sqlite"],
        ["BlockPuzzle.Warehouse"] = ["BlockPuzzle.StandIns", "Parquet.Net", "DuckDB.NET.Data.Full", "ScottPlot", "SkiaSharp.NativeAssets.Linux.NoDependencies"],
        // The simulation lab plays the app as child processes and reads their exports: it needs nothing of the game.
        ["BlockPuzzle.Lab"] = ["BlockPuzzle.Warehouse"],
        ["BlockPuzzle.Desktop"] = ["BlockPuzzle.Game", "BlockPuzzle.StandIns", "BlockPuzzle.Warehouse", "BlockPuzzle.Lab", "Raylib-cs", "System.CommandLine"],
    };

    /// <summary>
    /// Captures the file name without its folders and extension:
    /// "../BlockPuzzle.Engine/BlockPuzzle.Engine.csproj" gives "BlockPuzzle.Engine", the form used
    /// in MayReference.
    /// </summary>
    [GeneratedRegex(@"<ProjectReference\s+Include=""[^""]*?([\w.]+)\.csproj""")]
    private static partial Regex ProjectReference();

    [Fact]
    public void Each_project_references_only_what_its_layer_allows()
    {
        var projects = Directory.EnumerateFiles(Path.Combine(RepoFolder.Root, "src"), "*.csproj", SearchOption.AllDirectories).ToList();
        // The table and the folder must name the same projects, so a new project fails here until
        // it has an entry. It also makes sure that the lookup by name below finds its key.
        Assert.Equal(MayReference.Keys.Order(), projects.Select(Path.GetFileNameWithoutExtension).Order());
        var wrong = new List<string>();
        foreach (var project in projects)
        {
            var text = File.ReadAllText(project);
            var name = Path.GetFileNameWithoutExtension(project);
            // Projects and packages go into one list because the table allows both in one array.
            var references = ProjectReference().Matches(text).Select(m => m.Groups[1].Value)
                .Concat(PackageReference().Matches(text).Select(m => m.Groups[1].Value));
            // Only references written in the project file itself count, not those that come along
            // through another project. An allowed reference that is not used is no breach.
            wrong.AddRange(references.Where(r => !MayReference[name].Contains(r)).Select(r => $"{name} -> {r}"));
        }
        Assert.True(wrong.Count == 0, "References a layer does not allow (a new one goes into MayReference, deliberately):\n  " + string.Join("\n  ", wrong));
    }
}
