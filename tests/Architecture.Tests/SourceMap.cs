using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>One use of a type declared in the same assembly: the file that uses it and the file that declares it.</summary>
public sealed record TypeUse(string FromFile, string TypeName, string ToFile);

/// <summary>
/// Compiles one assembly's sources against the built assemblies beside this test and lists, for every file, the
/// types of the same assembly it names. Namespaces do not follow folders here, so only the compiler can say which
/// file a name points to.
/// </summary>
public static class SourceMap
{
    static readonly string[] ImplicitUsings =
    [
        "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading",
        "System.Threading.Tasks",
    ];

    static readonly ConcurrentDictionary<string, IReadOnlyList<TypeUse>> Cache = new();

    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>Every .cs file under <paramref name="folder"/> (relative to the repository), bin and obj left out.</summary>
    public static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(Path.Combine(RepoRoot, folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            .Select(f => Path.GetRelativePath(RepoRoot, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    /// <summary>The uses of same-assembly types in the sources of <paramref name="assembly"/> under <paramref name="folder"/>.</summary>
    public static IReadOnlyList<TypeUse> Uses(string assembly, string folder) =>
        Cache.GetOrAdd(assembly + "|" + folder, _ => Scan(assembly, folder));

    static IReadOnlyList<TypeUse> Scan(string assembly, string folder)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview,
            preprocessorSymbols: ["DEBUG", "TRACE", "DEBUG_MODE", "NET", "NET10_0", "NET10_0_OR_GREATER"]);
        var usings = CSharpSyntaxTree.ParseText(
            string.Concat(ImplicitUsings.Select(u => $"global using global::{u};\n")), parse, path: "<implicit>");
        var trees = SourceFiles(folder)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(RepoRoot, f)), parse, path: f))
            .Append(usings)
            .ToList();
        var compilation = CSharpCompilation.Create(assembly, trees, References(assembly),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable,
                allowUnsafe: true));

        var uses = new ConcurrentBag<TypeUse>();
        Parallel.ForEach(trees.Where(t => t != usings), tree =>
        {
            var model = compilation.GetSemanticModel(tree);
            var seen = new HashSet<(string, string)>();
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                ISymbol? symbol = node switch
                {
                    SimpleNameSyntax name => Resolve(model.GetSymbolInfo(name)),
                    ImplicitObjectCreationExpressionSyntax create => Resolve(model.GetSymbolInfo(create)),
                    _ => null,
                };
                var type = symbol switch
                {
                    INamedTypeSymbol t => t,
                    IMethodSymbol { ReducedFrom: { } ext } => ext.ContainingType,
                    null => null,
                    _ => symbol.ContainingType,
                };
                if (type is null) continue;
                type = type.OriginalDefinition;
                if (!SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly)) continue;
                if (symbol is INamedTypeSymbol && IsQualifierOfPartial(node, type)) continue;
                foreach (var to in DeclaringFiles(symbol!, type, tree.FilePath))
                {
                    if (to == tree.FilePath || !seen.Add((type.Name, to))) continue;
                    uses.Add(new TypeUse(tree.FilePath, type.ToDisplayString(), to));
                }
            }
        });
        return uses.OrderBy(u => u.FromFile, StringComparer.Ordinal).ThenBy(u => u.TypeName, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The files a use depends on. A member lives where it is declared, so a part of a partial type can sit in a
    /// room of its own (the contact hooks of the behaviour beside the physics); naming the type itself needs only
    /// its main part, the file named after it, or every part when none is; a part that names its own type names itself.
    /// </summary>
    static IEnumerable<string> DeclaringFiles(ISymbol symbol, INamedTypeSymbol type, string from)
    {
        var member = symbol is IMethodSymbol { ReducedFrom: { } ext } ? ext : symbol;
        if (member is not INamedTypeSymbol)
        {
            var own = member.OriginalDefinition.DeclaringSyntaxReferences;
            if (own.Length > 0) return own.Select(r => r.SyntaxTree.FilePath);
        }
        var parts = type.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath).Distinct().ToList();
        if (parts.Count < 2) return parts;
        if (parts.Contains(from)) return [];
        var main = parts.Where(p => Path.GetFileNameWithoutExtension(p) == type.Name).ToList();
        return main.Count > 0 ? main : parts;
    }

    /// <summary>
    /// A partial type named only to reach one of its static members (<c>App.Res</c>): the member's own file is the
    /// dependency, and that use is recorded for the member's name.
    /// </summary>
    static bool IsQualifierOfPartial(SyntaxNode node, INamedTypeSymbol type) =>
        type.DeclaringSyntaxReferences.Length > 1
        && node.Parent is MemberAccessExpressionSyntax access && access.Expression == node;

    static ISymbol? Resolve(SymbolInfo info) => info.Symbol ?? info.CandidateSymbols.FirstOrDefault();

    /// <summary>The framework and every assembly beside this test except the one being compiled from source.</summary>
    static IEnumerable<MetadataReference> References(string assembly)
    {
        var framework = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var beside = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll");
        return framework.Concat(beside)
            .Where(p => !string.Equals(Path.GetFileNameWithoutExtension(p), assembly, StringComparison.OrdinalIgnoreCase))
            .DistinctBy(Path.GetFileName)
            .Select(p => MetadataReference.CreateFromFile(p));
    }

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrolan.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("[SourceMap] no Kestrolan.sln above " + AppContext.BaseDirectory);
    }
}
