/*
 * Fails when folders of the game use each other in a circle. GameFolderEdges compiles the game's
 * sources with Roslyn, binds each name and records one edge for each pair of folders, keeping the
 * first place as evidence. Cycles finds the groups of folders that can reach one another, and the
 * test prints each group with its edges. The compilation must be free of errors before edges are
 * collected, because an unbound name yields no edge and would hide a use.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Ridgeline.Game.Tests.Structure;

/// <summary>
/// The game's folders point one way. The game's sources are compiled here and every name they use is
/// bound, so a use through a full name, an extension method or a member of a returned object counts
/// as much as a using directive does.
/// </summary>
public class FolderDependencyTests
{
    // What the SDK's implicit usings give every file of the project.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    [Fact]
    public void No_game_folder_uses_one_that_uses_it_back()
    {
        var edges = GameFolderEdges();
        var report = new StringBuilder();
        foreach (var cycle in Cycles(edges))
        {
            report.AppendLine("Folders that use each other: " + string.Join(", ", cycle));
            // Lists the edges with both ends in the group, which are the ones to look at when
            // breaking the circle.
            foreach (var ((from, to), where) in edges)
                if (cycle.Contains(from) && cycle.Contains(to)) report.AppendLine($"  {from} -> {to}: {where}");
        }
        Assert.True(report.Length == 0, report.ToString());
    }

    /// <summary>Each folder-to-folder use, with the first place it was seen.</summary>
    private static Dictionary<(string From, string To), string> GameFolderEdges()
    {
        var root = FindRepositoryRoot();
        var gameDir = Path.Combine(root, "src", "Ridgeline.Game");
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        // The build writes its implicit usings into obj, which the loop below skips, so they are
        // supplied as a tree of their own.
        var trees = new List<SyntaxTree> { CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "GlobalUsings.cs") };
        foreach (var file in Directory.EnumerateFiles(gameDir, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(gameDir, file);
            // Paths are relative to the game folder, so this skips only its top-level obj and bin.
            if (relative.StartsWith("obj" + Path.DirectorySeparatorChar) || relative.StartsWith("bin" + Path.DirectorySeparatorChar)) continue;
            trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(file), parse, relative));
        }

        // The framework and the engine and kits as they were built for this run; never the game itself.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        // The runtime gives its assembly paths as one joined string. Assemblies named Ridgeline
        // are dropped, since the game's types would otherwise exist twice, in source and in
        // reference; the engine and the kits are then added back by location.
        var references = platform
            .Where(p => !Path.GetFileName(p).StartsWith("Ridgeline", StringComparison.Ordinal))
            .Append(typeof(Ridgeline.Engine.SceneObject).Assembly.Location)
            .Append(typeof(Ridgeline.Kits.KitsSetup).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        Compilation compilation = CSharpCompilation.Create("Ridgeline.Game", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The JSON readers and writers made at compile time come from the generator the build runs.
        CSharpGeneratorDriver.Create([JsonSourceGenerator()], parseOptions: parse).RunGeneratorsAndUpdateCompilation(compilation, out compilation, out _);

        // Names that do not bind would hide uses: the sources must compile here as they do in the build.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        var edges = new Dictionary<(string, string), string>();
        foreach (var tree in trees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                // Qualified and generic names are reached through the simple names inside them. A
                // target-typed new() contains no name, so it is taken separately, or the type it
                // creates would go unseen.
                if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax)) continue;
                var info = model.GetSymbolInfo(node);
                // Some names bind to candidates and not to one symbol, such as a method group
                // inside nameof. The first candidate is enough here, as only its namespace
                // matters.
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                if (symbol == null || !IsGameSource(symbol, compilation)) continue;
                var from = FolderOf(DeclaredNamespace(node, model));
                var to = FolderOf(NamespaceOf(symbol));
                // A null folder means the name or its user lies outside the game's namespaces, for
                // example in a using directive above the namespace line. Uses within one folder
                // are dropped, so no edge leads from a folder to itself.
                if (from == null || to == null || from == to) continue;
                if (!edges.ContainsKey((from, to)))
                    edges[(from, to)] = $"{tree.FilePath}:{node.GetLocation().GetLineSpan().StartLinePosition.Line + 1} ({symbol.Name})";
            }
        }
        return edges;
    }

    /// <summary>The framework's JSON source generator, from the SDK's targeting pack of the running runtime.</summary>
    private static ISourceGenerator JsonSourceGenerator()
    {
        // The runtime directory is shared/Microsoft.NETCore.App/version below the dotnet root, so
        // three steps up reach the root.
        var dotnet = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var packs = Path.Combine(dotnet, "packs", "Microsoft.NETCore.App.Ref");
        // Only folder names that parse as plain versions of the running major version count. They
        // are sorted as versions because text order would put patch 10 before patch 9. Last throws
        // if none is installed.
        var version = Directory.EnumerateDirectories(packs)
            .Select(Path.GetFileName)
            .Where(v => Version.TryParse(v, out var parsed) && parsed.Major == Environment.Version.Major)
            .OrderBy(v => Version.Parse(v!))
            .Last();
        var file = Path.Combine(packs, version!, "analyzers", "dotnet", "cs", "System.Text.Json.SourceGeneration.dll");
        // Single makes the test fail if the assembly holds no concrete generator or more than one.
        var type = System.Reflection.Assembly.LoadFrom(file).GetTypes().Single(t => typeof(IIncrementalGenerator).IsAssignableFrom(t) && !t.IsAbstract);
        return ((IIncrementalGenerator)Activator.CreateInstance(type)!).AsSourceGenerator();
    }

    private static INamespaceSymbol? DeclaredNamespace(SyntaxNode node, SemanticModel model)
    {
        // Ancestors runs from the inside out, so this is the innermost namespace declaration. Code
        // outside any namespace gives null and adds no edge.
        var declaration = node.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault();
        return declaration == null ? null : model.GetDeclaredSymbol(declaration) as INamespaceSymbol;
    }

    /// <summary>
    /// OriginalDefinition leads from a constructed generic back to its declaration. Namespace
    /// symbols are excluded, so naming a namespace in a using directive is no use by itself; the
    /// members taken from it are.
    /// </summary>
    private static bool IsGameSource(ISymbol symbol, Compilation compilation)
        => SymbolEqualityComparer.Default.Equals(symbol.OriginalDefinition.ContainingAssembly, compilation.Assembly)
           && symbol is not INamespaceSymbol;

    private static INamespaceSymbol? NamespaceOf(ISymbol symbol)
    {
        var s = symbol.OriginalDefinition;
        return s is INamespaceSymbol ns ? ns : s.ContainingNamespace;
    }

    /// <summary>The game folder a namespace belongs to: Ridgeline.Scenes.Art is part of Scenes; the root is the install step.</summary>
    private static string? FolderOf(INamespaceSymbol? ns)
    {
        if (ns == null || ns.IsGlobalNamespace) return null;
        var name = ns.ToDisplayString();
        if (name == "Ridgeline") return "(install)";
        if (!name.StartsWith("Ridgeline.", StringComparison.Ordinal)) return null;
        var rest = name["Ridgeline.".Length..];
        // For Ridgeline.Scenes.Art the rest is "Scenes.Art", the dot is at 6 and the result is
        // "Scenes". Without a dot the whole rest is the folder.
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>Strongly connected sets of more than one folder (Tarjan).</summary>
    private static List<List<string>> Cycles(Dictionary<(string From, string To), string> edges)
    {
        var next = new Dictionary<string, List<string>>();
        foreach (var (from, to) in edges.Keys)
        {
            if (!next.TryGetValue(from, out var list)) next[from] = list = new List<string>();
            list.Add(to);
            // A folder that is used but uses nothing still needs an entry, or Visit would fail
            // when it looks up its list.
            next.TryAdd(to, new List<string>());
        }
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var found = new List<List<string>>();
        int counter = 0;

        // index is the order of discovery; low is the smallest index known to be reachable on the
        // stack. With A -> B and B -> A, A gets 0 and B gets 1, then B's edge back lowers low[B]
        // to 0. B returns without closing a set, low[A] stays 0, and A pops both as one group.
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next[v])
            {
                // A folder that was visited but has left the stack belongs to a finished group, so
                // it must not lower low[v].
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // Only the first folder reached in a group keeps low equal to index. The others return
            // here and stay on the stack for it to collect.
            if (low[v] != index[v]) return;
            var set = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); set.Add(x); } while (x != v);
            // A group of one is no circle and is dropped. Sorting the names, like the ordered
            // start below, keeps the report the same from run to run.
            if (set.Count > 1) { set.Sort(StringComparer.Ordinal); found.Add(set); }
        }

        foreach (var v in next.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return found;
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file. Parent is
        // null at the top of the drive, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ridgeline.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Ridgeline.sln not found above " + AppContext.BaseDirectory);
    }
}
