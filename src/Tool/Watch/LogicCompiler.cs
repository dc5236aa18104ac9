using System.Diagnostics;
using System.Globalization;
using HotBag.Tool.Build;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace HotBag.Tool.Watch;

/// <summary>
/// Compiles the hot-fix project in this process with the C# compiler, the way its last SDK build did: the same
/// references, generated files and compiler settings, read back from that build once. It stays warm between
/// edits: references are loaded once, and only the files that changed are parsed again.
/// </summary>
public sealed class LogicCompiler
{
    private readonly string _projectFolder;
    private readonly string _assemblyName;
    private readonly CSharpParseOptions _parse;
    private readonly HashSet<string> _generated;
    private readonly Dictionary<string, (byte[] Text, SyntaxTree Tree)> _trees = new(StringComparer.Ordinal);
    private CSharpCompilation _compilation;

    /// <param name="build">An SDK build of the project that reported its items (<see cref="ProjectBuild"/>).</param>
    public LogicCompiler(string project, DotnetBuild.Result build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _projectFolder = Path.GetDirectoryName(Path.GetFullPath(project))!;
        var p = build.Properties;
        _assemblyName = p.GetValueOrDefault("AssemblyName") is { Length: > 0 } name ? name : Path.GetFileNameWithoutExtension(build.TargetPath);
        _parse = new CSharpParseOptions(
            LanguageVersionFacts.TryParse(p.GetValueOrDefault("LangVersion") ?? "latest", out var version) ? version : LanguageVersion.Latest,
            Flag(p, "GenerateDocumentationFile") ? DocumentationMode.Diagnose : DocumentationMode.Parse,
            preprocessorSymbols: List(p, "DefineConstants"));

        // Files the SDK generates (global usings, assembly attributes) sit under obj/ and do not change.
        _generated = [.. build.Compile.Where(f => !IsSource(f))];
        var references = build.References.Select(r => MetadataReference.CreateFromFile(r)).ToList();
        var options = new CSharpCompilationOptions(
            OutputKind.DynamicallyLinkedLibrary,
            optimizationLevel: Flag(p, "Optimize") ? OptimizationLevel.Release : OptimizationLevel.Debug,
            checkOverflow: Flag(p, "CheckForOverflowUnderflow"),
            allowUnsafe: Flag(p, "AllowUnsafeBlocks"),
            warningLevel: int.TryParse(p.GetValueOrDefault("WarningLevel"), NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level : 4,
            generalDiagnosticOption: Flag(p, "TreatWarningsAsErrors") ? ReportDiagnostic.Error : ReportDiagnostic.Default,
            specificDiagnosticOptions: Codes(p, "NoWarn").Select(c => KeyValuePair.Create(c, ReportDiagnostic.Suppress))
                .Concat(Codes(p, "WarningsAsErrors").Select(c => KeyValuePair.Create(c, ReportDiagnostic.Error))),
            nullableContextOptions: (p.GetValueOrDefault("Nullable") ?? string.Empty).ToLowerInvariant() switch
            {
                "enable" => NullableContextOptions.Enable,
                "warnings" => NullableContextOptions.Warnings,
                "annotations" => NullableContextOptions.Annotations,
                _ => NullableContextOptions.Disable,
            },
            deterministic: true);
        _compilation = CSharpCompilation.Create(_assemblyName, [], references, options);
    }

    /// <summary>The assembly's file name without extension.</summary>
    public string AssemblyName => _assemblyName;

    /// <summary>Compiles the project's sources as they are on disk now.</summary>
    public CompileResult Compile()
    {
        var clock = Stopwatch.StartNew();
        var current = Directory.EnumerateFiles(_projectFolder, "*.cs", SearchOption.AllDirectories).Where(IsSource).Concat(_generated).ToHashSet(StringComparer.Ordinal);
        foreach (var gone in _trees.Keys.Where(k => !current.Contains(k)).ToList())
        {
            _compilation = _compilation.RemoveSyntaxTrees(_trees[gone].Tree);
            _trees.Remove(gone);
        }

        foreach (var file in current.Order(StringComparer.Ordinal))
        {
            byte[] text;
            try
            {
                text = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // Removed while the editor saves by renaming; the next change brings it back.
                continue;
            }

            // Only a file whose text changed is parsed again.
            if (_trees.TryGetValue(file, out var known) && known.Text.AsSpan().SequenceEqual(text))
            {
                continue;
            }

            var tree = CSharpSyntaxTree.ParseText(Microsoft.CodeAnalysis.Text.SourceText.From(text, text.Length, System.Text.Encoding.UTF8, canBeEmbedded: true), _parse, file);
            _compilation = _trees.TryGetValue(file, out var old) ? _compilation.ReplaceSyntaxTree(old.Tree, tree) : _compilation.AddSyntaxTrees(tree);
            _trees[file] = (text, tree);
        }

        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var emitted = _compilation.Emit(image, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb, pdbFilePath: _assemblyName + ".pdb"));
        var errors = emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(Describe).ToList();
        return emitted.Success
            ? new CompileResult(image.ToArray(), symbols.ToArray(), [], clock.Elapsed)
            : new CompileResult(null, null, errors.Count > 0 ? errors : ["the compiler gave no image and no error"], clock.Elapsed);
    }

    private static bool Flag(IReadOnlyDictionary<string, string> properties, string name) =>
        string.Equals(properties.GetValueOrDefault(name), "true", StringComparison.OrdinalIgnoreCase);

    private static string[] List(IReadOnlyDictionary<string, string> properties, string name) =>
        (properties.GetValueOrDefault(name) ?? string.Empty).Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // "CS1591" or "1701"; the compiler knows its own codes by the "CS" form.
    private static IEnumerable<string> Codes(IReadOnlyDictionary<string, string> properties, string name) =>
        List(properties, name).Select(c => c.All(char.IsAsciiDigit) ? "CS" + c.PadLeft(4, '0') : c);

    private string Describe(Diagnostic d)
    {
        var span = d.Location.GetLineSpan();
        var where = span.Path is { Length: > 0 } path
            ? $"{Path.GetRelativePath(Directory.GetCurrentDirectory(), path)}({span.StartLinePosition.Line + 1},{span.StartLinePosition.Character + 1}): "
            : string.Empty;
        return $"{where}error {d.Id}: {d.GetMessage(CultureInfo.InvariantCulture)}";
    }

    private bool IsSource(string file) =>
        file.StartsWith(_projectFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !InputHash.Skipped(Path.GetRelativePath(_projectFolder, file));
}

/// <summary>A compiled image and its symbols, or the errors that kept the compiler from making one.</summary>
public sealed record CompileResult(byte[]? Image, byte[]? Symbols, IReadOnlyList<string> Errors, TimeSpan Took)
{
    public bool Ok => Image is not null;
}
