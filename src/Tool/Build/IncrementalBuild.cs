using System.Reflection;
using HotBag.Launcher.Update;

namespace HotBag.Tool.Build;

/// <summary>
/// What <c>hotbag run</c> and <c>hotbag watch</c> build before the player starts, each part only when its inputs
/// changed since the last time: the player, the hot-fix assembly, then the package and server folders. An
/// unchanged tree costs hashing and nothing else.
/// </summary>
public sealed class IncrementalBuild
{
    private readonly string _repository;
    private readonly Action<string> _log;

    /// <param name="hotFixProject">The logic's project, when not the repository's src/Game.</param>
    public IncrementalBuild(string repository, Action<string> log, string? hotFixProject = null)
    {
        _repository = repository;
        _log = log;
        HotFixProject = Path.GetFullPath(hotFixProject ?? Path.Combine(repository, "src", "Game", "tovrelhot.csproj"));
    }

    /// <summary>The configuration the tool was built in; the player and the logic are built alike.</summary>
    public static string Configuration { get; } =
        typeof(IncrementalBuild).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration is { Length: > 0 } c ? c : "Debug";

    public string PlayerProject => Path.Combine(_repository, "src", "Player", "HotBag.Player.csproj");

    public string HotFixProject { get; }

    /// <summary>The player's assembly, built now if its sources changed.</summary>
    public string Player() => ProjectBuild.Ensure(PlayerProject, Configuration, "the player", _log, builtBefore: BesideTool("Player", "hotbag-player.dll")).Result.TargetPath;

    /// <summary>The hot-fix assembly's build, made now if its sources changed; <paramref name="needItems"/> for compiling it again in-process.</summary>
    public DotnetBuild.Result HotFix(bool needItems = false) =>
        ProjectBuild.Ensure(HotFixProject, Configuration, HotFixCompiler.What, _log, builtBefore: HotFixProject == Path.Combine(_repository, "src", "Game", "tovrelhot.csproj") ? BesideTool("Game", "tovrelhot.dll") : null, needItems).Result;

    /// <summary>Builds the package and server folders unless nothing they are made from changed; true when it built.</summary>
    public bool Content(BuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var assembly = options.HotFixAssembly ?? throw new ArgumentException("the hot-fix assembly must be built first", nameof(options));
        var symbols = Path.ChangeExtension(assembly, ".pdb");
        var inputs = new InputHash()
            .AddText(BuildState.ToolIdentity)
            .AddText(string.Join("|", options.ServerPort, options.DebugPort, options.Configuration, Path.GetFullPath(options.SigningKeyPath), Path.GetFullPath(options.ServerFolder)))
            .AddFile(assembly, "logic.dll")
            .AddFile(symbols, "logic.pdb")
            .AddTree(options.ContentFolder, options.ContentFolder)
            .Finish();
        if (BuildState.Read(options.PackageFolder) is { } last && last.Inputs == inputs && Intact(options, last))
        {
            _log($"package in {options.PackageFolder} is up to date");
            return false;
        }

        new ContentBuilder(options with { InputsDigest = inputs }, _log).Build();
        return true;
    }

    // A file removed by hand since the last build makes that build no longer the package's.
    private static bool Intact(BuildOptions options, BuildState last) =>
        File.Exists(Path.Combine(options.PackageFolder, HotBagConfig.AssetDir, HotBagConfig.ConfigName))
        && File.Exists(Path.Combine(options.ServerFolder, "assets", HotBagConfig.ConfigName))
        && last.PackageFiles.All(f => File.Exists(Path.Combine(options.PackageFolder, f)));

    // Where a plain "dotnet build" of the solution puts a project's assembly, going by where this tool runs from:
    // <repository>/src/Tool/bin/<configuration>/<framework>/.
    private string? BesideTool(string project, string file)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = here.Parent;
        var bin = configuration?.Parent;
        var tool = bin?.Parent;
        if (tool is null || bin!.Name != "bin" || !string.Equals(tool.FullName, Path.Combine(_repository, "src", "Tool"), StringComparison.Ordinal))
        {
            return null;
        }

        return Path.Combine(_repository, "src", project, "bin", configuration!.Name, here.Name, file);
    }
}
