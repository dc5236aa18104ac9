using System.CommandLine;
using HotBag.Tool.Build;
using HotBag.Tool.Serve;

namespace HotBag.Tool.Commands;

/// <summary>
/// What run and watch do before the player starts: build what changed (the player, the logic, the package) and
/// serve the server folder. The server starts while the build hashes, so an unchanged tree reaches the
/// player's start in the time the slower of the two takes.
/// </summary>
internal sealed class LocalRun : IAsyncDisposable
{
    private LocalRun(string? failure, string player, DotnetBuild.Result? hotFix, DevServer? server)
    {
        Failure = failure;
        Player = player;
        HotFix = hotFix;
        Server = server;
    }

    /// <summary>Why the run cannot start, in one line; null when it can.</summary>
    public string? Failure { get; }

    /// <summary>The player's assembly.</summary>
    public string Player { get; }

    public DotnetBuild.Result? HotFix { get; }

    public DevServer? Server { get; }

    /// <summary>The options of the package build; the watch builds again with them.</summary>
    public BuildOptions? Options { get; private init; }

    /// <summary>The builder of this run, for the builds that follow.</summary>
    public IncrementalBuild? Builder { get; private init; }

    /// <param name="hotFixProject">The logic's project, when not the repository's src/Game.</param>
    /// <param name="needItems">The caller compiles the logic again in-process and needs the compiler's items.</param>
    public static async Task<LocalRun> PrepareAsync(string repository, RunFolders folders, string? content, InvocationConfiguration console, CancellationToken cancel, string? hotFixProject = null, bool needItems = false)
    {
        Directory.CreateDirectory(folders.Server);
        var serving = DevServer.StartAsync(folders.Server, folders.Port, console.Output.WriteLine, cancel);
        string player;
        DotnetBuild.Result hotFix;
        BuildOptions options;
        var build = new IncrementalBuild(repository, console.Output.WriteLine, hotFixProject);
        try
        {
            player = build.Player();
            hotFix = build.HotFix(needItems);
            options = new BuildOptions
            {
                ContentFolder = content ?? Path.Combine(repository, "content"),
                PackageFolder = folders.Package,
                ServerFolder = folders.Server,
                HotFixAssembly = hotFix.TargetPath,
                Configuration = IncrementalBuild.Configuration,
                SigningKeyPath = SigningKey.Choose(null),
                ServerPort = folders.Port,
                DebugPort = folders.DebugPort,
            };
            build.Content(options);
        }
        catch (BuildException e)
        {
            await StopAsync(serving).ConfigureAwait(false);
            return new LocalRun(e.Message, string.Empty, null, null);
        }

        try
        {
            return new LocalRun(null, player, hotFix, await serving.ConfigureAwait(false)) { Options = options, Builder = build };
        }
        catch (IOException e)
        {
            // Taken while the build ran.
            return new LocalRun(e.Message, string.Empty, null, null);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static async Task StopAsync(Task<DevServer> serving)
    {
        try
        {
            await (await serving.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (IOException)
        {
            // It never started; nothing to stop.
        }
    }
}
