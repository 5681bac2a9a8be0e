using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kickvar.Game.Tests.Scenes;

/// <summary>
/// The folders of the game point one way. The game's sources are compiled here and every name a file uses is
/// resolved to the folder that declares it, so a folder's edges are the ones the compiler sees.
/// </summary>
public sealed class FolderDependencyTests
{
    public static readonly Lazy<Dictionary<string, HashSet<string>>> Graph = new(Build);
    public static readonly HashSet<string> Detail = new();

    [Fact]
    public void Print()
    {
        var g = Graph.Value;
        var lines = g.OrderBy(k => k.Key).Select(k => k.Key + " -> " + string.Join(" ", k.Value.Order()));
        File.WriteAllLines("/tmp/refactor/graph.txt", lines);
        File.WriteAllLines("/tmp/refactor/detail.txt", Detail.Order());
    }

    private static Dictionary<string, HashSet<string>> Build()
    {
        var root = Path.Combine(RepoRoot(), "src", "Kickvar.Game");
        var trees = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings))
            .ToList();
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Kickvar.Engine.World).Assembly.Location)
            .Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("FolderCheck", trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        File.WriteAllLines("/tmp/refactor/diag.txt", compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()));
        string FolderOf(string path)
        {
            var rel = Path.GetRelativePath(root, path);
            int slash = rel.IndexOf(Path.DirectorySeparatorChar);
            return slash < 0 ? "" : rel[..slash];
        }
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var tree in trees.Where(t => t.FilePath.Length > 0))
        {
            var from = FolderOf(tree.FilePath);
            if (!graph.TryGetValue(from, out var to)) graph[from] = to = new HashSet<string>();
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(node).Symbol ?? model.GetSymbolInfo(node).CandidateSymbols.FirstOrDefault();
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                while (type?.ContainingType is { } outer) type = outer;
                if (type is null) continue;
                foreach (var location in type.Locations)
                {
                    if (!location.IsInSource || location.SourceTree is not { FilePath.Length: > 0 } declared) continue;
                    var folder = FolderOf(declared.FilePath);
                    if (folder != from) { to.Add(folder); Detail.Add($"{from} -> {folder}: {Path.GetFileName(tree.FilePath)} uses {type.Name}"); }
                }
            }
        }
        return graph;
    }

    // The SDK's implicit usings of a library project.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kickvar.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Kickvar.slnx not found above " + AppContext.BaseDirectory);
    }
}
